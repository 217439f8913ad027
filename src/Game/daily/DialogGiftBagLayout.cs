/*
 * Builds the gift bag dialog on the shared dialog frame and hands its two buttons to
 * DialogGiftBag, which attaches their actions in Start. The reward strip is fixed artwork: it
 * names coins and a red envelope but no amounts, so nothing here needs updating when the dialog
 * opens.
 */
namespace Script.Game.UI;

internal static class DialogGiftBagLayout
{
    public static DialogGiftBag Build(Node canvas, Vector3 hidden)
    {
        var (d, frame) = DialogFrameLayout.Build<DialogGiftBag>(canvas, hidden, "幸运礼包", 600, 700);
        d.gmButtonClose = DialogFrameLayout.CloseButton(frame);
        Ui.Image(frame, "Gift", Ui.GiftBig, 0, -130, 300, 300);
        Ui.Text(frame, "Hint", "合成达人专属礼包", 0, 52, 500, 50, 36, Ui.Brown, Color4.White);
        var rewards = Ui.Image(frame, "Rewards", null, 0, 128, 500, 92);
        rewards.Color = Color4.Hex("#ffe8c0");
        // Half of the strip's height of 92, which rounds both ends fully.
        rewards.CornerRadius = 46;
        Ui.Image(rewards.Node, "Coin", Ui.Coin, -170, 0, 64, 64);
        Ui.Text(rewards.Node, "Coins", "海量金币", -70, -2, 140, 44, 30, Color4.Hex("#d2461e"), null, HAlign.Center, FontFace.Plain);
        Ui.Text(rewards.Node, "Plus", "+", 20, -4, 40, 44, 36, Ui.Brown);
        Ui.Image(rewards.Node, "Red", Ui.RedEnvelope, 80, 0, 64, 64);
        Ui.Text(rewards.Node, "Cash", "现金红包", 170, -2, 140, 44, 30, Color4.Hex("#d2461e"), null, HAlign.Center, FontFace.Plain);
        d.gmButtonOpen = Ui.Button(frame, "gmButtonOpen", Ui.BtnOrange, 0, 250, 400, 110, "看视频 开启礼包", 38, Ui.OrangeOutline);
        Ui.Image(d.gmButtonOpen.Node, "Video", Ui.Video, -164, -4, 60, 60);
        return d;
    }
}
