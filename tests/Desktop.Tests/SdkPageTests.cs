namespace Desktop.Tests;

/// <summary>The SDK stand-in's text pages in the real window: paragraphs follow each other without empty bands.</summary>
public class SdkPageTests
{
    [DisplayFact]
    public void The_user_agreement_reads_without_blank_bands_between_its_sections()
    {
        var dir = GameProcess.TempDir();
        var script = Path.Combine(dir, "page.txt");
        var png = Path.Combine(dir, "agreement.png");
        File.WriteAllText(script, "waitfor gmButtonWeChatLogin\ntap Login/gmButtonUserAgreement\nwaitfor sdkPageBack\nwait 0.5\nquit\n");
        var (code, _, err) = GameProcess.Run(TimeSpan.FromSeconds(120), "--data-dir", Path.Combine(dir, "data"), "--script", script,
            "--screenshot", png, "--window", "506x900");
        Assert.True(code == 0, err);

        var shot = Picture.Read(png);
        // Below the title bar, one design unit at a time: the longest run of rows without any ink.
        int longest = 0, run = 0, inked = 0;
        for (float y = 150; y < 1320; y++)
        {
            bool ink = shot.Count(30, y, 720, y + 1, c => c.Luma < 170) > 0;
            if (ink) { inked++; run = 0; }
            else longest = Math.Max(longest, ++run);
        }
        // Between a paragraph and the next heading there is room, not a missing line of text.
        Assert.True(longest <= 70, $"a blank band {longest} units high");
        Assert.True(inked > 300, $"only {inked} rows hold text");
    }
}
