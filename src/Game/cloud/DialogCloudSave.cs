namespace Script.Game.Dialog;

/// <summary>
/// The cloud save on offer: its coins, highest level and time. After a login on a machine with no save
/// of its own: 恢复云存档 or 重新开始; at a start on a machine whose save is older: 恢复云存档 or
/// 保留本机存档, with this machine's figures beside the server's. Either choice closes it once.
/// </summary>
public sealed class DialogCloudSave : Component
{
    public Button gmButtonRestore = null!;
    public Button gmButtonDecline = null!;
    public Text gmTextCloudTitle = null!;
    public Text gmTextMessage = null!;
    public Text gmTextCloud = null!;
    public Text gmTextLocal = null!;
    public Text gmTextDecline = null!;
    public Image gmImageFruit = null!;
    private Action? _restore, _decline;
    private string? _before;

    public bool IsOpen { get; private set; }

    protected override void Start()
    {
        gmButtonRestore.AddListener(() => Answer(_restore));
        gmButtonDecline.AddListener(() => Answer(_decline));
    }

    /// <param name="fresh">This machine has no save of its own (a first login here).</param>
    public void Show(bool fresh, (long Coins, int Level) cloud, string savedAt, (long Coins, int Level) local, Action restore, Action decline)
    {
        _restore = restore;
        _decline = decline;
        if (!Node.ActiveSelf) Node.SetActive(true);
        Node.SetAsLastSibling();
        gmTextCloudTitle.Content = fresh ? "发现云存档" : "云存档更新";
        gmTextMessage.Content = fresh
            ? "你的微信账号在其他设备上有游戏进度"
            : "你在其他设备上玩过，云端进度比本机更新，要保留哪一份？";
        gmTextCloud.Content = Figures(cloud) + "\n保存于 " + savedAt;
        gmTextLocal.Content = fresh ? "" : "本机：" + Figures(local);
        gmTextDecline.Content = fresh ? "重新开始" : "保留本机存档";
        gmImageFruit.Sprite = Config.ItemSprite(Math.Clamp(cloud.Level, 1, SyntheticItem.TopLevel));
        _before = CommonData.GetInstance().GetCurrentUI();
        MainScene.ShowUI(Node);
        CommonData.GetInstance().SetCurrentUI(nameof(DialogCloudSave));
        IsOpen = true;
    }

    private static string Figures((long Coins, int Level) s)
    {
        var infos = CommonData.GetInstance().ItemInfos;
        var name = infos.TryGetValue(s.Level, out var info) ? info.name : "";
        return "金币 " + UnitSizeUtils.GetUnit(s.Coins) + "　最高等级 " + s.Level.ToString(CultureInfo.InvariantCulture)
            + (name.Length > 0 ? "（" + name + "）" : "");
    }

    private void Answer(Action? then)
    {
        if (!IsOpen) return;
        IsOpen = false;
        MainScene.PlaySound(SoundEffects.CLICK);
        MainScene.HideUI(Node);
        CommonData.GetInstance().SetCurrentUI(_before);
        then?.Invoke();
    }
}
