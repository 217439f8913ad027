/*
 * Starts the program under conditions that it must report or cope with: no display, a data path
 * that cannot be used, and a saved window position. The tests build their own start info, so that
 * the environment can be changed before GameProcess.Run launches it with the flags. Failures are
 * judged by exit code and a single error line, the window test by the window.json left after a
 * scripted quit.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Desktop.Tests;

/// <summary>What the program says when it cannot start, and the window's place kept between runs.</summary>
public class StartupTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Builds new start info on each call, so a changed environment stays within one test. The
    /// program's dll has to be the first argument to dotnet.
    /// </summary>
    private static ProcessStartInfo Program() => new("dotnet") { ArgumentList = { GameProcess.ProgramDll } };

    [Fact]
    public void Without_a_display_it_says_so_and_exits()
    {
        var psi = Program();
        // This edits the child's copy of the environment; the test process keeps its own
        // variables.
        foreach (var name in new[] { "DISPLAY", "WAYLAND_DISPLAY", "SDL_VIDEODRIVER" }) psi.Environment.Remove(name);
        var dir = GameProcess.TempDir();

        var (code, _, err) = GameProcess.Run(psi, Limit, "--data-dir", Path.Combine(dir, "data"), "--editor");

        Assert.NotEqual(0, code);
        if (!OperatingSystem.IsLinux()) return;
        // Blank lines are dropped first, and Assert.Single then fails on a second line, such as a
        // stack trace.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains("found no display", line);
    }

    [Fact]
    public void A_data_directory_that_cannot_be_written_is_named()
    {
        var dir = GameProcess.TempDir();
        var notADir = Path.Combine(dir, "file");
        // An ordinary file at that path blocks the directory for any user, even one whom
        // permission bits would not stop.
        File.WriteAllText(notADir, "");

        var (code, _, err) = GameProcess.Run(Program(), Limit, "--data-dir", notADir, "--editor");

        Assert.NotEqual(0, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains($"the data directory {notADir} cannot be written", line);
    }

    [DisplayTheory]
    [InlineData("""{"X":100,"Y":150,"Width":400,"Height":712}""", true)]
    [InlineData("""{"X":30000,"Y":30000,"Width":400,"Height":712}""", false)]
    [InlineData("not json", false)]
    public void The_window_comes_back_where_it_was_if_that_is_on_a_screen(string saved, bool kept)
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, "window.json");
        File.WriteAllText(file, saved);
        var script = Path.Combine(dir, "quit.txt");
        File.WriteAllText(script, "wait 0.5\nquit\n");

        var (code, _, err) = GameProcess.Run(Program(), Limit, "--data-dir", data, "--editor", "--script", script);
        Assert.True(code == 0, err);

        var now = JsonDocument.Parse(File.ReadAllText(file)).RootElement;
        int x = now.GetProperty("X").GetInt32(), y = now.GetProperty("Y").GetInt32();
        if (kept)
        {
            // The whole text is compared, so property order and spacing must survive too.
            Assert.Equal(saved, File.ReadAllText(file));
        }
        else
        {
            // The wide range leaves room for many screen arrangements, including negative
            // positions, yet excludes the saved 30000.
            Assert.InRange(x, -1000, 20000);
            Assert.InRange(y, -1000, 20000);
        }
    }
}
