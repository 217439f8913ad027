/*
 * Builds the reward dialog with six alternative blocks stacked in one place, all hidden until
 * DialogReward2.Open activates the one it is given. Every block field must be set here, since Open
 * goes through all six.
 */
namespace Script.Game.UI;

internal static class DialogReward2Layout
{
    public static DialogReward2 Build(Node canvas, Vector3 hidden)
    {
        var (d, frame) = DialogFrameLayout.Build<DialogReward2>(canvas, hidden, "恭喜获得", 580, 520);
        d.gmR = Block(frame, "gmR", (Ui.RedEnvelope, "+0.01元"));
        d.gmI = Block(frame, "gmI", (Ui.Ingot, ""));
        d.gmRI = Block(frame, "gmRI", (Ui.RedEnvelope, ""), (Ui.Ingot, ""));
        d.gmCI = Block(frame, "gmCI", (Ui.Coin, ""), (Ui.Ingot, ""));
        d.gmC = Block(frame, "gmC", (Ui.Coin, "+0"));
        d.gmCR = Block(frame, "gmCR", (Ui.Coin, "+0"), (Ui.RedEnvelope, "+0.01元"));
        d.gmButtonReceiver = Ui.Button(frame, "gmButtonReceiver", Ui.BtnOrange, 0, 170, 330, 104, "开心收下", 40, Ui.OrangeOutline);
        return d;
    }

    /// <summary>A block: child 0 picture, 1 its text; with a second reward, child 2 picture and 3 text.</summary>
    private static Node Block(Node frame, string name, params (string sprite, string text)[] rewards)
    {
        var block = Ui.Node(frame, name, 0, -20, 520, 260);
        // Only one or two rewards fit: a third would index past the end of xs.
        float[] xs = rewards.Length == 1 ? new[] { 0f } : new[] { -125f, 125f };
        for (int i = 0; i < rewards.Length; i++)
        {
            Ui.Image(block, "Icon" + i, rewards[i].sprite, xs[i], -40, 150, 150);
            // Picture then text for each reward puts text i at child 2 * i + 1, so the second is
            // child 3, where ShowCoinR writes the envelope amount.
            Ui.Text(block, "Text" + i, rewards[i].text, xs[i], 80, 240, 64, 46, Ui.Gold, Ui.OrangeOutline).OutlineWidth = 4;
        }
        block.SetActive(false);
        return block;
    }
}
