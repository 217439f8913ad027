/*
 * Builds the nodes that full-screen panels share, and small drawn pieces to fill them with. Build
 * makes the root with its component, the ground, title bar, close cross and scroll view, and hands
 * back the nodes the caller must wire into the component's own fields. Card, Block and Padlock
 * only add nodes under a given parent and keep no state. Positions count from the parent's centre
 * with y growing downwards, so -Ui.H / 2 is the top edge.
 */
namespace Script.Game.UI;

/// <summary>The common look of the withdrawal subsystem's full-screen panels: ground, red title bar, close cross, scrolling area.</summary>
internal static class ScreenPanelLayout
{
    public static readonly Color4 CardText = Color4.Hex("#7a4a14");
    public static readonly Color4 Red = Color4.Hex("#e8463a");
    public static readonly Color4 Soft = Color4.Hex("#fff3d6");

    public sealed record Parts(Node Root, Button Close, ScrollView Scroll, Node Content);

    /// <summary>
    /// The component comes back with none of its fields set; the caller fills them from the
    /// returned Parts. scrollTop is the distance from the screen's top edge to the scrolling area.
    /// </summary>
    public static Parts Build<T>(Node canvas, Vector3 hidden, string title, float scrollTop, out T component) where T : Component, new()
    {
        var root = Ui.Node(canvas, typeof(T).Name, hidden, Ui.W, Ui.H);
        component = root.AddComponent(new T());
        var ground = Ui.Image(root, "Bg", Ui.Bg, 0, 0, Ui.W, Ui.H);
        ground.RaycastTarget = true; // nothing beneath the panel takes a press
        Ui.Image(root, "Tint", null, 0, 0, Ui.W, Ui.H).Color = new Color4(255, 236, 200, 120);

        var bar = Ui.Sliced(root, "TitleBar", Ui.BtnRed, 0, -Ui.H / 2 + 66, Ui.W + 40, 132, 44);
        var t = Ui.Text(bar.Node, "Title", title, 0, 4, 400, 70, 46, Color4.White, Ui.DarkBrown.WithAlpha(0.55f));
        t.OutlineWidth = 4;
        var closeImg = Ui.Image(root, "gmButtonClose", Ui.Close, Ui.W / 2 - 56, -Ui.H / 2 + 66, 76, 76);
        closeImg.Node.AddComponent(new ButtonHandler());
        var close = closeImg.Node.AddComponent(new Button());

        // The view's lower edge lands 20 above the screen's, whatever scrollTop is. The title bar
        // ends 132 below the top edge, so a scrollTop of 150 leaves a gap of 18, and a value under
        // 132 would run the list beneath the bar.
        float viewTop = -Ui.H / 2 + scrollTop, viewH = Ui.H - scrollTop - 20;
        var view = Ui.Node(root, "gmScrollView", 0, viewTop + viewH / 2, 710, viewH);
        var content = Ui.Node(view, "Content", 0, 0, 710, 10);
        var bar2 = Ui.Image(view, "Scrollbar", null, 0, 0, 8, 80);
        bar2.Color = Ui.Brown.WithAlpha(0.45f);
        bar2.CornerRadius = 4;
        var scroll = view.AddComponent(new ScrollView { Content = content, Scrollbar = bar2.Node });
        return new Parts(root, close, scroll, content);
    }

    /// <summary>A cream card with a brown heading, for the sections of a panel.</summary>
    public static Image Card(Node parent, string name, float w, float h, string? heading)
    {
        var card = Ui.Sliced(parent, name, Ui.Panel, 0, 0, w, h, 64);
        if (heading != null)
        {
            // The heading's centre stays 52 below the card's top edge at any height: for h = 200,
            // y is -48.
            var head = Ui.Text(card.Node, "Heading", heading, 0, -h / 2 + 52, w - 80, 50, 34, Ui.Brown);
            head.Shadow = Color4.White.WithAlpha(0.6f);
        }
        return card;
    }

    /// <summary>A rounded block of plain colour.</summary>
    public static Image Block(Node parent, string name, float x, float y, float w, float h, Color4 colour, float radius)
    {
        var img = Ui.Image(parent, name, null, x, y, w, h);
        img.Color = colour;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>A small padlock drawn from rounded blocks: shackle, its opening, body and keyhole.</summary>
    public static Node Padlock(Node parent, string name, float x, float y, float size)
    {
        var n = Ui.Node(parent, name, x, y, size, size);
        var metal = Color4.Hex("#8a8f99");
        Block(n, "Shackle", 0, -size * 0.22f, size * 0.56f, size * 0.6f, metal, size * 0.28f);
        // The opening is an opaque cream block, not a hole, so it only looks open on a similar
        // ground. The order matters, as later blocks cover earlier ones: at size 100 the shackle
        // reaches down to 8 and the body starts at -10, hiding its lower end.
        Block(n, "Opening", 0, -size * 0.16f, size * 0.3f, size * 0.46f, Color4.Hex("#f4ead2"), size * 0.15f);
        Block(n, "Body", 0, size * 0.18f, size * 0.8f, size * 0.56f, Color4.Hex("#f2b431"), size * 0.12f);
        Block(n, "Keyhole", 0, size * 0.18f, size * 0.12f, size * 0.24f, Color4.Hex("#7a4a14"), size * 0.06f);
        return n;
    }
}
