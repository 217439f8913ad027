/*
 * Builds the offline-earnings dialog with its two ways to take the reward, the video button and
 * the direct one. Build also passes in the congratulations dialog, which DialogWelcomeBack opens
 * to present whichever amount was taken.
 */
namespace Script.Game.UI;

internal static class DialogWelcomeBackLayout
{
    public static DialogWelcomeBack Build(Node canvas, Vector3 hidden, DialogCongratulations congratulations)
    {
        var (d, frame) = DialogFrameLayout.Build<DialogWelcomeBack>(canvas, hidden, "欢迎回来", 600, 700);
        d.scriptDialogCongratulations = congratulations;
        d.gmButtonClose = DialogFrameLayout.CloseButton(frame);
        var title = Ui.Text(frame, "gmTextTitle", "", 0, -205, 500, 130, 28, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        // Show writes a full sentence with the time away into this box, too long for a single line
        // of 500 at this text size.
        title.Wrap = true;
        d.gmTextTitle = title;
        DialogFrameLayout.Glow(frame, 0, -40, 200);
        Ui.Image(frame, "Coins", Ui.Coin, 0, -40, 150, 150);
        var value = Ui.Text(frame, "gmTextRewardValue", "0", 0, 70, 460, 72, 58, Ui.Gold, Ui.OrangeOutline);
        value.OutlineWidth = 5;
        d.gmTextRewardValue = value;
        d.gmButtonDoubleReceive = Ui.Button(frame, "gmButtonDoubleReceive", Ui.BtnOrange, 0, 168, 380, 104, "看视频 双倍领取", 36, Ui.OrangeOutline);
        Ui.Image(d.gmButtonDoubleReceive.Node, "Video", Ui.Gift, -150, -4, 56, 56);
        d.gmButtonOrdinaryReceive = Ui.Button(frame, "gmButtonOrdinaryReceive", Ui.BtnGreen, 0, 276, 300, 84, "直接领取", 32, Ui.GreenOutline);
        return d;
    }
}
