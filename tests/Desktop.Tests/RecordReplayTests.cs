/*
 * Plays a script with a fixed seed while recording it, replays the recording with the same seed in
 * a second, empty data folder, and compares the two saves.
 */
namespace Desktop.Tests;

/// <summary>A session recorded with --record replays with --script to the same save.</summary>
public class RecordReplayTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Flattens the coins, ingots, level and twelve board slots into one string, such as
    /// "_COIN=5,LIngots=-". A key missing from the save becomes "-", so absent and zero stay
    /// different.
    /// </summary>
    private static string Save(string data)
    {
        var prefs = GameProcess.DumpPrefs(data);
        return string.Join(",", new[] { "_COIN", "LIngots", "_current_level" }.Concat(Enumerable.Range(0, 12).Select(n => "game_item_level" + n))
            .Select(k => k + "=" + (prefs.TryGetProperty(k, out var v) ? v.ToString() : "-")));
    }

    [DisplayFact]
    public void A_session_recorded_with_a_seed_replays_to_the_same_board_and_coins()
    {
        var dir = GameProcess.TempDir();
        var script = Path.Combine(dir, "play.txt");
        var recording = Path.Combine(dir, "rec.txt");
        File.WriteAllText(script, "waitfor Guide1/gmButtonStart\ntap Guide1/gmButtonStart\nwait 1\ntap gmButtonBuy\nwait 1\ndrag item1 item0\n"
            + "wait 2\ntap gmButtonBuy\ntap gmButtonBuy\nwait 0.5\ntap gmButtonBuy\nkey Escape\nwait 1\ntap 375 667\nwait 1.5\nquit\n");
        // Folders a and b both start empty, so the two runs share nothing but the seed and the
        // steps.
        var (code, _, err) = GameProcess.Run(Limit, "--data-dir", Path.Combine(dir, "a"), "--editor", "--seed", "7", "--record", recording, "--script", script);
        Assert.True(code == 0, err);
        var steps = File.ReadAllText(recording);
        Assert.Contains("tap gmButtonBuy", steps);
        Assert.Contains("drag item1 ", steps);
        Assert.Contains("key Escape", steps);
        // The recording must carry its own quit, or the replay would run on until the time limit.
        Assert.EndsWith("quit", steps.TrimEnd());

        (code, _, err) = GameProcess.Run(Limit, "--data-dir", Path.Combine(dir, "b"), "--editor", "--seed", "7", "--script", recording);
        Assert.True(code == 0, err);
        Assert.Equal(Save(Path.Combine(dir, "a")), Save(Path.Combine(dir, "b")));
    }
}
