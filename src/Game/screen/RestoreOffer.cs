namespace Script.Game;

/// <summary>
/// Shown before play when the saved game does not open but a good backup exists: accepting puts the
/// backup in place and the game starts on it; declining ends as before, with nothing deleted.
/// </summary>
public sealed class RestoreOffer : Component
{
    public Button gmButtonRestoreBackup = null!;
    public Button gmButtonDeclineBackup = null!;
    public Text gmTextBackup = null!;
    public Action? Accepted;
    public Action? Declined;
    private bool _answered;

    protected override void Start()
    {
        gmButtonRestoreBackup.AddListener(() => Answer(Accepted));
        gmButtonDeclineBackup.AddListener(() => Answer(Declined));
    }

    private void Answer(Action? then)
    {
        if (_answered) return;
        _answered = true;
        then?.Invoke();
    }
}
