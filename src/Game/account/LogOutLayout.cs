/*
 * Builds the log-out panel and the rows of its notice. Build creates an empty list node and a
 * template whose factory is Notice; LogOut.Start later instantiates that template, moves its rows
 * into the list and calls Arrange to place them. The three steps share the item size and spacing
 * constants, so the list's height and the rows stay in agreement. Offsets are measured from the
 * parent's centre, with y growing downwards.
 */
namespace Script.Game.UI;

/// <summary>The log-out panel: the numbered notice, the tick that confirms it, and the red log-out button.</summary>
internal static class LogOutLayout
{
    private const float ItemW = 520, ItemH = 124, Spacing = 14;

    /// <summary>
    /// One row is made per entry, numbered from its index. The sentences tell the player what
    /// confirming does, so a change to LogOut.Wipe has to be reflected here.
    /// </summary>
    public static readonly string[] NoticeTexts =
    {
        "注销后，本设备上的全部游戏数据将被清除，包括金币、果园里的水果、元宝、签到、各项进度和存档备份，服务器上的云存档也将一并删除，且无法恢复。",
        "注销后，本设备保存的微信登录信息、头像、游戏日志和本机游戏服务的记录将被删除，下次进入游戏需要重新授权登录。",
        "红包余额如需提现，请在注销前完成提现；注销后本设备将无法再查看未提现的余额。",
        "确认注销后游戏将自动退出。",
    };

    public static LogOut Build(Node canvas, Vector3 hidden)
    {
        var root = Ui.Node(canvas, nameof(LogOut), hidden, Ui.W, Ui.H);
        var logOut = root.AddComponent(new LogOut());
        Ui.Blocker(root);
        // The same size as the settings panel it opens over, so that one is hidden beneath it.
        const float w = 640, h = 1060;
        var frame = Ui.Sliced(root, "gmFrame", Ui.Panel, 0, -10, w, h, 64).Node;
        Ui.Image(frame, "Ribbon", Ui.PanelTitle, 0, -h / 2 + 4, 440, 94);
        Ui.Text(frame, "Title", "注销账号", 0, -h / 2 - 2, 360, 60, 42, Color4.White, Ui.OrangeOutline).OutlineWidth = 4;
        var close = Ui.Image(frame, "gmButtonClose", Ui.Close, w / 2 - 34, -h / 2 + 34, 72, 72);
        close.Node.AddComponent(new ButtonHandler());
        logOut.gmButtonClose = close.Node.AddComponent(new Button());

        Ui.Text(frame, "Heading", "注销须知", 0, -360, 400, 50, 36, Ui.Brown, null, HAlign.Center, FontFace.Display);
        // The height is fixed for four rows: 4 * 124 + 3 * 14 = 538. A fifth text would run past
        // the bottom towards the tick box unless this factor, and the layout below, change too.
        logOut.gmVerticalLayoutGroupContent = Ui.Node(frame, "gmVerticalLayoutGroupContent", 0, -60, ItemW, 4 * ItemH + 3 * Spacing);
        logOut.gmItem = new Template("gmItem", Notice);

        var box = Ui.Image(frame, "gmButtonSelect", Ui.TickBox, -236, 280, 48, 48);
        // Widens the press area to 72 while the tick inside stays 48. It then ends at x = -200,
        // just short of the label, which starts at -196.
        box.Node.Size = new Vector2(72, 72);
        logOut.gmButtonSelect = box.Node.AddComponent(new Button());
        // The node is kept rather than the image, because LogOut.RefreshSelect shows and hides it
        // as a whole; it is active until Start first calls that.
        logOut.gmSelect = Ui.Image(box.Node, "gmSelect", Ui.TickBoxOn, 0, 0, 48, 48).Node;
        Ui.Text(frame, "TickLabel", "我已阅读并同意以上注销须知", 34, 278, 460, 44, 28, Ui.Brown, null, HAlign.Left, FontFace.Plain);

        logOut.gmButtonLogOut = Ui.Button(frame, "gmButtonLogOut", Ui.BtnRed, 0, 392, 380, 110, "确认注销", 42, Color4.Hex("#a81e22"));
        return logOut;
    }

    /// <summary>The notice's rows: a number badge and the wrapped text, one child per paragraph.</summary>
    private static Node Notice()
    {
        var item = new Node("gmItem");
        for (int i = 0; i < NoticeTexts.Length; i++)
        {
            // Arrange reads this size back to stack the rows, so it must be set even though no
            // position is given here.
            var row = new Node("Item" + (i + 1)) { Size = new Vector2(ItemW, ItemH) };
            item.AddChild(row);
            row.AddComponent(new Image { Color = Color4.White.WithAlpha(0.85f), CornerRadius = 24 });
            // Measured from the row's centre this is (-220, -22), the upper left corner. A radius
            // of 22 on a 44 square makes a circle.
            var badge = Ui.Image(row, "Number", null, -ItemW / 2 + 40, -ItemH / 2 + 40, 44, 44);
            badge.Color = Color4.Hex("#ff8a1f");
            badge.CornerRadius = 22;
            Ui.Text(badge.Node, "Text", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 0, -2, 40, 40, 26, Color4.White);
            // The text is 410 wide and centred at 30, so it spans -175 to 235, clear of the badge,
            // which ends at -198.
            var text = Ui.Text(row, "Text", NoticeTexts[i], 30, 0, ItemW - 110, ItemH - 16, 25, Ui.Brown, null, HAlign.Left, FontFace.Plain);
            text.Wrap = true;
        }
        return item;
    }

    /// <summary>Stacks the copied rows from the top of the list, once.</summary>
    public static void Arrange(Node list)
    {
        // For the list of height 538, y starts at -269. The row centres come out at -207, -69, 69
        // and 207, and the last row ends at 269, exactly the bottom edge.
        float y = -list.Size.Y / 2;
        for (int i = 0; i < list.ChildCount; i++)
        {
            var row = list.GetChild(i);
            row.LocalPosition = new Vector3(0, y + row.Size.Y / 2, 0);
            y += row.Size.Y + Spacing;
        }
    }
}
