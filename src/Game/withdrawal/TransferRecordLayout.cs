/*
 * Assembles the withdrawal record panel as a node tree and hands the record component the nodes it
 * works with. Build makes the screen first, since the close button, the list content and the root
 * come from it, then adds the row template and the empty card. No records are loaded here: the
 * rows' title, time and amount start blank and the empty card starts switched off.
 */
namespace Script.Game.UI;

internal static class TransferRecordLayout
{
    public static TransferRecord Build(Node canvas, Vector3 hidden, DialogException error)
    {
        var parts = ScreenPanelLayout.Build<TransferRecord>(canvas, hidden, "提现记录", 150, out var record);
        record.gmButtonClose = parts.Close;
        record.gmVerticalLayoutGroupContent = parts.Content;
        parts.Content.AddComponent(new VerticalLayout { Spacing = 16, PaddingTop = 16, PaddingBottom = 30 });
        record.scriptDialogException = error;
        // Row is handed over as a method, not as a built node; the node it returns has no parent
        // yet.
        record.gmItem = new Template("Item", Row);
        // Hangs on the root, not on Content, so the vertical layout does not place it as a row.
        record.gmEmpty = Empty(parts.Root);
        return record;
    }

    /// <summary>What an empty list shows: a card with an envelope, a heading and the hint, not a lone line on the scenery.</summary>
    private static Node Empty(Node root)
    {
        var card = ScreenPanelLayout.Card(root, "gmEmpty", 600, 420, null);
        card.Node.LocalPosition = new Vector3(0, -120, 0);
        DialogFrameLayout.Glow(card.Node, 0, -78, 190);
        Ui.Image(card.Node, "Icon", Ui.RedEnvelope, 0, -78, 140, 140);
        var head = Ui.Text(card.Node, "Heading", "暂无提现记录", 0, 50, 520, 56, 40, Ui.Brown, Color4.White);
        head.OutlineWidth = 3;
        var hint = Ui.Text(card.Node, "Hint", "还没有提现记录，快去合成水果赚红包吧～", 0, 122, 520, 80, 28, ScreenPanelLayout.CardText,
            null, HAlign.Center, FontFace.Plain);
        hint.Wrap = true;
        card.Node.SetActive(false);
        return card.Node;
    }

    /// <summary>A record row: 1 title, 2 time, 3 amount, 5 the paid stamp; 0 and 4 are decoration.</summary>
    private static Node Row()
    {
        // The summary's numbers follow the order in which the children are created, so a new child
        // belongs after State.
        var row = new Node("Item") { Size = new Vector2(680, 136) };
        row.AddComponent(new Image { Color = Color4.White.WithAlpha(0.94f), CornerRadius = 28 });
        Ui.Image(row, "Icon", Ui.RedEnvelope, -270, 0, 88, 88);
        Ui.Text(row, "Title", "", -40, -24, 380, 46, 32, ScreenPanelLayout.CardText, null, HAlign.Left);
        Ui.Text(row, "Time", "", -40, 26, 380, 36, 24, Color4.Hex("#a08a6a"), null, HAlign.Left, FontFace.Plain);
        Ui.Text(row, "Amount", "", 220, -20, 200, 56, 40, ScreenPanelLayout.Red, null, HAlign.Right);
        // y grows downwards: centred at 62 and 4 high, the strip spans 60 to 64, inside the row's
        // lower edge at 68.
        ScreenPanelLayout.Block(row, "Edge", 0, 62, 600, 4, ScreenPanelLayout.Soft, 2);
        var stamp = ScreenPanelLayout.Block(row, "State", 256, 30, 110, 38, Color4.Hex("#3fae4a"), 19).Node;
        Ui.Text(stamp, "Text", "已到账", 0, -1, 100, 32, 22, Color4.White, null, HAlign.Center, FontFace.Plain);
        return row;
    }
}
