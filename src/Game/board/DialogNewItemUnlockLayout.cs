/*
 * Builds the dialog for a newly reached fruit level and hands its parts to DialogNewItemUnlock.
 * Two reward panels, gmW and gmRW, occupy the same rectangle, and the dialog shows one at a time
 * by switching their nodes. The picture, level, name and fruit amounts set here are placeholders
 * that Show overwrites.
 */
namespace Script.Game.UI;

internal static class DialogNewItemUnlockLayout
{
    public static DialogNewItemUnlock Build(Node canvas, Vector3 hidden)
    {
        var (d, frame) = DialogFrameLayout.Build<DialogNewItemUnlock>(canvas, hidden, "解锁新水果", 620, 760);
        Ui.Image(frame, "Rays", Ui.Light, 0, -170, 360, 360);
        d.gmImagePrice = Ui.Image(frame, "gmImagePrice", "Texture/items/2", 0, -170, 230, 230, preserveAspect: true);
        var badge = Ui.Sliced(frame, "LevelBadge", Ui.BtnRed, 0, -36, 150, 54, 24);
        d.gmTextLevel = Ui.Text(badge.Node, "gmTextLevel", "Lv.2", 0, -2, 140, 44, 32, Color4.White, Ui.DarkBrown.WithAlpha(0.5f));
        var name = Ui.Text(frame, "gmTextName", "", 0, 24, 520, 60, 46, Ui.Brown, Color4.White);
        name.OutlineWidth = 3;
        d.gmTextName = name;

        // The plain panel: the fruit's own reward, kept in my fruit and paid out through WeChat.
        var w = Ui.Image(frame, "gmW", null, 0, 140, 520, 130);
        w.Color = Color4.Hex("#fff0c8");
        w.CornerRadius = 28;
        d.gmW = w.Node;
        // The icon is a child of its panel, so switching gmW off hides it whatever its own state;
        // gmRPIcon depends on gmRW in the same way.
        d.gmWXIcon = Ui.Image(w.Node, "gmWXIcon", Ui.WeChat, -170, 0, 84, 84).Node;
        Ui.Text(w.Node, "Label", "解锁奖励", 10, -28, 220, 36, 26, Ui.Brown.WithAlpha(0.8f), null, HAlign.Left, FontFace.Plain);
        d.gmTextW = Ui.Text(w.Node, "gmTextW", "+0元", 10, 18, 280, 60, 50, Ui.Gold, Ui.OrangeOutline, HAlign.Left);

        // The red-envelope panel: the server's envelope beside the fruit's reward.
        var rw = Ui.Image(frame, "gmRW", null, 0, 140, 520, 130);
        rw.Color = Color4.Hex("#ffe2d6");
        rw.CornerRadius = 28;
        d.gmRW = rw.Node;
        d.gmRPIcon = Ui.Image(rw.Node, "gmRPIcon", Ui.RedEnvelope, -200, 0, 90, 90).Node;
        Ui.Text(rw.Node, "RLabel", "红包", -90, -30, 120, 34, 24, Ui.Brown.WithAlpha(0.8f), null, HAlign.Center, FontFace.Plain);
        // Written when an envelope is granted; Show itself fills gmTextAmount and gmTextW with the
        // fruit's own amount.
        d.gmTextR = Ui.Text(rw.Node, "gmTextR", "+0元", -90, 16, 160, 58, 44, Color4.Hex("#ff3a2a"), Color4.White);
        Ui.Image(rw.Node, "WIcon", Ui.WeChat, 70, 0, 74, 74);
        Ui.Text(rw.Node, "ALabel", "解锁奖励", 180, -30, 140, 34, 24, Ui.Brown.WithAlpha(0.8f), null, HAlign.Center, FontFace.Plain);
        d.gmTextAmount = Ui.Text(rw.Node, "gmTextAmount", "+0元", 180, 16, 140, 58, 44, Ui.Gold, Ui.OrangeOutline);
        // Starts hidden because it covers the same 520 by 130 area as gmW; with both active the
        // two panels would be drawn over each other.
        rw.Node.SetActive(false);

        // The one button this layout gives the dialog: its handler hides the dialog, runs the
        // close callback and then, if there is a reward, the receive callback.
        d.gmButtonReceive = Ui.Button(frame, "gmButtonReceive", Ui.BtnOrange, 0, 290, 360, 108, "开心收下", 42, Ui.OrangeOutline);
        return d;
    }
}
