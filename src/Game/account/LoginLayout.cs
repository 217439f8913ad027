namespace Script.Game.UI;

/// <summary>
/// The login panel: the orchard splash with the game's name and a basket of fruit, the green WeChat
/// button, and the agreement tick with its two page links underneath.
/// </summary>
internal static class LoginLayout
{
    public static readonly Color4 Link = Color4.Hex("#e8640c");

    /// <summary>
    /// The loading, error and agreement panels must exist before this call, as Login keeps the
    /// references. Start adds listeners to the four buttons assigned below, so each has to be set
    /// before it runs.
    /// </summary>
    public static Login Build(Node canvas, Vector3 hidden, DialogLoading wait, DialogException error, UserArgment agreement)
    {
        var panel = Ui.Node(canvas, nameof(Login), hidden, Ui.W, Ui.H);
        var login = panel.AddComponent(new Login());
        login.scriptDialogLoading = wait;
        login.scriptDialogException = error;
        login.scriptUserArgment = agreement;
        Ui.Image(panel, "Bg", Ui.BgLoading, 0, 0, Ui.W, Ui.H).RaycastTarget = true;

        var title = Ui.Text(panel, "Title", "丰收乐园", 0, Ui.TopLeft(0, 330).Y, 700, 160, 118, Ui.Gold, Ui.DarkBrown);
        title.OutlineWidth = 8;
        title.Shadow = new Color4(0, 0, 0, 90);
        Ui.Text(panel, "Subtitle", "合成水果 · 收获快乐", 0, Ui.TopLeft(0, 448).Y, 600, 60, 40, Color4.White, Ui.Brown);

        // A few fruits bobbing over the sunburst.
        var basket = Ui.Node(panel, "Fruits", 0, Ui.TopLeft(0, 660).Y, 600, 260);
        (int level, float x, float y, float size)[] fruits = { (12, -190, 30, 150), (24, 0, -20, 200), (33, 190, 30, 150) };
        for (int i = 0; i < fruits.Length; i++)
        {
            var (level, x, y, size) = fruits[i];
            var fruit = Ui.Image(basket, "Fruit" + level, Config.ItemPath + level, x, y, size, size, preserveAspect: true).Node;
            // Staggers the fruits so they do not move in step: the delays are 0, 0.35 and 0.7.
            float delay = i * 0.35f;
            var rest = fruit.LocalPosition;
            fruit.AddComponent(new Bob(rest, 14, 1.6f, delay));
        }

        var p = Ui.TopLeft(375, 1010);
        login.gmButtonWeChatLogin = Ui.Button(panel, "gmButtonWeChatLogin", Ui.BtnWeChat, p.X, p.Y, 520, 120);
        var btn = login.gmButtonWeChatLogin.Node;
        Ui.Image(btn, "Icon", Ui.WeChat, -120, -6, 72, 72);
        Ui.Text(btn, "Label", "微信登录", 40, -8, 260, 70, 48, Color4.White, Ui.WeChatGreen).OutlineWidth = 4;

        // "我已阅读并同意《用户协议》和《隐私政策》": one line, the tick in front, the two titles pressable.
        float rowY = Ui.TopLeft(0, 1130).Y;
        var row = Ui.Image(panel, "AgreementRow", null, 0, rowY, 500, 64);
        row.Color = new Color4(60, 34, 8, 120);
        row.CornerRadius = 32;
        // Estimates one Chinese character at 0.68 of the line size, 17.68 units here. The 20
        // characters give a textW of 353.6, and left becomes -206.8, which centres tick, gap and
        // text together in the row.
        const float lineSize = 26, glyph = lineSize * 0.68f;
        float textW = 20 * glyph, left = -(48 + 12 + textW) / 2;
        var box = Ui.Image(row.Node, "gmButtonSelect", Ui.TickBox, left + 24, 0, 44, 44);
        login.gmButtonSelect = box.Node.AddComponent(new Button());
        // A bigger press area than the box itself, as a thumb needs.
        box.Node.Size = new Vector2(64, 64);
        // The tick mark is a child of the box, so Login.Refresh can switch it on and off while the
        // empty box stays visible.
        login.gmImageSelect = Ui.Image(box.Node, "gmImageSelect", Ui.TickBoxOn, 0, 0, 44, 44);
        // The text starts 60 units after left, at -146.8. The enlarged tick area ends at left +
        // 56, so it stays clear of the text.
        float x0 = left + 60;
        Ui.Text(row.Node, "Text", "我已阅读并同意<color='#ffd23f'>《用户协议》</color>和<color='#ffd23f'>《隐私政策》</color>",
            x0 + (textW + 20) / 2, -1, textW + 20, 44, lineSize, Color4.White, Ui.DarkBrown.WithAlpha(0.7f), HAlign.Left, FontFace.Plain);
        // The offsets count characters: seven precede the first title, which fills 7 to 13, one
        // joining character follows, and the second fills 14 to 20. TitleArea widens each by 8
        // units per side, less than half of the 17.68 between them, so the two areas do not
        // overlap.
        login.gmButtonUserAgreement = TitleArea(row.Node, "gmButtonUserAgreement", x0 + 7 * glyph, x0 + 13 * glyph);
        login.gmButtonPrivacyPolicy = TitleArea(row.Node, "gmButtonPrivacyPolicy", x0 + 14 * glyph, x0 + 20 * glyph);

        Ui.Text(panel, "Footer", "健康游戏忠告：抵制不良游戏，拒绝盗版游戏，适度游戏益脑，沉迷游戏伤身", 0, Ui.TopLeft(0, 1290).Y, 720, 30, 18,
            Color4.White.WithAlpha(0.85f), Ui.DarkBrown.WithAlpha(0.6f), HAlign.Center, FontFace.Plain);
        return login;
    }

    /// <summary>A press area over one title of the agreement line.</summary>
    private static Button TitleArea(Node row, string name, float from, float to) =>
        Ui.Node(row, name, (from + to) / 2, 0, to - from + 16, 56).AddComponent(new Button());
}
