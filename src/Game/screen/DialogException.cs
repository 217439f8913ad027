/// <summary>The error dialog: a message with a retry and an exit button.</summary>
public sealed class DialogException : Component
{
    public Button gmButtonExit = null!;
    public Button gmButtonRetry = null!;
    public Text gmTextContent = null!;
    private Action? _retry;
    private Action? _exit;

    protected override void Start()
    {
        gmButtonExit.AddListener(() => Leave(_exit));
        gmButtonRetry.AddListener(() => Leave(_retry));
    }

    /// <summary>
    /// Hides the panel and clears the current dialog name before calling back, so a callback that
    /// opens another dialog does not have its name wiped afterwards.
    /// </summary>
    private void Leave(Action? then)
    {
        MainScene.HideUI(Node);
        MainScene.PlaySound(SoundEffects.CLICK);
        CommonData.GetInstance().SetCurrentUI(null);
        then?.Invoke();
    }

    public void Show(string content, Action retry, Action exit)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        gmTextContent.Content = content;
        // The listeners added in Start read these fields at the moment of the press, so the latest
        // Show decides both actions without adding listeners again.
        _retry = retry;
        _exit = exit;
        CommonData.GetInstance().AddDialogEnterTimes();
        CommonData.GetInstance().SetCurrentUI("DialogException");
        MainScene.ShowUI(Node);
    }
}
