/*
 * Builds the offer as a full-screen node outside the tree, from back to front: picture, dimming
 * layer, framed dialog. The two buttons go into the RestoreOffer, whose Start attaches their
 * listeners, and only then does the node join the tree root. The caller sets Accepted and Declined
 * on the returned component; they are read at the click, so setting them after Build is early
 * enough.
 */
namespace Script.Game;

/// <summary>The start-up offer of the newest good backup: the loading picture behind a dialog card.</summary>
public static class RestoreOfferLayout
{
    public static RestoreOffer Build(SceneTree tree, BackupInfo newest)
    {
        var root = new Node(nameof(RestoreOffer)) { Size = new Vector2(Ui.W, Ui.H), LocalPosition = new Vector3(Ui.W / 2, Ui.H / 2, 0) };
        var offer = root.AddComponent(new RestoreOffer());
        Ui.Image(root, "Bg", Ui.BgLoading, 0, 0, Ui.W, Ui.H).RaycastTarget = true;
        // Must come after the picture and before the frame, so that it darkens the one and not the
        // other.
        Ui.Blocker(root, 110);
        const float w = 640, h = 760;
        var frame = Ui.Sliced(root, "gmFrame", Ui.Panel, 0, 0, w, h, 64).Node;
        // With h = 760 the centre lies at -376, so the 94-high ribbon straddles the frame's top
        // edge at -380.
        Ui.Image(frame, "Ribbon", Ui.PanelTitle, 0, -h / 2 + 4, 440, 94);
        Ui.Text(frame, "Title", "存档无法打开", 0, -h / 2 - 2, 380, 60, 42, Color4.White, Ui.OrangeOutline).OutlineWidth = 4;
        var why = Ui.Text(frame, "Why", "保存的游戏已损坏，无法读取。\n可以恢复到最近一份完好的备份：", 0, -220, 560, 110, 30, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        why.Wrap = true;
        var card = Ui.Image(frame, "Card", null, 0, -40, 540, 200);
        card.Color = Color4.Hex("#ffe9c4");
        card.CornerRadius = 32;
        // Positions are now relative to the card's centre: time in the row at -36, coins and level
        // in the row at 44.
        Ui.Image(card.Node, "Icon", Ui.Clock, -200, -36, 64, 64, preserveAspect: true);
        offer.gmTextBackup = Ui.Text(card.Node, "gmTextBackup", BackupSummary.Time(newest), 30, -36, 380, 60, 40, Ui.Brown, null, HAlign.Left, FontFace.Display);
        Ui.Image(card.Node, "Coin", Ui.Coin, -200, 44, 44, 44, preserveAspect: true);
        Ui.Text(card.Node, "gmTextCoins", BackupSummary.CoinText(newest), -90, 44, 180, 48, 32, Ui.Brown, null, HAlign.Left, FontFace.Plain);
        Ui.Text(card.Node, "gmTextLevel", $"最高 {BackupSummary.HighestLevel(newest.Values)} 级", 120, 44, 200, 48, 32, Color4.Hex("#e2541e"), null, HAlign.Left, FontFace.Plain);
        var note = Ui.Text(frame, "Note", "损坏的存档会保留在原处，不会删除。", 0, 120, 560, 50, 24, Ui.Brown.WithAlpha(0.7f), null, HAlign.Center, FontFace.Plain);
        note.Wrap = true;
        // Centres at -140 and 140 with width 250 leave a gap of 30 between the buttons.
        offer.gmButtonDeclineBackup = Ui.Button(frame, "gmButtonDeclineBackup", Ui.BtnGrey, -140, 260, 250, 104, "不恢复", 34, Ui.DarkBrown.WithAlpha(0.5f));
        offer.gmButtonRestoreBackup = Ui.Button(frame, "gmButtonRestoreBackup", Ui.BtnGreen, 140, 260, 250, 104, "恢复备份", 34, Color4.Hex("#2f7a12"));
        tree.Root.AddChild(root);
        return offer;
    }
}
