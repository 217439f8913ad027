/*
 * Creates the nodes and components that the layout classes assemble into panels. Image, Text and
 * the rest all go through Node, which sizes and places a node and appends it to its parent, so the
 * order of calls is also the sibling order, later ones in front. Sliced builds on Image, and
 * Button on Sliced and Text. Coordinates run from the parent's centre, x to the right and y
 * downward; TopLeft converts design coordinates to them, giving (-W/2, -H/2) for the corner (0,
 * 0). The builders keep no state, and callers adjust the component they get back.
 */
namespace Script.Game.UI;

/// <summary>Small builders for laying out panels: every object is placed by its centre in its parent's space.</summary>
internal static class Ui
{
    /// <summary>
    /// Taken from SceneTree, so TopLeft, Blocker and the full-screen panels follow a change of the
    /// design size together.
    /// </summary>
    public const float W = SceneTree.DesignWidth, H = SceneTree.DesignHeight;

    // The palette of the game's look.
    public static readonly Color4 Brown = Color4.Hex("#6b3f12");
    public static readonly Color4 DarkBrown = Color4.Hex("#4a2a0a");
    public static readonly Color4 Cream = Color4.Hex("#fff6df");
    public static readonly Color4 Gold = Color4.Hex("#ffd23f");
    public static readonly Color4 Shade = new(0, 0, 0, 150);
    public static readonly Color4 GreenOutline = Color4.Hex("#2f7d12");
    public static readonly Color4 OrangeOutline = Color4.Hex("#b4530a");

    /// <summary>
    /// Sprite keys, which Image stores as they are; nothing here checks that a picture exists under
    /// a key, so renaming an asset means changing its constant as well.
    /// </summary>
    public const string Bg = "Texture/ui/bg_home";
    public const string BgLoading = "Texture/ui/bg_loading";
    public const string Board = "Texture/ui/board";
    public const string Slot = "Texture/ui/slot";
    public const string Badge = "Texture/ui/badge";
    public const string BtnGreen = "Texture/ui/btn_green";
    public const string BtnOrange = "Texture/ui/btn_orange";
    public const string BtnRed = "Texture/ui/btn_red";
    public const string BtnBlue = "Texture/ui/btn_blue";
    public const string BtnYellow = "Texture/ui/btn_yellow";
    public const string BtnGrey = "Texture/ui/btn_grey";
    public const string Panel = "Texture/ui/panel";
    public const string PanelTitle = "Texture/ui/panel_title";
    public const string Bar = "Texture/ui/bar";
    public const string ToastBg = "Texture/ui/toast";
    public const string ProgressBg = "Texture/ui/progress_bg";
    public const string ProgressFill = "Texture/ui/progress_fill";
    public const string Coin = "Texture/ui/coin";
    public const string RedEnvelope = "Texture/ui/red_envelope";
    public const string Ingot = "Texture/ui/ingot";
    public const string Star = "Texture/ui/star";
    public const string Recycle = "Texture/ui/recycle";
    public const string Avatar = "Texture/ui/avatar_default";
    public const string Close = "Texture/ui/close";
    public const string WeChat = "Texture/ui/wechat";
    public const string Gift = "Texture/ui/gift";
    public const string Clock = "Texture/ui/clock";
    public const string Shop = "Texture/ui/shop";
    public const string Video = "Texture/ui/video";
    public const string Auto = "Texture/ui/auto";
    public const string Lock = "Texture/ui/lock";
    public const string Unlock = "Texture/ui/unlock";
    public const string Book = "Texture/ui/book";
    public const string Light = "Texture/ui/light";
    public const string Arrow = "Texture/ui/arrow";
    public const string BtnWeChat = "Texture/ui/btn_wechat";
    public const string Finger = "Texture/ui/finger";
    public const string Notice = "Texture/ui/notice";
    public const string TickBox = "Texture/ui/tick_box";
    public const string TickBoxOn = "Texture/ui/tick_box_on";
    public static readonly Color4 WeChatGreen = Color4.Hex("#0a8a44");
    public const string TagRed = "Texture/ui/tag_red";
    public const string TagOrange = "Texture/ui/tag_orange";
    public const string GiftBig = "Texture/ui/gift_big";

