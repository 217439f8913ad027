using Engine.Scene;
using Engine.Widgets;

namespace NativeSdk.Overlays;

/// <summary>WeChat's authorisation sheet: the app asks for the player's public profile; allow or refuse.</summary>
internal sealed class AuthSheet : Component
{
    public const string NodeName = "SdkAuth";
    public const string ConfirmName = "sdkAuthConfirm";
    public const string CancelName = "sdkAuthCancel";

    private Button _confirm = null!, _cancel = null!;
    private Text _status = null!;

    public bool Busy { get; private set; }

    public static AuthSheet Build(Node layer, Action confirm, Action cancel)
    {
        var root = Look.Node(layer, NodeName, 0, 0, Look.W, Look.H);
        var s = root.AddComponent(new AuthSheet());
        Look.Blocker(root, new Color4(0, 0, 0, 150));
        var sheet = Look.Block(root, "Sheet", 0, Look.H / 2 - 330, Look.W, 700, Color4.White, 36).Node;
        Look.Block(sheet, "Grip", 0, -320, 80, 8, Look.Line, 4);
        Look.Picture(sheet, "WeChat", Look.WeChat, -300, -262, 56, 56);
        Look.Text(sheet, "From", "微信", -200, -262, 140, 44, 30, Look.Ink, null, HAlign.Left, FontFace.Plain);
        Look.Block(sheet, "Rule", 0, -216, 680, 2, Look.Line);

        Look.Block(sheet, "AppIconBack", -280, -138, 92, 92, Color4.Hex("#fff1d6"), 20);
        Look.Picture(sheet, "AppIcon", Look.Fruit(46), -280, -138, 80, 80);
        Look.Text(sheet, "Title", "丰收乐园 申请", 10, -156, 460, 50, 36, Look.Ink, null, HAlign.Left, FontFace.Plain);
        Look.Text(sheet, "Ask", "获取你的昵称、头像", 10, -112, 460, 40, 28, Look.SoftInk, null, HAlign.Left, FontFace.Plain);

        var row = Look.Block(sheet, "Profile", 0, -10, 680, 110, Color4.Hex("#f6f6f6"), 18).Node;
        Look.Block(row, "Avatar", -270, 0, 76, 76, Color4.Hex("#cfe8d4"), 14);
        Look.Picture(row, "AvatarFruit", Look.Fruit(12), -270, 0, 60, 60);
        Look.Text(row, "Label", "微信昵称和头像", 10, 0, 420, 44, 30, Look.Ink, null, HAlign.Left, FontFace.Plain);
        Look.Text(row, "Tick", "✓", 300, 0, 50, 50, 36, Look.Green, null, HAlign.Center, FontFace.Plain);

        s._status = Look.Text(sheet, "Status", "", 0, 80, 640, 40, 26, Look.SoftInk, null, HAlign.Center, FontFace.Plain);
        s._cancel = Look.Flat(sheet, CancelName, -170, 176, 280, 96, "拒绝", 34, Color4.Hex("#f2f2f2"), Look.Ink, 14);
        s._confirm = Look.Flat(sheet, ConfirmName, 170, 176, 280, 96, "允许", 34, Look.Green, Color4.White, 14);
        s._confirm.AddListener(confirm);
        s._cancel.AddListener(cancel);
        return s;
    }

    public void SetBusy(bool busy)
    {
        Busy = busy;
        _confirm.Interactable = !busy;
        _cancel.Interactable = !busy;
        _status.Content = busy ? "正在授权…" : "";
    }
}
