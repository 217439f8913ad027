/*
 * Plays the welcome-back dialog's double reward with the desktop bridge's own video, once finished
 * and once aborted, and checks coins, ingots and the daily count. xUnit makes a new instance for
 * each test, so each has its own folder, bridge and game. The constructor seeds a two-hour absence
 * and goes on to the home panel, where the dialog is already open. A test then taps the double
 * button, waits for VideoShowing, ends the video and waits for its outcome.
 */
using Engine.Bridge;
using Game.Tests.TestSupport;
using NativeSdk;
using Script.Game.Dialog;
using Xunit;

namespace Game.Tests.HomePanel;

/// <summary>The welcome-back double reward through the desktop SDK stand-in's rewarded video.</summary>
public sealed class WelcomeBackVideoTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("welcome-video-").FullName;
    private readonly DesktopBridge _bridge;
    private readonly HeadlessGame _g;

    public WelcomeBackVideoTests()
    {
        _bridge = new DesktopBridge(new SdkOptions { DataDir = _dir, ServerBaseUrl = "" });
        _bridge.Sdk.SetVideoSeconds(1, 0.5f);
        // The same fixed noon is given to the game as its clock, so the absence is exactly
        // 7,200,000 ms, well over the thirty-minute limit.
        long now = (long)(HeadlessGame.Noon - DateTime.UnixEpoch).TotalMilliseconds;
        _g = new HeadlessGame(editor: false, bridge: _bridge, utcNow: HeadlessGame.Noon, seed: s =>
        {
            Seed.Board(s, 2);
            Seed.Coins(s, 1000);
            s.SetString("on_line_time_timestamp", (now - 7_200_000).ToString());
            s.SetString("_weChatOpenId", "o-test");
        });
        // The scene tree exists only once the game is built, and it is attached before the home
        // panel runs and a video can be asked for.
        _bridge.Sdk.AttachScene(_g.Host.Tree);
        _g.UntilHome();
    }

    public void Dispose()
    {
        // The game goes first because it still holds the bridge.
        _g.Dispose();
        _bridge.Dispose();
    }

    /// <summary>
    /// Read anew at each use. The sums below use 2 * Reward after the video, so RewardValue must
    /// stay the plain amount and not become the doubled one.
    /// </summary>
    private long Reward => _g.Home.scriptDialogWelcomeBack.RewardValue;

    [Fact]
    public void A_watched_video_doubles_the_reward_credits_ingots_and_counts_the_day()
    {
        string day = HeadlessGame.Day(HeadlessGame.Noon);
        Assert.True(_g.Host.IsShown("DialogWelcomeBack/gmFrame"));
        _g.Host.Tap("DialogWelcomeBack/gmButtonDoubleReceive");
        Assert.True(_g.UntilReal(() => _bridge.Sdk.VideoShowing), "no video");
        // Taken while the video is on, so the difference afterwards is what its end paid.
        long before = _g.Data.GetCoin();
        _bridge.Sdk.FinishVideo();
        Assert.True(_g.UntilReal(() => _g.Host.IsShown("DialogCongratulations/gmFrame")), "no congratulations");
        Assert.Equal(before + 2 * Reward, _g.Data.GetCoin());
        Assert.Equal(3f, _g.Data.getLIngots());
        // The count is stored under the day's name, so another day has its own.
        Assert.Equal(1, _g.Store.GetInt(day + "_rewarded_video"));

        _g.Host.Tap("gmButtonAccept");
        _g.Host.Frames(3);
        // Accepting only closes the dialog; the doubled reward was credited before it opened.
        Assert.Equal(before + 2 * Reward, _g.Data.GetCoin());
        Assert.Null(_g.Data.GetCurrentUI());
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_but_its_ingots_and_the_plain_reward_is_still_offered()
    {
        _g.Host.Tap("DialogWelcomeBack/gmButtonDoubleReceive");
        Assert.True(_g.UntilReal(() => _bridge.Sdk.VideoShowing), "no video");
        long before = _g.Data.GetCoin();
        _bridge.Sdk.AbortVideo();
        Assert.True(_g.UntilReal(() => _g.Toast == VideoReward.NotWatched), "toast: " + _g.Toast);
        Assert.Equal(before, _g.Data.GetCoin());
        // The same 3 ingots as for a finished video: they do not depend on watching to the end.
        Assert.Equal(3f, _g.Data.getLIngots());
        Assert.True(_g.Host.IsShown("DialogWelcomeBack/gmFrame"));
        Assert.False(_g.Host.IsShown("DialogCongratulations/gmFrame"));

        _g.Host.Tap("DialogWelcomeBack/gmButtonOrdinaryReceive");
        Assert.True(_g.Host.IsShown("DialogCongratulations/gmFrame"));
        // before was taken ahead of the abort, so this also shows that the aborted video added no
        // coins.
        Assert.Equal(before + Reward, _g.Data.GetCoin());
    }
}
