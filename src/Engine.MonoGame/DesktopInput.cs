using Engine.Scene;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using NVector2 = System.Numerics.Vector2;

namespace Engine.MonoGame;

/// <summary>Reads the mouse and keyboard once a frame and hands them to the scene's input system in design units.</summary>
internal sealed class DesktopInput
{
    // The keys the scene hears, by the names it knows them by. Fixed tables: nothing is made per frame.
    private static readonly Keys[] Watched =
    {
        Keys.Escape, Keys.Space, Keys.B, Keys.M, Keys.Enter,
        Keys.Up, Keys.Down, Keys.Left, Keys.Right, Keys.F1, Keys.F11,
    };
    private static readonly string[] Names = { "Escape", "Space", "B", "M", "Enter", "Up", "Down", "Left", "Right", "F1", "F11" };
    private const string AltEnter = "Alt+Enter";
    private readonly bool[] _wasDown = new bool[Watched.Length];
    private readonly string?[] _pending = new string?[Watched.Length];
    private int? _lastWheel;

    /// <summary>Key events catch a press that starts and ends between two frames; the polled state filters out key repeat.</summary>
    public void Attach(GameWindow window) => window.KeyDown += (_, e) =>
    {
        int i = Array.IndexOf(Watched, e.Key);
        if (i >= 0 && !_wasDown[i]) _pending[i] = NameOf(i, Keyboard.GetState());
    };

    // Alt+Enter is a key of its own (fullscreen), never Enter.
    private static string NameOf(int i, KeyboardState keyboard) =>
        Watched[i] == Keys.Enter && (keyboard.IsKeyDown(Keys.LeftAlt) || keyboard.IsKeyDown(Keys.RightAlt)) ? AltEnter : Names[i];

    /// <param name="feedPointer">False while a script drives the pointer.</param>
    public void Read(SceneTree tree, GameWindow window, DesignViewport view, bool active, bool feedPointer)
    {
        var mouse = Mouse.GetState();
        int wheel = mouse.ScrollWheelValue;
        if (_lastWheel is { } last && wheel != last && active) tree.Input.AddScroll((wheel - last) / 120f);
        _lastWheel = wheel;

        var keyboard = Keyboard.GetState();
        for (int i = 0; i < Watched.Length; i++)
        {
            bool down = active && keyboard.IsKeyDown(Watched[i]);
            if (_pending[i] is { } pending) tree.Input.PressKey(pending);
            else if (down && !_wasDown[i]) tree.Input.PressKey(NameOf(i, keyboard));
            _pending[i] = null;
            _wasDown[i] = down;
        }

        if (!feedPointer) return;
        // Mouse positions are in window units; the back buffer may have more pixels on high-DPI screens.
        var client = window.ClientBounds;
        float sx = client.Width > 0 ? (float)view.PixelWidth / client.Width : 1;
        float sy = client.Height > 0 ? (float)view.PixelHeight / client.Height : 1;
        var design = view.PixelsToDesign(new NVector2(mouse.X * sx, mouse.Y * sy));
        tree.Input.SetPointer(design, active && mouse.LeftButton == ButtonState.Pressed);
    }
}
