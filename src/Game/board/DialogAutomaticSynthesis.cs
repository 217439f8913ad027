namespace Script.Game.Dialog;

/// <summary>Sells 300 seconds of automatic merging for one rewarded video, paid only for a video watched to its end.</summary>
public sealed class DialogAutomaticSynthesis : BaseDialog, IAdListener
{
    public const string Bought = "自动合成增加+300秒";

    public Button gmButtonClose = null!;
    public Button gmButtonButtonAutomaticSynthesis = null!;
    public Text gmTextTimes = null!;
    public DialogReward2? scriptDialogReward2;
    private Action? _cancel;
    private Action? _exec;

    // The members in the order the SDK has always been sent them.
    private static readonly string AdParams = new JsonObject
    {
        [SdkClient.AD_TYPE] = SdkClient.AD_TYPE_REWARDED_VIDEO,
        ["auto"] = false,
        [SdkClient.REWARD_TYPE] = 2,
    }.ToJsonString();

    protected override void Start()
    {
        gmButtonClose.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            CommonData.GetInstance().SetCurrentUI(null);
            MainScene.HideUI(Node);
            Exit();
            _cancel?.Invoke();
        });
        gmButtonButtonAutomaticSynthesis.AddListener(() =>
        {
            Log.Info("点击自动合成");
            MainScene.PlaySound(SoundEffects.CLICK);
            // The continuation of this opening, whatever a later opening keeps.
            var exec = _exec;
            VideoReward.Show(new VideoReward.Plan
            {
                Name = "automatic synthesis",
                AdParams = AdParams,
                Closed = () =>
                {
                    Log.Info("OnClose");
                    CloseDialog();
                },
                // The bought time is saved with the video's credit; the toast follows once it is.
                Credit = _ =>
                {
                    exec?.Invoke();
                    return VideoPay.Nothing;
                },
                Paid = _ => MainScene.ShowToast(Bought),
                LoadFailed = OnLoadFailure,
                Exception = OnException,
            });
        });
    }

    public void Show(Action cancel, Action exec)
    {
        OpenDialog();
        _cancel = cancel;
        _exec = exec;
        gmTextTimes.Content = "今日剩余<color='#FF1500'>" + CommonData.GetInstance().GetAutomaticSynthesisTimes() + "</color>次";
        CheckAdInterstitialfull();
        Enter();
    }

    public void OnLoadFailure(string adInfo) => MainScene.ShowToast("广告加载失败，请稍后再试");
    public void OnException(string adInfo) => MainScene.ShowToast("发生错误");
}
