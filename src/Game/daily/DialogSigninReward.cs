using System.Collections;
using System.Globalization;
using Engine.Widgets;
using Script.Common;
using Script.Common.Sdk;
using Script.Common.Types;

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
        VideoReward.Show(new VideoReward.Plan
        {
            Name = "sign-in reward",
            AdParams = RewardedVideo.Params(null, withAuto: false),
            Closed = CloseDialog,
            // A video not watched to its end claims nothing; the list is read again as after any close.
            Skipped = close,
            // The reward is the server's: the claim below credits it, nothing is credited on the device.
            Credit = _ => VideoPay.Nothing,
            Paid = _ =>
            {
                if (item == null) close?.Invoke();
                else StartRoutine(ClaimThenReload(item.ID.ToString(CultureInfo.InvariantCulture), close));
            },
        });
    }

    // The list reloads once the claim has been answered, so it shows the claim instead of racing it.
    private IEnumerator ClaimThenReload(string id, Action? close)
    {
        var claim = Api.GetInstance().getSgSignLog(_ => { }, id);
        while (claim.MoveNext()) yield return claim.Current;
        close?.Invoke();
        scriptHome?.RefreshAmountNetwork();
    }

}
