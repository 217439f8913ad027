namespace Script.Game.Dialog;

/// <summary>The treasure chest's offer: a video for coins (4 in 9) or a red envelope, at most today's remaining count.</summary>
public sealed class DialogGetTreasureChest : BaseDialog, IAdListener
{
    public Button gmButtonClose = null!;
    public Button gmButtonReceive = null!;
    public Text gmTextTimes = null!;
    public UI.Home scriptHome = null!;
    public DialogReward2 scriptDialogReward2 = null!;
    private string _CurrentIncome = "";
    private Action? _close;

    protected override void Start()
    {
        gmButtonClose.AddListener(() =>
        {
            MainScene.HideUI(Node);
            CommonData.GetInstance().SetCurrentUI(null);
            MainScene.PlaySound(SoundEffects.CLICK);
            Exit();
            _close?.Invoke();
        });
        gmButtonReceive.AddListener(() =>
        {
            // The day's count is shown to the player, so a count used up refuses the video.
            if (CommonData.GetInstance().GetTreasureChestTimes() <= 0)
            {
                MainScene.ShowToast("今日宝箱次数已用完，明天再来吧");
                return;
            }
            int r = RandomUtils.Random.Next(0, 9);
            // The coin prize leaves the chest on screen; only the red envelope's dialog closes it.
            var close = _close;
            bool red = false;
            VideoReward.Show(new VideoReward.Plan
            {
                Name = "treasure chest",
                AdParams = RewardedVideo.Params(r < 4 ? 1 : 0),
                Closed = Closed,
                Credit = adInfo =>
                {
                    var pay = Credit(adInfo);
                    red = pay.RedEnvelope;
                    return pay;
                },
                Dialog = scriptDialogReward2,
                Close = () => { if (red) close?.Invoke(); },
            });
        });
    }

    public void Show(Action close)
    {
        OpenDialog();
        _close = close;
        CheckAdInterstitialfull();
        Enter();
        gmTextTimes.Content = "今日剩余次数:" + CommonData.GetInstance().GetTreasureChestTimes().ToString(CultureInfo.InvariantCulture);
    }

    private void Closed()
    {
        CloseDialog();
        MainScene.PlaySound(SoundEffects.CLICK);
        // Every close uses one of the day's chests, a video watched to its end or not.
        var data = CommonData.GetInstance();
        data.SetTreasureChestTimes(Math.Max(0, data.GetTreasureChestTimes() - 1));
    }

    private VideoPay Credit(string adInfo)
    {
        _CurrentIncome = CloseInfo.CurrentIncome(adInfo);
        if (CloseInfo.RewardType(adInfo) == "1")
        {
            Log.Info("添加金币");
            long coins = RewardedVideo.Prices(11);
            CommonData.GetInstance().AddCoin(coins);
            return VideoPay.OfCoins(coins);
        }
        Log.Info("添加红包");
        return VideoPay.OfRedEnvelope;
    }

    internal string CurrentIncome => _CurrentIncome;
}
