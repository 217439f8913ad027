namespace Script.Game.UI;

/// <summary>
/// The newcomer guide's look: the welcome dialog, a soft spotlight hugging the buy button with a pointing
/// finger, and one hugging the first two slots with the finger that shows the drag.
/// </summary>
internal static class GuideLayout
{
    public static Guide1 Welcome(Node canvas, Vector3 hidden)
    {
        var (guide, frame) = DialogFrameLayout.Build<Guide1>(canvas, hidden, "新手引导", 620, 720);
        DialogFrameLayout.Glow(frame, 0, -150, 260);
        Ui.Image(frame, "Basket", Config.ItemPath + 46, 0, -150, 220, 220, preserveAspect: true);
        var text = Ui.Text(frame, "Content", "欢迎来到丰收乐园！\n购买水果，把两个相同的水果拖到一起，就能合成更高级的水果，赚取更多金币。",
            0, 60, 520, 170, 30, Ui.Brown, null, HAlign.Center, FontFace.Plain);
        text.Wrap = true;
        guide.gmButtonStart = Ui.Button(frame, "gmButtonStart", Ui.BtnGreen, 0, 240, 360, 110, "开始种植", 42, Ui.GreenOutline);
        return guide;
    }

    public static void Overlays(Node panel, Home home, SyntheticArea area)
    {
        // The pointer at the buy button. The dim only shows the way: a full board must stay playable.
        var guide3 = Ui.Node(panel, "gmGuide3", 0, 0, Ui.W, Ui.H);
        var buy = home.gmButtonBuy.Node;
        Spotlight(guide3, buy.LocalPosition, buy.Size);
        var pointer = Ui.Node(guide3, "Pointer", Ui.TopLeft(375, 1060), 120, 120);
        var down = Ui.Image(pointer, "Finger", Ui.Finger, 0, 0, 120, 120);
        down.Node.Rotation = 180;
        pointer.AddComponent(new Bob(pointer.LocalPosition, 16, 1.0f, 0));
        Tip(guide3, "点击购买你的第一个水果", Ui.TopLeft(375, 940));
        guide3.SetActive(false);
        home.gmGuide3 = guide3;

        // The drag hint over slots 0 and 1.
        var guide2 = Ui.Node(panel, "gmGuide2", 0, 0, Ui.W, Ui.H);
        var at0 = area.Node.LocalPosition + (area.SlotPlacement?.Invoke(0) ?? Vector3.Zero);
        var at1 = area.Node.LocalPosition + (area.SlotPlacement?.Invoke(1) ?? Vector3.Zero);
        Spotlight(guide2, (at0 + at1) / 2, new Vector2(at1.X - at0.X + SyntheticAreaLayout.SlotSize, SyntheticAreaLayout.SlotSize));
        var path = Ui.Node(guide2, "gmMovePath", 0, 0, 1, 1);
        Ui.Node(path, "From", at1, 1, 1);
        Ui.Node(path, "To", at0, 1, 1);
        var finger = Ui.Node(guide2, "gmImageFinger", at1, 1, 1);
        // The picture's fingertip sits on the point the finger travels along.
        Ui.Image(finger, "Picture", Ui.Finger, 26, 56, 130, 130);
        Tip(guide2, "把相同的水果拖到一起合成", at0 + new Vector3((at1.X - at0.X) / 2, SyntheticAreaLayout.SlotSize / 2 + 90, 0));
        var g2 = guide2.AddComponent(new Guide2());
        g2.gmMovePath = path;
        g2.gmImageFinger = finger;
        guide2.SetActive(false);
        home.gmGuide2 = guide2;
    }

    /// <summary>The guide's spotlight picture: a 9-sliced shade whose border holds a soft, rounded hole edge.</summary>
    private const string SpotlightPicture = "Texture/ui/spotlight";

    /// <summary>The picture's slice border, and how far inside its edge the clear hole begins (its fade lies between).</summary>
    internal const int SpotlightBorder = 48, SpotlightInset = 22;

    /// <summary>Clear room left round the target inside the hole.</summary>
    internal const float SpotlightPad = 6;

    /// <summary>
    /// Dims the screen around a soft, rounded hole that hugs the target; presses go through to what lies below.
    /// The stretched picture holds the hole and its fading edge; plain shade of the same dim fills the rest.
    /// </summary>
    private static void Spotlight(Node parent, Vector3 center, Vector2 target)
    {
        float w = target.X + 2 * (SpotlightPad + SpotlightInset), h = target.Y + 2 * (SpotlightPad + SpotlightInset);
        var spot = Ui.Sliced(parent, "Spotlight", SpotlightPicture, center.X, center.Y, w, h, SpotlightBorder);
        float left = center.X - w / 2, right = center.X + w / 2;
        float top = center.Y - h / 2, bottom = center.Y + h / 2;
        const float hw = Ui.W / 2, hh = Ui.H / 2, far = 2000;
        void Shade(string name, float x0, float y0, float x1, float y1)
        {
            var img = Ui.Image(parent, name, null, (x0 + x1) / 2, (y0 + y1) / 2, x1 - x0, y1 - y0);
            img.Color = new Color4(0, 0, 0, 150);
        }
        Shade("ShadeTop", -hw - far, -hh - far, hw + far, top);
        Shade("ShadeBottom", -hw - far, bottom, hw + far, hh + far);
        Shade("ShadeLeft", -hw - far, top, left, bottom);
        Shade("ShadeRight", right, top, hw + far, bottom);
        spot.Node.SetAsLastSibling();
    }

    private static void Tip(Node parent, string text, Vector3 at)
    {
        float w = text.Length * 32 + 70;
        var bubble = Ui.Image(parent, "Tip", null, at.X, at.Y, w, 84);
        bubble.Color = Ui.Cream;
        bubble.CornerRadius = 42;
        Ui.Text(bubble.Node, "Text", text, 0, -2, w - 40, 60, 32, Ui.Brown, null, HAlign.Center, FontFace.Display);
    }
}
