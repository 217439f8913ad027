/*
 * Offers a red envelope for a video: Show opens the dialog and keeps the caller's callback, and
 * Start wires the buttons to either decline or start the video. Declining only closes the dialog,
 * so the callback goes nowhere except into the video plan's Close.
 */
namespace Script.Game.Dialog;

/// <summary>The rabbit's offer: a red envelope from the server for a completed video.</summary>
public sealed class DialogMissRabbit : BaseDialog, IAdListener
{
    public Button gmButtonClose = null!;
    public Button gmButtonDoubleReceive = null!;
    public Button gmButtonOrdinaryReceive = null!;
    public UI.Home scriptHome = null!;
    public DialogReward2 scriptDialogReward2 = null!;
    /// <summary>
    /// Set when a video is credited and not cleared by Show, so it keeps the previous video's value
    /// across openings.
    /// </summary>
    private string _CurrentIncome = "";
    private Action? _close;

    protected override void Start()
    {
        gmButtonClose.AddListener(Decline);
        gmButtonDoubleReceive.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            // The plan is built on each tap and takes _close as it is then; a later Show with
            // another callback does not change a video already started.
            VideoReward.Show(new VideoReward.Plan
            {
                Name = "rabbit",
                AdParams = RewardedVideo.Params(0),
                Closed = CloseDialog,
                Credit = adInfo =>
                {
                    _CurrentIncome = CloseInfo.CurrentIncome(adInfo);
                    return VideoPay.OfRedEnvelope;
                },
                Dialog = scriptDialogReward2,
                Close = _close,
            });
        });
        // The second button reads "放弃奖励": it turns the offer down, the rabbit stays for later.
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
