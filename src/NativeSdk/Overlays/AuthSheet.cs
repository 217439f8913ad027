/*
 * Builds the sheet that asks the player to allow or refuse sign-in, and holds the little state it
 * has while open. Build lays out the nodes once and wires the three buttons to the caller's
 * actions; the sheet decides nothing itself and does not close on a press. The owner then drives
 * it through ShowAccount and SetBusy, and reads Busy when the back key arrives.
 */
using Engine.Scene;
using Engine.Widgets;

namespace NativeSdk.Overlays;

/// <summary>WeChat's authorisation sheet: the app asks for the player's public profile; allow or refuse.</summary>
internal sealed class AuthSheet : Component
{
    public const string NodeName = "SdkAuth";
    public const string ConfirmName = "sdkAuthConfirm";
    public const string CancelName = "sdkAuthCancel";
    public const string AccountName = "sdkAuthAccount";

    /// <summary>
    /// Filled in by Build, not by a constructor, so an instance made any other way throws on its
    /// first SetBusy or ShowAccount.
    /// </summary>
    private Button _confirm = null!, _cancel = null!;
    private Text _status = null!;
    private Button _account = null!;
    private Text _accountLine = null!;

    /// <summary>
    /// While true, DesktopSdk.OnBack still swallows the back key but does not cancel.
    /// </summary>
    public bool Busy { get; private set; }

    public static AuthSheet Build(Node layer, Action confirm, Action cancel, Action switchAccount)
    {
        var root = Look.Node(layer, NodeName, 0, 0, Look.W, Look.H);
        var s = root.AddComponent(new AuthSheet());
        Look.Blocker(root, new Color4(0, 0, 0, 150));
        // A bottom sheet with the game's warm paper, rounded top corners and a soft rim.
        var rim = Look.Block(root, "Rim", 0, Look.H / 2 - 316, Look.W, 740, Color4.Hex("#ffd56a"), 44).Node;
        var sheet = Look.Block(rim, "Sheet", 0, 10, Look.W, 736, Look.Paper, 40).Node;
        Look.Block(sheet, "Grip", 0, -338, 96, 10, Color4.Hex("#e6cfa6"), 5);

        var head = Look.Block(sheet, "Head", 0, -270, 690, 86, Color4.Hex("#eafaf0"), 24).Node;
        Look.Picture(head, "WeChat", Look.WeChat, -292, 0, 60, 60);
        Look.Text(head, "From", "微信授权登录", -48, -2, 400, 50, 32, Look.DarkGreen, null, HAlign.Left, FontFace.Display);

        Look.Block(sheet, "AppIconBack", -268, -150, 112, 112, Color4.Hex("#fff1d6"), 26);
        Look.Picture(sheet, "AppIcon", Look.Fruit(46), -268, -150, 96, 96);
        Look.Text(sheet, "Title", "丰收乐园 申请使用", 40, -172, 460, 50, 38, Look.Ink, null, HAlign.Left, FontFace.Display);
        Look.Text(sheet, "Ask", "你的微信昵称、头像（公开信息）", 40, -122, 460, 40, 26, Look.SoftInk, null, HAlign.Left, FontFace.Plain);

        var row = Look.Block(sheet, "Profile", 0, -10, 690, 120, Color4.White, 26).Node;
        Look.Block(row, "Avatar", -276, 0, 84, 84, Color4.Hex("#cfe8d4"), 42);
        Look.Picture(row, "AvatarFruit", Look.Fruit(12), -276, 0, 64, 64);
        Look.Text(row, "Label", "微信昵称和头像", -4, -14, 420, 44, 32, Look.Ink, null, HAlign.Left, FontFace.Plain);
        Look.Text(row, "Hint", "用于显示在游戏中，提现到微信时使用", 6, 26, 440, 34, 22, Look.SoftInk, null, HAlign.Left, FontFace.Plain);
        Look.Picture(row, "Tick", "Texture/ui/tick_box_on", 300, 0, 52, 52);

        s._status = Look.Text(sheet, "Status", "", 0, 72, 640, 36, 28, Look.SoftInk, null, HAlign.Center, FontFace.Plain);
        // Signing in as an account that already plays on another machine: one player, two data folders.
        s._accountLine = Look.Text(sheet, "Account", "", -70, 114, 500, 36, 24, Look.DarkGreen, null, HAlign.Left, FontFace.Plain);
        s._account = Look.Button(sheet, AccountName, Look.BtnGrey, 250, 112, 160, 50, "切换", 26, Color4.Hex("#767c86"));
        s._account.AddListener(switchAccount);
        s._cancel = Look.Button(sheet, CancelName, Look.BtnGrey, -170, 196, 290, 108, "拒绝", 40, Color4.Hex("#767c86"));
        s._confirm = Look.Button(sheet, ConfirmName, "Texture/ui/btn_wechat", 170, 196, 290, 108, "允许", 40, Look.DarkGreen);
        s._confirm.AddListener(confirm);
        s._cancel.AddListener(cancel);
        return s;
    }

    /// <summary>Shows which account allowing signs in as, when an existing one is offered.</summary>
    public void ShowAccount(string? named, bool useNamed)
    {
        // With no account on offer there is nothing to switch between, so the button goes and
        // useNamed is ignored.
        _account.Node.SetActive(named != null);
        _accountLine.Content = named == null ? "" : useNamed ? "登录已有账号：" + Short(named) : "登录本机新账号";
    }

    /// <summary>
    /// Up to 14 characters stay whole; 15 or more become the first 12 plus the ellipsis, 13 in
    /// total.
    /// </summary>
    private static string Short(string openId) => openId.Length <= 14 ? openId : openId[..12] + "…";

    /// <summary>
    /// Locks the three buttons together, so a running request cannot be confirmed twice, refused or
    /// moved to another account; passing false unlocks them and empties the status line.
    /// </summary>
    public void SetBusy(bool busy)
    {
        Busy = busy;
        _confirm.Interactable = !busy;
        _cancel.Interactable = !busy;
        _account.Interactable = !busy;
        _status.Content = busy ? "正在授权…" : "";
    }
}
