/*
 * Checks what the home panel shows and starts once the game has reached it: labels, buttons,
 * timers and the pulsing coin text. The tests seed the save or the bridge before construction, run
 * to home, and then advance the game's time by hand. Labels refreshed by a timer are read only
 * after a little more than one second, when the first tick has passed. Timers and sounds are read
 * from the host, so no real audio or waiting is needed.
 */
using Game.Tests.TestSupport;
using Script.Common;
using Script.Common.Utils;
using Xunit;

namespace Game.Tests.HomePanel;

public class HomeTests
{
    /// <summary>
    /// Below ten videos the label counts, with a trailing space that is part of the text; from ten
    /// on it only says the day is done, so 14 reads like 10.
    /// </summary>
    [Theory]
    [InlineData(0, "0/10 ")]
    [InlineData(9, "9/10 ")]
    [InlineData(10, "已打卡")]
    [InlineData(14, "已打卡")]
    public void Todays_video_progress(int videos, string shown)
    {
        // The counter is stored under the day's name, so the clock is pinned to make the seeded
        // key match the day the game computes.
        string day = HeadlessGame.Day(HeadlessGame.Noon);
        using var g = new HeadlessGame(utcNow: HeadlessGame.Noon, seed: s => s.SetInt(day + "_rewarded_video", videos)).UntilHome();
        Assert.Equal(shown, g.Host.TextOf("gmTextSignProgress"));
    }

    /// <summary>
    /// The price for a new player is 105, so 106 coins show the buy button and 105 show free coins.
    /// One of the two is visible, not both.
    /// </summary>
    [Theory]
    [InlineData(106, true)]
    [InlineData(105, false)] // equal to the price is not enough
    [InlineData(50, false)]
    public void The_buy_button_gives_way_to_free_coins_when_coins_run_short(long coins, bool buyShown)
    {
        using var g = new HeadlessGame(seed: s => Seed.Coins(s, coins)).UntilHome();
        g.Host.Advance(1.05);
        Assert.Equal(buyShown, g.Host.IsShown("gmButtonBuy"));
        Assert.Equal(!buyShown, g.Host.IsShown("gmFreeCoin"));
    }

    [Fact]
    public void The_game_clock_starts_every_timer_once()
    {
        using var g = new HeadlessGame().UntilHome();
        var names = g.Host.Tree.Timers.NamesOf(g.Home);
        // Order and number both count here: a timer that is added, moved or started twice fails
        // the test.
        Assert.Equal(new[]
        {
            "RefreshThaw", "RefreshMyInfo", "RefreshBuyInfo", "AutomaticSynthesisCheck", "PlayTreasureChest", "PlayRabbit",
            "PlayTurtle", "RefreshFreeCoin", "ShowRedEnvelopeBubbles1", "ShowRedEnvelopeBubbles2", "AnimCoin", "RefreshLIngots",
        }, names);
    }

    [Fact]
    public void Bubbles_appear_on_their_timers()
    {
        using var g = new HeadlessGame().UntilHome();
        Assert.False(g.Host.IsShown("gmButtonRedEnvelopeBubbles1"));
        // The first bubble is due by 10.1 seconds and the second only by 21.1, so there is a
        // moment with just one of them.
        g.Host.Advance(10.1, 0.05f);
        Assert.True(g.Host.IsShown("gmButtonRedEnvelopeBubbles1"));
        Assert.False(g.Host.IsShown("gmButtonRedEnvelopeBubbles2"));
        g.Host.Advance(11, 0.05f);
        Assert.True(g.Host.IsShown("gmButtonRedEnvelopeBubbles2"));
    }

    [Fact]
    public void The_coin_text_pulses_and_comes_back_to_its_size()
    {
        using var g = new HeadlessGame().UntilHome();
        // At 1.15 seconds the text is near the top of its pulse; by 1.45 the scale must be exactly
        // 1, so no growth is left to add up over pulses.
        g.Host.Advance(1.15);
        Assert.True(g.Home.gmTextTotalCoin.Node.LocalScale.X > 1.1f);
        g.Host.Advance(0.3);
        Assert.Equal(1f, g.Home.gmTextTotalCoin.Node.LocalScale.X);
    }

    [Theory]
    [InlineData("abcdefghijk", "abcdefgh")]
    [InlineData("abc", "")] // too short: the label keeps what it had
    public void The_user_id_label_shows_eight_characters(string id, string shown)
    {
        // Only the user id is answered; other calls get null.
        var bridge = new RecordingBridge { Answer = (m, a) => m == "getParamsSync" && a[0] == "get:params:user_id" ? id : null };
        using var g = new HeadlessGame(editor: false, bridge: bridge).UntilHome();
        g.Host.Advance(1.1);
        Assert.Equal(shown, g.Host.TextOf("Home/gmTextUserId"));
    }

    [Fact]
    public void Ingots_show_with_two_decimals()
    {
        using var g = new HeadlessGame(seed: s => s.SetFloat("LIngots", 3.5f)).UntilHome();
        g.Host.Advance(1.05);
        Assert.Equal("3.50", g.Host.TextOf("gmTextLIngots"));
    }

    [Fact]
    public void The_avatar_that_cannot_be_loaded_is_logged_and_kept()
    {
        using var g = new HeadlessGame().UntilHome();
        Assert.True(g.Logged("头像加载失败"));
        Assert.Null(g.Home.gmImageAvatar.Picture);
    }

    [Fact]
    public void The_coin_hint_needs_no_click_sound()
    {
        using var g = new HeadlessGame().UntilHome();
        int played = g.Host.Audio.Played.Count;
        g.Host.Tap("gmButtonCoin");
        Assert.Equal("水果等级越高，生成金币越快", g.Toast);
        Assert.Equal(played, g.Host.Audio.Played.Count);
    }

    [Theory]
    [InlineData("gmButtonIngotsTransfer", true)] // the ingot bar's tag: the withdrawal entry retires the pointing hand
    [InlineData("gmButtonYB", false)]            // the rest of the bar opens the ingot dialog
    public void The_ingot_bar_s_tag_and_the_bar_are_two_buttons(string tapped, bool retiresHand)
    {
        using var g = new HeadlessGame().UntilHome();
        // The hand is switched on first, since otherwise its disappearance could not be seen.
        g.Home.gmFinger.SetActive(true);
        int played = g.Host.Audio.Played.Count;
        g.Host.Tap(tapped);
        Assert.Equal(retiresHand, g.Data.IsFinger());
        Assert.Equal(!retiresHand, g.Home.gmFinger.ActiveSelf);
        // Exactly one click sound shows that a tap reaches one of the overlapping buttons and not
        // both.
        Assert.Equal(played + 1, g.Host.Audio.Played.Count);
    }
}
