/*
 * Paints each dialog picture on its own transparent canvas and writes it as a PNG under the assets
 * folder. Render makes the three target folders, then passes a size and a drawing method to its
 * local Out, which creates the surface, lets the method draw and saves the result. The drawing
 * methods use fixed pixel coordinates, so a canvas size in Render and the numbers in its method
 * must change together. Later draws cover earlier ones, so backgrounds come first and sparkles
 * last. No state passes from one picture to the next.
 */
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

// Pictures of the board's dialogs: small icons, the ten collection pictures, the rays behind an
// unlocked fruit and the illustration pages (pictures only; the pages' words are the game's texts).
public static class DialogArt
{
    /// <summary>
    /// Keys for emoji.Get, each the hexadecimal Unicode code point of the fruit in lower case.
    /// </summary>
    private const string Cherry = "1f352", Blueberry = "1fad0", Tangerine = "1f34a", Peach = "1f351",
        Watermelon = "1f349", RedApple = "1f34e";

    /// <summary>
    /// Files that already exist are overwritten. An exception from a glyph lookup or a save ends
    /// the run, leaving the pictures written so far on disk.
    /// </summary>
    public static void Render(EmojiSource emoji, string assetsDir)
    {
        string ui = Path.Combine(assetsDir, "Texture", "ui");
        string dividend = Path.Combine(assetsDir, "Texture", "DialogDividend");
        string pages = Path.Combine(assetsDir, "Texture", "illustrate");
        foreach (var d in new[] { ui, dividend, pages }) Directory.CreateDirectory(d);

        // The canvas belongs to the surface, which is disposed when Out returns, so a draw
        // callback must finish with it during the call.
        void Out(string dir, string name, int w, int h, Action<SKCanvas> draw)
        {
            using var s = Surface(w, h);
            draw(s.Canvas);
            Save(s, Path.Combine(dir, name));
        }

        Out(ui, "video.png", 128, 128, c => Icon(c, emoji.Get("1f3ac")));
        Out(ui, "auto.png", 128, 128, c => Auto(c, emoji));
        Out(ui, "lock.png", 128, 128, c => Icon(c, emoji.Get("1f512")));
        Out(ui, "unlock.png", 128, 128, c => Icon(c, emoji.Get("1f513")));
        Out(ui, "book.png", 128, 128, c => Icon(c, emoji.Get("1f4d6")));
        // The only icon that is not square: 128 by 96 matches the coordinates in Arrow, which
        // SmallArrow also relies on for centring.
        Out(ui, "arrow.png", 128, 96, Arrow);
        Out(ui, "light.png", 256, 256, c => Rays(c, 128, 128, 128, 16, Hex("#ffd23a")));
        Out(ui, "gift_big.png", 256, 256, c => GiftBig(c, emoji));

        // The entry's name becomes the file name, so renaming an entry writes a new file and
        // leaves the old one in place. Plate goes first because the picture has to lie on top of
        // it.
        foreach (var (name, draw) in Collection(emoji))
            Out(dividend, name + ".png", 256, 256, c => { Plate(c); draw(c); });

        Out(pages, "1.png", 520, 260, c => PageMerge(c, emoji));
        Out(pages, "2.png", 520, 260, c => PageCoins(c, emoji));
        Out(pages, "3.png", 520, 260, c => PageOffline(c, emoji));
        Out(pages, "4.png", 520, 260, c => PageRedEnvelope(c, emoji));
        Out(pages, "5.png", 520, 260, c => PageIngot(c, emoji));
        Console.WriteLine($"dialogs: icons, collection and illustration pages under {assetsDir}");
    }

    /// <summary>
    /// The 112-pixel square sits 4 from the top and 12 from the bottom, leaving room below for a
    /// shadow that drops 4 pixels and blurs further.
    /// </summary>
    private static void Icon(SKCanvas c, SKImage glyph) => Glyph(c, glyph, new SKRect(8, 4, 120, 116), 4, 3, 80);

    // Lightning over two small fruits: the board working by itself.
    private static void Auto(SKCanvas c, EmojiSource emoji)
    {
        Glyph(c, emoji.Get(Tangerine), Centered(40, 84, 60, 60), 3, 2, 70);
        Glyph(c, emoji.Get(Tangerine), Centered(90, 84, 60, 60), 3, 2, 70);
        Glyph(c, emoji.Get("26a1"), Centered(64, 44, 78, 78), 3, 3, 90);
    }

