namespace Script.Game.Dialog;

/// <summary>Claims one sign-in reward after a rewarded video.</summary>
public sealed class DialogSigninReward : BaseDialog, IAdListener
{
    public Button gmButtonClose = null!;
    public Text? gmTextAmount;
    public Button gmButtonReceive = null!;
    public UI.Home? scriptHome;
    private Action? _close;
    private SigninItem? _item;

    protected override void Start()
    {
        gmButtonReceive.AddListener(Receive);
        gmButtonClose.AddListener(() =>
        {
            CloseDialog();
            _close?.Invoke();
        });
    }

    public void Show(SigninItem item, Action close)
    {
        OpenDialog();
        _item = item;
        _close = close;
        if (gmTextAmount != null) gmTextAmount.Content = Script.Common.Utils.Inbound.IsLine(item.AwardTitle, 12) ? item.AwardTitle : item.Title;
        CheckAdInterstitialfull();
        Enter();
    }

    private void Receive()
    {
        // The item and the close action of this claim, as they are when the video starts.
        var item = _item;
        var close = _close;
        RedEnvelopeClaims.Claim? claim = null;
        VideoReward.Show(new VideoReward.Plan
        {
            Name = "sign-in reward",
            AdParams = RewardedVideo.Params(null, withAuto: false),
            Closed = CloseDialog,
            // A video not watched to its end claims nothing; the list is read again as after any close.
            Skipped = close,
            // The reward is the server's: the claim is kept in the save with the video until the server answers it.
            Credit = _ =>
            {
                if (item is { ID: > 0 }) claim = MainScene.Claims.AddSignin(item.ID);
                return VideoPay.Nothing;
            },
            Paid = _ =>
            {
                if (claim is not { } c)
                {
                    close?.Invoke();
                    return;
                }
                // The list reloads once the claim has been answered (or waits for a later try), so it shows the claim instead of racing it.
                MainScene.Claims.Send(c,
                    granted: _ => { close?.Invoke(); scriptHome?.RefreshAmountNetwork(); },
                    notGranted: () => { close?.Invoke(); scriptHome?.RefreshAmountNetwork(); });
            },
        });
    }
}
