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

    /// <summary>The smallest place that still shows a card: one strip of icon, title and button.</summary>
    public const float MinHeight = 96, MinWidth = 240;

    /// <summary>Room left between the card and the edges of its place.</summary>
    private const float Margin = 12;

    public Rect Area { get; private set; }

    /// <summary>The card's own rectangle, inside <see cref="Area"/>.</summary>
    public Rect Card { get; private set; }

    public static BannerOverlay Build(Node layer, Rect area, string page)
    {
        // Children of the layer are placed relative to its centre.
        var root = Look.Node(layer, NodeName, area.X + area.Width / 2 - Look.W / 2, area.Y + area.Height / 2 - Look.H / 2, area.Width, area.Height);
        // Under every other overlay: a video, a poster or a page opened before it stays on top.
        root.SetSiblingIndex(0);
        float w = area.Width - 2 * Margin, h = area.Height - 2 * Margin;
        var b = root.AddComponent(new BannerOverlay { Area = area, Card = new Rect(area.X + Margin, area.Y + Margin, w, h) });
        var card = Look.Node(root, "Card", 0, 0, w, h);
        card.AddComponent(new HitBox());
        b.Compose(card, w, h);
        Log.Info("NativeSdk: native ad for " + page + " at " + area);
        return b;
    }

    private void Compose(Node root, float w, float h)
    {
        float r = Math.Min(24, Math.Min(w, h) / 6);
        Look.Block(root, "Edge", 0, 0, w, h, Look.Line, r);
        Look.Block(root, "Face", 0, 0, w - 4, h - 4, Color4.White, r);
        // A tall card gets a picture on top and a strip below; a flat one only the strip.
        float stripH = Math.Min(h, 120);
        float pictureH = h - stripH;
        if (pictureH < 110)
        {
            stripH = h;
            pictureH = 0;
        }
        if (pictureH > 0)
        {
            var pic = Look.Block(root, "Picture", 0, -h / 2 + pictureH / 2 + 8, w - 16, pictureH - 8, Color4.Hex("#ffe7b8"), r * 0.8f).Node;
            float fs = Math.Min(pictureH * 0.6f, (w - 40) / 3.4f);
            for (int i = 0; i < Fruits.Length; i++)
                _fruits.Add(Look.Picture(pic, "Fruit" + i, Look.Fruit(Fruits[i]), (i - 1) * fs * 1.05f, -pictureH * 0.06f, fs, fs).Node);
            float sloganH = Math.Min(48, pictureH * 0.22f);
            Look.Text(pic, "Slogan", "每日领好礼", 0, pictureH / 2 - sloganH / 2 - 10, w - 40, sloganH,
                Math.Min(34, pictureH * 0.16f), Look.DeepOrange, Color4.White, HAlign.Center, FontFace.Display);
        }
        float sy = h / 2 - stripH / 2;
        float icon = Math.Min(Math.Min(stripH - 20, 88), w * 0.2f);
        Look.Picture(root, "Icon", Look.Fruit(47), -w / 2 + 16 + icon / 2, sy, icon, icon);
        float textX = -w / 2 + 28 + icon;
        float ctaW = Math.Min(150, w * 0.24f), ctaH = Math.Min(64, stripH * 0.56f);
        float textW = w - icon - ctaW - 56;
        float line = Math.Min(stripH, 120);
        Look.Text(root, "Title", "幸运果园", textX + textW / 2, sy - line * 0.16f, textW, line * 0.36f, Math.Min(32, line * 0.3f),
            Look.Ink, null, HAlign.Left, FontFace.Display);
        Look.Text(root, "Desc", "种果树 领水果 · 包邮到家", textX + textW / 2, sy + line * 0.2f, textW, line * 0.3f, Math.Min(22, line * 0.2f),
            Look.SoftInk, null, HAlign.Left, FontFace.Plain);
        var cta = Look.Flat(root, "AdOpen", w / 2 - 16 - ctaW / 2, sy, ctaW, ctaH, "去看看", Math.Min(26, ctaH * 0.45f), Look.Orange, Color4.White, ctaH / 2);
        cta.AddListener(() => Log.Info("NativeSdk: the native ad was tapped"));
        // The tag sits inside the card's corner, never over the edge of the place.
        float tagScale = Math.Clamp(h / 200, 0.6f, 1);
        Look.AdTag(root, -w / 2 + 8 + 32 * tagScale, -h / 2 + 6 + 16 * tagScale, tagScale);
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
