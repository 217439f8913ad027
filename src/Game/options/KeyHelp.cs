namespace Script.Game.UI;

/// <summary>The key help page: every key the game hears and what it does.</summary>
public sealed class KeyHelp : Component
{
    public Button gmButtonClose = null!;
    public Button gmButtonOk = null!;
    private string? _before;

    /// <summary>The keys and what they do, as the page lists them.</summary>
    public static readonly (string Keys, string What)[] Entries =
    {
        ("B", "购买水果\n没有高亮框时空格也能购买"),
        ("↑ ↓ ← →", "在棋盘的格子间\n移动高亮框"),
        ("空格", "拿起高亮格里的水果，再按放下\n同级合成，否则移动或交换"),
        ("Enter", "按下弹窗的主按钮"),
        ("Esc", "关闭最上层的弹窗，放回手中水果\n没有弹窗时询问是否退出"),
        ("M", "静音 / 取消静音"),
        ("F1", "打开游戏设置\n（音量、静音、界面缩放）"),
        ("F11", "全屏 / 回到窗口\nAlt+Enter 也可以"),
    };

    protected override void Start()
    {
        gmButtonClose.AddListener(Close);
        gmButtonOk.AddListener(Close);
    }

    public void Show()
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        _before = CommonData.GetInstance().GetCurrentUI();
        MainScene.ShowUI(Node);
        CommonData.GetInstance().SetCurrentUI(nameof(KeyHelp));
    }

    private void Close()
    {
        MainScene.PlaySound(SoundEffects.CLICK);
        MainScene.HideUI(Node);
        CommonData.GetInstance().SetCurrentUI(_before);
    }
}
