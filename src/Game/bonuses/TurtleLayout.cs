namespace Script.Game.UI;

/// <summary>The turtle beside the lower right of the board, the coins it spills, and its dialog.</summary>
internal static class TurtleLayout
{
    public static Turtle Build(Node homeLayer, Vector3 hidden, Home home, DialogReward2 reward2)
    {
        // In the strip right of the board, under the bubbles: on the board's frame at most, never over a slot.
        var root = VisitorsLayout.Character(home.Node, nameof(Turtle), VisitorArt.Turtle, Ui.TopLeft(698, 890), 104, 92, 0.6f, "领金币");
        var turtle = root.AddComponent(new Turtle());
        turtle.gmButton = root.AddComponent(new Button());
        turtle.scriptHome = home;
        RabbitLayout.Spill(root, turtle, Ui.Coin, new[] { (-46f, -40f), (-30f, -66f), (0f, -76f), (28f, -60f) }, 34);
        turtle.scriptDialogMrTurtle = Dialog(homeLayer, hidden, reward2);
        return turtle;
    }

    private static DialogMrTurtle Dialog(Node homeLayer, Vector3 hidden, DialogReward2 reward2)
    {
        var (d, frame) = DialogFrameLayout.Build<DialogMrTurtle>(homeLayer, hidden, "乌龟先生", 600, 700);
        d.scriptDialogReward2 = reward2;
        d.gmButtonClose = DialogFrameLayout.CloseButton(frame);
        Ui.Image(frame, "Rays", VisitorArt.Rays, 0, -112, 380, 380).Color = Color4.White.WithAlpha(0.8f);
        Ui.Image(frame, "TurtlePicture", VisitorArt.Turtle, 0, -116, 250, 220, preserveAspect: true)
            .Node.AddComponent(new IdleBob { Amplitude = 5, Period = 2.2f, Squash = 0.02f });
        Ui.Text(frame, "Hint", "乌龟先生背来了一袋金币", 0, 32, 520, 40, 28, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        // The coin stands left of the amount, which starts after it (a three-digit amount centres the pair).
        Ui.Image(frame, "Coin", Ui.Coin, -62, 84, 64, 64);
        var value = Ui.Text(frame, "gmTextRewardValue", "100", -16 + 100, 82, 200, 64, 50, Ui.Gold, Ui.OrangeOutline, HAlign.Left);
        value.OutlineWidth = 4;
        d.gmTextRewardValue = value;
        d.gmButtonDoubleReceive = TreasureChestLayout.VideoButton(frame, "gmButtonDoubleReceive", "看视频领大额金币", 0, 176, 440);
        d.gmButtonOrdinaryReceive = TreasureChestLayout.PlainButton(frame, "gmButtonOrdinaryReceive", "直接领取", 0, 278);
        return d;
    }
}
