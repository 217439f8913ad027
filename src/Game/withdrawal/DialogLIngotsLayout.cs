/*
 * Builds the ingot withdrawal panel and hands back its DialogLIngots with the buttons, texts and
 * progress bar assigned. The tier tiles are generated from DialogLIngots.Tiers, so amounts, names
 * and labels come from one table. The texts are placeholders that the dialog's Show and SetSelect
 * overwrite, and the button fields must be set before its Start adds the listeners.
 */
namespace Script.Game.UI;

internal static class DialogLIngotsLayout
{
    public static DialogLIngots Build(Node canvas, Vector3 hidden)
    {
        var root = Ui.Node(canvas, nameof(DialogLIngots), hidden, Ui.W, Ui.H);
        var d = root.AddComponent(new DialogLIngots());
        Ui.Blocker(root);
        var frame = Ui.Sliced(root, "gmFrame", Ui.Panel, 0, -10, 660, 960, 64).Node;
        Ui.Image(frame, "Ribbon", Ui.PanelTitle, 0, -476, 440, 94);
        Ui.Text(frame, "Title", "元宝提现", 0, -482, 360, 60, 42, Color4.White, Ui.OrangeOutline).OutlineWidth = 4;
        d.gmClose = DialogFrameLayout.CloseButton(frame, "gmClose");

        // The balance.
        var balance = ScreenPanelLayout.Block(frame, "Balance", 0, -330, 560, 130, Color4.Hex("#ffe7a8"), 40).Node;
        Ui.Image(balance, "Icon", Ui.Ingot, -200, 0, 100, 100);
        Ui.Text(balance, "Label", "我的元宝", -30, -28, 200, 40, 28, ScreenPanelLayout.CardText, null, HAlign.Center, FontFace.Plain);
        d.gmTextAmount = Ui.Text(balance, "gmTextAmount", "0.00元", 70, 22, 360, 64, 50, ScreenPanelLayout.Red, Color4.White);

        // The six tiers, in two rows of three.
        var tiers = new Button[DialogLIngots.Tiers.Length];
        for (int i = 0; i < tiers.Length; i++)
        {
            int tier = DialogLIngots.Tiers[i];
            // The whole-number division i / 3 gives the row and i % 3 the column. Tile 4 (2000)
            // gets x = 0 and y = -37. Steps of 180 and 128 leave 16 between tiles of 164 by 112.
            float x = (i % 3 - 1) * 180, y = -165 + i / 3 * 128;
            var tile = ScreenPanelLayout.Block(frame, "gmItem" + tier.ToString(CultureInfo.InvariantCulture), x, y, 164, 112, Color4.White, 26);
            // Has to be created before the label: SetSelect reaches the mark as child 0 and the
            // label as child 1. The tick hangs under the mark, so showing or hiding the mark
            // covers both.
            var mark = ScreenPanelLayout.Block(tile.Node, "Mark", 0, 0, 164, 112, Color4.Hex("#ff8a3d55"), 26).Node;
            ScreenPanelLayout.Block(mark, "Tick", 60, -36, 30, 30, Color4.Hex("#ff4240"), 15);
            // Starts hidden, and SetSelect shows the chosen tile's mark.
            mark.SetActive(false);
            Ui.Text(tile.Node, "Label", tier.ToString(CultureInfo.InvariantCulture) + "元", 0, -2, 150, 60, 40, Color4.Black);
            tile.Node.AddComponent(new ButtonHandler());
            tiers[i] = tile.Node.AddComponent(new Button());
        }
        (d.gmItem50, d.gmItem200, d.gmItem500, d.gmItem1000, d.gmItem2000, d.gmItem5000) = (tiers[0], tiers[1], tiers[2], tiers[3], tiers[4], tiers[5]);

        // What is still missing, with its bar.
        var desc = Ui.Text(frame, "gmTextDesc", "", 0, 40, 580, 50, 30, ScreenPanelLayout.CardText, null, HAlign.Center, FontFace.Plain);
        d.gmTextDesc = desc;
        Ui.Sliced(frame, "ProgressBg", Ui.ProgressBg, 0, 110, 560, 52, 26);
        // Being 12 smaller than its background both ways, the fill leaves a border of 6. SetSelect
        // drives it through FillAmount and leaves its size alone, growing the bar sideways as set
        // by the horizontal fill method.
        var fill = Ui.Image(frame, "gmProgress", Ui.ProgressFill, 0, 110, 548, 40, ImageType.Filled);
        fill.FillMethod = FillMethod.Horizontal;
        d.gmProgress = fill;
        d.gmTextProgress = Ui.Text(frame, "gmTextProgress", "0/50", 0, 108, 300, 40, 28, Color4.White, Ui.DarkBrown);

        d.gmButtonTransfer = Ui.Button(frame, "gmButtonTransfer", Ui.BtnOrange, 0, 230, 380, 110, "立即提现", 42, Ui.OrangeOutline);
        Ui.Text(frame, "Hint", "元宝来自观看视频，攒满即可提现", 0, 330, 560, 40, 24, Color4.Hex("#a08a6a"), null, HAlign.Center, FontFace.Plain);
        return d;
    }
}
