namespace Script.Game.Dialog;

/// <summary>Explains the sign-in: ten videos make a day, the days add up to the milestone rewards.</summary>
public sealed class DialogSigninRule : BaseDialog, IAdListener
{
    public Button gmButtonClose = null!;
    public Button gmButtonOk = null!;
    private Action? _close;

    protected override void Start()
    {
        gmButtonClose.AddListener(Leave);
        gmButtonOk.AddListener(Leave);
    }

    private void Leave()
    {
        MainScene.PlaySound(SoundEffects.CLICK);
        CloseDialog();
        // Runs after CloseDialog, so the caller has the last word on the current UI: DialogSignin
        // uses it to put its own name back.
        _close?.Invoke();
    }

    public void Show(Action close)
    {
        OpenDialog();
        _close = close;
        CheckAdInterstitialfull();
        Enter();
    }

}
