/*
 * Builds the recycling dialog: a fruit picture on a plate, a price bar and a confirm button, with
 * the picture and price as placeholders that DialogRecycle.Show replaces.
 */
namespace Script.Game.UI;

internal static class DialogRecycleLayout
{
    public static DialogRecycle Build(Node canvas, Vector3 hidden)
    {
        var (d, frame) = DialogFrameLayout.Build<DialogRecycle>(canvas, hidden, "回收水果", 580, 600);
        d.gmButtonClose = DialogFrameLayout.CloseButton(frame);
        var plate = Ui.Image(frame, "Plate", null, 0, -110, 240, 240);
        plate.Color = Color4.Hex("#fff0c8");
        // Half of the 240 side, which turns the square into a disc; the fruit picture shares its
        // centre.
        plate.CornerRadius = 120;
        d.gmImageItem = Ui.Image(frame, "gmImageItem", "Texture/items/1", 0, -110, 200, 200, preserveAspect: true);
        Ui.Text(frame, "Hint", "回收后可获得", 0, 42, 460, 40, 30, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        var bar = Ui.Image(frame, "PriceBar", null, 0, 106, 340, 78);
        bar.Color = Color4.Hex("#ffe2b0");
        // Half of the bar's height of 78, which gives it fully round ends.
        bar.CornerRadius = 39;
        Ui.Image(bar.Node, "Coin", Ui.Coin, -120, 0, 62, 62);
        var price = Ui.Text(bar.Node, "gmTextPrice", "0", 24, -2, 240, 64, 48, Ui.Gold, Ui.OrangeOutline);
        price.OutlineWidth = 4;
        d.gmTextPrice = price;
        d.gmButtonRecycle = Ui.Button(frame, "gmButtonRecycle", Ui.BtnGreen, 0, 218, 320, 100, "确认回收", 38, Ui.GreenOutline);
        return d;
    }
}
