/*
 * Builds the panel's node tree once and hands its parts to a BackupPanel. Build fills the panel's
 * fields and returns it with the confirmation card inactive, while the list stays empty. Rows come
 * later: the panel calls Row through BuildRow at each refresh and then places them itself.
 * Positions are offsets of a box's centre from its parent's centre, with negative y towards the
 * top.
 */
namespace Script.Game.UI;

/// <summary>
/// The backups panel, in the settings panel's look: a ribbon title, a line on how backups are kept,
/// a scrolling column of rounded rows (time, coins, level, a green restore button) and the
/// confirmation card above it.
/// </summary>
internal static class BackupPanelLayout
{
    public static BackupPanel Build(Node canvas, Vector3 hidden)
    {
        var root = Ui.Node(canvas, nameof(BackupPanel), hidden, Ui.W, Ui.H);
        var panel = root.AddComponent(new BackupPanel());
        Ui.Blocker(root);
        // With h = 1060 the frame's top edge is at -530, so the title ribbon at -526 straddles it.
        const float w = 640, h = 1060;
        var frame = Ui.Sliced(root, "gmFrame", Ui.Panel, 0, -10, w, h, 64).Node;
        Ui.Image(frame, "Ribbon", Ui.PanelTitle, 0, -h / 2 + 4, 440, 94);
        Ui.Text(frame, "Title", "存档备份", 0, -h / 2 - 2, 360, 60, 44, Color4.White, Ui.OrangeOutline).OutlineWidth = 4;
        var close = Ui.Image(frame, "gmButtonClose", Ui.Close, w / 2 - 34, -h / 2 + 34, 72, 72);
        close.Node.AddComponent(new ButtonHandler());
        panel.gmButtonClose = close.Node.AddComponent(new Button());

        var note = Ui.Text(frame, "Note", "每次启动和每10分钟自动备份\n保留最近10份和一周内每天1份", 0, -400, 540, 84, 26, Ui.Brown.WithAlpha(0.8f), null, HAlign.Center, FontFace.Plain);
        note.Wrap = true;
        // Spans y from -340 to 480, which leaves 18 below the note, whose box ends at -358.
        var view = Ui.Node(frame, "List", 0, 70, 580, 820);
        var scroll = view.AddComponent(new ScrollView());
        // Starts at the view's size; Refresh later changes the height only, so this width stays.
        panel.gmContent = Ui.Node(view, "gmContent", 0, 0, 580, 820);
        scroll.Content = panel.gmContent;
        panel.gmTextEmpty = Ui.Text(frame, "gmTextEmpty", "还没有备份", 0, 40, 500, 60, 36, Ui.Brown.WithAlpha(0.6f));
        panel.BuildRow = Row;

        // A child of root rather than of the frame, so that its blocker covers the full Ui.W by
        // Ui.H and not just the panel.
        var confirm = Ui.Node(root, "gmConfirm", 0, 0, Ui.W, Ui.H);
        Ui.Blocker(confirm, 120);
        var card = Ui.Sliced(confirm, "gmCard", Ui.Panel, 0, 0, 600, 560, 64).Node;
        Ui.Image(card, "ConfirmRibbon", Ui.PanelTitle, 0, -276, 400, 86);
        Ui.Text(card, "ConfirmTitle", "恢复存档", 0, -282, 340, 56, 40, Color4.White, Ui.OrangeOutline).OutlineWidth = 4;
        panel.gmTextConfirm = Ui.Text(card, "gmTextConfirm", "", 0, -40, 520, 260, 30, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        panel.gmTextConfirm.Wrap = true;
        // Two buttons 230 wide at -130 and 130 leave a gap of 30 between them.
        panel.gmButtonCancelRestore = Ui.Button(card, "gmButtonCancelRestore", Ui.BtnGrey, -130, 180, 230, 100, "取消", 34, Ui.DarkBrown.WithAlpha(0.5f));
        panel.gmButtonConfirmRestore = Ui.Button(card, "gmButtonConfirmRestore", Ui.BtnGreen, 130, 180, 230, 100, "恢复", 34, Color4.Hex("#2f7a12"));
        confirm.SetActive(false);
        panel.gmConfirm = confirm;
        return panel;
    }

    /// <summary>One backup: "backupN" holds its texts and the restore button.</summary>
    private static Button Row(Node content, int number, BackupInfo b)
    {
        // Placed at 0, 0 only until Refresh moves it; 116 high in a RowHeight of 132, it leaves 16
        // between rows.
        var bg = Ui.Image(content, "backup" + number, null, 0, 0, 560, 116);
        // Number 1 is the first backup in the list, and gets a warmer tint.
        bg.Color = number == 1 ? Color4.Hex("#fff6d8") : Color4.White.WithAlpha(0.9f);
        bg.CornerRadius = 30;
        Ui.Image(bg.Node, "Icon", Ui.Clock, -228, 0, 64, 64, preserveAspect: true);
        // Left-aligned text begins half its width left of x: -20 - 170 = -190, level with the
        // coin's left edge at -189.
        Ui.Text(bg.Node, "gmTextTime", BackupSummary.Time(b), -20, -22, 340, 50, 34, Ui.Brown, null, HAlign.Left, FontFace.Display);
        Ui.Image(bg.Node, "Coin", Ui.Coin, -172, 28, 34, 34, preserveAspect: true);
        Ui.Text(bg.Node, "gmTextCoins", BackupSummary.CoinText(b), -80, 28, 160, 38, 26, Ui.Brown.WithAlpha(0.85f), null, HAlign.Left, FontFace.Plain);
        Ui.Text(bg.Node, "gmTextLevel", $"最高 {BackupSummary.HighestLevel(b.Values)} 级", 70, 28, 160, 38, 26, Color4.Hex("#e2541e"), null, HAlign.Left, FontFace.Plain);
        // Must stay a direct child of bg, since Refresh positions the row through this button's
        // parent.
        return Ui.Button(bg.Node, "gmButtonRestore", Ui.BtnGreen, 200, 0, 130, 76, "恢复", 30, Color4.Hex("#2f7a12"));
    }
}
