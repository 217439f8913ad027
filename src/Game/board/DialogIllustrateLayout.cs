/*
 * Builds the how-to-play dialog from a fixed table of texts. Build makes the frame, close button
 * and scroll view, then adds one template per table entry to the dialog's items, with Page as the
 * factory. The dialog's Start instantiates those templates and stacks the results.
 */
namespace Script.Game.UI;

internal static class DialogIllustrateLayout
{
    /// <summary>
    /// Order matters: the entry at index i becomes page i + 1, which sets both the number on its
    /// badge and its picture, so moving an entry without renaming the pictures pairs a text with
    /// the wrong image.
    /// </summary>
    private static readonly (string title, string text)[] Pages =
    {
        ("合成升级", "把两个相同的水果拖到一起，就会合成一个更高等级的水果。等级越高越珍贵，解锁新水果还有红包奖励。"),
        ("金币产出", "棋盘上的每个水果每秒都在产出金币，等级越高产得越多。金币用来购买新水果，棋盘满了可以拖到回收处卖掉。"),
        ("离线收益", "离开游戏超过30分钟，水果们照样为你赚钱。回来时领取离线收益，看视频还能翻倍领取。"),
        ("现金红包", "解锁新水果、开礼包、看视频都能得到红包。红包余额满0.3元，就可以提现到微信。"),
        ("元宝奖励", "每看完一个视频都会奖励元宝。元宝攒够了，可以在兑换里提现。"),
    };

    public static DialogIllustrate Build(Node canvas, Vector3 hidden)
    {
        var (d, frame) = DialogFrameLayout.Build<DialogIllustrate>(canvas, hidden, "玩法说明", 660, 1000);
        d.gmButtonClose = DialogFrameLayout.CloseButton(frame);
        var view = Ui.Node(frame, "List", 0, 30, 600, 880);
        var scroll = view.AddComponent(new ScrollView());
        d.gmContent = Ui.Node(view, "gmContent", 0, 0, 600, 880);
        scroll.Content = d.gmContent;
        for (int i = 0; i < Pages.Length; i++)
        {
            // n, title and text are fresh in this iteration, so the lambda keeps its own values; a
            // for loop shares one i, and a lambda reading it after the loop would see 5.
            int n = i + 1;
            var (title, text) = Pages[i];
            d.items.Add(new Template("page" + n, () => Page(n, title, text)));
        }
        return d;
    }

    /// <summary>One page: a numbered title, its picture and a few lines on what to do.</summary>
    private static Node Page(int n, string title, string text)
    {
        var page = new Node("page" + n) { Size = new Vector2(590, 470) };
        page.AddComponent(new Image { Color = Color4.Hex("#fff8ea"), CornerRadius = 30 });
        var badge = Ui.Image(page, "Number", null, -250, -200, 56, 56);
        badge.Color = Color4.Hex("#ff8a1e");
        badge.CornerRadius = 28;
        Ui.Text(badge.Node, "Text", n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0, -2, 50, 46, 34, Color4.White, Ui.OrangeOutline);
        Ui.Text(page, "Title", title, -60, -200, 320, 50, 38, Ui.Brown, Color4.White, HAlign.Left);
        Ui.Image(page, "Picture", "Texture/illustrate/" + n, 0, -30, 540, 270, preserveAspect: true);
        var body = Ui.Text(page, "Text", text, 0, 160, 540, 110, 26, Ui.Brown, null, HAlign.Left, FontFace.Plain);
        body.Wrap = true;
        return page;
    }
}
