using Engine.Scene;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using NVector2 = System.Numerics.Vector2;

namespace Engine.MonoGame;

/// <summary>Reads the mouse and keyboard once a frame and hands them to the scene's input system in design units.</summary>
internal sealed class DesktopInput
{
    private bool _escapeWasDown, _escapePending;
    private int? _lastWheel;

    /// <summary>Key events catch a press that starts and ends between two frames; the polled state filters out key repeat.</summary>
    public void Attach(GameWindow window) => window.KeyDown += (_, e) =>
    {
        if (e.Key == Keys.Escape && !_escapeWasDown) _escapePending = true;
    };

    /// <param name="feedPointer">False while a script drives the pointer.</param>
    public void Read(SceneTree tree, GameWindow window, DesignViewport view, bool active, bool feedPointer)
    {
        var mouse = Mouse.GetState();
        int wheel = mouse.ScrollWheelValue;
        if (_lastWheel is { } last && wheel != last && active) tree.Input.AddScroll((wheel - last) / 120f);
        _lastWheel = wheel;

        bool escape = active && Keyboard.GetState().IsKeyDown(Keys.Escape);
        if ((escape && !_escapeWasDown) || _escapePending) tree.Input.PressKey("Escape");
        _escapePending = false;
        _escapeWasDown = escape;

        if (!feedPointer) return;
        // Mouse positions are in window units; the back buffer may have more pixels on high-DPI screens.
        var client = window.ClientBounds;
        float sx = client.Width > 0 ? (float)view.PixelWidth / client.Width : 1;
        float sy = client.Height > 0 ? (float)view.PixelHeight / client.Height : 1;
        var design = view.PixelsToDesign(new NVector2(mouse.X * sx, mouse.Y * sy));
        tree.Input.SetPointer(design, active && mouse.LeftButton == ButtonState.Pressed);
    }
}
