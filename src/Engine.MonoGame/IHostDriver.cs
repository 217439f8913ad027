using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame;

/// <summary>How the scene clock goes while a driver is on.</summary>
public enum FramePace
{
    /// <summary>The real time since the last frame, capped at <see cref="DesktopHost.MaxFrameSeconds"/>.</summary>
    RealTime,
    /// <summary>Whole steps of <see cref="Engine.Hosting.FixedStepClock.Step"/> adding up to the real time, so a replay meets the same frames.</summary>
    WholeSteps,
    /// <summary>One 1/60 s step a frame as fast as it goes: no vsync, no pacing, the window's place neither read nor kept.</summary>
    Measured,
}

/// <summary>
/// Something that plays along with the window's frames (a script, a recorder, a screenshot, the bench).
/// The host calls its drivers at fixed points of each frame, in the order they were added; a driver
/// leaves out what it does not need.
/// </summary>
public interface IHostDriver
{
    FramePace Pace => FramePace.RealTime;

    /// <summary>True while it moves the pointer itself: the mouse is then not read.</summary>
    bool ControlsPointer => false;

    /// <summary>Once, before the window opens.</summary>
    void Starting(DesktopHost host) { }

    /// <summary>Before the scene's update; true takes this update from the scene.</summary>
    bool BeginUpdate(DesktopHost host) => false;

    /// <summary>Each scene step: after the devices are read, before the scene steps.</summary>
    void BeforeStep(DesktopHost host) { }

    /// <summary>After the scene's update (not called for an update a driver took).</summary>
    void EndUpdate(DesktopHost host) { }

    /// <summary>Before the scene is drawn; true takes this draw from the scene.</summary>
    bool BeginDraw(DesktopHost host, GraphicsDevice device, int width, int height) => false;

    /// <summary>After the scene was drawn (not called for a draw a driver took).</summary>
    void EndDraw(DesktopHost host, int width, int height) { }

    /// <summary>Once, after the window has closed.</summary>
    void Ended(DesktopHost host) { }
}
