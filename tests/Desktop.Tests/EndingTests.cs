using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>The system's ways of ending a program end the game as closing its window does.</summary>
public class EndingTests
{
    [DisplayTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_saves_the_window_and_the_game_and_exits_0(string signal)
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        GameProcess.SeedReturningPlayer(data);
        var script = Path.Combine(dir, "play.txt");
        // No quit: the game keeps running until the signal.
        File.WriteAllText(script, "waitfor gmButtonBuy\ntap gmButtonBuy\nwait 0.5\nlog ready\n");

        // A test run started in the background inherits SIGINT ignored, and so would the game: it starts with
        // every signal at its default, as a program started from a terminal does.
        var psi = new ProcessStartInfo("env") { ArgumentList = { "--default-signal=INT", "dotnet", GameProcess.ProgramDll } };
        using var game = GameProcess.Start(psi, ["--data-dir", data, "--editor", "--script", script, "--window", "375x667"]);
        var (rest, err) = GameProcess.UntilLogged(game, "ready");
        using (var kill = Process.Start("kill", ["-s", signal, game.Id.ToString()])) kill.WaitForExit();

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end on the signal");
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {err.Result}");
        Assert.True(File.Exists(Path.Combine(data, "window.json")), "the window's place was not saved");
        // The store was closed, not left mid-log, and holds the purchase.
        Assert.False(File.Exists(Path.Combine(data, "prefs.db-wal")), "the saved game was not closed");
        Assert.Equal(1, GameProcess.DumpPrefs(data).GetProperty("_buy_times").GetInt32());
        _ = rest.Result;
    }
}