    /// <summary>
    /// The outline spans x 10 to 118 and y 12 to 84, so its middle is (64, 48), the centre of a 128
    /// by 96 canvas. SmallArrow shifts by that point, so a new shape should keep it.
    /// </summary>
    private static void Arrow(SKCanvas c)
    {
        using var path = new SKPath();
        path.MoveTo(10, 34); path.LineTo(70, 34); path.LineTo(70, 12); path.LineTo(118, 48);
        path.LineTo(70, 84); path.LineTo(70, 62); path.LineTo(10, 62); path.Close();
        // The gradient runs over the same 12 to 84 as the arrow head, so the shape shows the full
        // colour range.
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(12, 84, Hex("#ffe27a"), Hex("#ff9a1e"), Hex("#e0620a")), ImageFilter = Shadow(3, 2, 90) })
            c.DrawPath(path, p);
        // Drawn after the fill, because a stroke straddles its path and half of the 4-pixel line
        // lies over the fill.
        using (var edge = Stroke(SKColors.White, 4))
            c.DrawPath(path, edge);
    }

    private static void GiftBig(SKCanvas c, EmojiSource emoji)
    {
        // Centre 132 plus radius 128 reaches y 260, past the 256 canvas, but Rays has faded to
        // almost nothing there, so no hard cut shows.
        Rays(c, 128, 132, 128, 14, Hex("#ff7a4a"));
        Glyph(c, emoji.Get("1f381"), Centered(128, 136, 190, 190), 6, 5, 90);
        Sparkle(c, 208, 58, 20, Hex("#ffd84a"));
        Sparkle(c, 46, 84, 14, Hex("#ffd84a"));
        Sparkle(c, 200, 206, 12, Hex("#ffd84a"));
    }

    // A warm round plate that every collection picture sits on.
    private static void Plate(SKCanvas c)
    {
        // The gradient centre is 24 above the disc centre, which puts the light near the top. The
        // disc ends at 128 + 116 = 244, exactly 140 below the gradient centre, so the darkest
        // colour is reached just at the bottom edge.
        using (var body = new SKPaint { IsAntialias = true, Shader = Radial(128, 104, 140, new[] { Hex("#fff8e0"), Hex("#ffe2a0"), Hex("#f4b860") }, new[] { 0f, 0.6f, 1f }), ImageFilter = Shadow(4, 3, 80) })
            c.DrawCircle(128, 128, 116, body);
        // Radius 111 with a 10-wide stroke covers 106 to 116, flush with the disc's edge. The
        // sweep starts and ends on the same colour, so no seam shows where the circle closes.
        using (var ring = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10,
            Shader = SKShader.CreateSweepGradient(new SKPoint(128, 128), new[] { Hex("#fff3a8"), Hex("#f5b400"), Hex("#c98600"), Hex("#ffd84a"), Hex("#fff3a8") }, null),
        })
            c.DrawCircle(128, 128, 111, ring);
    }

    /// <summary>
    /// Returns names with callbacks, and nothing is drawn or recoloured until Render calls one.
    /// Each callback expects a 256-pixel canvas that already holds the plate.
    /// </summary>
    private static (string, Action<SKCanvas>)[] Collection(EmojiSource emoji)
    {
        // Stops run from dark to light, because GradientMap gives the first to the glyph's darkest
        // pixels and the last to its brightest.
        var gold = new[] { Hex("#6a3a00"), Hex("#c07800"), Hex("#f7b500"), Hex("#ffe067"), Hex("#fffbe2") };
        var koi = new[] { Hex("#6a0a00"), Hex("#d8280a"), Hex("#ff4a12"), Hex("#ff9a4a"), Hex("#ffe6c8") };
        void Big(SKCanvas c, SKImage g, float size = 170, float cy = 132) => Glyph(c, g, Centered(128, cy, size, size), 6, 5, 90);
        void Shine(SKCanvas c, SKColor col)
        {
            Sparkle(c, 200, 60, 18, col);
            Sparkle(c, 58, 196, 12, col);
        }
        // Ingots and coins are placed as 128-unit boxes: translate to the centre minus half the
        // scaled size, then scale. For the large ingot, 128 × 1.5 = 192, hence the offset of 96.
        return new (string, Action<SKCanvas>)[]
        {
            ("福袋", c => { Big(c, emoji.Get("1f4b0")); Shine(c, Hex("#ffd84a")); }),
            ("元宝", c => { c.Save(); c.Translate(128 - 96, 132 - 96); c.Scale(1.5f); Ui.Ingot(c); c.Restore(); Shine(c, Hex("#ffd84a")); }),
            ("红包", c => { Big(c, emoji.Get("1f9e7")); Shine(c, Hex("#ff6a5a")); }),
            ("金币", c =>
            {
                // The upper coin comes last so that it overlaps the two below it.
                foreach (var (x, y) in new[] { (96f, 150f), (160f, 150f), (128f, 104f) })
                {
                    // 128 × 0.82 is about 105, so subtracting 52 puts the coin's centre on (x, y).
                    // Save and Restore stop the transforms adding up from coin to coin.
                    c.Save(); c.Translate(x - 52, y - 52); c.Scale(0.82f); Ui.Coin(c); c.Restore();
                }
                Shine(c, Hex("#ffd84a"));
            }),
            ("宝箱", c => { Big(c, GradientMap(emoji.Get("1f9f0"), gold, 0.8f), 160, 138); Glyph(c, emoji.Get("1f48e"), Centered(128, 92, 70, 70), 3, 3, 80); Shine(c, Hex("#7ad8ff")); }),
            ("锦鲤", c => { Big(c, GradientMap(emoji.Get("1f41f"), koi, 1.6f)); Shine(c, Hex("#ff9a5a")); }),
            ("招财猫", c =>
            {
                Big(c, emoji.Get("1f431"), 160, 124);
                // 128 × 0.56 is about 72, so the 36 offset centres the coin on (128, 186), over
                // the lower part of the cat.
                c.Save(); c.Translate(128 - 36, 186 - 36); c.Scale(0.56f); Ui.Coin(c); c.Restore();
                Shine(c, Hex("#ffd84a"));
            }),
            ("金蛋", c => { Big(c, GradientMap(emoji.Get("1f95a"), gold, 0.7f), 160); Shine(c, Hex("#ffe066")); }),
            ("聚宝盆", c =>
            {
                Big(c, GradientMap(emoji.Get("1f3fa"), gold, 0.9f), 150, 150);
                c.Save(); c.Translate(70, 46); c.Scale(0.5f); Ui.Ingot(c); c.Restore();
                c.Save(); c.Translate(122, 52); c.Scale(0.46f); Ui.Coin(c); c.Restore();
                Shine(c, Hex("#ffd84a"));
            }),
            ("财神", c =>
            {
                Big(c, emoji.Get("1f9d9"), 170, 138);
                // Rotating about the crown's own centre tilts it without moving it, and a negative
                // angle turns it anticlockwise.
                c.Save(); c.RotateDegrees(-8, 128, 44); Glyph(c, emoji.Get("1f451"), Centered(128, 44, 84, 84), 3, 3, 90); c.Restore();
                Shine(c, Hex("#ffd84a"));
            }),
        };
    }

    // ---------- illustration pages: a soft card with a little scene ----------

    private static void Card(SKCanvas c, SKColor top, SKColor bottom)
    {
        // The 6-pixel margin on a 520 by 260 page leaves space for the card's shadow.
        var r = new SKRect(6, 6, 514, 254);
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(r.Top, r.Bottom, top, bottom), ImageFilter = Shadow(3, 3, 60) })
            c.DrawRoundRect(r, 30, 30, p);
        // This outline runs from 10 to 510 and 10 to 250, 4 inside the card on each side. Its
        // corner radius is 4 smaller too, 26 against 30, which keeps the two curves parallel.
        using (var edge = Stroke(SKColors.White.WithAlpha(200), 4))
            c.DrawRoundRect(Centered(260, 130, 500, 240), 26, 26, edge);
    }

    /// <summary>
    /// Each arm reaches 18 from the centre plus 7 for the round cap, so the sign takes up about 50
    /// pixels each way.
    /// </summary>
    private static void Plus(SKCanvas c, float cx, float cy)
    {
        using var p = new SKPaint { IsAntialias = true, Color = Hex("#ff8a1e"), Style = SKPaintStyle.Stroke, StrokeWidth = 14, StrokeCap = SKStrokeCap.Round, ImageFilter = Shadow(2, 2, 60) };
        c.DrawLine(cx - 18, cy, cx + 18, cy, p);
        c.DrawLine(cx, cy - 18, cx, cy + 18, p);
    }

    /// <summary>
    /// Takes the centre of the arrow, not its corner. At scale 0.7 the 128 by 96 box becomes 89.6
    /// by 67.2, so the origin moves back by 44.8 and 33.6.
    /// </summary>
    private static void SmallArrow(SKCanvas c, float cx, float cy, float scale = 0.7f)
    {
        c.Save(); c.Translate(cx - 64 * scale, cy - 48 * scale); c.Scale(scale); Arrow(c); c.Restore();
    }

    /// <summary>
    /// Takes the centre and the finished size in pixels, treating the coin as 128 units wide: size
    /// 40 gives scale 0.3125 and an offset of 20.
    /// </summary>
    private static void CoinAt(SKCanvas c, float cx, float cy, float size)
    {
        c.Save(); c.Translate(cx - size / 2, cy - size / 2); c.Scale(size / 128f); Ui.Coin(c); c.Restore();
    }

    /// <summary>
    /// Reads from left to right: two equal fruits, then the result. Cherry and Blueberry are keys 1
    /// and 2 in Items.All, so a change to the start of that series has to be repeated here.
    /// </summary>
    private static void PageMerge(SKCanvas c, EmojiSource emoji)
    {
        Card(c, Hex("#e6ffd6"), Hex("#b8f0a0"));
        Glyph(c, emoji.Get(Cherry), Centered(78, 130, 110, 110));
        Plus(c, 160, 130);
        Glyph(c, emoji.Get(Cherry), Centered(242, 130, 110, 110));
        SmallArrow(c, 330, 130);
        Rays(c, 436, 130, 100, 12, Hex("#ffd23a"));
        Glyph(c, emoji.Get(Blueberry), Centered(436, 130, 130, 130), 5, 4, 90);
        Sparkle(c, 486, 70, 16, Hex("#ffd84a"));
    }

    private static void PageCoins(SKCanvas c, EmojiSource emoji)
    {
        Card(c, Hex("#fff6cc"), Hex("#ffe08a"));
        // Slots are 104 wide and 120 apart, leaving gaps of 16. Each small coin spans y 56 to 96,
        // clear of its slot's top edge at 108.
        foreach (var (x, g) in new[] { (90f, Watermelon), (210f, Peach), (330f, RedApple) })
        {
            using (var slot = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(170) })
                c.DrawRoundRect(Centered(x, 160, 104, 104), 22, 22, slot);
            Glyph(c, emoji.Get(g), Centered(x, 162, 88, 88), 4, 3, 70);
            CoinAt(c, x + 20, 76, 40);
        }
        CoinAt(c, 440, 150, 96);
        CoinAt(c, 470, 200, 56);
        Sparkle(c, 476, 80, 16, Hex("#ffd84a"));
    }

    private static void PageOffline(SKCanvas c, EmojiSource emoji)
    {
        Card(c, Hex("#dfe6ff"), Hex("#b2c2ff"));
        Glyph(c, emoji.Get("1f319"), Centered(96, 104, 120, 120), 4, 4, 80);
        Glyph(c, emoji.Get("1f4a4"), Centered(160, 60, 60, 60), 2, 2, 60);
        Glyph(c, emoji.Get("23f0"), Centered(110, 196, 70, 70), 3, 3, 70);
        SmallArrow(c, 250, 130);
        // Each entry is centre x, centre y and size. Order matters, since later coins cover
        // earlier ones where the pile overlaps.
        foreach (var (x, y, s) in new[] { (380f, 180f, 80f), (440f, 184f, 70f), (410f, 130f, 84f), (350f, 120f, 60f), (468f, 124f, 58f) })
            CoinAt(c, x, y, s);
        Sparkle(c, 470, 60, 18, Hex("#ffd84a"));
    }

    private static void PageRedEnvelope(SKCanvas c, EmojiSource emoji)
    {
        Card(c, Hex("#ffe3dc"), Hex("#ffb8a8"));
        Glyph(c, emoji.Get("1f3ac"), Centered(84, 130, 100, 100), 4, 3, 80);
        SmallArrow(c, 176, 130, 0.55f);
        Glyph(c, emoji.Get("1f9e7"), Centered(270, 130, 120, 120), 5, 4, 90);
        SmallArrow(c, 364, 130, 0.55f);
        // The same centring as CoinAt, with 52 as half of the 104-pixel result.
        c.Save(); c.Translate(446 - 52, 130 - 52); c.Scale(104f / 128f); Ui.Chat(c); c.Restore();
        Sparkle(c, 320, 60, 16, Hex("#ff6a5a"));
    }

    private static void PageIngot(SKCanvas c, EmojiSource emoji)
    {
        Card(c, Hex("#fff0d0"), Hex("#ffd08a"));
        Glyph(c, emoji.Get("1f3ac"), Centered(90, 130, 104, 104), 4, 3, 80);
        SmallArrow(c, 196, 130, 0.6f);
        // The third value is a scale, not a size in pixels: 1.1 gives about 141 pixels and an
        // offset of 70.4. The larger top ingot is last, so it rests on the lower pair.
        foreach (var (x, y, s) in new[] { (320f, 160f, 1.0f), (420f, 160f, 1.0f), (370f, 100f, 1.1f) })
        {
            c.Save(); c.Translate(x - 64 * s, y - 64 * s); c.Scale(s); Ui.Ingot(c); c.Restore();
        }
        Sparkle(c, 474, 64, 18, Hex("#ffd84a"));
    }
}
