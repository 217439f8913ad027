namespace Script.Game.Dialog;

/// <summary>The dialog both red-envelope bubbles open: a red envelope from the server for a completed video.</summary>
public sealed class DialogRedEnvelopeBubbles : BaseDialog, IAdListener
{
    public Button gmButtonClose = null!;
    public Button gmButtonDoubleReceive = null!;
    public Button gmButtonOrdinaryReceive = null!;
    public Text? gmTextRewardValue;
    public UI.Home scriptHome = null!;
    public DialogReward2 scriptDialogReward2 = null!;
    private Action? _close;
    private string _CurrentIncome = "";

    protected override void Start()
    {
        gmButtonClose.AddListener(Decline);
        gmButtonDoubleReceive.AddListener(() => VideoReward.Show(new VideoReward.Plan
        {
            Name = "red-envelope bubble",
            AdParams = RewardedVideo.Params(0),
            Closed = CloseDialog,
            Credit = adInfo =>
            {
                Log.Info("adInfo:" + adInfo);
                _CurrentIncome = CloseInfo.CurrentIncome(adInfo);
                return VideoPay.OfRedEnvelope;
            },
            Dialog = scriptDialogReward2,
            // The bubble that opened this dialog is the one the reward hides, even if the other is tapped meanwhile.
            Close = _close,
        }));
        // The second button reads "放弃奖励": it turns the offer down and the bubble stays.
        gmButtonOrdinaryReceive.AddListener(Decline);
    }

    private void Decline()
    {
        MainScene.PlaySound(SoundEffects.CLICK);
        CloseDialog();
    }

    public void Show(Action close)
    {
        OpenDialog();
        _close = close;
        CheckAdInterstitialfull();
        Enter();
    }

    internal string CurrentIncome => _CurrentIncome;
}
