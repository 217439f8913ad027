namespace Engine.MonoGame;

/// <summary>Saves a PNG of the window once, as soon as <paramref name="when"/> holds (the script has ended);
/// a picture that cannot be saved closes the window with exit code 1.</summary>
public sealed class ScreenshotDriver(string file, Func<bool> when) : IHostDriver
{
    private bool _taken;

    public void BeforeStep(DesktopHost host)
    {
        if (_taken || !when()) return;
        _taken = true;
        if (host.SaveScreenshot(file)) return;
        host.ExitCode = 1;
        host.Quit();
    }
}
