namespace Script.Game.Dialog;

/// <summary>
/// Offers a share of what the board earned while the game was closed, doubled by a video watched to its
/// end. A video cut short leaves the offer open, so the plain reward can still be taken.
/// </summary>
public sealed class DialogWelcomeBack : BaseDialog, IAdListener
{
    public Button gmButtonClose = null!;
    public Button gmButtonDoubleReceive = null!;
    public Button gmButtonOrdinaryReceive = null!;
    public Text gmTextRewardValue = null!;
    public Text gmTextTitle = null!;
    public DialogCongratulations scriptDialogCongratulations = null!;
    private long _rewardValue;
    private Action? _close;
    // The offer is taken once: closed, received, or doubled by one video.
    private bool _offered;

    protected override void Start()
    {
        gmButtonClose.AddListener(() =>
        {
            _offered = false;
            MainScene.HideUI(Node);
            CommonData.GetInstance().SetCurrentUI(null);
            _close?.Invoke();
        });
        gmButtonOrdinaryReceive.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            if (!_offered) return;
            _offered = false;
            CommonData.GetInstance().SetCurrentUI(null);
            MainScene.HideUI(Node);
            var close = _close;
            scriptDialogCongratulations.Show(() => close?.Invoke(), "coin", _rewardValue);
        });
        gmButtonDoubleReceive.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            var close = _close;
            long doubled = Doubled(_rewardValue);
            VideoReward.Show(new VideoReward.Plan
            {
                Name = "welcome back",
                AdParams = RewardedVideo.Params(1),
                // The congratulations dialog credits what it shows, so the video itself credits nothing.
                Credit = _ => VideoPay.Nothing,
                Paid = _ =>
                {
                    if (!_offered)
                    {
                        Log.Info("DialogWelcomeBack: the offer was already taken, the video pays nothing more");
                        return;
                    }
                    _offered = false;
                    MainScene.HideUI(Node);
                    CommonData.GetInstance().SetCurrentUI(null);
                    scriptDialogCongratulations.Show(() => close?.Invoke(), "coin", doubled);
                },
            });
        });
    }

    public void Show(Action close, long leftTime, long rewardValue)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        MainScene.CheckAdInterstitialfull();
        _close = close;
        CommonData.GetInstance().AddDialogEnterTimes();
        MainScene.ShowUI(Node);
        CommonData.GetInstance().SetCurrentUI(DialogName);
        CheckAdInterstitialfull();
        _rewardValue = rewardValue;
        _offered = true;
        gmTextRewardValue.Content = UnitSizeUtils.GetUnit(rewardValue);
        gmTextTitle.Content = "您已离线" + TimeUtils.LeftTime(leftTime) + ",您离开的这段时间，小水果们一共为您赚钱";
    }

    internal long RewardValue => _rewardValue;

    // A reward at the limit stays at the limit rather than wrapping negative.
    private static long Doubled(long v) => v > long.MaxValue / 2 ? long.MaxValue : 2 * v;
}
