/*
 * Lists the backups and carries the player's choice of one through to the quit. Show keeps the
 * caller's callback and has Refresh rebuild the rows; a row's button leads to Ask, which stores
 * the backup in _chosen and opens gmConfirm. Confirm acts on _chosen and, on success, sets
 * _quitAt, which Update polls. The button fields must be filled before Start runs, as it attaches
 * their listeners.
 */
namespace Script.Game.UI;

/// <summary>
/// The backups of the saved game, newest first, each with its time, coins and highest level. Restoring
/// asks first; the running game holds the store open, so the chosen backup is put in place at the next
/// start (the current store is backed up first) and the game closes.
/// </summary>
public sealed class BackupPanel : Component, IBackHandler
{
    public const string UiName = "Backups";
    public Button gmButtonClose = null!;
    public Node gmContent = null!;
    public Text gmTextEmpty = null!;
    public Node gmConfirm = null!;
    public Text gmTextConfirm = null!;
    public Button gmButtonConfirmRestore = null!;
    public Button gmButtonCancelRestore = null!;
    /// <summary>
    /// Makes one row from the parent, a number counted from 1 and the backup; the returned button's
    /// parent node must be the row itself, because Refresh moves that parent.
    /// </summary>
    public Func<Node, int, BackupInfo, Button> BuildRow = null!;
    public float RowHeight = 132;
    private IReadOnlyList<BackupInfo> _backups = Array.Empty<BackupInfo>();
    private BackupInfo? _chosen;
    private Action? _close;
    /// <summary>
    /// Tree.Time at which the game quits; negative while no quit is due.
    /// </summary>
    private double _quitAt = -1;

    private static CommonData Data => CommonData.GetInstance();

    /// <summary>The backups the panel shows, newest first.</summary>
    public IReadOnlyList<BackupInfo> Shown => _backups;

    protected override void Start()
    {
        gmButtonClose.AddListener(Close);
        gmButtonCancelRestore.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            _chosen = null;
            gmConfirm.SetActive(false);
        });
        gmButtonConfirmRestore.AddListener(Confirm);
    }

    public void Show(Action close)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        _close = close;
        gmConfirm.SetActive(false);
        MainScene.ShowUI(Node);
        Data.SetCurrentUI(UiName);
        Refresh();
    }

    private void Refresh()
    {
        // Walks a copy of the children, so the loop holds even if destroying a row changes the
        // list.
        foreach (var row in gmContent.Children.ToList()) row.Destroy();
        _backups = GameInstance.Of(this).Backups?.List() ?? Array.Empty<BackupInfo>();
        gmTextEmpty.Node.SetActive(_backups.Count == 0);
        // At least as tall as the view, so a short list starts at its top: 3 rows need 396, but a
        // view of 820 keeps 820.
        float height = Math.Max(_backups.Count * RowHeight, gmContent.Parent!.Size.Y);
        gmContent.Size = new Vector2(gmContent.Size.X, height);
        for (int i = 0; i < _backups.Count; i++)
        {
            var b = _backups[i];
            var button = BuildRow(gmContent, i + 1, b);
            // Positions count from the content's centre, with negative y at the top: at height 820
            // the rows sit at -344, -212, -80.
            button.Node.Parent!.LocalPosition = new Vector3(0, -height / 2 + RowHeight / 2 + i * RowHeight, 0);
            button.AddListener(() => Ask(b));
        }
        gmContent.Parent.GetComponent<ScrollView>()?.ScrollToTop();
    }

    private void Ask(BackupInfo b)
    {
        MainScene.PlaySound(SoundEffects.CLICK);
        _chosen = b;
        gmTextConfirm.Content = $"恢复到 {BackupSummary.Time(b)} 的存档？\n金币 {BackupSummary.CoinText(b)} · 最高 {BackupSummary.HighestLevel(b.Values)} 级\n当前进度会先备份，游戏将关闭，\n下次启动即为该存档。";
        gmConfirm.SetActive(true);
    }

    private void Confirm()
    {
        MainScene.PlaySound(SoundEffects.CLICK);
        var game = GameInstance.Of(this);
        if (_chosen is not { } b || game.Backups is not { } backups) return;
        try
        {
            // The current store is backed up before the mark is made, so if this throws, nothing
            // is marked and the card stays open with its choice for another try.
            backups.Take(game.Store);
            backups.MarkPending(b);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("backup: the restore could not be asked for: " + e.Message);
            MainScene.ShowToast("无法恢复：" + e.Message);
            return;
        }
        Log.Info($"backup: {b.Name} restores at the next start");
        gmConfirm.SetActive(false);
        MainScene.ShowToast("已选择备份，游戏即将关闭，重新启动后恢复");
        // Two seconds on the tree's clock leave the toast time to be read.
        _quitAt = Tree.Time + 2;
    }

    protected override void Update()
    {
        if (_quitAt >= 0 && Tree.Time >= _quitAt)
        {
            _quitAt = -1;
            Tree.Quit();
        }
    }

    private void Close()
    {
        MainScene.PlaySound(SoundEffects.CLICK);
        MainScene.HideUI(Node);
        Data.SetCurrentUI("Settings");
        _close?.Invoke();
    }

    public bool OnBack()
    {
        if (Data.GetCurrentUI() != UiName || !SceneTree.IsShownOnScreen(Node)) return false;
        // Goes through the buttons' own listeners, so back closes the card first and the panel
        // only on the next press.
        if (gmConfirm.ActiveSelf) gmButtonCancelRestore.Click();
        else gmButtonClose.Click();
        return true;
    }
}
