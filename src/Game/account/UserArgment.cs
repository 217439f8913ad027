/// <summary>The agreement panel the login panel opens when login is pressed without the tick.</summary>
public sealed class UserArgment : Component, IBackHandler
{
    public Button gmButtonU = null!;
    public Button gmButtonP = null!;
    public Button gmButtonR = null!;
    public Button gmButtonClose = null!;
    /// <summary>
    /// Both callbacks are replaced by each Show; closing runs the first and agreeing the second, so
    /// one visit ends in just one of them.
    /// </summary>
    private Action? _close;
    private Action? _aggree;

    protected override void Start()
    {
        // Old listeners are dropped before adding, so a press runs its action once even if Start
        // runs again.
        gmButtonClose.RemoveAllListeners();
        gmButtonClose.AddListener(() =>
        {
            MainScene.HideUI(Node);
            _close?.Invoke();
        });
        gmButtonU.RemoveAllListeners();
        gmButtonU.AddListener(() => SdkClient.GetInstance().Open(SdkClient.OPEN_USER_AGREEMENT));
        gmButtonP.RemoveAllListeners();
        gmButtonP.AddListener(() => SdkClient.GetInstance().Open(SdkClient.OPEN_PRIVACY_POLICY));
        gmButtonR.RemoveAllListeners();
        gmButtonR.AddListener(() =>
        {
            // Hidden before the callback, which for the login panel sets the tick and starts the
            // WeChat authorisation.
            MainScene.HideUI(Node);
            _aggree?.Invoke();
        });
    }

    public void Show(Action close, Action aggree)
    {
        _close = close;
        _aggree = aggree;
        MainScene.ShowUI(Node);
    }

    /// <summary>The back key closes the panel, as its close button does.</summary>
    public bool OnBack()
    {
        // Being visible is the only test, because this panel does not register itself as the
        // current UI.
        if (!SceneTree.IsShownOnScreen(Node)) return false;
        gmButtonClose.Click();
        return true;
    }
}
