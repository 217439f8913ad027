namespace Script.Game.Dialog;

/// <summary>What a complete video pays on the device: coins, and whether the server adds a red envelope.</summary>
public readonly record struct VideoPay(long Coins, bool RedEnvelope)
{
    public static readonly VideoPay Nothing = new(0, false);
    public static VideoPay OfCoins(long coins) => new(coins, false);
    public static readonly VideoPay OfRedEnvelope = new(0, true);
}

/// <summary>
/// The one road of a rewarded video that pays, for every panel: it shows the video with the panel's
/// parameters; on the video's close it pays only a complete one, and only once however often the SDK
/// reports the close. The local credit and the claim of the server's red envelope are saved as one
/// action; the claim is kept until the server answers (<see cref="RedEnvelopeClaims"/>); the reward
/// dialog shows what was credited and closes with the panel's close action as it was when the reward began.
/// </summary>
public sealed class VideoReward : IAdListener
{
    public const string NotWatched = "视频未完整播放，领奖失败";

    /// <summary>What one panel's video pays and how it shows it.</summary>
    public sealed class Plan
    {
        /// <summary>The store action's name, for the log.</summary>
        public required string Name { get; init; }

        /// <summary>The ad parameters (JSON text), usually <see cref="RewardedVideo.Params"/>.</summary>
        public required string AdParams { get; init; }

        /// <summary>Runs on every close, first: most dialogs hide themselves here.</summary>
        public Action? Closed { get; init; }

        /// <summary>Runs after the failure toast when the video was not watched to its end.</summary>
        public Action? Skipped { get; init; }

        /// <summary>The local credit of a complete video, given the close info; its writes are saved as one action with the claim.</summary>
        public required Func<string, VideoPay> Credit { get; init; }

        /// <summary>The dialog that tells the player what the video brought; null where the panel shows its own result.</summary>
        public DialogReward2? Dialog { get; init; }

        /// <summary>Runs when the player takes the reward dialog: the panel's close action, as it was when the reward began.</summary>
        public Action? Close { get; init; }

        /// <summary>Runs once the credit is saved, for what the panel does besides the reward dialog.</summary>
        public Action<VideoPay>? Paid { get; init; }

        /// <summary>Runs on the video's load failure or exception, with the SDK's text.</summary>
        public Action<string>? LoadFailed { get; init; }

        /// <summary>Runs on the video's exception instead of <see cref="LoadFailed"/>, for a panel that tells the two apart.</summary>
        public Action<string>? Exception { get; init; }
    }

    /// <summary>
    /// How long a panel's video may stay unanswered before the panel may ask again: far longer than any
    /// video, so only an SDK that never answered (one not bound yet, say) is given a second chance.
    /// </summary>
    public const long UnansweredMs = 120_000;

    private readonly Plan _plan;
    private bool _closed;
    private Dictionary<string, (VideoReward Reward, long Since)>? _waiting;

    private VideoReward(Plan plan) => _plan = plan;

    /// <summary>
    /// Starts one rewarded video for a panel. While a panel's video has neither closed nor failed, its
    /// next one is refused: a second tap before the video covers the screen (or a dialog reopened
    /// meanwhile) would otherwise start two videos, and pay twice, for one offer.
    /// </summary>
    public static VideoReward? Show(Plan plan)
    {
        var waiting = Waiting();
        long now = TimeUtils.Timestamp();
        if (waiting != null && waiting.TryGetValue(plan.Name, out var last) && now - last.Since < UnansweredMs)
        {
            Log.Info("VideoReward " + plan.Name + ": a video of this panel is still on its way, the tap is ignored");
            return null;
        }
        var reward = new VideoReward(plan) { _waiting = waiting };
        if (waiting != null) waiting[plan.Name] = (reward, now);
        SdkClient.GetInstance().ShowAd(plan.AdParams, reward);
        return reward;
    }

    // The panels whose video is on its way, for the game this scene belongs to.
    private sealed class InFlight
    {
        public readonly Dictionary<string, (VideoReward Reward, long Since)> Videos = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, (VideoReward Reward, long Since)>? Waiting()
    {
        var services = GameInstance.Require().Tree?.Services;
        if (services == null) return null;
        var inFlight = services.Find<InFlight>();
        if (inFlight == null) services.Add(inFlight = new InFlight());
        return inFlight.Videos;
    }

    // The video has ended, one way or another: the panel may offer the next one.
    private void Ended()
    {
        if (_waiting != null && _waiting.TryGetValue(_plan.Name, out var entry) && entry.Reward == this) _waiting.Remove(_plan.Name);
        _waiting = null;
    }

    /// <summary>True once this video's close has been handled.</summary>
    public bool Closed => _closed;

    public void OnLoadFailure(string adInfo)
    {
        Ended();
        _plan.LoadFailed?.Invoke(adInfo);
    }

    public void OnException(string adInfo)
    {
        Ended();
        (_plan.Exception ?? _plan.LoadFailed)?.Invoke(adInfo);
    }

    public void OnClose(string adInfo)
    {
        // The SDK may report a close more than once; a video pays once.
        if (_closed) return;
        _closed = true;
        Ended();
        _plan.Closed?.Invoke();
        if (!CloseInfo.OnReward(adInfo))
        {
            MainScene.ShowToast(NotWatched);
            _plan.Skipped?.Invoke();
            return;
        }

        var data = CommonData.GetInstance();
        var pay = VideoPay.Nothing;
        RedEnvelopeClaims.Claim? claim = null;
        bool saved;
        try
        {
            saved = data.RunAction(_plan.Name, () =>
            {
                pay = _plan.Credit(adInfo);
                if (pay.Coins < 0) pay = pay with { Coins = 0 };
                if (pay.RedEnvelope && AdId(adInfo) is { } adId) claim = MainScene.Claims.Add(2, adId);
            });
        }
        catch (Exception e)
        {
            Log.Error("VideoReward " + _plan.Name + ": the credit failed and is undone: " + e.Message);
            return;
        }
        // A save that failed has undone the credit and told the player.
        if (!saved) return;

        _plan.Paid?.Invoke(pay);
        var dialog = _plan.Dialog;
        var close = _plan.Close ?? (() => { });
        string coins = pay.Coins.ToString(CultureInfo.InvariantCulture);
        if (claim is { } c)
        {
            MainScene.Claims.Send(c,
                granted: current =>
                {
                    if (dialog == null) return;
                    // The answer came late and the player has opened another dialog meanwhile: the envelope is
                    // told by a toast rather than a dialog over that one, whose open-dialog name it would take.
                    if (MovedOn())
                    {
                        MainScene.Claims.Arrived(c, current, toast: true);
                        close();
                    }
                    else if (pay.Coins > 0) dialog.ShowCoinR(close, coins, current);
                    else dialog.ShowRedEnvelope(close, current);
                },
                // The coins are the player's already: they are shown even when the envelope has to wait.
                notGranted: pay.Coins > 0 && dialog != null ? () =>
                {
                    if (MovedOn()) close();
                    else dialog.ShowCoin(close, coins);
                } : null);
            return;
        }
        if (pay.Coins > 0) dialog?.ShowCoin(close, coins);
    }

    private static bool MovedOn() => CommonData.GetInstance().GetCurrentUI() != null;

    /// <summary>The close info's ad id when it is a decimal number the server can key on; otherwise nothing is asked.</summary>
    internal static string? AdId(string adInfo)
    {
        var id = CloseInfo.CustomAdId(adInfo);
        if (long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) return id;
        Log.Info("RedPacket: request not sent, the close info's ad id " + Inbound.Quote(id) + " is not a number");
        return null;
    }
}
