/*
 * Checks the two dialogs that present a reward, calling their Show methods directly on a game that
 * has reached home. DialogReward2 only displays: it formats the amounts, shows one block and runs
 * the caller's callback when its button is pressed. The congratulations dialog also changes the
 * balance, and does so while opening, so its button must not credit again.
 */
using Game.Tests.TestSupport;
using Script.Common.Utils;
using Script.Game.Dialog;
using Xunit;

namespace Game.Tests.HomePanel;

public class RewardDialogTests
{
    private static DialogReward2 Reward2(HeadlessGame g) => g.Host.Find("DialogReward2").GetComponent<DialogReward2>()!;

    /// <summary>
    /// Amounts are shown with two decimals and never below 0.01: zero, negative numbers and text
    /// that is no number all end there. 12.345 is rounded up to 12.35.
    /// </summary>
    [Theory]
    [InlineData("0", "+0.01元")]
    [InlineData("-1", "+0.01元")]
    [InlineData("0.3", "+0.30元")]
    [InlineData("12.345", "+12.35元")]
    [InlineData("abc", "+0.01元")]
    public void Red_envelope_amounts(string amount, string shown)
    {
        using var g = new HeadlessGame().UntilHome();
        var d = Reward2(g);
        d.ShowRedEnvelope(() => { }, amount);
        Assert.Equal(shown, g.Host.TextOf("gmR/Text0"));
        Assert.Equal("DialogReward2", g.Data.GetCurrentUI());
    }

    /// <summary>
    /// The second show replaces the first without closing it. Both callbacks raise the same
    /// counter, so a result of 1 proves that the replaced one is not run as well.
    /// </summary>
    [Fact]
    public void Each_show_makes_exactly_one_block_visible_and_the_button_runs_close()
    {
        using var g = new HeadlessGame().UntilHome();
        var d = Reward2(g);
        int closed = 0;
        d.ShowCoinR(() => closed++, "123456789", "0.5");
        Assert.Equal("+" + UnitSizeUtils.GetUnit(123456789), g.Host.TextOf("gmCR/Text0"));
        Assert.Equal("+0.50元", g.Host.TextOf("gmCR/Text1"));
        Assert.Equal(new[] { "gmCR" }, new[] { d.gmR, d.gmI, d.gmRI, d.gmCI, d.gmC, d.gmCR }.Where(b => b.ActiveSelf).Select(b => b.Name));
        d.ShowCoin(() => closed++, "5000000");
        // Units step by 1024: 5,000,000 / 1,048,576 is about 4.77, hence 4.8 M and not 5.0 M.
        Assert.Equal("+4.8 M", g.Host.TextOf("gmC/Text0"));
        Assert.Equal(new[] { "gmC" }, new[] { d.gmR, d.gmI, d.gmRI, d.gmCI, d.gmC, d.gmCR }.Where(b => b.ActiveSelf).Select(b => b.Name));
        g.Host.Frame();
        g.Host.Tap("gmButtonReceiver");
        Assert.Equal(1, closed);
        Assert.Null(g.Data.GetCurrentUI());
        Assert.False(g.Host.IsShown("gmButtonReceiver"));
    }

    [Fact]
    public void Congratulations_with_coins_credits_once_on_opening()
    {
        using var g = new HeadlessGame(seed: s => Seed.Coins(s, 1000)).UntilHome();
        g.Home.scriptDialogCongratulations.Show(() => { }, "coin", 500);
        // Checked before any tap, which pins the credit to the opening.
        Assert.Equal(1500, g.Data.GetCoin());
        Assert.True(g.Home.scriptDialogCongratulations.gmImageCoin.Node.ActiveSelf);
        Assert.False(g.Home.scriptDialogCongratulations.gmTextHint.Node.ActiveSelf);
        g.Host.Frame();
        g.Host.Tap("gmButtonAccept");
        Assert.Equal(1500, g.Data.GetCoin());
    }

    /// <summary>
    /// The kind decides whether the number is paid as coins: with "red" the same 500 leaves the
    /// balance at 1000.
    /// </summary>
    [Fact]
    public void Congratulations_with_a_red_envelope_credits_nothing_and_shows_the_hint()
    {
        using var g = new HeadlessGame(seed: s => Seed.Coins(s, 1000)).UntilHome();
        g.Home.scriptDialogCongratulations.Show(() => { }, "red", 500);
        Assert.Equal(1000, g.Data.GetCoin());
        Assert.True(g.Home.scriptDialogCongratulations.gmImageRedEnvelope.Node.ActiveSelf);
        Assert.True(g.Home.scriptDialogCongratulations.gmTextHint.Node.ActiveSelf);
    }
}
