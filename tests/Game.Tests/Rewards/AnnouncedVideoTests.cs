using Game.Tests.TestSupport;
using Xunit;

namespace Game.Tests.Rewards;

/// <summary>
/// The server credits a video's red envelope only once the ad network's back-end (the SDK stand-in) has
/// told it the video was watched; the stand-in tells it before the game hears of the close, so however
/// slow that word is, the game's credit request never comes first and no envelope is lost.
/// </summary>
public sealed class AnnouncedVideoTests
{
    [Fact]
    public void A_slow_word_from_the_ad_network_holds_the_close_back_and_the_envelope_still_arrives()
    {
        using var v = new VideoGame(seed: s =>
        {
            s.SetInt("_guide_1", 1);
            Seed.Coins(s, 105);
        }, announceDelay: TimeSpan.FromSeconds(1.5));
        var g = v.G;
        g.Host.Advance(1.1);
        Assert.True(g.Host.IsShown("gmFreeCoin"));
        decimal balance = v.Balance;

        // Watched to its end and closed as a player closes it, while the scene runs on.
        v.CloseInterstitial();
        int closes = g.Data.GetCurrentDayRewardedVideoTimes();
        g.Host.Tap("gmFreeCoin");
        Assert.True(g.UntilReal(() => v.Sdk.VideoShowing), "no video");
        g.Host.Advance(1.2);
        g.Host.Tap("sdkAdClose");
        Assert.True(g.UntilReal(() => g.Data.GetCurrentDayRewardedVideoTimes() > closes, 10), "the close did not arrive");
        // The close reached the game only after the server had taken the completed video.
        Assert.Equal(1, v.SlowlyAnnounced);
        Assert.True(g.UntilReal(() => g.Host.IsShown("DialogReward2/gmFrame/gmCR"), 10),
            "no red envelope: " + string.Join(" | ", g.LogLines.Where(l => l.Contains("RedPacket", StringComparison.Ordinal)).TakeLast(4)));
        Assert.True(v.Balance > balance);
        Assert.Empty(g.Main.scriptRedEnvelopeClaims.Pending);
    }

    [Fact]
    public void A_video_closed_early_is_not_announced()
    {
        using var v = new VideoGame(seed: s =>
        {
            s.SetInt("_guide_1", 1);
            Seed.Coins(s, 105);
        }, announceDelay: TimeSpan.Zero);
        v.G.Host.Advance(1.1);
        v.Video("gmFreeCoin", watch: false);
        Assert.Equal(0, v.SlowlyAnnounced);
        Assert.Equal(0, v.Sdk.AnnouncedAds);
    }

    /// <summary>
    /// The editor branch has no SDK: its canned close carries no "on_reward" and no "custom_ad_id", so
    /// its videos never asked the server for a red envelope, and there is nothing for them to announce.
    /// </summary>
    [Fact]
    public void The_editor_branchs_canned_video_asks_no_red_envelope()
    {
        using var g = new HeadlessGame(seed: s =>
        {
            s.SetInt("_guide_1", 1);
            Seed.Coins(s, 105);
        });
        g.UntilHome();
        g.Host.Advance(1.1);
        Assert.True(g.Host.IsShown("gmFreeCoin"));
        long coins = g.Data.GetCoin();
        g.Host.Tap("gmFreeCoin");
        g.Host.Frames(2);
        Assert.Equal(Script.Game.Dialog.VideoReward.NotWatched, g.Toast);
        Assert.Equal(coins, g.Data.GetCoin());
        Assert.Empty(g.Main.scriptRedEnvelopeClaims.Pending);
        Assert.DoesNotContain(g.LogLines, l => l.Contains("\"rt\":2", StringComparison.Ordinal));
    }
}
