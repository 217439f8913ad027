namespace Script.Common;

/// <summary>Hides the toast once its time is up; it stays in the tree for the next message.</summary>
internal sealed class ToastTimer : Component
{
    private double _until;

    public void ShowFor(float seconds) => _until = (Node.Tree?.Time ?? 0) + seconds;

    protected override void Update()
    {
        if (Tree.Time + 1e-9 >= _until) Node.SetActive(false);
    }
}
