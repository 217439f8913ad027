/*
 * Builds a page from a fixed header and a scroll view whose content node stacks rows. Build must
 * come first, as it sets the content, scroll and layout fields the other methods use. Heading and
 * Paragraph each take a Row, which is appended to the content, so call order is reading order;
 * Arrange then lays the rows out and returns to the top. The back button only runs the action
 * given to Build, so closing the page is up to the caller.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Widgets;

namespace NativeSdk.Overlays;

/// <summary>A full-window native page: a title bar with a back button over a scrolling body.</summary>
internal sealed class PageOverlay : Component
{
    public const string NodeName = "SdkPage";
    public const string BackName = "sdkPageBack";
    public const float BodyWidth = 670;
    private const float HeaderHeight = 128;

    private Node _content = null!;
    private ScrollView _scroll = null!;
    private VerticalLayout _layout = null!;

    /// <summary>The page constant it was opened with ("open:privacy_policy").</summary>
    public string Type { get; private set; } = "";

    public static PageOverlay Build(Node layer, string type, string title, Action back)
    {
        var root = Look.Node(layer, NodeName, 0, 0, Look.W, Look.H);
        var p = root.AddComponent(new PageOverlay { Type = type });
        Look.Blocker(root, Look.Paper);

        float bodyH = Look.H - HeaderHeight;
        // Half a header down from the centre puts the body's top edge exactly at the header's
        // lower edge and its bottom at the window's.
        var view = Look.Node(root, "SdkPageScroll", 0, HeaderHeight / 2, Look.W, bodyH);
        p._scroll = view.AddComponent(new ScrollView());
        p._content = Look.Node(view, "Content", 0, 0, Look.W, 10);
        p._layout = p._content.AddComponent(new VerticalLayout { Spacing = 14, PaddingTop = 30, PaddingBottom = 60 });
        p._scroll.Content = p._content;
        p._scroll.Scrollbar = Look.Block(view, "Scrollbar", Look.W / 2 - 8, 0, 8, 80, new Color4(0, 0, 0, 70), 4).Node;

        // Added after the scroll view so that it draws above the body; its shadow hangs just below
        // its own edge, over the rows.
        var header = Look.Block(root, "Header", 0, -Look.H / 2 + HeaderHeight / 2, Look.W, HeaderHeight, Look.Orange).Node;
        Look.Block(header, "Shadow", 0, HeaderHeight / 2 + 3, Look.W, 6, new Color4(0, 0, 0, 30));
        Look.Text(header, "Title", title, 0, 4, 460, 70, 42, Color4.White, Look.DeepOrange);
        var backBtn = Look.Block(header, BackName, -Look.W / 2 + 92, 4, 148, 70, Color4.White.WithAlpha(0.22f), 35).Node;
        var button = backBtn.AddComponent(new Button { PressScale = 0.94f });
        Look.Text(backBtn, "Label", "‹ 返回", 0, -2, 140, 56, 32, Color4.White, null, HAlign.Center, FontFace.Plain);
        button.AddListener(back);
        return p;
    }

    public Text Heading(string text)
    {
        var n = Row(54);
        Look.Block(n, "Mark", -BodyWidth / 2 + 6, 0, 10, 34, Look.Orange, 5);
        return Look.Text(n, "Text", text, 14, 0, BodyWidth - 28, 50, 34, Look.Ink, null, HAlign.Left, FontFace.Plain);
    }

    public Text Paragraph(string text, float size = 27, Color4? color = null)
    {
        // The estimate must use the same spacing as LineSpacing below, or the row and its text
        // disagree. At size 27 a CJK glyph counts as 17.955 wide, so 37 fit in 670; 40 glyphs make
        // two lines and a height of 36.45 + 32.4 = 68.85.
        float h = Look.ParagraphHeight(text, BodyWidth, size, 1.35f);
        var n = Row(h);
        var t = Look.Text(n, "Text", text, 0, 0, BodyWidth, h, size, color ?? Look.SoftInk, null, HAlign.Left, FontFace.Plain, wrap: true);
        t.LineSpacing = 1.35f;
        t.VAlign = VAlign.Top;
        return t;
    }

    /// <summary>An empty row of the body, centred, for the page's own controls.</summary>
    public Node Row(float height, string name = "Row")
    {
        // No position is set here: the vertical layout places the row.
        var n = new Node(name) { Size = new Vector2(BodyWidth, height) };
        _content.AddChild(n);
        return n;
    }

    /// <summary>Places the rows now rather than on the next frame.</summary>
    public void Arrange()
    {
        _layout.Arrange();
        _scroll.ScrollToTop();
    }
}
