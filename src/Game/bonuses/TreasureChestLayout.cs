/*
 * Builds the chest's node tree and hands the finished component back to VisitorsLayout.Build,
 * which stores it on the home panel. The chest and its waypoints go under the home panel's node,
 * while the dialog goes into the home layer. References are assigned here because TreasureChest
 * reads them later, in Start, Play and Update. The two button helpers also serve the turtle's
 * dialog.
 */
namespace Script.Game.UI;

/// <summary>The chest, its path along the top of the board, and its dialog.</summary>
internal static class TreasureChestLayout
{
    public static TreasureChest Build(Node homeLayer, Vector3 hidden, Home home, DialogReward2 reward2)
    {
        var panel = home.Node;
        // Waypoints hang off the panel, not the chest: Update reads their world positions each
        // frame, so they must not move with it. Child order is travel order.
        var path = Ui.Node(panel, "gmTransformPaths", 0, 0, 1, 1);
        // Between the pills above (今日视频打卡, 我的水果) and the board: its sign rests on the board's top frame.
        foreach (var (x, y) in new[] { (112f, Walk), (375f, Walk), (638f, Walk) })
            Ui.Node(path, "Waypoint", Ui.TopLeft(x, y), 1, 1);

        // Character returns the root inactive, so the chest stays hidden until Play activates it.
        var root = VisitorsLayout.Character(panel, nameof(TreasureChest), VisitorArt.Chest, Ui.TopLeft(112, Walk), 104, 92, 0, "开宝箱");
        var chest = root.AddComponent(new TreasureChest());
        chest.gmTransformPaths = path;
        chest.gmButton = root.AddComponent(new Button());
        chest.scriptHome = home;
        chest.scriptGetTreasureChest = Dialog(homeLayer, hidden, home, reward2);
        return chest;
    }

    /// <summary>
    /// Shared height of the waypoints and the chest's starting place, which keeps the walk level.
    /// </summary>
    private const float Walk = 288;

    private static DialogGetTreasureChest Dialog(Node homeLayer, Vector3 hidden, Home home, DialogReward2 reward2)
    {
        var (d, frame) = DialogFrameLayout.Build<DialogGetTreasureChest>(homeLayer, hidden, "神秘宝箱", 600, 660);
        d.scriptHome = home;
        d.scriptDialogReward2 = reward2;
        d.gmButtonClose = DialogFrameLayout.CloseButton(frame);
        Ui.Image(frame, "Rays", VisitorArt.Rays, 0, -90, 400, 400).Color = Color4.White.WithAlpha(0.85f);
        var pic = Ui.Image(frame, "Chest", VisitorArt.Chest, 0, -90, 250, 220, preserveAspect: true);
        pic.Node.AddComponent(new IdleBob { Amplitude = 6, Period = 1.8f, Squash = 0.02f });
        Ui.Text(frame, "Hint", "看视频打开宝箱，金币或红包随机掉落", 0, 72, 520, 44, 28, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        d.gmButtonReceive = VideoButton(frame, "gmButtonReceive", "看视频开宝箱", 0, 168);
        var times = Ui.Text(frame, "gmTextTimes", "今日剩余次数:30", 0, 252, 400, 40, 28, Ui.OrangeOutline, null, HAlign.Center, FontFace.Plain);
        d.gmTextTimes = times;
        return d;
    }

    /// <summary>The orange "watch a video" button with its play badge.</summary>
    public static Button VideoButton(Node frame, string name, string label, float x, float y, float w = 400)
    {
        var b = Ui.Button(frame, name, Ui.BtnOrange, x, y, w, 104);
        // Measured from the button's left edge, so the badge stays put at any width: w = 400 gives
        // x = -144, 440 gives -164.
        Ui.Image(b.Node, "Video", VisitorArt.Video, -w / 2 + 56, -4, 58, 58);
        Ui.Text(b.Node, "Label", label, 28, -4, w - 130, 70, 36, Color4.White, Ui.OrangeOutline).OutlineWidth = 4;
        return b;
    }

    /// <summary>The quieter second choice under a video button.</summary>
    public static Button PlainButton(Node frame, string name, string label, float x, float y) =>
        Ui.Button(frame, name, Ui.BtnGreen, x, y, 280, 80, label, 30, Ui.GreenOutline);
}
