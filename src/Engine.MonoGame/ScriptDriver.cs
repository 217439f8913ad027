using Engine.Hosting;

namespace Engine.MonoGame;

/// <summary>Plays a script, one tick per scene step; when it fails the window closes with exit code 1.</summary>
public sealed class ScriptDriver(ScriptRunner script) : IHostDriver
{
    public ScriptRunner Script { get; } = script;

    /// <summary>True once the script has finished or stopped.</summary>
    public bool IsOver { get; private set; }

    /// <summary>True once it has failed: an error in a line, or a crash of its own.</summary>
    public bool Failed { get; private set; }

    public FramePace Pace => FramePace.WholeSteps;

    public bool ControlsPointer => !IsOver && Script.ControlsPointer;

    public void BeforeStep(DesktopHost host)
    {
        if (IsOver) return;
        bool crashed = false;
        try { Script.Tick(); }
        catch (Exception e)
        {
            Log.Error($"script stopped: {e.Message}");
            crashed = true;
        }
        if (!Script.IsFinished && !crashed) return;
        IsOver = true;
        Failed = crashed || Script.Error != null;
        host.ExitCode = Failed ? 1 : 0;
        if (Script.QuitRequested || Failed) host.Quit();
    }
}
