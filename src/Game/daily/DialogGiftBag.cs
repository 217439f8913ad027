namespace Script.Game.Dialog;

/// <summary>
/// The gift bag offered at merge milestones: a completed video pays eleven purchase prices of coins
/// and a red envelope from the server, shown together in the reward dialog.
/// </summary>
public sealed class DialogGiftBag : BaseDialog, IAdListener
{
    public Button gmButtonClose = null!;
    public Button gmButtonOpen = null!;
    private Action? _close;
    public DialogReward2 scriptDialogReward2 = null!;
    public Home? scriptHome;
    /// <summary>
    /// Null when no ad parameters were parsed; the video request then carries no reward type.
    /// </summary>
    private JsonObject? _paramsJson;
    private Engine.Timing.Routine? _showClose;

    internal string? ParamsJson => _paramsJson?.ToJsonString();

    protected override void Start()
    {
        gmButtonClose.AddListener(() =>
        {
            CommonData.GetInstance().SetCurrentUI(null);
            MainScene.HideUI(Node);
            Exit();
        });
        gmButtonOpen.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            var p = new JsonObject { [SdkClient.AD_TYPE] = SdkClient.AD_TYPE_REWARDED_VIDEO };
            if (_paramsJson != null) p[SdkClient.REWARD_TYPE] = _paramsJson[SdkClient.REWARD_TYPE]?.DeepClone();
            p["auto"] = false;
            VideoReward.Show(new VideoReward.Plan
            {
                Name = "gift bag",
                AdParams = p.ToJsonString(),
                Closed = () =>
                {
                    MainScene.HideUI(Node);
                    CommonData.GetInstance().SetCurrentUI(null);
                    Exit();
                },
                Credit = Credit,
                Dialog = scriptDialogReward2,
                // The bag's close action as it was when the video began: the board's flights.
                Close = _close,
                LoadFailed = OnLoadFailure,
            });
        });
    }

    public void Show(Action close, string paramsJson)
    {
        try
        {
            // Valid JSON that is not an object, such as an array, becomes null here without an
            // exception.
            _paramsJson = JsonNode.Parse(paramsJson) as JsonObject;
        }
        catch (JsonException e)
        {
            Log.Warn("DialogGiftBag: ad parameters are not JSON: " + e.Message);
            _paramsJson = null;
        }
        Open(close);
    }

    /// <summary>
    /// Opens the bag without ad parameters of its own, after the interstitial check.
    /// </summary>
    public void Show(Action close)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        MainScene.CheckAdInterstitialfull();
        Open(close);
    }

    private void Open(Action close)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        _close = close;
        CommonData.GetInstance().AddDialogEnterTimes();
        MainScene.ShowUI(Node);
        CommonData.GetInstance().SetCurrentUI(DialogName);
        gmButtonClose.Node.SetActive(false);
        StopRoutine(_showClose);
        _showClose = StartRoutine(ShowClose());
    }

    public IEnumerator ShowClose()
    {
        yield return new WaitSeconds(3);
        gmButtonClose.Node.SetActive(true);
    }

    /// <summary>Eleven purchase prices of coins, and the server's red envelope with them.</summary>
    private static VideoPay Credit(string adInfo)
    {
        var data = CommonData.GetInstance();
        Log.Info("当前购买次数:" + data.GetBuyTimes().ToString(CultureInfo.InvariantCulture));
        long coin = RewardedVideo.Prices(11);
        data.AddCoin(coin);
        return new VideoPay(coin, true);
    }

    // The bag stays open for another try; the player is told why nothing played.
    public void OnLoadFailure(string adInfo) => MainScene.ShowToast("广告加载失败，请稍后再试");
    public void OnException(string adInfo) => MainScene.ShowToast("发生错误");
}
