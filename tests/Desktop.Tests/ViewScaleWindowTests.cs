using System.Text.Json;

namespace Desktop.Tests;

/// <summary>A larger view scale grows the window where the screen has room; the picture never grows past it.</summary>
public class ViewScaleWindowTests
{
    [DisplayFact]
    public void Raising_the_scale_grows_the_window_up_to_the_screen_and_the_whole_game_stays_in_it()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        GameProcess.SeedReturningPlayer(data);
        var shot = Path.Combine(dir, "150.png");
        var script = Path.Combine(dir, "scale.txt");
        // F1 opens the game settings; +5 takes the scale from 100 to 150 %.
        File.WriteAllText(script, "waitfor gmButtonBuy\nkey F1\nwait 0.5\n" + string.Concat(Enumerable.Repeat("tap gmScale/gmButtonPlus\n", 5))
            + $"wait 0.5\nkey Escape\nwait 0.5\nscreenshot {shot}\nquit\n");

        var (code, _, err) = GameProcess.Run(TimeSpan.FromSeconds(120), "--data-dir", data, "--editor", "--script", script, "--window", "400x711");
        Assert.True(code == 0, err);

        // 1.5 times the window where the screen (1280x1024 under the tests' Xvfb) has room.
        var picture = Picture.Read(shot);
        Assert.True(picture.Width > 400 && picture.Height > 711, $"the window did not grow: {picture.Width}x{picture.Height}");
        Assert.True(picture.Height <= 1024, $"the window grew past the screen: {picture.Width}x{picture.Height}");
        var kept = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "window.json"))).RootElement;
        Assert.Equal((picture.Width, picture.Height), (kept.GetProperty("Width").GetInt32(), kept.GetProperty("Height").GetInt32()));
        // The design fills the window's width: the sky reaches its left and right edges, no bar beside it.
        var left = picture.Mean(6, 400);
        var right = picture.Mean(744, 400);
        Assert.True(left.B > left.R + 15 && right.B > right.R + 15, $"sky at the edges {left} {right}");
    }
}
