namespace Script.Game.Dialog;

/// <summary>Tells the player that the withdrawal ratio has gone from one value to another.</summary>
public sealed class DialogRatio : BaseDialog
{
    public Button gmButtonOk = null!;
    public Text gmTextOldRatio = null!;
    public Text gmTextNewRatio = null!;
    private Action? _close;

    protected override void Start()
    {
        // Listeners are cleared first so that one press runs the callback once.
        gmButtonOk.RemoveAllListeners();
        gmButtonOk.AddListener(() =>
        {
            MainScene.HideUI(Node);
            _close?.Invoke();
        });
    }

    /// <summary>Shows the ratios the withdrawal screen stored.</summary>
    public void Show(Action close)
    {
        _close = close;
        MainScene.ShowUI(Node);
        MainScene.CheckAdInterstitialfull();
        gmTextOldRatio.Content = CommonData.GetInstance().GetOldRatio();
        gmTextNewRatio.Content = CommonData.GetInstance().GetNewRatio();
    }

    /// <summary>
    /// Takes the ratios from the caller instead of CommonData and makes no interstitial check,
    /// unlike the other overload.
    /// </summary>
    public void Show(Action close, string _oldRatio, string _newRatio)
    {
        _close = close;
        MainScene.ShowUI(Node);
        gmTextOldRatio.Content = _oldRatio;
        gmTextNewRatio.Content = _newRatio;
    }
}
