using System.Numerics;
using Engine.Scene;
using Engine.Widgets;

namespace NativeSdk.Overlays;

/// <summary>Builders and palette of the stand-in's overlays; every object is placed by its centre in its parent's space.</summary>
internal static class Look
{
    /// <summary>
    /// Taken from the scene tree, so offsets computed from them follow the design size, while plain
    /// numbers in the layouts do not.
    /// </summary>
    public const float W = SceneTree.DesignWidth, H = SceneTree.DesignHeight;

    public const string BtnGreen = "Texture/ui/btn_green";
    public const string BtnOrange = "Texture/ui/btn_orange";
    public const string BtnGrey = "Texture/ui/btn_grey";
    public const string BtnYellow = "Texture/ui/btn_yellow";
    public const string BtnBlue = "Texture/ui/btn_blue";
    public const string Panel = "Texture/ui/panel";
    public const string CloseIcon = "Texture/ui/close";
    public const string Star = "Texture/ui/star";
    public const string WeChat = "Texture/ui/wechat";
    public const string Coin = "Texture/ui/coin";
    public const string RedEnvelope = "Texture/ui/red_envelope";
    public const string Gift = "Texture/ui/gift";

    public static readonly Color4 Ink = Color4.Hex("#3d2a16");
    public static readonly Color4 SoftInk = Color4.Hex("#7a6048");
    public static readonly Color4 Paper = Color4.Hex("#fff8ec");
    public static readonly Color4 Orange = Color4.Hex("#ff8a1f");
    public static readonly Color4 DeepOrange = Color4.Hex("#c8560a");
    public static readonly Color4 Gold = Color4.Hex("#ffd23f");
    public static readonly Color4 Green = Color4.Hex("#07c160");
    public static readonly Color4 DarkGreen = Color4.Hex("#2f7d12");
    public static readonly Color4 Line = Color4.Hex("#efe2cc");

    /// <summary>
    /// Builds a path only, without checking that the level has a picture: 46 gives
    /// "Texture/items/46".
    /// </summary>
    public static string Fruit(int level) => "Texture/items/" + level;

    /// <summary>Local position inside a full-window overlay from top-left design coordinates.</summary>
    public static Vector3 At(float x, float y) => new(x - W / 2, y - H / 2, 0);

    public static Node Node(Node parent, string name, float x, float y, float w, float h)
    {
        var n = new Node(name) { Size = new Vector2(w, h), LocalPosition = new Vector3(x, y, 0) };
        parent.AddChild(n);
        return n;
    }

    /// <summary>
    /// Takes the result of At directly; its Z is dropped.
    /// </summary>
    public static Node Node(Node parent, string name, Vector3 at, float w, float h) => Node(parent, name, at.X, at.Y, w, h);

    /// <summary>
    /// A plain colour rectangle without a sprite; a radius of 0 leaves the corners square.
    /// </summary>
    public static Image Block(Node parent, string name, float x, float y, float w, float h, Color4 color, float radius = 0) =>
        Node(parent, name, x, y, w, h).AddComponent(new Image { Color = color, CornerRadius = radius });

    /// <summary>
    /// The aspect is preserved, so w and h are a box the sprite fits into and not necessarily the
    /// size it is drawn at.
    /// </summary>
    public static Image Picture(Node parent, string name, string sprite, float x, float y, float w, float h) =>
        Node(parent, name, x, y, w, h).AddComponent(new Image { Sprite = sprite, PreserveAspect = true });

    /// <summary>
    /// For sprites stretched to other shapes: the border zone keeps its corners undistorted while
    /// the middle stretches.
    /// </summary>
    public static Image Sliced(Node parent, string name, string sprite, float x, float y, float w, float h, int border = 44) =>
        Node(parent, name, x, y, w, h).AddComponent(new Image { Sprite = sprite, Type = ImageType.Sliced, SliceBorder = border });

    /// <summary>A full-window layer that dims what lies below and takes every press meant for it.</summary>
    public static Image Blocker(Node parent, Color4 color)
    {
        // Three times the window in both directions, so the shade still covers a view that shows
        // more than the design area. It must be built before the overlay's own content, or it
        // would cover that too.
        var img = Block(parent, "Shade", 0, 0, W * 3, H * 3, color);
        img.RaycastTarget = true;
        return img;
    }

