using System.Collections;
using System.Globalization;
using Common;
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
        gmButtonReceive.AddListener(() => RewardedVideo.Show(null, this, withAuto: false));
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

    public void OnClose(string adInfo)
    {
        var item = _item;
        var close = _close;
        CloseDialog();
        if (item == null) return;
        StartRoutine(ClaimThenReload(item.ID.ToString(CultureInfo.InvariantCulture), close));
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
