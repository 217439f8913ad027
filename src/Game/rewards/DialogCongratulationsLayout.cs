/*
 * Builds the congratulations dialog on the shared frame and stores its controls in the returned
 * component's fields, attaching no click handlers of its own.
 */
namespace Script.Game.UI;

internal static class DialogCongratulationsLayout
{
    public static DialogCongratulations Build(Node canvas, Vector3 hidden)
    {
        var (d, frame) = DialogFrameLayout.Build<DialogCongratulations>(canvas, hidden, "恭喜发财", 580, 560);
        d.gmButtonClose = DialogFrameLayout.CloseButton(frame);
        DialogFrameLayout.Glow(frame, 0, -70, 230);
        // The coin and the envelope take the same 170 by 170 place on the glow, and both are left
        // as created, so nothing here chooses between them.
        d.gmImageCoin = Ui.Image(frame, "gmImageCoin", Ui.Coin, 0, -70, 170, 170);
        d.gmImageRedEnvelope = Ui.Image(frame, "gmImageRedEnvelope", Ui.RedEnvelope, 0, -70, 170, 170);
        var reward = Ui.Text(frame, "gmTextReward", "0", 0, 64, 460, 76, 60, Ui.Gold, Ui.OrangeOutline);
        reward.OutlineWidth = 5;
        d.gmTextReward = reward;
        d.gmTextHint = Ui.Text(frame, "gmTextHint", "红包已存入余额，满额即可提现", 0, 118, 480, 40, 26, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        d.gmButtonAccept = Ui.Button(frame, "gmButtonAccept", Ui.BtnGreen, 0, 200, 320, 104, "领取", 42, Ui.GreenOutline);
        return d;
    }
}
