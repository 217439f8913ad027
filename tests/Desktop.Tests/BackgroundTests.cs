/*
 * Runs the real game on a display of its own, moves the keyboard focus away and back with xdotool,
 * and checks the game's log for both changes. Script and test run side by side: the logged "ready"
 * tells the test that the game is idling, and the script's own quit ends the run, after which the
 * log is read.
 */
namespace Desktop.Tests;

/// <summary>The window knows when it is in the background, and says so in its log.</summary>
public class BackgroundTests
{
    [DisplayFact(needs: OwnDisplay.XdoTool)]
    public void Losing_the_focus_puts_the_game_in_the_background_and_getting_it_back_in_front()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        GameProcess.SeedReturningPlayer(data);
        var script = Path.Combine(dir, "idle.txt");
        // After "ready" the script idles for six seconds before it quits; the focus changes below,
        // with a one-second pause after each of the first two, must fit into that time.
        File.WriteAllText(script, "waitfor gmButtonBuy\nwait 0.5\nlog ready\nwait 6\nquit\n");
        using var display = new OwnDisplay();
        using var game = GameProcess.Start(display.Program(), ["--data-dir", data, "--editor", "--script", script]);
        var (rest, err) = GameProcess.UntilLogged(game, "ready");

        var window = display.PointAt(game);
        display.XdoTool_("windowfocus", window);
        Thread.Sleep(1000);
        // The focus goes to the desktop (the root window), as when another program is clicked.
        var root = display.XdoTool_("search", "--maxdepth", "0", "--name", "").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        display.XdoTool_("windowfocus", root);
        Thread.Sleep(1000);
        display.XdoTool_("windowfocus", window);

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)) && game.ExitCode == 0, err.Result);
        _ = rest.Result;
        var log = File.ReadAllText(Directory.GetFiles(Path.Combine(data, "logs"), "game-*.log").Single());
        // Searching for the return only from the last background message onwards proves the order:
        // a return logged before it does not count.
        int back = log.LastIndexOf("in the background: drawing seldom", StringComparison.Ordinal);
        Assert.True(back >= 0, "the game never knew it was in the background");
        Assert.True(log.IndexOf("in front again", back, StringComparison.Ordinal) > back, "the game never came back in front");
    }
}