    public static Text Text(Node parent, string name, string content, float x, float y, float w, float h, float size,
        Color4 color, Color4? outline = null, HAlign align = HAlign.Center, FontFace face = FontFace.Display, bool wrap = false)
    {
        // The outline grows with the font, size / 12 but at least 2: a size of 76 gives about 6.3,
        // and 20 gives 2. Without an outline colour the width is 0.
        return Node(parent, name, x, y, w, h).AddComponent(new Text
        {
            Content = content, FontSize = size, Color = color, Outline = outline, HAlign = align, Face = face, Wrap = wrap,
            OutlineWidth = outline == null ? 0 : Math.Max(2, size / 12),
        });
    }

    /// <summary>
    /// The Button shares a node with its image, so the returned button's Node moves, scales or
    /// hides the whole thing. The label box is 28 narrower and 22 lower than the button and raised
    /// by 4; a null label creates no text node.
    /// </summary>
    public static Button Button(Node parent, string name, string sprite, float x, float y, float w, float h, string? label,
        float labelSize, Color4 outline)
    {
        var img = Sliced(parent, name, sprite, x, y, w, h);
        var btn = img.Node.AddComponent(new Button { PressScale = 0.94f });
        if (label != null) Text(img.Node, "Label", label, 0, -4, w - 28, h - 22, labelSize, Color4.White, outline);
        return btn;
    }

    /// <summary>A flat rounded button (page controls, chips): a colour block with a label.</summary>
    public static Button Flat(Node parent, string name, float x, float y, float w, float h, string label, float size, Color4 fill, Color4 ink,
        float radius = 18)
    {
        var img = Block(parent, name, x, y, w, h, fill, radius);
        var btn = img.Node.AddComponent(new Button { PressScale = 0.96f });
        Text(img.Node, "Label", label, 0, -1, w - 16, h - 8, size, ink, null, HAlign.Center, FontFace.Plain);
        return btn;
    }

    /// <summary>
    /// The icon's whole square carries the button, so size sets both how large it looks and how
    /// large the pressable node is.
    /// </summary>
    public static Button CloseButton(Node parent, string name, float x, float y, float size)
    {
        var img = Picture(parent, name, CloseIcon, x, y, size, size);
        return img.Node.AddComponent(new Button { PressScale = 0.9f });
    }

    /// <summary>The small "广告" tag every ad carries.</summary>
    public static Node AdTag(Node parent, float x, float y, float scale = 1)
    {
        // Scale changes the tag's size, radius and text but not x and y, which remain the tag's
        // centre.
        var tag = Block(parent, "AdTag", x, y, 64 * scale, 32 * scale, new Color4(0, 0, 0, 110), 8 * scale).Node;
        Text(tag, "Label", "广告", 0, 0, 60 * scale, 28 * scale, 20 * scale, Color4.White.WithAlpha(0.92f), null, HAlign.Center, FontFace.Plain);
        return tag;
    }

    /// <summary>
    /// A close height for a wrapped paragraph of the plain face. A font size is a line's height and the
    /// face's em about two thirds of it: a CJK glyph is a little under 0.665 of the size wide, a Latin one
    /// under 0.45. Lines are broken glyph by glyph as the text will be; guessing wider glyphs leaves a gap
    /// of whole lines under the text, narrower ones shrink the text to fit.
    /// </summary>
    public static float ParagraphHeight(string text, float width, float size, float lineSpacing = 1.15f)
    {
        int lines = 0;
        foreach (var para in text.Split('\n'))
        {
            lines++;
            float run = 0;
            foreach (var c in para)
            {
                float glyph = size * (c < 0x2E80 ? 0.45f : 0.665f);
                if (run > 0 && run + glyph > width)
                {
                    lines++;
                    run = 0;
                }
                run += glyph;
            }
        }
        return (lines - 1) * size * lineSpacing + size * 1.2f;
    }

    /// <summary>
    /// Swings between -1 and 1, repeating after 2π / speed units of t; callers multiply it by the
    /// reach they want and use the phase to set neighbours apart.
    /// </summary>
    public static float Wave(double t, double speed, double phase = 0) => (float)Math.Sin(t * speed + phase);
}
