/*
 * Builds the fruit page: a summary card with the totals and two buttons, and an empty grid with
 * the template for its cells. ScreenPanelLayout.Build supplies the panel and the MyFruit
 * component, whose fields are then filled in here. The cells themselves are made later, when
 * MyFruit.Init instantiates the template, and their child order is a contract with MyFruit's Cell
 * constants.
 */
namespace Script.Game.UI;

internal static class MyFruitLayout
{
    /// <summary>
    /// The three dialogs are passed in, so they have to be built before this page.
    /// </summary>
    public static MyFruit Build(Node canvas, Vector3 hidden, DialogInsufficientBalance insufficient, DialogUnlock unlock, DialogLoading loading)
    {
        var parts = ScreenPanelLayout.Build<MyFruit>(canvas, hidden, "我的水果", 420, out var m);
        m.gmButtonClose = parts.Close;
        m.scriptDialogInsufficientBalance = insufficient;
        m.scriptDialogUnlock = unlock;
        m.scriptDialogLoading = loading;

        // The totals, the withdraw-all button and the rules.
        var card = ScreenPanelLayout.Card(parts.Root, "Summary", 700, 260, null).Node;
        // Places the centre 280 below the screen's top edge; at 260 high the card covers 150 to
        // 410 from there.
        card.LocalPosition = new Vector3(0, -Ui.H / 2 + 280, 0);
        Ui.Text(card, "AmountLabel", "已解锁奖励", -180, -70, 260, 40, 28, ScreenPanelLayout.CardText, null, HAlign.Center, FontFace.Plain);
        m.gmTextAmount = Ui.Text(card, "gmTextAmount", "0元", -180, -10, 300, 80, 64, ScreenPanelLayout.Red, Color4.White);
        m.gmTextAmount.OutlineWidth = 4;
        Ui.Text(card, "CountLabel", "已解锁水果", 180, -70, 260, 40, 28, ScreenPanelLayout.CardText, null, HAlign.Center, FontFace.Plain);
        m.gmTextUlockNum = Ui.Text(card, "gmTextUlockNum", "0/0", 180, -10, 300, 80, 56, Ui.Brown, Color4.White);
        m.gmButtonTransferAll = Ui.Button(card, "gmButtonTransferAll", Ui.BtnOrange, -90, 78, 300, 88, "全部提现", 36, Ui.OrangeOutline);
        var rule = Ui.Text(card, "gmButtonTransferRule", "提现规则 ›", 190, 78, 200, 60, 28, ScreenPanelLayout.Red, null, HAlign.Center, FontFace.Plain);
        // Turns a plain text into something to press: the handler and button sit on the text's own
        // node, so its 200 by 60 box is the target.
        rule.Node.AddComponent(new ButtonHandler());
        m.gmButtonTransferRule = rule.Node.AddComponent(new Button());

        // Leave this node without children: MyFruit.Show takes any child as a sign that the cells
        // are built and would skip Init.
        m.gmGridLayoutGroupContent = parts.Content;
        // Four cells of 166 with three gaps of 10 make a row 694 wide.
        parts.Content.AddComponent(new GridLayout { CellSize = new Vector2(166, 214), Spacing = new Vector2(10, 14), Columns = 4, PaddingTop = 8, FitHeight = true });
        m.gmItem = new Template("Item", Cell);
        return m;
    }

    /// <summary>A cell: 0 the picture, 1 the lock, 2 the name, 3 the reward block; the cell is a button.</summary>
    private static Node Cell()
    {
        var cell = new Node("Item") { Size = new Vector2(166, 214) };
        // The background, handler and button are components of the cell itself, not children, so
        // they do not shift the child indexes.
        cell.AddComponent(new Image { Color = Color4.White.WithAlpha(0.92f), CornerRadius = 28 });
        cell.AddComponent(new ButtonHandler());
        cell.AddComponent(new Button());
        // Created first to be child 0; a part added later belongs after the reward block, or the
        // Cell constants must change. The picture stays empty until Fill sets its sprite.
        Ui.Image(cell, "Picture", null, 0, -26, 122, 122, preserveAspect: true);
        ScreenPanelLayout.Padlock(cell, "Lock", 48, -72, 46);
        Ui.Text(cell, "Name", "", 0, 72, 156, 40, 26, ScreenPanelLayout.CardText, null, HAlign.Center, FontFace.Plain);
        // Shares y = 72 with the name, since Fill shows only one of the two. The radius of 21 is
        // half the height and rounds the ends fully.
        var reward = ScreenPanelLayout.Block(cell, "Reward", 0, 72, 130, 42, ScreenPanelLayout.Red, 21).Node;
        Ui.Text(reward, "Text", "", 0, -1, 124, 36, 26, Color4.White);
        return cell;
    }
}
