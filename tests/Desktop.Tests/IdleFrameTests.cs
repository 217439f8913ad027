namespace Desktop.Tests;

/// <summary>A home screen left alone is not drawn again frame after frame: most frames are the one already shown.</summary>
public class IdleFrameTests
{
    [DisplayFact]
    public void An_idle_home_screen_draws_only_the_frames_that_change()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        GameProcess.SeedReturningPlayer(data);
        var script = Path.Combine(dir, "idle.txt");
        File.WriteAllText(script, "waitfor gmButtonBuy\nwait 4\ntap gmButtonBuy\nwait 1\nquit\n");

        var (code, _, err) = GameProcess.Run(TimeSpan.FromSeconds(120), "--data-dir", data, "--editor", "--script", script);
        Assert.True(code == 0, err);

        var log = File.ReadAllText(Directory.GetFiles(Path.Combine(data, "logs"), "game-*.log").Single());
        var counts = System.Text.RegularExpressions.Regex.Match(log, @"frames: (\d+) drawn, (\d+) the same");
        Assert.True(counts.Success, "the window's frame counts were not logged");
        long drawn = long.Parse(counts.Groups[1].Value), reused = long.Parse(counts.Groups[2].Value);
        // Loading and the purchase are drawn frame by frame; of four seconds of waiting, the stretches between
        // the coin counter's pulses are not (a window without the focus runs at 10 Hz, so few frames in all).
        Assert.True(reused >= 10, $"{drawn} frames drawn, {reused} left as shown");
        Assert.True(drawn >= 10, $"only {drawn} frames drawn: loading and the purchase must be");
    }
}
