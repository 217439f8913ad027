/*
 * Runs short text scripts against a headless game, then checks both the error the run returns and
 * the game data left behind. Each test seeds a board and coins at a fixed time and sends one
 * command per line, with a waitfor ahead of the first tap or drag. A failed command comes back as
 * text in run.Error, not as an exception.
 */
using Game.Tests.TestSupport;
using Xunit;

namespace Game.Tests.Screen;

/// <summary>The --script commands against the whole game: paths name objects by their ancestors; only what is on screen can be tapped.</summary>
public class ScriptTests
{
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void A_path_through_the_dialog_s_frame_taps_its_button()
    {
        // Two hours before Now in Unix milliseconds (2 × 3,600,000 = 7,200,000), so the game
        // starts with an absence behind it and the welcome-back dialog comes up.
        long away = (long)(Now - DateTime.UnixEpoch).TotalMilliseconds - 7_200_000;
        using var g = new HeadlessGame(utcNow: Now, seed: s =>
        {
            Seed.Board(s, 2);
            Seed.Coins(s, 1000);
            s.SetString("on_line_time_timestamp", away.ToString());
        });
        var run = g.Host.RunScript("""
            waitfor DialogWelcomeBack/gmButtonOrdinaryReceive
            tap DialogWelcomeBack/gmButtonOrdinaryReceive
            waitfor DialogCongratulations/gmButtonAccept
            """, maxFrames: 2000);
        Assert.Null(run.Error);
        Assert.Equal("DialogCongratulations", g.Data.GetCurrentUI());
        Assert.Equal(1000 + g.Home.scriptDialogWelcomeBack.RewardValue, g.Data.GetCoin());
    }

    [Theory]
    [InlineData("tap gmFreeCoin", "'gmFreeCoin' is not on screen: it is inactive")]
    [InlineData("tap DialogWelcomeBack/gmButtonDoubleReceive", "'DialogWelcomeBack/gmButtonDoubleReceive' is not on screen: it lies outside the screen")]
    [InlineData("drag item0 gmFreeCoin", "'gmFreeCoin' is not on screen: it is inactive")]
    public void Tapping_what_is_not_on_screen_is_an_error_and_touches_nothing(string line, string error)
    {
        using var g = new HeadlessGame(utcNow: Now, seed: s => { Seed.Board(s, 1); Seed.Coins(s, 1000); }).UntilHome();
        var run = g.Host.RunScript("waitfor gmButtonBuy\n" + line, maxFrames: 2000);
        Assert.StartsWith("script line 2: " + error, run.Error);
        Assert.Equal(1000, g.Data.GetCoin()); // the buy button under the hidden one was not pressed
        Assert.Equal(1, g.Data.GameItems[0].Level);
    }
}
