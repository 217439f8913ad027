/*
 * Builds the developer panel's node tree in code and hands its buttons to a DevHelper component.
 * Positions are offsets from the parent's centre with y growing downwards, so -h / 2 is the card's
 * top edge. Build only creates and places things; what a press does is wired in DevHelper.Start.
 * HomeControl needs the DevHelper that Build returned, because its badge calls Show on it.
 */
namespace Script.Game.UI;

/// <summary>The developer panel: a dark card of tool buttons, and the small "DEV" control on the home panel that opens it.</summary>
internal static class DevHelperLayout
{
    public static DevHelper Build(Node canvas, Vector3 hidden)
    {
        var root = Ui.Node(canvas, nameof(DevHelper), hidden, Ui.W, Ui.H);
        var dev = root.AddComponent(new DevHelper());
        Ui.Blocker(root);
        const float w = 620, h = 860;
        var frame = Ui.Sliced(root, "gmFrame", Ui.Panel, 0, -10, w, h, 64).Node;
        Ui.Image(frame, "Ribbon", Ui.PanelTitle, 0, -h / 2 + 4, 440, 94);
        Ui.Text(frame, "Title", "开发者工具", 0, -h / 2 - 2, 360, 60, 40, Color4.White, Ui.OrangeOutline).OutlineWidth = 4;
        // With w = 620 and h = 860 the centre falls at (276, -396), just inside the card's top
        // right corner.
        var close = Ui.Image(frame, "gmButtonClose", Ui.Close, w / 2 - 34, -h / 2 + 34, 72, 72);
        close.Node.AddComponent(new ButtonHandler());
        dev.gmButtonClose = close.Node.AddComponent(new Button());

        Ui.Text(frame, "SaveLabel", "存档", 0, -300, 400, 40, 30, Ui.Brown, null, HAlign.Center, FontFace.Display);
        dev.gmButtonClear = Ui.Button(frame, "gmButtonClear", Ui.BtnRed, -130, -220, 240, 96, "清空存档", 32, Color4.Hex("#a81e22"));
        dev.gmButtonGen39 = Ui.Button(frame, "gmButtonGen39", Ui.BtnOrange, 130, -220, 240, 96, "前6格46级", 32, Ui.OrangeOutline);

        Ui.Text(frame, "LevelLabel", "上报等级", 0, -110, 400, 40, 30, Ui.Brown, null, HAlign.Center, FontFace.Display);
        // The number given here sets only the node name and the label. The level really sent is
        // the one in the matching listener in DevHelper.Start, so change both together.
        Button Level(int level, float x, float y) =>
            Ui.Button(frame, "gmButtonUpdateLevel" + level, Ui.BtnBlue, x, y, 170, 96, "等级" + level, 32, Color4.Hex("#1a5cb4"));
        // Three buttons 170 wide at a pitch of 180 leave gaps of 10; the last two sit half a pitch
        // in, centred under them.
        dev.gmButtonUpdateLevel8 = Level(8, -180, -20);
        dev.gmButtonUpdateLevel30 = Level(30, 0, -20);
        dev.gmButtonUpdateLevel40 = Level(40, 180, -20);
        dev.gmButtonUpdateLevel45 = Level(45, -90, 96);
        dev.gmButtonUpdateLevel48 = Level(48, 90, 96);
        var hint = Ui.Text(frame, "Hint", "上报结果以提示显示；回答 -100 时记为待补报等级，提现页会再次上报。清空存档后，内存中的数值在重启前保持不变。",
            0, 260, 520, 160, 24, Ui.Brown.WithAlpha(0.8f), null, HAlign.Center, FontFace.Plain);
        hint.Wrap = true;
        return dev;
    }

    /// <summary>The home panel's "DEV" badge under the right-hand buttons, present only in developer runs.</summary>
    public static void HomeControl(Node homePanel, DevHelper dev)
    {
        var p = Ui.TopLeft(700, 790);
        var badge = Ui.Sliced(homePanel, "gmButtonDev", Ui.BtnBlue, p.X, p.Y, 110, 52, 20);
        Ui.Text(badge.Node, "Label", "DEV", 0, -3, 100, 40, 26, Color4.White, Color4.Hex("#1a5cb4"));
        badge.Node.AddComponent(new ButtonHandler());
        badge.Node.AddComponent(new Button()).AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            dev.Show();
        });
    }
}
