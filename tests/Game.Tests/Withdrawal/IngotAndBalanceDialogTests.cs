/*
 * Starts a headless game from a seeded ingot amount and level, then compares what the withdrawal
 * dialogs print with the expected text. The tier test goes through the ingot dialog by taps, from
 * opening to closing. The balance test shows its dialog directly with a counting callback. Both
 * end by checking that no current UI name is left behind.
 */
using Game.Tests.TestSupport;
using Script.Game.Dialog;

namespace Game.Tests.Withdrawal;

/// <summary>The ingot withdrawal tiers and the two notice dialogs of the withdrawal screens.</summary>
public sealed class IngotAndBalanceDialogTests
{
    private static HeadlessGame Game(float ingots, int level) =>
        new HeadlessGame(seed: s =>
        {
            s.SetFloat("LIngots", ingots);
            s.SetInt("_current_level", level);
        }).UntilHome();

    /// <summary>
    /// With 12.5 ingots tier 50 lacks 37.50 and fills 12.5 / 50 = 0.25. With 60 the amount
    /// suffices, so level 20 of 38 is the next thing missing, and at level 38 the dividend fruit
    /// is. For the higher tiers the description still names their own gap, while the toast asks for
    /// the first tier.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 20, 50, "需要元宝达到50元，还差37.50元", 0.25f, "12.50/50", "当前余额不足，快去攒元宝吧～")]
    [InlineData(60f, 20, 50, "需要解锁第38级水果", 20 / 38f, "20/38", "您解锁的水果等级还不满38级")]
    [InlineData(60f, 38, 50, "需要获得一个分红果王", 0f, "0/1", "获得一个分红果王即可提现")]
    [InlineData(60f, 38, 200, "需要元宝达到200元，还差140.00元", 0.3f, "60.00/200", "请先提现第一项")]
    [InlineData(6000f, 10, 5000, "需要解锁第38级水果", 10 / 38f, "10/38", "请先提现第一项")]
    public void A_tier_shows_what_is_missing_and_the_withdraw_button_says_why_not(
        float ingots, int level, int tier, string desc, float fill, string progress, string toast)
    {
        using var g = Game(ingots, level);
        g.Host.Tap("gmButtonYB");
        Assert.True(g.Host.IsShown("DialogLIngots/gmButtonTransfer"));
        Assert.Equal(ingots.ToString("F", System.Globalization.CultureInfo.InvariantCulture) + "元", g.Host.TextOf("DialogLIngots/gmTextAmount"));
        // Tier 50 is not tapped, so its rows also check that it is selected on opening.
        if (tier != 50) g.Host.Tap("gmItem" + tier);
        var d = g.Home.scriptDialogLIngots;
        Assert.Equal(tier, d.select);
        Assert.Equal(desc, g.Host.TextOf("DialogLIngots/gmTextDesc"));
        // Compared to three decimals, because fractions such as 20 / 38 are not exact.
        Assert.Equal(fill, d.gmProgress.FillAmount, 3);
        Assert.Equal(progress, g.Host.TextOf("DialogLIngots/gmTextProgress"));
        // Exactly one selection mark, on the chosen tier.
        foreach (var t in DialogLIngots.Tiers)
            Assert.Equal(t == tier, g.Host.Find("gmItem" + t).GetChild(0).ActiveSelf);

        g.Host.Tap("DialogLIngots/gmButtonTransfer");
        Assert.Equal(toast, g.Toast);
        g.Host.Tap("gmClose");
        Assert.False(g.Host.IsShown("DialogLIngots/gmButtonTransfer"));
        Assert.Null(g.Data.GetCurrentUI());
    }

    [Theory]
    [InlineData(1, "1500")]
    [InlineData(10, null)]
    public void The_insufficient_balance_dialog_counts_the_unlocked_rewards(int level, string? shortfall)
    {
        using var g = Game(0, level);
        long total = DialogInsufficientBalance.UnlockedRewardTotal(g.Data);
        // The level 10 row computes its figure from the same total as above, so it checks that the
        // text agrees with UnlockedRewardTotal; the level 1 row pins the full 1500.
        string expected = shortfall ?? (1500 - total).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var dialog = g.Home.scriptMyFruit.scriptDialogInsufficientBalance;
        int closed = 0;
        dialog.Show(() => closed++);
        Assert.Contains("还差<color='red'>" + expected + "元</color>", dialog.gmTextContent.Content);
        Assert.Equal("DialogInsufficientBalance", g.Data.GetCurrentUI());
        g.Host.Tap("DialogInsufficientBalance/gmButtonOk");
        Assert.Equal(1, closed);
        Assert.Null(g.Data.GetCurrentUI());
    }
}
