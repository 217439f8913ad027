namespace Script.Game.UI;

/// <summary>The rabbit beside the lower left of the board, the red envelopes it spills, and its dialog.</summary>
internal static class RabbitLayout
{
    public static Rabbit Build(Node homeLayer, Vector3 hidden, Home home, DialogReward2 reward2)
    {
        // In the strip left of the board, under the side buttons: on the board's frame at most, never over a slot.
        var root = VisitorsLayout.Character(home.Node, nameof(Rabbit), VisitorArt.Rabbit, Ui.TopLeft(52, 890), 104, 104, 0.3f, "领红包");
        var rabbit = root.AddComponent(new Rabbit());
        rabbit.gmButton = root.AddComponent(new Button());
        rabbit.scriptHome = home;
        Spill(root, rabbit, Ui.RedEnvelope, new[] { (-36f, -52f), (-6f, -70f), (26f, -66f), (48f, -40f) }, 34);
        rabbit.scriptDialogMissRabbit = Dialog(homeLayer, hidden, home, reward2);
        return rabbit;
    }

    /// <summary>Markers around the character and the template of one flying item.</summary>
    public static void Spill(Node root, SpillingVisitor visitor, string sprite, (float x, float y)[] markers, float size)
    {
        // Keep only markers in this node: RedPlay makes one copy per child, and Update flies copy
        // i to child i.
        var items = Ui.Node(root, "gmItems", 0, 0, 1, 1);
        foreach (var (x, y) in markers) Ui.Node(items, "Marker", x, y, 1, 1);
        var start = Ui.Image(root, "gmStart", sprite, 0, -24, size, size);
        // Only the position of this node is used, as the launch point, so its picture stays
        // hidden.
        start.Node.SetActive(false);
        visitor.gmItems = items;
        visitor.gmStart = start.Node;
        // Called once per marker, at the first spill. The temporary parent only gives the image a
        // place to be created; RedPlay then adds the copy to its own flying layer.
        visitor.ItemFactory = () => Ui.Image(new Node("tmp"), "Item", sprite, 0, 0, size, size).Node;
    }

    private static DialogMissRabbit Dialog(Node homeLayer, Vector3 hidden, Home home, DialogReward2 reward2)
    {
        var (d, frame) = DialogFrameLayout.Build<DialogMissRabbit>(homeLayer, hidden, "兔子小姐", 600, 680);
        d.scriptHome = home;
        d.scriptDialogReward2 = reward2;
        d.gmButtonClose = DialogFrameLayout.CloseButton(frame);
        Ui.Image(frame, "Rays", VisitorArt.Rays, 0, -100, 380, 380).Color = Color4.White.WithAlpha(0.8f);
        Ui.Image(frame, "RabbitPicture", VisitorArt.Rabbit, -40, -100, 230, 230, preserveAspect: true)
            .Node.AddComponent(new IdleBob { Amplitude = 8, Period = 1.6f, Squash = 0.03f });
        Ui.Image(frame, "Envelope", Ui.RedEnvelope, 92, -48, 120, 120);
        Ui.Text(frame, "Hint", "兔子小姐给你送来一个红包", 0, 66, 520, 44, 30, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        d.gmButtonDoubleReceive = TreasureChestLayout.VideoButton(frame, "gmButtonDoubleReceive", "看视频领红包", 0, 160);
        d.gmButtonOrdinaryReceive = TreasureChestLayout.PlainButton(frame, "gmButtonOrdinaryReceive", "放弃奖励", 0, 262);
        return d;
    }
}
