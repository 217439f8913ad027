/*
 * Builds an advertisement card to fit a given rectangle and rocks its fruit pictures. Build turns
 * the rectangle into a centred node and Compose lays the card out once from its width and height,
 * so a later change of size would not be followed. After that only Update runs, turning the
 * pictures Compose collected; a tap on the button is just logged.
 */
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Widgets;

namespace NativeSdk.Overlays;

/// <summary>A native ad card placed where the game asked (design units), scaled to the space it was given.</summary>
internal sealed class BannerOverlay : Component
{
    public const string NodeName = "SdkBanner";

    /// <summary>
    /// Item levels for the picture row. Compose centres them with (i - 1), which fits exactly
    /// three.
    /// </summary>
    private static readonly int[] Fruits = [14, 18, 19];
    private double _t;
    private readonly List<Node> _fruits = new();

    public Rect Area { get; private set; }

    public static BannerOverlay Build(Node layer, Rect area, string page)
    {
        // Children of the layer are placed relative to its centre.
        var root = Look.Node(layer, NodeName, area.X + area.Width / 2 - Look.W / 2, area.Y + area.Height / 2 - Look.H / 2, area.Width, area.Height);
        var b = root.AddComponent(new BannerOverlay { Area = area });
        root.AddComponent(new HitBox());
        b.Compose(root, area.Width, area.Height);
        Log.Info("NativeSdk: native ad for " + page + " at " + area);
        return b;
    }

    private void Compose(Node root, float w, float h)
    {
        // The radius shrinks with small cards: 600 by 120 gives 20, and larger cards stop at 24.
        float r = Math.Min(24, Math.Min(w, h) / 6);
        Look.Block(root, "Edge", 0, 0, w, h, Look.Line, r);
        // Being 4 units smaller than the edge block, the face leaves a 2-unit outline on all
        // sides.
        Look.Block(root, "Face", 0, 0, w - 4, h - 4, Color4.White, r);
        // A wide card gets a picture on top and a strip below; a flat one only the strip.
        float stripH = Math.Min(h, Math.Max(h * 0.34f, Math.Min(120, h)));
        // The strip takes 34% of the height but at least 120, capped at the full height. A height
        // of 600 gives 204 and leaves 396 for the picture, 300 gives 120 and 180, and 150 leaves
        // 30, too little for a picture. The picture therefore needs a height above 160.
        float pictureH = h - stripH;
        if (pictureH > 40)
        {
            var pic = Look.Block(root, "Picture", 0, -h / 2 + pictureH / 2 + 8, w - 16, pictureH - 8, Color4.Hex("#ffe7b8"), r * 0.8f).Node;
            // Three fruits spaced 1.05 sizes apart span 3.1 sizes, so dividing by 3.4 keeps them
            // inside the picture's width.
            float fs = Math.Min(pictureH * 0.7f, (w - 40) / 3.4f);
            for (int i = 0; i < Fruits.Length; i++)
                _fruits.Add(Look.Picture(pic, "Fruit" + i, Look.Fruit(Fruits[i]), (i - 1) * fs * 1.05f, 0, fs, fs).Node);
            Look.Text(pic, "Slogan", "每日领好礼", 0, pictureH / 2 - 30 - 8, w - 40, Math.Min(48, pictureH * 0.22f),
                Math.Min(34, pictureH * 0.16f), Look.DeepOrange, Color4.White, HAlign.Center, FontFace.Display);
        }
        float sy = h / 2 - stripH / 2;
        float icon = Math.Min(stripH * 0.72f, w * 0.2f);
        Look.Picture(root, "Icon", Look.Fruit(47), -w / 2 + 12 + icon / 2, sy, icon, icon);
        float textX = -w / 2 + 24 + icon;
        float ctaW = Math.Min(150, w * 0.24f), ctaH = Math.Min(64, stripH * 0.56f);
        // The 48 is four gaps of 12: before the icon, between icon and text, between text and
        // button, and after the button.
        float textW = w - icon - ctaW - 48;
        Look.Text(root, "Title", "幸运果园", textX + textW / 2, sy - stripH * 0.16f, textW, stripH * 0.36f, Math.Min(32, stripH * 0.3f),
            Look.Ink, null, HAlign.Left, FontFace.Display);
        Look.Text(root, "Desc", "种果树 领水果 · 包邮到家", textX + textW / 2, sy + stripH * 0.2f, textW, stripH * 0.3f, Math.Min(22, stripH * 0.2f),
            Look.SoftInk, null, HAlign.Left, FontFace.Plain);
        var cta = Look.Flat(root, "AdOpen", w / 2 - 12 - ctaW / 2, sy, ctaW, ctaH, "去看看", Math.Min(26, ctaH * 0.45f), Look.Orange, Color4.White, ctaH / 2);
        cta.AddListener(() => Log.Info("NativeSdk: the native ad was tapped"));
        // The tag shrinks on low cards: a height of 150 gives a scale of 0.75, and the scale stays
        // between 0.6 and 1.
        Look.AdTag(root, -w / 2 + 30, -h / 2 + 18, Math.Clamp(h / 200, 0.6f, 1));
    }

    /// <summary>
    /// The angle swings between -6 and 6, with a phase step of 1.1 so the fruits do not move
    /// together. On a flat card the list is empty and nothing turns.
    /// </summary>
    protected override void Update()
    {
        _t += Tree.DeltaTime;
        for (int i = 0; i < _fruits.Count; i++)
            _fruits[i].Rotation = 6 * Look.Wave(_t, 2, i * 1.1);
    }
}
