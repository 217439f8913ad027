/*
 * Builds the agreement dialog and fills the four buttons of a UserArgment component, whose Start
 * gives them their actions. LoginLayout.Build takes the finished component as an argument, so this
 * panel has to be built before the login panel. Link makes the two page buttons alike, and the
 * offsets count from the card's centre, with y growing downwards.
 */
namespace Script.Game.UI;

/// <summary>The agreement panel: the game's ribbon dialog with the two page links and an agree button.</summary>
internal static class UserArgmentLayout
{
    public static UserArgment Build(Node canvas, Vector3 hidden)
    {
        var root = Ui.Node(canvas, nameof(UserArgment), hidden, Ui.W, Ui.H);
        var panel = root.AddComponent(new UserArgment());
        Ui.Blocker(root);
        const float w = 620, h = 640;
        var frame = Ui.Sliced(root, "gmFrame", Ui.Panel, 0, -20, w, h, 64).Node;
        Ui.Image(frame, "Ribbon", Ui.PanelTitle, 0, -h / 2 + 4, 440, 94);
        Ui.Text(frame, "Title", "用户协议与隐私政策", 0, -h / 2 - 2, 400, 60, 36, Color4.White, Ui.OrangeOutline).OutlineWidth = 4;
        var close = Ui.Image(frame, "gmButtonClose", Ui.Close, w / 2 - 34, -h / 2 + 34, 72, 72);
        close.Node.AddComponent(new ButtonHandler());
        panel.gmButtonClose = close.Node.AddComponent(new Button());

        Ui.Image(frame, "Notice", Ui.Notice, 0, -170, 110, 110);
        var body = Ui.Text(frame, "Content",
            "欢迎来到丰收乐园！\n我们非常重视你的个人信息和隐私保护。登录前请仔细阅读以下协议，点击“同意并登录”即表示你已阅读并同意全部内容。",
            0, -20, 520, 180, 28, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        body.Wrap = true;

        // Two links 230 wide at -130 and 130 leave a gap of 30 between them.
        panel.gmButtonU = Link(frame, "gmButtonU", "《用户协议》", -130, 100);
        panel.gmButtonP = Link(frame, "gmButtonP", "《隐私政策》", 130, 100);
        // Its label promises agreement and login in one press, which holds because the callback
        // Login passes to Show does both.
        panel.gmButtonR = Ui.Button(frame, "gmButtonR", Ui.BtnWeChat, 0, 218, 360, 104, "同意并登录", 40, Ui.WeChatGreen);
        return panel;
    }

    private static Button Link(Node frame, string name, string text, float x, float y)
    {
        var bg = Ui.Image(frame, name, null, x, y, 230, 64);
        bg.Color = Color4.Hex("#ffe7c2");
        // Half the height of 64, so the ends are fully round; a new height needs a new radius.
        bg.CornerRadius = 32;
        bg.Node.AddComponent(new ButtonHandler());
        Ui.Text(bg.Node, "Label", text, 0, -2, 220, 50, 30, LoginLayout.Link, null, HAlign.Center, FontFace.Plain);
        return bg.Node.AddComponent(new Button());
    }
}
