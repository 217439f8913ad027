namespace Script.Game.UI;

/// <summary>A small cream panel: the question, and the green stay button beside the smaller red quit button.</summary>
internal static class DialogQuitLayout
{
    public static DialogQuit Build(Node canvas, Vector3 hidden)
    {
        var root = Ui.Node(canvas, nameof(DialogQuit), hidden, Ui.W, Ui.H);
        var d = root.AddComponent(new DialogQuit());
        Ui.Blocker(root);
        const float w = 600, h = 460;
        var frame = Ui.Sliced(root, "gmFrame", Ui.Panel, 0, -20, w, h, 64).Node;
        Ui.Image(frame, "Ribbon", Ui.PanelTitle, 0, -h / 2 + 4, 440, 94);
        Ui.Text(frame, "Title", "退出游戏", 0, -h / 2 - 2, 360, 60, 42, Color4.White, Ui.OrangeOutline).OutlineWidth = 4;
        d.gmButtonClose = DialogFrameLayout.CloseButton(frame);
        Ui.Text(frame, "gmTextQuestion", "确定要离开丰收乐园吗？\n果园会一直等你回来哦~", 0, -30, 500, 130, 34, Ui.Brown, null, HAlign.Center, FontFace.Display);
        // The larger button is the one Enter presses: staying, the choice a stray key cannot regret.
        d.gmButtonStay = Ui.Button(frame, "gmButtonStay", Ui.BtnGreen, -120, 125, 250, 108, "继续游戏", 36, Ui.GreenOutline);
        d.gmButtonQuit = Ui.Button(frame, "gmButtonQuit", Ui.BtnRed, 135, 125, 210, 96, "退出", 34, Color4.Hex("#a81e22"));
        return d;
    }
}
