namespace Script.Game.Dialog;

/// <summary>
/// The turtle's offer: a few coins at once, or for a video ten times the sale price of the highest
/// fruit reached; the reward dialog shows exactly what was credited.
/// </summary>
public sealed class DialogMrTurtle : BaseDialog, IAdListener
{
    public const int VideoMultiplier = 10;

    public Button gmButtonClose = null!;
    public Button gmButtonDoubleReceive = null!;
    public Button gmButtonOrdinaryReceive = null!;
    public Text gmTextRewardValue = null!;
    private Action? _close;
    private long _rewardValue;
    private bool _offered;
    public DialogCongratulations? scriptDialogCongratulations;
    public DialogReward2 scriptDialogReward2 = null!;
    private string _CurrentIncome = "";

    protected override void Start()
    {
        gmButtonClose.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            Leave();
        });
        gmButtonDoubleReceive.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            var close = _close;
            VideoReward.Show(new VideoReward.Plan
            {
                Name = "turtle",
                AdParams = RewardedVideo.Params(1),
                // A video not watched to its end leaves the offer open; one taken meanwhile (the plain
                // button, tapped before the video covered it) is not paid again.
                Credit = adInfo =>
                {
                    _CurrentIncome = CloseInfo.CurrentIncome(adInfo);
                    if (!_offered)
                    {
                        Log.Info("DialogMrTurtle: the offer was already taken, the video pays nothing more");
                        return VideoPay.Nothing;
                    }
                    long amount = VideoCoins();
                    CommonData.GetInstance().AddCoin(amount);
                    return VideoPay.OfCoins(amount);
                },
                Paid = pay => { if (pay.Coins > 0) _offered = false; },
                Dialog = scriptDialogReward2,
                Close = () =>
                {
                    MainScene.PlaySound(SoundEffects.CLICK);
                    Leave();
                    close?.Invoke();
                },
                LoadFailed = _ => MainScene.ShowToast("广告加载失败"),
            });
        });
        // The plain reward is taken once: the dialog closes and the turtle leaves with its coins.
        gmButtonOrdinaryReceive.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            if (!_offered) return;
            _offered = false;
            CommonData.GetInstance().AddCoin(_rewardValue);
            Leave();
            _close?.Invoke();
        });
    }

    private void Leave()
    {
        CommonData.GetInstance().SetCurrentUI(null);
        MainScene.HideUI(Node);
        Exit();
    }

    public void Show(Action close)
    {
        OpenDialog();
        _close = close;
        _rewardValue = RandomUtils.Random.Next(100, 160);
        _offered = true;
        gmTextRewardValue.Content = UnitSizeUtils.GetUnit(_rewardValue);
        CheckAdInterstitialfull();
        Enter();
    }

    internal long RewardValue => _rewardValue;
    internal string CurrentIncome => _CurrentIncome;

    /// <summary>The video's coins: ten times the sale price of the highest level reached.</summary>
    internal static long VideoCoins()
    {
        var data = CommonData.GetInstance();
        if (!data.recyclingPrice.TryGetValue(data.GetCurrentLevel(), out long v) || v <= 0) return 0;
        return v > long.MaxValue / VideoMultiplier ? long.MaxValue : v * VideoMultiplier;
    }
}
