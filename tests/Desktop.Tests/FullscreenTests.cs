using System.Diagnostics;
using System.Text.Json;

namespace Desktop.Tests;

/// <summary>
/// A display of its own for a test that presses real keys: on the display the other window tests share,
/// the key would go to whichever game's window lies under the pointer.
/// </summary>
internal sealed class OwnDisplay : IDisposable
{
    public const string XdoTool = "/usr/bin/xdotool";
    private readonly Process _server;

    public OwnDisplay()
    {
        var fd = Path.Combine(GameProcess.TempDir(), "display");
        // Xvfb picks a free display itself and writes its number to the file given as its descriptor.
        _server = Process.Start(new ProcessStartInfo("sh", ["-c", $"exec Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>'{fd}'"])
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        for (int i = 0; i < 200 && (!File.Exists(fd) || File.ReadAllText(fd).Trim().Length == 0); i++) Thread.Sleep(50);
        Name = ":" + File.ReadAllText(fd).Trim();
    }

    public string Name { get; }

    public ProcessStartInfo Program() => new("dotnet") { ArgumentList = { GameProcess.ProgramDll }, Environment = { ["DISPLAY"] = Name } };

    public string XdoTool_(params string[] args)
    {
        var (code, output, err) = GameProcess.Run(new ProcessStartInfo(XdoTool) { Environment = { ["DISPLAY"] = Name } }, TimeSpan.FromSeconds(20), args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)}: {err}");
        return output;
    }

    /// <summary>Finds the game's window and puts the pointer over it, which gives it the keyboard; its id.</summary>
    public string PointAt(Process game)
    {
        var window = XdoTool_("search", "--pid", game.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        XdoTool_("mousemove", "--window", window, "40", "40");
        return window;
    }

    public void Dispose()
    {
        try { _server.Kill(); _server.WaitForExit(5000); } catch (InvalidOperationException) { }
        _server.Dispose();
    }
}

/// <summary>F11 and Alt+Enter fill the screen and go back, the choice is kept in window.json, and Alt+Enter is never Enter.</summary>
public class FullscreenTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private const string XdoTool = OwnDisplay.XdoTool;

    [DisplayFact(needs: XdoTool)]
    public void Alt_Enter_from_the_keyboard_fills_the_screen_is_kept_and_is_never_Enter()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        var full = Path.Combine(dir, "full.png");
        var script = Path.Combine(dir, "first.txt");
        // A new player's welcome panel: Enter would press its start button and close it.
        File.WriteAllText(script, $"waitfor Guide1/gmButtonStart\nwait 0.5\nlog ready\nwait 3\nscreenshot {full}\ntap Guide1/gmButtonStart\nwait 0.5\nquit\n");

        using var display = new OwnDisplay();
        using (var game = GameProcess.Start(display.Program(), ["--data-dir", data, "--editor", "--script", script, "--window", "450x800"]))
        {
            var (rest, err) = GameProcess.UntilLogged(game, "ready");
            // Real keys, as a player presses them: the pointer over the window gives it the keyboard.
            display.PointAt(game);
            display.XdoTool_("key", "alt+Return");
            Assert.True(game.WaitForExit(Limit), "the game did not end");
            Assert.True(game.ExitCode == 0, $"the welcome panel was not there to tap after Alt+Enter: {err.Result}");
            _ = rest.Result;
        }
        var screen = Picture.Read(full);
        Assert.True(screen.Width > 450 && screen.Height > 800, $"not fullscreen: {screen.Width}x{screen.Height}");
        var kept = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "window.json"))).RootElement;
        Assert.True(kept.GetProperty("Fullscreen").GetBoolean());
        Assert.Equal((450, 800), (kept.GetProperty("Width").GetInt32(), kept.GetProperty("Height").GetInt32()));

        // The next start fills the screen again; F11 goes back to the window it was.
        var again = Path.Combine(dir, "again.png");
        var windowed = Path.Combine(dir, "windowed.png");
        File.WriteAllText(script, $"wait 1\nscreenshot {again}\nkey F11\nwait 0.5\nscreenshot {windowed}\nquit\n");
        var (code, _, err2) = GameProcess.Run(display.Program(), Limit, "--data-dir", data, "--editor", "--script", script);
        Assert.True(code == 0, err2);
        Assert.Equal((screen.Width, screen.Height), (Picture.Read(again).Width, Picture.Read(again).Height));
        Assert.Equal((450, 800), (Picture.Read(windowed).Width, Picture.Read(windowed).Height));
        kept = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "window.json"))).RootElement;
        Assert.False(kept.TryGetProperty("Fullscreen", out _));
        Assert.Equal((450, 800), (kept.GetProperty("Width").GetInt32(), kept.GetProperty("Height").GetInt32()));
    }
}
