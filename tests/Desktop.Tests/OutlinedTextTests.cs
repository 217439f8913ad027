namespace Desktop.Tests;

/// <summary>
/// Outlined numbers in the real window, drawn from the glyph atlas once the home screen is up: the coin
/// balance is gold inside an outline of its own dark brown (not black, not the bar behind it).
/// </summary>
public class OutlinedTextTests
{
    [DisplayFact]
    public void The_coin_balance_is_gold_in_a_brown_outline()
    {
        var dir = GameProcess.TempDir();
        var script = Path.Combine(dir, "look.txt");
        var png = Path.Combine(dir, "home.png");
        File.WriteAllText(script, "waitfor gmButtonBuy\nwait 1\nquit\n");
        var data = Path.Combine(dir, "data");
        GameProcess.SeedReturningPlayer(data);

        var (code, _, err) = GameProcess.Run(TimeSpan.FromSeconds(120), "--data-dir", data, "--editor", "--script", script,
            "--screenshot", png, "--window", "506x900");
        Assert.True(code == 0, err);

        var shot = Picture.Read(png);
        // The balance's box on the coin bar, in design units.
        const float x0 = 255, y0 = 32, x1 = 445, y1 = 80;
        int gold = shot.Count(x0, y0, x1, y1, c => c.R > 215 && c.G is > 165 and < 245 && c.B < 130);
        int brown = shot.Count(x0, y0, x1, y1, c => c.R is > 55 and < 95 && c.G is > 25 and < 60 && c.B < 30);
        int black = shot.Count(x0, y0, x1, y1, c => c.R < 30 && c.G < 30 && c.B < 30);
        Assert.True(gold > 60, $"{gold} gold pixels");
        Assert.True(brown > 100, $"{brown} outline pixels");
        Assert.True(black < 30, $"{black} black pixels");
    }
}
