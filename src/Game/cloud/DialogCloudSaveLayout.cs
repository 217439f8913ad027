/*
 * Builds the node tree of the cloud save dialog under the canvas and wires its texts, buttons and
 * fruit image into the component's fields. It runs once per dialog; DialogCloudSave.Show later
 * fills the texts left empty here and picks the fruit sprite. Positions are offsets from the
 * parent's centre with y growing downwards, so negative values lie in the upper half.
 */
namespace Script.Game.UI;

/// <summary>A cream panel: the ribbon title, the question, a card with the save's fruit and figures, two buttons.</summary>
internal static class DialogCloudSaveLayout
{
    public static DialogCloudSave Build(Node canvas, Vector3 hidden)
    {
        var root = Ui.Node(canvas, nameof(DialogCloudSave), hidden, Ui.W, Ui.H);
        var d = root.AddComponent(new DialogCloudSave());
        Ui.Blocker(root);
        const float w = 640, h = 720;
        var frame = Ui.Sliced(root, "gmFrame", Ui.Panel, 0, -20, w, h, 64).Node;
        Ui.Image(frame, "Ribbon", Ui.PanelTitle, 0, -h / 2 + 4, 440, 94);
        // The title and the decline label below are only starting texts: Show overwrites both,
        // depending on whether this machine has a save.
        d.gmTextCloudTitle = Ui.Text(frame, "gmTextCloudTitle", "发现云存档", 0, -h / 2 - 2, 360, 60, 42, Color4.White, Ui.OrangeOutline);
        d.gmTextCloudTitle.OutlineWidth = 4;
        d.gmTextMessage = Ui.Text(frame, "gmTextMessage", "", 0, -220, 540, 100, 30, Ui.Brown, null, HAlign.Center, FontFace.Display);
        d.gmTextMessage.Wrap = true;

        var card = Ui.Sliced(frame, "Card", Ui.Panel, 0, -40, 560, 220, 40).Node;
        // A corner radius of 75 on a 150 square makes a disc, added before the fruit so that it
        // lies behind it.
        Ui.Image(card, "FruitBack", null, -180, 0, 150, 150).Also(i => { i.Color = Ui.Cream; i.CornerRadius = 75; });
        d.gmImageFruit = Ui.Image(card, "gmImageFruit", null, -180, 0, 130, 130, preserveAspect: true);
        Ui.Text(card, "CloudLabel", "云端存档", 80, -60, 330, 44, 32, Ui.DarkBrown, null, HAlign.Left, FontFace.Display);
        d.gmTextCloud = Ui.Text(card, "gmTextCloud", "", 80, 26, 330, 120, 26, Ui.Brown, null, HAlign.Left, FontFace.Plain);
        d.gmTextCloud.Wrap = true;
        d.gmTextLocal = Ui.Text(frame, "gmTextLocal", "", 0, 120, 560, 50, 28, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        d.gmTextLocal.Wrap = true;

        // Built without a label, because the label is a separate Text that Show must be able to
        // change.
        d.gmButtonDecline = Ui.Button(frame, "gmButtonDecline", Ui.BtnRed, -140, 240, 250, 100, null);
        d.gmTextDecline = Ui.Text(d.gmButtonDecline.Node, "Label", "重新开始", 0, -4, 220, 80, 32, Color4.White, Color4.Hex("#a81e22"));
        // The larger button is the one Enter presses.
        d.gmButtonRestore = Ui.Button(frame, "gmButtonRestore", Ui.BtnGreen, 140, 240, 270, 108, "恢复云存档", 34, Ui.GreenOutline);
        return d;
    }
}
