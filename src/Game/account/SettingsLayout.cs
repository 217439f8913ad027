/*
 * Builds the settings panel's nodes and fills the button, image and text fields of a Settings
 * component. The sub-panels that Settings opens (log-out, game options, backups, statistics) are
 * not set here; the caller has to assign them before their rows can be pressed. Row makes the
 * uniform page rows, and the player's card and the two bottom buttons are laid out by hand.
 * Offsets count from the parent's centre, with y growing downwards.
 */
namespace Script.Game.UI;

/// <summary>
/// The settings panel: the player's card (avatar, nickname, user id) at the top, a column of
/// rounded rows for the pages, and log-out and quit at the bottom.
/// </summary>
internal static class SettingsLayout
{
    public static Settings Build(Node canvas, Vector3 hidden)
    {
        var root = Ui.Node(canvas, nameof(Settings), hidden, Ui.W, Ui.H);
        var settings = root.AddComponent(new Settings());
        Ui.Blocker(root);
        const float w = 640, h = 1180;
        var frame = Ui.Sliced(root, "gmFrame", Ui.Panel, 0, -10, w, h, 64).Node;
        // The frame's top edge is at -590, so the ribbon, 94 high and centred at -586, straddles
        // it.
        Ui.Image(frame, "Ribbon", Ui.PanelTitle, 0, -h / 2 + 4, 440, 94);
        Ui.Text(frame, "Title", "设置", 0, -h / 2 - 2, 360, 60, 44, Color4.White, Ui.OrangeOutline).OutlineWidth = 4;
        var close = Ui.Image(frame, "gmButtonClose", Ui.Close, w / 2 - 34, -h / 2 + 34, 72, 72);
        close.Node.AddComponent(new ButtonHandler());
        settings.gmButtonClose = close.Node.AddComponent(new Button());

        // The player's card.
        var card = Ui.Image(frame, "Card", null, 0, -390, 560, 220);
        card.Color = Color4.Hex("#ffe9c4");
        card.CornerRadius = 32;
        // A radius of 84 on a 168 square gives a white disc; the 152 picture inside leaves a ring
        // 8 wide. The press target is the whole disc.
        var ring = Ui.Image(card.Node, "gmButtonAvatar", null, -180, 0, 168, 168);
        ring.Color = Color4.White;
        ring.CornerRadius = 84;
        settings.gmButtonAvatar = ring.Node.AddComponent(new Button());
        // Shows the default picture until Settings.Init loads the player's own, and this node's
        // size is the size that load asks for.
        settings.gmImageAvatar = Ui.Image(ring.Node, "gmImageAvatar", Ui.Avatar, 0, 0, 152, 152);
        var nick = Ui.Node(card.Node, "gmButtonNickname", 90, -40, 320, 60);
        settings.gmButtonNickname = nick.AddComponent(new Button());
        // Left empty here: Settings.Init fills the nickname and Settings.Show the user id.
        settings.gmTextNickname = Ui.Text(nick, "gmTextNickname", "", 0, 0, 320, 60, 38, Ui.Brown, null, HAlign.Left, FontFace.Display);
        Ui.Text(card.Node, "UserIdLabel", "用户ID", 90, 22, 320, 36, 26, Ui.Brown.WithAlpha(0.75f), null, HAlign.Left, FontFace.Plain);
        settings.gmTextUserId = Ui.Text(card.Node, "gmTextUserId", "", 90, 62, 320, 34, 22, Ui.Brown, null, HAlign.Left, FontFace.Plain);

        // Lies almost exactly where the feedback row does (-230 against -225), so it would need a
        // place of its own before being shown.
        settings.gmButtonInvite = Row(frame, "gmButtonInvite", Ui.Gift, "邀请好友", -230);
        // Inviting is not offered in this game; the row stays out of sight.
        settings.gmButtonInvite.Node.SetActive(false);
        // The visible rows step by 120 and are 112 high, which leaves gaps of 8. The last one ends
        // at 375 + 56 = 431, and the bottom buttons start at 440, so another row does not fit
        // without moving them.
        settings.gmButtonFeedback = Row(frame, "gmButtonFeedback", Ui.WeChat, "意见反馈", -225);
        settings.gmButtonUserAgreement = Row(frame, "gmButtonUserAgreement", Ui.Notice, "用户协议", -105);
        settings.gmButtonPrivacyPolicy = Row(frame, "gmButtonPrivacyPolicy", Ui.Notice, "隐私政策", 15);
        settings.gmButtonGameOptions = Row(frame, "gmButtonGameOptions", Ui.Auto, "游戏设置", 135);
        settings.gmButtonBackups = Row(frame, "gmButtonBackups", Ui.Clock, "存档备份", 255);
        settings.gmButtonStatistics = Row(frame, "gmButtonStatistics", Ui.Star, "游戏统计", 375);

        // Two buttons 250 wide at -140 and 140 leave 30 between them.
        settings.gmButtonLogout = Ui.Button(frame, "gmButtonLogout", Ui.BtnGrey, -140, 492, 250, 104, "注销账号", 34, Ui.DarkBrown.WithAlpha(0.5f));
        settings.gmButtonSignOut = Ui.Button(frame, "gmButtonSignOut", Ui.BtnRed, 140, 492, 250, 104, "退出游戏", 34, Color4.Hex("#a81e22"));
        Ui.Text(frame, "Version", "丰收乐园 v1.0", 0, 562, 400, 34, 22, Ui.Brown.WithAlpha(0.6f), null, HAlign.Center, FontFace.Plain);
        return settings;
    }

    /// <summary>
    /// Makes one row centred at the given y. Icon, label and arrow are children of the background,
    /// so they move with it, and the whole 540 by 112 area is the button.
    /// </summary>
    private static Button Row(Node frame, string name, string icon, string label, float y)
    {
        var bg = Ui.Image(frame, name, null, 0, y, 540, 112);
        bg.Color = Color4.White.WithAlpha(0.9f);
        bg.CornerRadius = 30;
        bg.Node.AddComponent(new ButtonHandler());
        Ui.Image(bg.Node, "Icon", icon, -220, 0, 64, 64);
        Ui.Text(bg.Node, "Label", label, -40, -2, 300, 56, 34, Ui.Brown, null, HAlign.Left, FontFace.Display);
        Ui.Text(bg.Node, "Arrow", "›", 230, -4, 40, 60, 50, Ui.Brown.WithAlpha(0.6f), null, HAlign.Center, FontFace.Plain);
        return bg.Node.AddComponent(new Button());
    }
}
