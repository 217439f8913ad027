namespace Script.Game.UI;

/// <summary>A red-envelope bubble of the home panel: a glossy bubble that floats up and down, hidden until its timer shows it.</summary>
internal static class RedEnvelopeBubbleLayout
{
    public static Button Build(Node panel, string name, Vector3 at)
    {
        var root = Ui.Node(panel, name, at, 72, 72);
        var btn = root.AddComponent(new Button());
        var pic = Ui.Image(root, "Bubble", VisitorArt.Bubble, 0, 0, 82, 82);
        pic.Node.AddComponent(new IdleBob { Amplitude = 12, Period = 2.8f, Squash = 0.03f, Phase = at.Y / 300f });
        // Readable at the default window, as large as the visitors' tags, and no wider than the side column.
        var tag = Ui.Sliced(pic.Node, "Tag", Ui.BtnRed, 0, 38, 78, 34, 14);
        Ui.Text(tag.Node, "Text", "领红包", 0, -2, 74, 30, 24, Color4.White, Ui.DarkBrown.WithAlpha(0.5f), HAlign.Center, FontFace.Plain);
        root.SetActive(false);
        return btn;
    }
}
