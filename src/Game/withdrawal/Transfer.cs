namespace Script.Game.UI;

/// <summary>
/// The withdrawal screen: hosts one withdrawal container, made on the first show and refreshed on
/// every later one, and opens the withdrawal records.
/// </summary>
public sealed class Transfer : Component, IBackHandler
{
    public Button gmButtonClose = null!;
    public Button gmButtonTransferRecord = null!;
    public Node gmVerticalLayoutGroup = null!;
    public TransferRecord scriptTransferRecord = null!;
    public Template gmTransferContainerV1 = null!;
    private Action? _close;
    public Node? newObj;
    public ScrollView gmScrollView = null!;

    public TransferContainerV1? Container => newObj?.GetComponent<TransferContainerV1>();

    protected override void Start()
    {
        gmButtonClose.AddListener(Leave);
        gmButtonTransferRecord.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            scriptTransferRecord.Show(() => CommonData.GetInstance().SetCurrentUI("Transfer"));
        });
    }

    public void Show(Action close)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        _close = close;
        MainScene.ShowUI(Node);
        CommonData.GetInstance().SetCurrentUI("Transfer");
        if (newObj != null && !newObj.IsDestroyed)
        {
            newObj.GetComponent<TransferContainerV1>()?.RefreshData();
            return;
        }
        newObj = Template.Instantiate(gmTransferContainerV1, gmVerticalLayoutGroup);
        gmScrollView.ScrollToTop();
    }

    // The back key leaves the screen once per press, and only while the screen is the one on top:
    // a press meant for the records above it, or one on the home screen long after, is not ours.
    public bool OnBack()
    {
        if (CommonData.GetInstance().GetCurrentUI() != "Transfer" || !SceneTree.IsShownOnScreen(Node)) return false;
        Leave();
        return true;
    }

    private void Leave()
    {
        MainScene.HideUI(Node);
        MainScene.PlaySound(SoundEffects.CLICK);
        CommonData.GetInstance().SetCurrentUI(null);
        _close?.Invoke();
    }
}
