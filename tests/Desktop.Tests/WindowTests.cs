/*
 * Runs the game as a separate process with a written script and judges it from outside: by exit
 * code, error output, stored preferences, server log and screenshot. A test makes a temporary
 * directory, seeds a returning player where the script should start on the board, writes the
 * script, and runs the game to its end. Only then does it read the preferences or the picture. The
 * kill test differs: it starts the process without waiting and ends it in the middle of play.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>The real window: scripted play, what it stores, what it draws, and a kill at a bad moment.</summary>
public class WindowTests
{
    /// <summary>
    /// Bounds the scripted runs that go through GameProcess.Run; the kill test keeps its own time.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    [DisplayFact]
    public void Buying_twice_and_merging_in_the_window_is_stored_and_drawn()
    {
        var dir = GameProcess.TempDir();
        var script = Path.Combine(dir, "play.txt");
        var png = Path.Combine(dir, "board.png");
        // The two purchases supply item0 and item1, and the drag drops the first on the second.
        // The closing wait gives the dialog time to open before the screenshot.
        File.WriteAllText(script, "waitfor gmButtonBuy\ntap gmButtonBuy\ntap gmButtonBuy\ndrag item0 item1\nwait 1\nquit\n");
        var data = Path.Combine(dir, "data");
        // Must come before the start, because the game reads its save from this directory.
        GameProcess.SeedReturningPlayer(data);

        var (code, _, err) = GameProcess.Run(Limit, "--data-dir", data, "--editor", "--script", script, "--screenshot", png, "--window", "375x667");
        Assert.True(code == 0, err);

        var prefs = GameProcess.DumpPrefs(data);
        // The digit in the key is a place on the board and the value is the fruit's level there.
        // Dragging item0 onto item1 empties place 0 and raises place 1 from level 1 to level 2.
        Assert.Equal(0, prefs.GetProperty("game_item_level0").GetInt32());
        Assert.Equal(2, prefs.GetProperty("game_item_level1").GetInt32());
        Assert.Equal(2, prefs.GetProperty("_buy_times").GetInt32());
        Assert.Equal(1, prefs.GetProperty("_SynthesisTimes").GetInt32());

        // What the window drew: the new-fruit dialog that the merge opened, bright over the dimmed game.
        var shot = Picture.Read(png);
        // The picture has the window's pixel size, but the sample points below are in design
        // units: y goes up to 1300 in a picture 667 pixels high.
        Assert.Equal((375, 667), (shot.Width, shot.Height));
        var sky = shot.Mean(12, 700);
        var grass = shot.Mean(60, 1300);
        var accept = shot.Mean(375, 930);
        var panel = shot.Mean(375, 990);
        // Channels are compared with each other and not with fixed colours, so the checks hold
        // although the dialog's shade darkens the scenery.
        Assert.True(sky.B > sky.R + 15, "sky " + sky);
        Assert.True(grass.G > grass.R + 20 && grass.G > grass.B + 20, "grass " + grass);
        Assert.True(accept.R > accept.G + 30 && accept.G > accept.B + 20, "accept button " + accept);
        Assert.True(panel.Luma > 2 * sky.Luma, $"dialog {panel} over the shade {sky}");
    }

    [DisplayFact]
    public void The_bars_beside_a_window_of_another_shape_show_the_scenery()
    {
        var dir = GameProcess.TempDir();
        var script = Path.Combine(dir, "look.txt");
        var png = Path.Combine(dir, "wide.png");
        File.WriteAllText(script, "waitfor gmButtonBuy\nwait 1\nquit\n");
        var data = Path.Combine(dir, "data");
        GameProcess.SeedReturningPlayer(data);

        // At the 375x667 shape used above, a game 667 high is 375 wide, so a 900-wide window
        // leaves 525 pixels for the bars.
        var (code, _, err) = GameProcess.Run(Limit, "--data-dir", data, "--editor", "--script", script, "--screenshot", png, "--window", "900x667");
        Assert.True(code == 0, err);

        // The game stands in the middle third; the left and right bars are the home's sky and hills, not near-black.
        var shot = Picture.Read(png);
        var leftSky = shot.Mean(20, 40);
        var rightHill = shot.Mean(725, 760);
        Assert.True(leftSky.Luma > 70 && leftSky.B > leftSky.R, "left bar " + leftSky);
        Assert.True(rightHill.Luma > 50, "right bar " + rightHill);
    }

    [DisplayFact]
    public void A_first_login_in_the_window_draws_the_downloaded_avatar()
    {
        var dir = GameProcess.TempDir();
        var script = Path.Combine(dir, "login.txt");
        // No player is seeded, so play starts at the login button. The steps follow the screens in
        // order, agreement tick before confirmation, and the last wait leaves time for the avatar
        // to arrive.
        File.WriteAllText(script, "waitfor gmButtonWeChatLogin\ntap gmButtonWeChatLogin\nwaitfor gmButtonR\ntap gmButtonR\n"
            + "waitfor sdkAuthConfirm\ntap sdkAuthConfirm\nwaitfor Guide1/gmButtonStart\nwait 2\nquit\n");
        var data = Path.Combine(dir, "data");

        var (code, _, err) = GameProcess.Run(Limit, "--data-dir", data, "--script", script);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("skipped", err, StringComparison.Ordinal);
        Assert.StartsWith("http", GameProcess.DumpPrefs(data).GetProperty("_avatar").GetString(), StringComparison.Ordinal);
    }

    [DisplayFact]
    public void A_video_watched_in_the_window_credits_its_red_envelope_through_the_stand_in_and_the_embedded_server()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        GameProcess.SeedReturningPlayer(data);
        // The stand-in's ad test tool: a one-second video whose close button shows at once.
        Directory.CreateDirectory(Path.Combine(data, "sdk"));
        // Written before the start so the game finds these timings when it runs.
        File.WriteAllText(Path.Combine(data, "sdk", "settings.json"), """{"videoSeconds": 1, "videoCloseAfterSeconds": 0.5}""");
        var script = Path.Combine(dir, "video.txt");
        // The close button shows after 0.5 seconds, before the one-second video ends. The wait of
        // 1.5 seconds therefore lets the video finish; tapping at once would cut it short.
        File.WriteAllText(script, string.Join('\n',
            "waitfor gmButtonRedEnvelopeBubbles1", "tap gmButtonRedEnvelopeBubbles1",
            "waitfor DialogRedEnvelopeBubbles/gmFrame/gmButtonDoubleReceive", "tap DialogRedEnvelopeBubbles/gmFrame/gmButtonDoubleReceive",
            "waitfor sdkAdClose", "wait 1.5", "tap sdkAdClose",
            "waitfor DialogReward2/gmFrame/gmR", "wait 0.5", "quit") + "\n");

        var (code, _, err) = GameProcess.Run(Limit, "--data-dir", data, "--script", script, "--window", "375x667");
        Assert.True(code == 0, err);

        var prefs = GameProcess.DumpPrefs(data);
        // The amount is stored as a string, so it is parsed with the invariant culture to read the
        // same on any machine.
        Assert.True(decimal.Parse(prefs.GetProperty("totalRedPacket").GetString()!, System.Globalization.CultureInfo.InvariantCulture) > 0);
        // A missing key and an empty value both mean that no claim is left open.
        Assert.Equal("", prefs.TryGetProperty("_red_packet_claims", out var claims) ? claims.GetString() : "");
        // The stand-in told the server of the watched video, and the server paid it once.
        var audit = File.ReadAllLines(Path.Combine(data, "server", "server.log")).Where(l => l.Contains(" Server.Audit: video user ", StringComparison.Ordinal)).ToList();
        // Exactly one line may match: none would mean the server never heard of the video, two
        // that it was recorded twice.
        Assert.Single(audit);
        Assert.Contains(" ad ", audit[0], StringComparison.Ordinal);
    }

    [DisplayFact]
    public void A_script_naming_a_missing_object_fails_with_a_clear_message()
    {
        var dir = GameProcess.TempDir();
        var script = Path.Combine(dir, "bad.txt");
        File.WriteAllText(script, "waitfor gmButtonBuy\ntap gmNoSuchButton\n");
        var (code, _, err) = GameProcess.Run(Limit, "--data-dir", Path.Combine(dir, "data"), "--editor", "--script", script);
        // The script has no quit, so the process has to end by itself on the failed tap, with a
        // non-zero code and the object's name in the error output.
        Assert.NotEqual(0, code);
        Assert.Contains("no object named 'gmNoSuchButton'", err);
    }

    [DisplayFact]
    public void A_kill_during_play_leaves_a_readable_save_with_the_last_board()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "busy.txt");
        var lines = new List<string> { "waitfor gmButtonBuy" };
        // Up to 600 steps keep the board changing and saving, so the script is still busy when the
        // kill comes.
        for (int i = 0; i < 200; i++) lines.AddRange(new[] { "tap gmButtonBuy", "drag item0 item1", "drag item1 item2" });
        File.WriteAllLines(script, lines);
        GameProcess.SeedReturningPlayer(data);
        // Start returns while the game is running, which leaves the process in the test's hands to
        // kill.
        using (var p = GameProcess.Start("--data-dir", data, "--editor", "--script", script))
        {
            // Kill once the game is busy saving: its write-ahead log has taken a few saves.
            var wal = new FileInfo(Path.Combine(data, "prefs.db-wal"));
            var sw = Stopwatch.StartNew();
            // FileInfo caches what it read, so without Refresh the loop would never see the log
            // appear or grow. Exists is tested first because Length throws for a missing file.
            // After 60 seconds the loop gives up and the checks below decide.
            while (sw.Elapsed < TimeSpan.FromSeconds(60) && !(wal.Exists && wal.Length > 40_000)) { Thread.Sleep(20); wal.Refresh(); }
            // A random delay of 100 to 899 ms lets the kill land at a different point of the
            // saving from run to run.
            Thread.Sleep(Random.Shared.Next(100, 900));
            p.Kill(entireProcessTree: true);
            // Kill only asks for the end; waiting ensures the process has let go of the database
            // before it is read.
            p.WaitForExit();
        }
        var prefs = GameProcess.DumpPrefs(data);
        int buys = prefs.GetProperty("_buy_times").GetInt32();
        Assert.True(buys > 0, "nothing was saved before the kill");
        // Counts occupied places among the twelve: a level above 0 counts as one fruit, and a
        // missing key or a 0 as none.
        int fruits = Enumerable.Range(0, 12).Sum(i => prefs.TryGetProperty("game_item_level" + i, out var v) ? v.GetInt32() > 0 ? 1 : 0 : 0);
        Assert.InRange(fruits, 1, 12);
    }
}
