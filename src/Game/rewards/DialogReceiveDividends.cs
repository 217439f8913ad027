namespace Script.Game.Dialog;

/// <summary>
/// The dividend draw for two level-47 fruits: a light runs over twelve cells and stops on one of the
/// five crowned kings, whose picture number goes to the caller. The first five draws of a player's
/// life give the five kings in a fixed order.
/// </summary>
public sealed class DialogReceiveDividends : BaseDialog
{
    public Button gmButtonClose = null!;
    public List<Node> gmItems = new();
    public Button gmButtonStart = null!;
    private Action<int>? _close;
    private int _imagePathId = -1;
    public int target = -1;
    private bool _running;
    // The prize goes to the caller once per opening, however the dialog is left.
    private bool _handedOver;
    private Routine? _light;

    internal bool Running => _running;

    protected override void Start()
    {
        gmButtonClose.AddListener(() =>
        {
            if (_handedOver) return;
            MainScene.HideUI(Node);
            HandOver(_imagePathId);
        });
        gmButtonStart.AddListener(StartDraw);
    }

    public void Show(Action<int> close)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        MainScene.CheckAdInterstitialfull();
        _close = close;
        _imagePathId = -1;
        target = -1;
        _running = false;
        _handedOver = false;
        StopRoutine(_light);
        _light = null;
        CommonData.GetInstance().AddDialogEnterTimes();
        MainScene.ShowUI(Node);
        Highlight(0);
        Exit();
        CheckAdInterstitialfull();
        Enter();
    }

    public static int getImagePath(int cell) => cell switch
    {
        7 => 51,
        8 => 50,
        9 => 49,
        10 => 48,
        11 => 53,
        _ => 1,
    };

    private void StartDraw()
    {
        if (_running) return;
        var data = CommonData.GetInstance();
        int n = data.Get38LotteryTimes();
        if (n is >= 0 and <= 4) target = n + 7;
        else
        {
            int r = Script.Common.Utils.RandomUtils.Random.Next(5);
            target = r switch { 0 => 11, 1 => 10, 2 => 9, 3 => 8, _ => 7 };
        }
        _light = StartRoutine(RunningLight());
        _running = true;
        using (data.BeginAction("dividend draw")) data.Add38LotteryTimes();
    }

    private IEnumerator RunningLight()
    {
        yield return new WaitSeconds(0.15f);
        int i = 0;
        while (true)
        {
            Highlight(i % gmItems.Count);
            i++;
            if (i >= target + 25) break;
            yield return new WaitSeconds(0.15f);
        }
        _imagePathId = getImagePath(target);
        Highlight(target);
        yield return new WaitSeconds(1);
        MainScene.HideUI(Node);
        if (!_handedOver) HandOver(_imagePathId);
    }

    private void HandOver(int picture)
    {
        if (picture != -1) _handedOver = true;
        _close?.Invoke(picture);
    }

    private void Highlight(int cell)
    {
        for (int i = 0; i < gmItems.Count; i++) gmItems[i].GetChild(0).SetActive(i == cell);
    }
}
