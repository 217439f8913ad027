/*
 * Builds the dialog that compares two withdrawal ratios: an old and a new box with an arrow
 * between them, and one button. Ratio makes each box and hands its value text back into the
 * dialog's field, which DialogRatio.Show then fills.
 */
namespace Script.Game.UI;

internal static class DialogRatioLayout
{
    public static DialogRatio Build(Node canvas, Vector3 hidden)
    {
        var (d, frame) = DialogFrameLayout.Build<DialogRatio>(canvas, hidden, "提现比例提升", 600, 560);
        DialogFrameLayout.Glow(frame, 0, -120, 190);
        Ui.Image(frame, "Icon", Ui.RedEnvelope, 0, -120, 150, 150);
        Ui.Text(frame, "Hint", "恭喜！您的提现比例提高了", 0, -6, 520, 44, 30, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        // The boxes are 200 wide and centred at -150 and 150, which leaves -50 to 50 free for the
        // 90-wide arrow.
        Ratio(frame, "Old", "原比例", -150, Color4.Hex("#a08a6a"), out d.gmTextOldRatio);
        Ui.Image(frame, "Arrow", Ui.Arrow, 0, 84, 90, 60);
        Ratio(frame, "New", "新比例", 150, Color4.Hex("#ff5a1e"), out d.gmTextNewRatio);
        d.gmButtonOk = Ui.Button(frame, "gmButtonOk", Ui.BtnGreen, 0, 206, 320, 100, "我知道了", 38, Ui.GreenOutline);
        return d;
    }

    private static void Ratio(Node frame, string name, string label, float x, Color4 color, out Text value)
    {
        var box = Ui.Image(frame, name, null, x, 84, 200, 120);
        box.Color = Color4.Hex("#fff0c8");
        box.CornerRadius = 24;
        Ui.Text(box.Node, "Label", label, 0, -32, 180, 34, 24, Ui.Brown.WithAlpha(0.8f), null, HAlign.Center, FontFace.Plain);
        // Any name other than "Old" gives the new ratio's node name.
        value = Ui.Text(box.Node, name == "Old" ? "gmTextOldRatio" : "gmTextNewRatio", "1.5", 0, 16, 180, 56, 48, color, Color4.White);
    }
}
