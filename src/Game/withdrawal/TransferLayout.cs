/*
 * Assembles the withdrawal screen and sets the fields that Transfer and TransferContainerV1 use.
 * Build makes the panel at once, but gives the container only as a template, which Transfer.Show
 * instantiates on the first show. Container then lays out three cards under one vertical layout:
 * balance, ratio ladder and rules. Row is in turn the template for the ladder's rows, which
 * TransferContainerV1 creates when the server's figures arrive. The records panel and both dialogs
 * are built by the caller and only linked here.
 */
namespace Script.Game.UI;

internal static class TransferLayout
{
    public static Transfer Build(Node canvas, Vector3 hidden, TransferRecord records, DialogTransferSuccess success, DialogLoading loading)
    {
        var parts = ScreenPanelLayout.Build<Transfer>(canvas, hidden, "提现", 150, out var transfer);
        transfer.gmButtonClose = parts.Close;
        transfer.gmScrollView = parts.Scroll;
        transfer.gmVerticalLayoutGroup = parts.Content;
        // Stacks whatever Transfer.Show puts into the scrolling content, with room above and below
        // it.
        parts.Content.AddComponent(new VerticalLayout { Spacing = 0, PaddingTop = 10, PaddingBottom = 30 });
        transfer.scriptTransferRecord = records;
        transfer.gmButtonTransferRecord = Ui.Button(parts.Root, "gmButtonTransferRecord", Ui.BtnYellow, -Ui.W / 2 + 110, -Ui.H / 2 + 66,
            170, 72, "提现记录", 28, Ui.OrangeOutline);
        // The lambda captures both dialogs, so a container made later is still linked to the ones
        // passed to Build.
        transfer.gmTransferContainerV1 = new Template(nameof(TransferContainerV1), () => Container(success, loading));
        return transfer;
    }

    private static Node Container(DialogTransferSuccess success, DialogLoading loading)
    {
        var root = new Node(nameof(TransferContainerV1)) { Size = new Vector2(700, 100) };
        root.AddComponent(new VerticalLayout { Spacing = 22 });
        var c = root.AddComponent(new TransferContainerV1());
        c.scriptDialogTransferSuccess = success;
        c.scriptDialogLoading = loading;

        // The balance and the amount that can be withdrawn now.
        var card = ScreenPanelLayout.Card(root, "BalanceCard", 700, 560, null).Node;
        ScreenPanelLayout.Block(card, "Ribbon", 0, -200, 560, 96, ScreenPanelLayout.Red, 48);
        Ui.Image(card, "Icon", Ui.RedEnvelope, -220, -200, 84, 84);
        Ui.Text(card, "Label", "红包余额", -70, -200, 200, 50, 32, Color4.White, Ui.DarkBrown.WithAlpha(0.4f));
        c.gmAmount = Ui.Text(card, "gmAmount", "0.00元", 150, -200, 240, 70, 46, Ui.Gold, Ui.DarkBrown);
        Ui.Text(card, "TransferLabel", "当前可提现", 0, -100, 400, 44, 30, ScreenPanelLayout.CardText, null, HAlign.Center, FontFace.Plain);
        // The 0.00 is only a placeholder: TransferContainerV1.Start replaces it with "--" before
        // the first answer.
        c.gmTransferAmount = Ui.Text(card, "gmTransferAmount", "0.00元", 0, -30, 500, 100, 84, ScreenPanelLayout.Red, Color4.White);
        c.gmTransferAmount.OutlineWidth = 4;
        c.gmAmountDesc = Ui.Text(card, "gmAmountDesc", "", 0, 60, 620, 50, 28, ScreenPanelLayout.CardText, null, HAlign.Center, FontFace.Plain);
        c.gmButtonTransfer = Ui.Button(card, "gmButtonTransfer", Ui.BtnOrange, 0, 180, 400, 112, TransferContainerV1.WithdrawLabel, 44, Ui.OrangeOutline);
        // Relies on Ui.Button naming its text node "Label"; the container swaps this text between
        // withdrawing and reloading.
        c.gmButtonTransferLabel = c.gmButtonTransfer.Node.Find("Label")!.GetComponent<Text>()!;
        // In the level line's place while the figures are not the server's latest; a tap reloads them.
        var tip = Ui.Text(card, "gmNetworkTip", TransferContainerV1.LoadingTip, 0, 60, 640, 50, 26, ScreenPanelLayout.Red, null, HAlign.Center, FontFace.Plain);
        tip.Node.AddComponent(new ButtonHandler());
        // TransferContainerV1.Start looks this Button up on the text's node and skips the listener
        // if there is none, so without it a tap on the notice would do nothing.
        tip.Node.AddComponent(new Button());
        c.gmNetworkTip = tip;

        // The ratio ladder: one row per level band, joined by short connectors.
        var ladder = ScreenPanelLayout.Card(root, "LadderCard", 700, 200, "提现比例").Node;
        c.gmLadderCard = ladder;
        ladder.AddComponent(new VerticalLayout { Spacing = 18, PaddingTop = 30, PaddingBottom = 40 });
        // Must hold ladder rows and nothing else: the container hides the card while ChildCount is
        // 0, and reuses rows by index when ChildCount equals the ladder's length. That is why the
        // heading sits beside this node in the card and not inside it.
        c.gmItems = Ui.Node(ladder, "gmItems", 0, 0, 620, 10);
        c.gmItems.AddComponent(new VerticalLayout { Spacing = 26 });
        c.gmItem = new Template("Item", Row);

        // What the server says about withdrawing.
        var rules = ScreenPanelLayout.Card(root, "RuleCard", 700, 380, "提现规则").Node;
        var rule = Ui.Text(rules, "gmRule", "", 0, 10, 600, 200, 25, ScreenPanelLayout.CardText, null, HAlign.Left, FontFace.Plain);
        rule.Wrap = true;
        rule.VAlign = VAlign.Top;
        c.gmRule = rule;
        var more = Ui.Text(rules, "gmButtonTransferRule", "查看详细规则 ›", 0, 142, 300, 50, 28, ScreenPanelLayout.Red, null, HAlign.Center, FontFace.Plain);
        more.Node.AddComponent(new ButtonHandler());
        c.gmButtonTransferRule = more.Node.AddComponent(new Button());
        return root;
    }

    /// <summary>A ladder row: child 0 the title, 1 the ratio, 2 the connector to the next row.</summary>
    private static Node Row()
    {
        var row = new Node("Item") { Size = new Vector2(620, 74) };
        // A component on the row itself, not a child node, so it does not shift the child indexes
        // by which the container finds title, ratio and connector.
        var bg = row.AddComponent(new Image { Color = ScreenPanelLayout.Soft, CornerRadius = 26 });
        _ = bg;
        Ui.Text(row, "Title", "", -130, -2, 300, 50, 32, Color4.Hex("#B67D2E"), null, HAlign.Left);
        Ui.Text(row, "Ratio", "", 200, -2, 180, 50, 36, Color4.Hex("#B67D2E"), null, HAlign.Right);
        // Fills the gap to the next row exactly: the row's lower edge is at 74 / 2 = 37, and the
        // block runs from 50 - 13 = 37 to 50 + 13 = 63, which is the 26 of spacing set on gmItems.
        // Change the row height, the spacing and this block together. The container hides it on
        // the last row.
        ScreenPanelLayout.Block(row, "Connector", 0, 50, 10, 26, Color4.Hex("#e9b86a"), 5);
        return row;
    }
}
