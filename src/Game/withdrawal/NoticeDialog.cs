namespace Script.Game.Dialog;

/// <summary>A dialog that only tells something: a text, an ok button and a close cross that both leave it.</summary>
public abstract class NoticeDialog : BaseDialog
{
    public Button gmButtonClose = null!;
    public Button gmButtonOk = null!;
    public Text gmTextContent = null!;
    protected Action? _close;

    protected override void Start()
    {
        gmButtonClose.AddListener(Leave);
        gmButtonOk.AddListener(Leave);
    }

    private void Leave()
    {
        MainScene.PlaySound(SoundEffects.CLICK);
        MainScene.HideUI(Node);
        CommonData.GetInstance().SetCurrentUI(null);
        Exit();
        _close?.Invoke();
    }
}
