/*
 * Builds the bubble dialog inside the common dialog frame and hands its buttons, text, Home and
 * reward dialog to the component. The component's Start adds listeners to all three buttons, so
 * they must be assigned before it runs.
 */
namespace Script.Game.UI;

internal static class DialogRedEnvelopeBubblesLayout
{
    public static DialogRedEnvelopeBubbles Build(Node homeLayer, Vector3 hidden, Home home, DialogReward2 reward2)
    {
        var (d, frame) = DialogFrameLayout.Build<DialogRedEnvelopeBubbles>(homeLayer, hidden, "红包泡泡", 600, 660);
        d.scriptHome = home;
        d.scriptDialogReward2 = reward2;
        d.gmButtonClose = DialogFrameLayout.CloseButton(frame);
        Ui.Image(frame, "Rays", VisitorArt.Rays, 0, -96, 380, 380).Color = Color4.White.WithAlpha(0.8f);
        // IdleBob only subtracts from the starting Y, so with amplitude 10 the bubble moves
        // between -96 and -106, never below its place.
        Ui.Image(frame, "Bubble", VisitorArt.Bubble, 0, -96, 230, 230)
            .Node.AddComponent(new IdleBob { Amplitude = 10, Period = 2.6f, Squash = 0.03f });
        var value = Ui.Text(frame, "gmTextRewardValue", "惊喜红包 看完视频马上到账", 0, 64, 520, 48, 30, Ui.OrangeOutline, null, HAlign.Center, FontFace.Plain);
        d.gmTextRewardValue = value;
        d.gmButtonDoubleReceive = TreasureChestLayout.VideoButton(frame, "gmButtonDoubleReceive", "看视频领红包", 0, 160);
        d.gmButtonOrdinaryReceive = TreasureChestLayout.PlainButton(frame, "gmButtonOrdinaryReceive", "放弃奖励", 0, 258);
        return d;
    }
}
