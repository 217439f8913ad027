namespace Script.Game.UI;

/// <summary>
/// The log-out panel: the notice, the tick that confirms it was read, and the log-out that wipes the
/// saved game and the SDK's data, then quits.
/// </summary>
public sealed class LogOut : Component, IBackHandler
{
    public const string NeedTick = "请仔细阅读并勾选协议";

    public Button gmButtonClose = null!;
    public Node gmVerticalLayoutGroupContent = null!;
    public Template gmItem = null!;
    public Button gmButtonSelect = null!;
    public Button gmButtonLogOut = null!;
    public Node gmSelect = null!;
    private bool _argee;
    private Action? _close;

    protected override void Start()
    {
        gmButtonClose.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            MainScene.HideUI(Node);
            CommonData.GetInstance().SetCurrentUI(null);
            _close?.Invoke();
        });
        var copy = Template.Instantiate(gmItem, null);
        while (copy.ChildCount > 0) copy.GetChild(0).SetParent(gmVerticalLayoutGroupContent);
        LogOutLayout.Arrange(gmVerticalLayoutGroupContent);
        gmButtonSelect.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            _argee = !_argee;
            RefreshSelect();
        });
        gmButtonLogOut.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            if (!_argee)
            {
                MainScene.ShowToast(NeedTick);
                return;
            }
            Wipe();
            Tree.Quit();
        });
        RefreshSelect();
    }

    /// <summary>
    /// Leaves nothing of the player on the device: the host's files first (so a log-out cut short is
    /// finished at the next start), every backup and kept copy of the save, the save itself with no
    /// trace of its deleted values, the SDK's store and the kept avatar.
    /// </summary>
    private void Wipe()
    {
        var game = GameInstance.Of(this);
        // The save on the server goes too, while the key to it is still here.
        Script.Game.Cloud.CloudSave.DeleteForLogOut(game, TimeSpan.FromSeconds(5));
        game.LoggingOut?.Invoke();
        game.Backups?.DeleteAll();
        game.Backups = null;
        try
        {
            game.Store.Wipe();
        }
        catch (Engine.Storage.PreferenceSaveException e)
        {
            Log.Warn("log-out: the save was not wiped: " + e.Message);
        }
        // Answers still on their way (the balance, the heartbeat) must not write into the wiped save
        // in the moments before the process ends: from here on they write into a scratch store.
        game.Store = new Engine.Storage.PreferenceStore();
        SdkClient.GetInstance().ClearAll();
        PictureCache.Clear();
    }

    public void Show(Action close)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        _close = close;
        MainScene.ShowUI(Node);
        CommonData.GetInstance().SetCurrentUI("LogOut");
    }

    public void RefreshSelect() => gmSelect.SetActive(_argee);

    /// <summary>The back key closes the panel when it is the open one.</summary>
    public bool OnBack()
    {
        if (CommonData.GetInstance().GetCurrentUI() != "LogOut" || !SceneTree.IsShownOnScreen(Node)) return false;
        gmButtonClose.Click();
        return true;
    }
}
