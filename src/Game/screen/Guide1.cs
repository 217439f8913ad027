namespace Script.Game;

/// <summary>The newcomer guide's welcome panel; its start button leads to the buy pointer.</summary>
public sealed class Guide1 : BaseDialog
{
    public Button gmButtonStart = null!;
    private Action? _close;

    protected override void Start()
    {
        gmButtonStart.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            Exit();
            MainScene.HideUI(Node);
            CommonData.GetInstance().SetCurrentUI(null);
            _close?.Invoke();
        });
    }

    public void Show(Action close)
    {
        _close = close;
        MainScene.ShowUI(Node);
        CommonData.GetInstance().SetCurrentUI("Guide1");
    }
}
