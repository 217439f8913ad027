/// <summary>The start-up loading panel: a bar that fills from 0% to 100% in about two seconds.</summary>
public sealed class Loading : Component
{
    public Image gmImageProgress = null!;
    public Text gmTextProgress = null!;
    private readonly float _sleep = 0.02f;
    public Component? scriptMyFruit;
    private Action? _listener;

    public void Show(Action listener)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        _listener = listener;
        MainScene.ShowUI(Node);
        StartRoutine(Fill());
    }

    private IEnumerator Fill()
    {
        var wait = new WaitSeconds(_sleep); // one wait serves every step
        for (float i = 0; i <= 100; i++)
        {
            gmImageProgress.FillAmount = i / 100;
            gmTextProgress.Content = i.ToString("0") + "%";
            yield return wait;
        }
        _listener?.Invoke();
        MainScene.HideUI(Node);
    }
}