    /// <summary>Local position from top-left design coordinates, for children of a full-screen panel.</summary>
    public static Vector3 TopLeft(float x, float y) => new(x - W / 2, y - H / 2, 0);

    /// <summary>
    /// Size and position are set before the node is attached, so it never sits in the parent with
    /// default values. The position is local: moving the parent, as MainScene.ShowUI and HideUI do
    /// with panels, carries the children along.
    /// </summary>
    public static Node Node(Node parent, string name, Vector3 pos, float w, float h)
    {
        var n = new Node(name) { Size = new Vector2(w, h), LocalPosition = pos };
        parent.AddChild(n);
        return n;
    }

    public static Node Node(Node parent, string name, float x, float y, float w, float h) => Node(parent, name, new Vector3(x, y, 0), w, h);

    /// <summary>
    /// A null sprite is allowed; Blocker and the backup card pass one and then set the colour
    /// themselves.
    /// </summary>
    public static Image Image(Node parent, string name, string? sprite, float x, float y, float w, float h,
        ImageType type = ImageType.Simple, bool preserveAspect = false)
    {
        var n = Node(parent, name, x, y, w, h);
        var img = n.AddComponent(new Image { Sprite = sprite, Type = type, PreserveAspect = preserveAspect });
        return img;
    }

    /// <summary>
    /// The border is set through Also because Image has no parameter for it; Also hands the same
    /// Image back, which keeps this a single expression.
    /// </summary>
    public static Image Sliced(Node parent, string name, string sprite, float x, float y, float w, float h, int border = 40) =>
        Image(parent, name, sprite, x, y, w, h, ImageType.Sliced).Also(i => i.SliceBorder = border);

    /// <summary>A full-screen dimming layer that also blocks the pointer from what lies below.</summary>
    public static Image Blocker(Node parent, byte alpha = 150)
    {
        // Three times the design size reaches 1.5 W and 1.5 H each way from the parent's centre,
        // so the layer still covers the design area when the parent is smaller than the screen or
        // somewhat off centre.
        var img = Image(parent, "Shade", null, 0, 0, W * 3, H * 3);
        img.Color = new Color4(0, 0, 0, alpha);
        img.RaycastTarget = true;
        return img;
    }

    public static Text Text(Node parent, string name, string content, float x, float y, float w, float h,
        float size = 28, Color4? color = null, Color4? outline = null, HAlign align = HAlign.Center, FontFace face = FontFace.Display)
    {
        var n = Node(parent, name, x, y, w, h);
        // The outline width follows the font size but never drops below 2: size 42 gives 3.5, size
        // 20 gives 2 instead of about 1.7. Without an outline colour it is 0. Callers that want
        // another width set OutlineWidth on the result.
        return n.AddComponent(new Text
        {
            Content = content, FontSize = size, Color = color ?? Color4.White, Outline = outline, HAlign = align, Face = face,
            OutlineWidth = outline == null ? 0 : Math.Max(2, size / 12),
        });
    }

    public static Button Button(Node parent, string name, string sprite, float x, float y, float w, float h, string? label = null,
        float labelSize = 34, Color4? outline = null)
    {
        // Picture, Button and ButtonHandler share one node, and the label is its child, so moving
        // or hiding that node takes the whole button with it.
        var img = Sliced(parent, name, sprite, x, y, w, h, 44);
        var btn = img.Node.AddComponent(new Button());
        img.Node.AddComponent(new ButtonHandler());
        // The label box is smaller than the button and raised by 4: a 250 by 104 button gets 220
        // by 84. Unlike Text, which draws no outline when given null, a button falls back to
        // translucent dark brown. A null label adds no child at all.
        if (label != null) Text(img.Node, "Label", label, 0, -4, w - 30, h - 20, labelSize, Color4.White, outline ?? DarkBrown.WithAlpha(0.6f));
        return btn;
    }

    /// <summary>
    /// Runs the action on the object and returns that object. Meant for classes such as Image: with
    /// a struct the action would change only its own copy, and the returned value would lack the
    /// change.
    /// </summary>
    public static T Also<T>(this T t, Action<T> a) { a(t); return t; }
}
