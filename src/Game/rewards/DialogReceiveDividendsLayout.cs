/*
 * Builds the dividend draw: twelve cells in a ring around a centre panel that holds the start
 * button. Build walks Ring in order and adds each cell to gmItems, so a cell's index is also the
 * number DialogReceiveDividends uses to highlight it, to stop on it and to look up its picture.
 * Reordering Ring moves the path of the light; changing which indexes are prizes must be matched
 * in the dialog's draw.
 */
namespace Script.Game.UI;

internal static class DialogReceiveDividendsLayout
{
    private const float Cell = 140, Gap = 10;

    // Cells clockwise around a 4 × 4 ring from the top left; 7 to 11 hold the five kings.
    private static readonly (int col, int row)[] Ring =
    {
        (0, 0), (1, 0), (2, 0), (3, 0), (3, 1), (3, 2), (3, 3), (2, 3), (1, 3), (0, 3), (0, 2), (0, 1),
    };

    // Lucky charms on the cells no draw stops on.
    private static readonly string[] Charms = { "福袋", "元宝", "红包", "金币", "宝箱", "锦鲤", "招财猫" };

    public static DialogReceiveDividends Build(Node canvas, Vector3 hidden)
    {
        var (d, frame) = DialogFrameLayout.Build<DialogReceiveDividends>(canvas, hidden, "水果分红", 680, 820);
        d.gmButtonClose = DialogFrameLayout.CloseButton(frame);
        Ui.Text(frame, "Hint", "两个黄金苹果合成，抽取一位水果之王", 0, -330, 600, 40, 28, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        // Four cells and three gaps make 4 * 140 + 3 * 10 = 590.
        float span = 4 * Cell + 3 * Gap;
        var grid = Ui.Node(frame, "Grid", 0, 20, span, span);
        for (int i = 0; i < Ring.Length; i++)
        {
            var (col, row) = Ring[i];
            // Positions are cell centres measured from the grid's middle: column 0 gives -295 + 70
            // = -225, and column 3 gives -225 + 3 * 150 = 225.
            float x = -span / 2 + Cell / 2 + col * (Cell + Gap), y = -span / 2 + Cell / 2 + row * (Cell + Gap);
            d.gmItems.Add(CellNode(grid, i, x, y));
        }
        // At 290 a side, the panel covers the inner two by two cells that Ring leaves out.
        var centre = Ui.Image(grid, "Centre", null, 0, 0, 2 * Cell + Gap, 2 * Cell + Gap);
        centre.Color = Color4.Hex("#fff0c8");
        centre.CornerRadius = 30;
        Ui.Image(centre.Node, "Light", Ui.Light, 0, -40, 220, 220);
        Ui.Image(centre.Node, "Apple", "Texture/items/47", -40, -40, 100, 100, preserveAspect: true);
        Ui.Image(centre.Node, "Apple2", "Texture/items/47", 40, -40, 100, 100, preserveAspect: true);
        d.gmButtonStart = Ui.Button(centre.Node, "gmButtonStart", Ui.BtnOrange, 0, 80, 250, 96, "开始抽取", 36, Ui.OrangeOutline);
        return d;
    }

    /// <summary>A cell: child 0 its highlight, then the picture and its name.</summary>
    private static Node CellNode(Node grid, int index, float x, float y)
    {
        var cell = Ui.Image(grid, "Cell" + index, null, x, y, Cell, Cell);
        // Matches StartDraw, whose targets are 7 to 11; getImagePath knows only these indexes and
        // gives 1 for others.
        bool prize = index >= 7;
        cell.Color = prize ? Color4.Hex("#ffe7a8") : Color4.Hex("#fff8ea");
        cell.CornerRadius = 24;
        // Must stay the first child made, because the dialog's Highlight switches GetChild(0). It
        // is 6 larger than the cell on each side, and Inner, being its child, appears and
        // disappears with it.
        var glow = Ui.Image(cell.Node, "Highlight", null, 0, 0, Cell + 12, Cell + 12);
        glow.Color = Color4.Hex("#ff8a1ecc");
        glow.CornerRadius = 30;
        var inner = Ui.Image(glow.Node, "Inner", null, 0, 0, Cell - 4, Cell - 4);
        inner.Color = Color4.Hex("#fff3c0");
        inner.CornerRadius = 24;
        glow.Node.SetActive(false);
        if (prize)
        {
            int picture = DialogReceiveDividends.getImagePath(index);
            Ui.Image(cell.Node, "Picture", "Texture/items/" + picture, 0, -12, 108, 108, preserveAspect: true);
            Ui.Text(cell.Node, "Name", "Lv.48", 0, 50, Cell, 30, 24, Color4.White, Ui.OrangeOutline);
        }
        else
        {
            // Plain cells are 0 to 6 and there are seven charms, so each charm appears once.
            string charm = Charms[index % Charms.Length];
            Ui.Image(cell.Node, "Picture", "Texture/DialogDividend/" + charm, 0, -10, 96, 96, preserveAspect: true);
            Ui.Text(cell.Node, "Name", charm, 0, 50, Cell, 30, 22, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        }
        return cell.Node;
    }
}
