/*
 * Draws interface pictures with SkiaSharp and writes them to an output folder as PNG files, plus
 * one .ico built from a finished PNG. Render drives everything: for each picture its local Out
 * makes a surface of a given size, hands the canvas to a drawing method and saves the result. The
 * drawing methods share no mutable state, but they place shapes by fixed pixel numbers, so a size
 * in Render and the numbers in its method must change together. Each method paints back to front,
 * and the order of its draw calls decides what covers what. Surfaces, gradients, shadows and
 * strokes come from the statically imported Gfx helpers, emoji pictures from the EmojiSource
 * passed in.
 */
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

// Backdrops, frames, buttons and icons. Stretchable pieces keep every feature inside
// their corner zones so that 9-slice scaling leaves the middle plain.
public static class Ui
{
    /// <summary>
    /// The size of the two backdrops only. Farm and its helpers read it to reach the canvas edges,
    /// while the other pictures carry their own sizes.
    /// </summary>
    private const int W = 750, H = 1334;

    /// <summary>
    /// Pictures are made one after another with no rollback, so an exception part-way leaves the
    /// earlier ones on disk and the later ones unmade.
    /// </summary>
    public static void Render(EmojiSource emoji, string outDir)
    {
        // Has to precede the first save. It does nothing when the folder already exists, so
        // repeated runs into one folder work.
        Directory.CreateDirectory(outDir);
        void Out(string name, int w, int h, Action<SKCanvas> draw)
        {
            // The surface lives for one call and is disposed after the save, so only one picture's
            // pixels are held here at a time.
            using var s = Surface(w, h);
            draw(s.Canvas);
            Save(s, Path.Combine(outDir, name));
        }

        // Both backdrops come from one method, so the scenery stays identical. The flag only adds
        // the glow behind and the fruit row in front.
        Out("bg_home.png", W, H, c => Farm(c, emoji, false));
        Out("bg_loading.png", W, H, c => Farm(c, emoji, true));
        Out("board.png", 720, 760, Board);
        Out("slot.png", 160, 160, Slot);
        Out("badge.png", 64, 64, Badge);

        // Each name becomes part of the file name, as in btn_green.png. The three colours are the
        // top of the body, its middle, and the lip showing below it.
        foreach (var (name, top, mid, edge) in new[]
        {
            ("green", "#a6f06a", "#4cc42e", "#2c8a1c"),
            ("orange", "#ffd36a", "#ff9a1e", "#c8600a"),
            ("red", "#ff9a86", "#f0403a", "#a81e22"),
            ("blue", "#8adcff", "#2f94f2", "#1a5cb4"),
            ("yellow", "#fff59a", "#ffcf1e", "#c89000"),
            ("grey", "#f0f2f4", "#aab0b8", "#767c86"),
            ("wechat", "#8ff0a0", "#1fc86a", "#0a8a44"),
        })
            Out($"btn_{name}.png", 256, 112, c => Button(c, Hex(top), Hex(mid), Hex(edge)));
        // Small tags on the balance bars ("提现", "兑换"): drawn for their size, not a squeezed button.
        Out("tag_red.png", 96, 48, c => Tag(c, Hex("#ff9a86"), Hex("#f0403a"), Hex("#a81e22")));
        Out("tag_orange.png", 96, 48, c => Tag(c, Hex("#ffd36a"), Hex("#ff9a1e"), Hex("#c8600a")));

        Out("panel.png", 640, 720, Panel);
        Out("panel_title.png", 520, 110, Ribbon);
        // Pill can't read the size from the canvas, so width and height are given twice and the
        // two pairs must agree.
        Out("bar.png", 560, 72, c => Pill(c, 560, 72, SKColors.Black.WithAlpha(95), SKColors.White.WithAlpha(45)));
        Out("toast.png", 480, 96, c => Pill(c, 480, 96, SKColors.Black.WithAlpha(165), SKColors.White.WithAlpha(35)));
        Out("progress_bg.png", 560, 44, ProgressBg);
        Out("progress_fill.png", 560, 44, ProgressFill);

        Out("coin.png", 128, 128, Coin);
        Out("red_envelope.png", 128, 128, c => Icon(c, emoji.Get("1f9e7")));
        Out("ingot.png", 128, 128, Ingot);
        Out("star.png", 128, 128, c => Icon(c, emoji.Get("1f31f")));
        Out("recycle.png", 128, 128, c => Recycle(c, emoji));
        Out("avatar_default.png", 128, 128, Avatar);
        Out("close.png", 128, 128, Close);
        Out("shop.png", 128, 128, c => Icon(c, emoji.Get("1f6d2")));
        // Must stay 256 x 256, because WriteIco states that size in its header without looking at
        // the picture.
        Out("icon.png", 256, 256, c => AppIcon(c, emoji));
        // Reads icon.png back from disk, so it has to come after the line that saves it.
        WriteIco(Path.Combine(outDir, "icon.png"), Path.Combine(outDir, "icon.ico"));
        Out("wechat.png", 128, 128, Chat);
        Out("clock.png", 128, 128, c => Icon(c, emoji.Get("23f0")));
        Out("gift.png", 128, 128, c => Icon(c, emoji.Get("1f381")));
        Out("finger.png", 128, 128, c => Icon(c, emoji.Get("1f446")));
        Out("notice.png", 128, 128, c => Icon(c, emoji.Get("1f4dc")));
        Out("tick_box.png", 64, 64, c => TickBox(c, false));
        Out("tick_box_on.png", 64, 64, c => TickBox(c, true));
        Out("spotlight.png", Spot.Size, Spot.Size, Spotlight);

        Out("shade.png", 8, 8, c => c.Clear(SKColors.Black));
        Out("white.png", 8, 8, c => c.Clear(SKColors.White));
        Console.WriteLine($"ui: pieces in {outDir}");
    }

    // ---------- backdrops ----------

    private static void Farm(SKCanvas c, EmojiSource emoji, bool splash)
    {
        // The far hills' outline never drops below y = 880, so the visible sky fits inside the
        // gradient's 0 to 900 span.
        using (var sky = new SKPaint { Shader = Vertical(0, 900, new[] { Hex("#3fb0f2"), Hex("#8fd6ff"), Hex("#d9f4ff") }, new[] { 0f, 0.55f, 1f }) })
            c.DrawRect(0, 0, W, H, sky);

        // The circle's radius equals the gradient's, and the last stop is transparent, so the glow
        // fades out with no visible rim. The part beyond the right edge is cut off by the canvas.
        using (var sun = new SKPaint { Shader = Radial(640, 150, 260, new[] { Hex("#fffbe0").WithAlpha(230), Hex("#fff3b0").WithAlpha(90), SKColors.Transparent }, new[] { 0f, 0.35f, 1f }) })
            c.DrawCircle(640, 150, 260, sun);

        // Painted before the clouds and hills so that they cover the rays. The centre, x = 375, is
        // half of W.
        if (splash)
        {
            Rays(c, 375, 560, 620, 20, Hex("#fff1a0").WithAlpha(200));
            using var warm = new SKPaint { Shader = Radial(375, 560, 520, new[] { Hex("#fff8d0").WithAlpha(230), Hex("#ffe68a").WithAlpha(90), SKColors.Transparent }, new[] { 0f, 0.4f, 1f }) };
            c.DrawCircle(375, 560, 520, warm);
        }

        Cloud(c, 150, 210, 1.0f);
        Cloud(c, 590, 360, 0.8f);
        Cloud(c, 360, 560, 0.55f);
        Cloud(c, 690, 640, 0.45f);
        Cloud(c, 60, 470, 0.5f);

        // Far hills with a few round trees, then nearer hills, fence and meadow.
        Hill(c, new[] { (0f, 880f), (180f, 800f), (380f, 860f), (560f, 780f), (750f, 850f) }, Hex("#b4ea84"), Hex("#94d866"));
        // Position and scale of each tree. The heights are set by hand near the far hill's
        // outline, not computed from it, so moving that hill's points means moving the trees too.
        foreach (var (x, y, s) in new[] { (90f, 828f, 0.8f), (150f, 818f, 1.0f), (560f, 790f, 1.1f), (630f, 802f, 0.85f), (420f, 846f, 0.7f) })
            Tree(c, x, y, s);
        // Its highest point is y = 900, below the foot of the lowest tree (846 + 8 * 0.7, about
        // 852), so the nearer hill hides no trunk.
        Hill(c, new[] { (0f, 960f), (250f, 900f), (520f, 950f), (750f, 905f) }, Hex("#8ddc5c"), Hex("#6cc845"));
        Fence(c, 1010);
        // The outline is carried down to both bottom corners, so the fill covers everything below
        // the edge, including the lower part of the hills.
        using (var meadow = new SKPaint { Shader = Vertical(1040, H, Hex("#79d24c"), Hex("#4fae2e")) })
        {
            using var p = new SKPath();
            p.MoveTo(0, 1050);
            p.CubicTo(250, 1030, 500, 1062, W, 1040);
            p.LineTo(W, H);
            p.LineTo(0, H);
            p.Close();
            c.DrawPath(p, meadow);
        }
        // Needs the meadow beneath it, and comes before the flowers so that blades never cross a
        // flower.
        Tufts(c);

        var flower = emoji.Get("1f33c");
        foreach (var (x, y, s) in new[] { (60f, 1160f, 64f), (120f, 1250f, 48f), (690f, 1180f, 60f), (630f, 1270f, 44f), (40f, 1290f, 40f) })
            Glyph(c, flower, Centered(x, y, s, s), 3, 2, 60);

        if (splash)
        {
            var row = new[] { "1f352", "1f349", "1f34d", "1f351", "1f347" };
            // Paired with row by index, so both arrays need the same length.
            float[] xs = { 130, 250, 375, 500, 620 };
            for (int i = 0; i < row.Length; i++)
            {
                // The middle fruit is larger and its centre 16 higher, which keeps the row on one
                // ground line: 1134 + 75 = 1209 against 1150 + 58 = 1208 for the others.
                float size = i == 2 ? 150 : 116;
                Glyph(c, emoji.Get(row[i]), Centered(xs[i], 1150 - (i == 2 ? 16 : 0), size, size), 6, 5, 80);
            }
        }
    }

    /// <summary>
    /// The offsets are for scale 1 around (cx, cy), and everything, the shadow included, is
    /// multiplied by s, so small clouds keep the same look.
    /// </summary>
    private static void Cloud(SKCanvas c, float cx, float cy, float s)
    {
        using var path = new SKPath();
        foreach (var (dx, dy, r) in new[] { (-70f, 12f, 42f), (-25f, -14f, 56f), (34f, -4f, 50f), (78f, 16f, 36f), (0f, 22f, 44f) })
            path.AddCircle(cx + dx * s, cy + dy * s, r * s);
        using var flat = new SKPath();
        flat.AddRoundRect(new SKRect(cx - 100 * s, cy + 4 * s, cx + 104 * s, cy + 52 * s), 24 * s, 24 * s);
        // Joining the puffs and the base into one outline lets a single gradient and a single
        // shadow cover the whole cloud, instead of each part shading its neighbour. The gradient
        // starts at -70, the top of the highest puff (-14 - 56).
        using var body = path.Op(flat, SKPathOp.Union);
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = Vertical(cy - 70 * s, cy + 52 * s, SKColors.White, Hex("#e4f3ff")),
            ImageFilter = ColoredShadow(6 * s, 6 * s, Hex("#5aa6d8").WithAlpha(70)),
        };
        c.DrawPath(body, p);
    }

    /// <summary>
    /// Fills from a smooth ridge line down to the bottom of the canvas. Points must run from left
    /// to right, the first at x = 0 and the last at x = W, because the shape is closed through the
    /// two bottom corners. An empty array throws.
    /// </summary>
    private static void Hill(SKCanvas c, (float x, float y)[] pts, SKColor top, SKColor bottom)
    {
        using var p = new SKPath();
        p.MoveTo(pts[0].x, pts[0].y);
        for (int i = 1; i < pts.Length; i++)
        {
            var (x0, y0) = pts[i - 1];
            var (x1, y1) = pts[i];
            float mx = (x0 + x1) / 2;
            // Each control point sits halfway across and takes the height of its own end, so the
            // ridge is level at each given point and segments join without a kink. From (0, 880)
            // to (180, 800) the controls are (90, 880) and (90, 800), and the curve passes (90,
            // 840).
            p.CubicTo(mx, y0, mx, y1, x1, y1);
        }
        p.LineTo(W, H);
        p.LineTo(0, H);
        p.Close();
        // The smallest y is the highest peak. Starting the gradient there gives a hill its full
        // top colour wherever its points lie: the far hills shade from 780 to 1040.
        float minY = pts.Min(q => q.y);
        using var paint = new SKPaint { IsAntialias = true, Shader = Vertical(minY, minY + 260, top, bottom), ImageFilter = Shadow(-3, 4, 30) };
        c.DrawPath(p, paint);
    }

    /// <summary>
    /// The point (x, y) is near the foot of the trunk, which ends 8 * s below it, and the crown
    /// reaches up to 88 * s above it.
    /// </summary>
    private static void Tree(SKCanvas c, float x, float y, float s)
    {
        // Drawn before the crown, which hides the trunk's upper end.
        using (var trunk = new SKPaint { IsAntialias = true, Shader = Vertical(y - 30 * s, y + 10 * s, Hex("#b0713a"), Hex("#80501e")) })
            c.DrawRoundRect(new SKRect(x - 6 * s, y - 34 * s, x + 6 * s, y + 8 * s), 4 * s, 4 * s, trunk);
        using var crown = new SKPath();
        crown.AddCircle(x, y - 58 * s, 30 * s);
        crown.AddCircle(x - 20 * s, y - 40 * s, 22 * s);
        crown.AddCircle(x + 20 * s, y - 40 * s, 22 * s);
        // Simplify merges the three overlapping circles into one outline. It returns null when it
        // fails, and then the unmerged crown is drawn.
        using var body = crown.Simplify() ?? crown;
        using (var p = new SKPaint { IsAntialias = true, Shader = Radial(x - 10 * s, y - 72 * s, 60 * s, new[] { Hex("#8fe05a"), Hex("#4fb534"), Hex("#3a9428") }, new[] { 0f, 0.6f, 1f }), ImageFilter = Shadow(3, 3, 50) })
            c.DrawPath(body, p);
        // A couple of fruit on each tree.
        using var fruit = new SKPaint { IsAntialias = true, Shader = Radial(x, y - 50 * s, 40 * s, new[] { Hex("#ff8a7a"), Hex("#ee3a3a") }) };
        // The gradient is fixed to the canvas, not to each fruit, so the three share one highlight
        // and redden with distance from (x, y - 50 * s). This one's centre lies 12 / 40 = 0.3 of
        // the way along.
        c.DrawCircle(x - 12 * s, y - 50 * s, 5 * s, fruit);
        c.DrawCircle(x + 14 * s, y - 62 * s, 5 * s, fruit);
        c.DrawCircle(x + 4 * s, y - 36 * s, 4.5f * s, fruit);
    }

    private static void Fence(SKCanvas c, float baseY)
    {
        // The gradient spans y = 0 to 14 in the rail's own coordinates, so each rail is drawn at
        // the origin and moved by translating the canvas. Drawing it directly at ry would leave it
        // outside the gradient.
        using var rail = new SKPaint { IsAntialias = true, Shader = Vertical(0, 14, Hex("#fbe2b4"), Hex("#d8a766")), ImageFilter = Shadow(3, 2, 60) };
        foreach (float ry in new[] { baseY - 58, baseY - 24 })
        {
            c.Save();
            c.Translate(0, ry);
            // Runs 10 pixels past both sides so that the rounded ends fall off the canvas and the
            // fence seems to continue.
            c.DrawRoundRect(new SKRect(-10, 0, W + 10, 14), 6, 6, rail);
            c.Restore();
        }
        // Shades across the 26-pixel width of a post at the origin, so it relies on the Translate
        // below just as the rails do.
        using var post = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(26, 0), new[] { Hex("#fff0cf"), Hex("#f2c98a"), Hex("#cf9a58") }, null, SKShaderTileMode.Clamp), ImageFilter = Shadow(3, 2, 70) };
        // Posts are 26 wide every 62 pixels, leaving gaps of 36. The starts run 14, 76 and so on
        // to 696, which makes twelve posts, painted over the rails.
        for (float x = 14; x < W; x += 62)
        {
            using var p = new SKPath();
            p.MoveTo(0, -82);
            p.LineTo(13, -96);
            p.LineTo(26, -82);
            p.LineTo(26, 14);
            p.LineTo(0, 14);
            p.Close();
            c.Save();
            c.Translate(x, baseY);
            c.DrawPath(p, post);
            c.Restore();
        }
    }

    private static void Tufts(SKCanvas c)
    {
        // The fixed seed puts the tufts in the same places in both backdrops and on repeated runs.
        // Adding or reordering NextDouble calls moves them.
        var rnd = new Random(7);
        using var p = new SKPaint { IsAntialias = true, Color = Hex("#9be870").WithAlpha(150), Style = SKPaintStyle.Stroke, StrokeWidth = 3, StrokeCap = SKStrokeCap.Round };
        for (int i = 0; i < 38; i++)
        {
            // Roots fall from y = 1090 to just under 1320, which is on the meadow and above the
            // canvas bottom.
            float x = (float)rnd.NextDouble() * W, y = 1090 + (float)rnd.NextDouble() * 230;
            for (int k = -1; k <= 1; k++)
                c.DrawLine(x, y, x + k * 6, y - 12 - Math.Abs(k) * -3, p);
        }
    }

    // ---------- frames ----------

    private static void Board(SKCanvas c)
    {
        // The margin, 10 at the sides, 6 above and 16 below, leaves room for the shadow.
        var outer = new SKRect(10, 6, 710, 744);
        using (var wood = new SKPaint { IsAntialias = true, Shader = Vertical(outer.Top, outer.Bottom, Hex("#f0b46a"), Hex("#d28a44"), Hex("#b8702e")), ImageFilter = Shadow(6, 6, 80) })
            c.DrawRoundRect(outer, 46, 46, wood);
        // A stroke is centred on its path, so insetting by half its width keeps it inside the
        // wood. The radius shrinks by the same amount (46 to 45, and 41 for the inset of 5) to
        // keep the corners concentric.
        using (var edge = Stroke(Hex("#9a5a22").WithAlpha(200), 2))
            c.DrawRoundRect(Inset(outer, 1), 45, 45, edge);
        using (var hi = Stroke(SKColors.White.WithAlpha(110), 3))
            c.DrawRoundRect(Inset(outer, 5), 41, 41, hi);

        var inner = Inset(outer, 18);
        using (var cream = new SKPaint { IsAntialias = true, Shader = Vertical(inner.Top, inner.Bottom, Hex("#fff8e4"), Hex("#ffeec6")) })
            c.DrawRoundRect(inner, 30, 30, cream);
        // Goes over the cream and under the thin line, so the line stays crisp on top of the blur.
        InnerShadow(c, inner, 30, 10, 6, Hex("#8a5420").WithAlpha(120));
        using (var line = Stroke(Hex("#e7c48a"), 2))
            c.DrawRoundRect(inner, 30, 30, line);
    }

    private static void Slot(SKCanvas c)
    {
        var r = new SKRect(6, 6, 154, 154);
        // The same shape as the slot but 3 pixels lower. The body then covers all but a thin white
        // edge along the bottom, which makes the slot look sunk in.
        using (var white = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(200) })
            c.DrawRoundRect(new SKRect(6, 9, 154, 157), 30, 30, white);
        using (var body = new SKPaint { IsAntialias = true, Shader = Vertical(r.Top, r.Bottom, Hex("#f6e4bf"), Hex("#fbf0d8")) })
            c.DrawRoundRect(r, 30, 30, body);
        InnerShadow(c, r, 30, 6, 5, Hex("#a0703a").WithAlpha(110));
        using (var line = Stroke(Hex("#e4c690"), 2))
            c.DrawRoundRect(r, 30, 30, line);
    }

    private static void Badge(SKCanvas c)
    {
        // Five pixels wider in radius than the body drawn next, which leaves a white ring.
        using (var rim = new SKPaint { IsAntialias = true, Color = SKColors.White, ImageFilter = Shadow(2, 2, 90) })
            c.DrawCircle(32, 31, 28, rim);
        using (var body = new SKPaint { IsAntialias = true, Shader = Vertical(8, 56, Hex("#ffb24a"), Hex("#ff6a2a"), Hex("#ee3a1e")) })
            c.DrawCircle(32, 31, 23, body);
        Gloss(c, new SKRect(17, 11, 47, 29), 9, 150);
    }

    /// <summary>
    /// The corner arcs end at x = 4 + 38 = 42 and x = 252 - 38 = 214, so a 9-slice needs side
    /// borders of at least 42 pixels to keep them unstretched.
    /// </summary>
    private static void Button(SKCanvas c, SKColor top, SKColor mid, SKColor edge)
    {
        const float r = 38;
        // Spans y = 12 to 106 while the body spans 2 to 96, so once the body is drawn only the
        // lowest 10 pixels show, as the button's thickness.
        using (var lip = new SKPaint { IsAntialias = true, Color = edge, ImageFilter = Shadow(3, 3, 70) })
            c.DrawRoundRect(new SKRect(4, 12, 252, 106), r, r, lip);
        var body = new SKRect(4, 2, 252, 96);
        using (var fill = new SKPaint { IsAntialias = true, Shader = Vertical(body.Top, body.Bottom, new[] { top, mid, Darker(mid, 0.08f) }, new[] { 0f, 0.6f, 1f }) })
            c.DrawRoundRect(body, r, r, fill);
        using (var line = Stroke(Darker(edge, 0.1f).WithAlpha(150), 2))
            c.DrawRoundRect(Inset(body, 1), r - 1, r - 1, line);
        Gloss(c, new SKRect(18, 9, 238, 44), 17, 160);
    }

    private static void Tag(SKCanvas c, SKColor top, SKColor mid, SKColor edge)
    {
        // Half the body's height of 40, so the ends are full half circles.
        const float r = 20;
        // Shows 4 pixels below the body, against 10 on a button.
        using (var lip = new SKPaint { IsAntialias = true, Color = edge, ImageFilter = Shadow(1, 1.5f, 60) })
            c.DrawRoundRect(new SKRect(2, 5, 94, 46), r, r, lip);
        var body = new SKRect(2, 2, 94, 42);
        using (var fill = new SKPaint { IsAntialias = true, Shader = Vertical(body.Top, body.Bottom, new[] { top, mid, Darker(mid, 0.08f) }, new[] { 0f, 0.6f, 1f }) })
            c.DrawRoundRect(body, r, r, fill);
        using (var line = Stroke(SKColors.White.WithAlpha(200), 2))
            c.DrawRoundRect(Inset(body, 1), r - 1, r - 1, line);
        Gloss(c, new SKRect(10, 5, 86, 20), 8, 150);
    }

    // The program file's icon on Windows: the 256-pixel PNG inside a one-image .ico.
    private static void WriteIco(string png, string ico)
    {
        // Read before the target is created, so a missing PNG throws without touching an existing
        // .ico.
        var data = File.ReadAllBytes(png);
        using var w = new BinaryWriter(File.Create(ico));
        // The casts choose how many bytes are written. An uncast 0 would go out as a four-byte int
        // and shift every later field. BinaryWriter writes little-endian, as the format requires.
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)1);   // header: icon, one image
        // One byte can't hold 256, so the format uses 0 for it.
        w.Write((byte)0); w.Write((byte)0);                          // 256 x 256
        w.Write((byte)0); w.Write((byte)0);                          // no palette
        w.Write((ushort)1); w.Write((ushort)32);                     // planes, bits per pixel
        // Both are four-byte ints. The picture starts after the 6-byte header and one 16-byte
        // entry, at 22, and each further entry would push it 16 bytes on.
        w.Write(data.Length); w.Write(6 + 16);                       // size and offset of the PNG
        w.Write(data);
    }

    // The window's icon: a cherry pair on a glossy green tile.
    private static void AppIcon(SKCanvas c, EmojiSource emoji)
    {
        var tile = new SKRect(12, 10, 244, 242);
        using (var back = new SKPaint { IsAntialias = true, Shader = Vertical(tile.Top, tile.Bottom, Hex("#a6f06a"), Hex("#4cc42e"), Hex("#2c8a1c")), ImageFilter = Shadow(4, 4, 90) })
            c.DrawRoundRect(tile, 52, 52, back);
        // Six wide and centred 4 inside the edge, the stroke covers depths 1 to 7 and leaves a
        // hairline of green outside it.
        using (var rim = Stroke(SKColors.White.WithAlpha(210), 6))
            c.DrawRoundRect(Inset(tile, 4), 48, 48, rim);
        Sparkle(c, 200, 58, 16, SKColors.White);
        Glyph(c, emoji.Get("1f352"), Centered(128, 134, 176, 176), 6, 5, 90);
        // Drawn last so that the sheen lies over the cherries as well as the tile.
        Gloss(c, new SKRect(30, 20, 226, 92), 36, 90);
    }

    private static void Panel(SKCanvas c)
    {
        // Layered like Board, with a rim 16 pixels wide instead of 18. The stroke insets and the
        // radii again have to change together.
        var outer = new SKRect(8, 4, 632, 710);
        using (var rim = new SKPaint { IsAntialias = true, Shader = Vertical(outer.Top, outer.Bottom, Hex("#ffd56a"), Hex("#ffa22a"), Hex("#f07a14")), ImageFilter = Shadow(6, 5, 90) })
            c.DrawRoundRect(outer, 50, 50, rim);
        using (var edge = Stroke(Hex("#c25a08").WithAlpha(200), 2))
            c.DrawRoundRect(Inset(outer, 1), 49, 49, edge);
        using (var hi = Stroke(SKColors.White.WithAlpha(150), 3))
            c.DrawRoundRect(Inset(outer, 5), 45, 45, hi);

        var inner = Inset(outer, 16);
        using (var cream = new SKPaint { IsAntialias = true, Shader = Vertical(inner.Top, inner.Bottom, Hex("#fffcf2"), Hex("#fff1d2")) })
            c.DrawRoundRect(inner, 36, 36, cream);
        InnerShadow(c, inner, 36, 8, 5, Hex("#b86a10").WithAlpha(110));
        using (var line = Stroke(Hex("#f2c37a"), 2))
            c.DrawRoundRect(inner, 36, 36, line);
    }

    private static void Ribbon(SKCanvas c)
    {
        var dark = Hex("#b81e28");
        var darkest = Hex("#7e0e18");
        // Tails behind the band, notched at the outer ends.
        foreach (bool left in new[] { true, false })
        {
            c.Save();
            // Mirrors the left tail to the right: the translation applies to points first, so x
            // becomes 520 - x and 4 lands on 516. The 520 is the picture width set in Render.
            if (!left) { c.Scale(-1, 1); c.Translate(-520, 0); }
            using var tail = new SKPath();
            tail.MoveTo(4, 36);
            tail.LineTo(84, 36);
            tail.LineTo(84, 100);
            tail.LineTo(4, 100);
            tail.LineTo(26, 68);
            tail.Close();
            using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(36, 100, Hex("#e8404a"), dark), ImageFilter = Shadow(3, 3, 70) })
                c.DrawPath(tail, p);
            // A dark triangle starting under the band's lower left corner. The band ends at y =
            // 88, so only the part from there to 100 stays visible, as the cloth turning behind.
            using var fold = new SKPath();
            fold.MoveTo(60, 86);
            fold.LineTo(84, 86);
            fold.LineTo(84, 100);
            fold.Close();
            using (var p = Fill(darkest))
                c.DrawPath(fold, p);
            c.Restore();
        }

        // Drawn after both tails and covering their inner ends from x = 60 inward, so they seem to
        // come out from behind it.
        var band = new SKRect(60, 6, 460, 88);
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(band.Top, band.Bottom, Hex("#ff8a5a"), Hex("#f2443a"), Hex("#d8262e")), ImageFilter = Shadow(4, 3, 80) })
            c.DrawRoundRect(band, 16, 16, p);
        using (var rim = Stroke(Hex("#ffd54a"), 4))
            c.DrawRoundRect(Inset(band, 2), 14, 14, rim);
        using (var stitch = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = Hex("#ffe9a0").WithAlpha(200), PathEffect = SKPathEffect.CreateDash(new[] { 10f, 7f }, 0) })
            c.DrawRoundRect(Inset(band, 10), 8, 8, stitch);
        Gloss(c, new SKRect(band.Left + 14, band.Top + 12, band.Right - 14, band.Top + 38), 10, 80);
    }

    /// <summary>
    /// Takes the canvas size and leaves a 2-pixel margin. The ends are half circles because the
    /// radius is half the inner height: 72 gives 68, then 34.
    /// </summary>
    private static void Pill(SKCanvas c, int w, int h, SKColor fill, SKColor border)
    {
        var r = new SKRect(2, 2, w - 2, h - 2);
        float rad = r.Height / 2;
        using (var p = Fill(fill))
            c.DrawRoundRect(r, rad, rad, p);
        // A faint sheen that fades to nothing at mid-height, so the lower half keeps the plain
        // fill colour.
        using (var top = new SKPaint { IsAntialias = true, Shader = Vertical(r.Top, r.MidY, SKColors.White.WithAlpha(40), SKColors.White.WithAlpha(0)) })
            c.DrawRoundRect(r, rad, rad, top);
        using (var s = Stroke(border, 2))
            c.DrawRoundRect(Inset(r, 1), rad - 1, rad - 1, s);
    }

    private static void ProgressBg(SKCanvas c)
    {
        var r = new SKRect(1, 1, 559, 43);
        using (var p = Fill(Hex("#5a3414").WithAlpha(150)))
            c.DrawRoundRect(r, 21, 21, p);
        InnerShadow(c, r, 21, 5, 3, SKColors.Black.WithAlpha(110));
        // Three wide and inset 1.5, the border fills x = 1 to 4. ProgressFill starts at 5 on a
        // canvas of the same size, so the two fit when laid over each other.
        using (var s = Stroke(SKColors.White.WithAlpha(220), 3))
            c.DrawRoundRect(Inset(r, 1.5f), 19.5f, 19.5f, s);
    }

    private static void ProgressFill(SKCanvas c)
    {
        var r = new SKRect(5, 5, 555, 39);
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(r.Top, r.Bottom, Hex("#e8ff6a"), Hex("#9ee83a"), Hex("#4cbc1e")) })
            c.DrawRoundRect(r, 17, 17, p);
        // Diagonal stripes inside the pill, clipped to it.
        c.Save();
        // The clip stays in force until the Restore below, which must come before the outline, or
        // the outline's outer half would be cut away.
        using (var clip = RoundRect(r, 17)) c.ClipPath(clip, antialias: true);
        using (var stripe = Fill(SKColors.White.WithAlpha(45)))
            for (float x = -40; x < 600; x += 36)
            {
                // A slanted bar 16 wide that leans 20 to the right over the pill's height. With a
                // step of 36 the gaps are 20, and starting at -40 and running past 560 stripes
                // both rounded ends too.
                using var s = new SKPath();
                s.MoveTo(x, r.Bottom);
                s.LineTo(x + 16, r.Bottom);
                s.LineTo(x + 36, r.Top);
                s.LineTo(x + 20, r.Top);
                s.Close();
                c.DrawPath(s, stripe);
            }
        c.Restore();
        Gloss(c, new SKRect(16, 8, 544, 20), 6, 150);
        using (var line = Stroke(Hex("#3a9a14").WithAlpha(160), 1.5f))
            c.DrawRoundRect(r, 17, 17, line);
    }

    // ---------- icons ----------

    private static void Icon(SKCanvas c, SKImage glyph) => Glyph(c, glyph, new SKRect(8, 4, 120, 116), 4, 3, 80);

    /// <summary>
    /// Coordinates assume a 128 x 128 area, so a caller needing another size has to scale the
    /// canvas first.
    /// </summary>
    internal static void Ingot(SKCanvas c)
    {
        // The shadow belongs to the layer, so it is cast once by the finished silhouette when the
        // layer is restored. Shadows on the single parts would fall on one another.
        using var layer = new SKPaint { ImageFilter = Shadow(4, 3, 80) };
        c.SaveLayer(layer);
        // Inner surface behind the dome.
        using (var back = new SKPaint { IsAntialias = true, Shader = Vertical(36, 80, Hex("#ffd54a"), Hex("#c98000")) })
            c.DrawOval(new SKRect(10, 34, 118, 80), back);
        // Dome.
        using (var dome = new SKPaint { IsAntialias = true, Shader = Radial(54, 36, 44, new[] { Hex("#fffbe0"), Hex("#ffd23a"), Hex("#d08a00") }, new[] { 0f, 0.5f, 1f }) })
            c.DrawOval(new SKRect(34, 20, 94, 84), dome);
        // Boat-shaped base with upturned tips.
        using var basePath = new SKPath();
        // Runs from the left tip along the hull to the right tip and back along the upper edge,
        // mirrored about x = 64. It is painted after the dome and hides its lower part.
        basePath.MoveTo(4, 36);
        basePath.CubicTo(8, 92, 36, 112, 64, 112);
        basePath.CubicTo(92, 112, 120, 92, 124, 36);
        basePath.CubicTo(110, 62, 88, 78, 64, 78);
        basePath.CubicTo(40, 78, 18, 62, 4, 36);
        basePath.Close();
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(50, 112, new[] { Hex("#fff1a0"), Hex("#ffc21a"), Hex("#e29a00"), Hex("#b06a00") }, new[] { 0f, 0.3f, 0.7f, 1f }) })
            c.DrawPath(basePath, p);
        using (var rim = Stroke(Hex("#fff6c8"), 3))
        using (var lip = new SKPath())
        {
            lip.MoveTo(8, 42);
            lip.CubicTo(22, 64, 42, 80, 64, 80);
            lip.CubicTo(86, 80, 106, 64, 120, 42);
            c.DrawPath(lip, rim);
        }
        using (var streak = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(170), Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round })
        using (var s = new SKPath())
        {
            s.MoveTo(22, 78);
            s.QuadTo(32, 96, 48, 102);
            c.DrawPath(s, streak);
        }
        using (var spec = Fill(SKColors.White.WithAlpha(220)))
            c.DrawOval(new SKRect(46, 28, 62, 40), spec);
        // Ends the layer, and only here do the ingot and its shadow reach the canvas.
        c.Restore();
    }

    /// <summary>
    /// Concentric discs around (64, 62): the rim has radius 56 and the face 45, and the white ring
    /// at 53 lies on the rim between them. Like Ingot, it assumes a 128 x 128 area.
    /// </summary>
    internal static void Coin(SKCanvas c)
    {
        using (var edge = new SKPaint { IsAntialias = true, Shader = Vertical(8, 118, Hex("#ffe98a"), Hex("#f2a600"), Hex("#b86e00")), ImageFilter = Shadow(4, 3, 80) })
            c.DrawCircle(64, 62, 56, edge);
        using (var face = new SKPaint { IsAntialias = true, Shader = Radial(50, 44, 60, new[] { Hex("#fff3a0"), Hex("#ffcc2a"), Hex("#eea000") }, new[] { 0f, 0.55f, 1f }) })
            c.DrawCircle(64, 62, 45, face);
        using (var groove = Stroke(Hex("#b87000").WithAlpha(200), 2.5f))
            c.DrawCircle(64, 62, 45, groove);
        using (var hi = Stroke(SKColors.White.WithAlpha(150), 2))
            c.DrawCircle(64, 62, 53, hi);

        // Embossed yuan sign: light copy below, dark copy on top.
        using var yen = new SKPath();
        // Separate open lines, meant for stroking only. The round caps and the 9-pixel width give
        // the sign its body.
        yen.MoveTo(46, 34); yen.LineTo(64, 60); yen.LineTo(82, 34);
        yen.MoveTo(64, 60); yen.LineTo(64, 92);
        yen.MoveTo(48, 64); yen.LineTo(80, 64);
        yen.MoveTo(48, 78); yen.LineTo(80, 78);
        using (var light = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 9, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Color = Hex("#fff6c0") })
        {
            // The offset leaves a light sliver at the lower right of the dark copy. Save and
            // Restore keep it from moving the dark copy and the gloss.
            c.Save(); c.Translate(1.5f, 2); c.DrawPath(yen, light); c.Restore();
        }
        using (var dark = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 9, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Color = Hex("#c67800") })
            c.DrawPath(yen, dark);
        Gloss(c, new SKRect(30, 14, 86, 36), 11, 110);
    }

    private static void Recycle(SKCanvas c, EmojiSource emoji)
    {
        Glyph(c, emoji.Get("1f5d1-fe0f"), new SKRect(10, 4, 118, 112), 4, 3, 80);
        using (var disc = new SKPaint { IsAntialias = true, Color = SKColors.White, ImageFilter = Shadow(2, 2, 80) })
            c.DrawCircle(86, 88, 30, disc);
        // Centred on the white disc. At 50 wide on a disc 60 across, it leaves 5 pixels of white
        // at each side.
        Image(c, emoji.Get("267b-fe0f"), Centered(86, 88, 50, 50));
    }

    private static void Avatar(SKCanvas c)
    {
        using (var rim = new SKPaint { IsAntialias = true, Color = SKColors.White, ImageFilter = Shadow(3, 3, 80) })
            c.DrawCircle(64, 62, 58, rim);
        var face = new SKRect(12, 10, 116, 114);
        using (var bg = new SKPaint { IsAntialias = true, Shader = Vertical(face.Top, face.Bottom, Hex("#a8e2ff"), Hex("#5cb6f0")) })
            c.DrawCircle(64, 62, 52, bg);
        c.Save();
        // The shoulders are an oval reaching down to y = 150, past both disc and canvas. The clip
        // trims them to the blue disc, so the white rim stays whole.
        using (var clip = new SKPath()) { clip.AddCircle(64, 62, 52); c.ClipPath(clip, antialias: true); }
        using (var person = new SKPaint { IsAntialias = true, Shader = Vertical(30, 120, SKColors.White, Hex("#e2f2ff")) })
        {
            c.DrawCircle(64, 50, 21, person);
            c.DrawOval(new SKRect(24, 78, 104, 150), person);
        }
        c.Restore();
        Gloss(c, new SKRect(28, 14, 100, 40), 13, 70);
    }

    private static void Close(SKCanvas c)
    {
        using (var rim = new SKPaint { IsAntialias = true, Color = SKColors.White, ImageFilter = Shadow(3, 3, 90) })
            c.DrawCircle(64, 62, 54, rim);
        using (var body = new SKPaint { IsAntialias = true, Shader = Vertical(14, 110, Hex("#ff9a7a"), Hex("#f2473a"), Hex("#d42a2a")) })
            c.DrawCircle(64, 62, 46, body);
        Gloss(c, new SKRect(32, 20, 96, 46), 13, 120);
        using var x = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 12, StrokeCap = SKStrokeCap.Round, ImageFilter = Shadow(2, 1.5f, 70) };
        using var path = new SKPath();
        path.MoveTo(46, 44); path.LineTo(82, 80);
        path.MoveTo(82, 44); path.LineTo(46, 80);
        // Both arms go into one path, so they cast one shadow together and neither shades the
        // other where they cross at (64, 62).
        c.DrawPath(path, x);
    }

    // A plain green chat bubble: one rounded bubble with three dots, no brand mark.
    internal static void Chat(SKCanvas c)
    {
        using (var bg = new SKPaint { IsAntialias = true, Shader = Vertical(6, 122, Hex("#7aee7a"), Hex("#2cc84a"), Hex("#1aa83a")), ImageFilter = Shadow(3, 3, 80) })
            c.DrawCircle(64, 62, 56, bg);
        Gloss(c, new SKRect(26, 12, 102, 40), 14, 110);
        using var bubble = new SKPath();
        bubble.AddRoundRect(new SKRect(28, 36, 100, 84), 22, 22);
        using var tail = new SKPath();
        tail.MoveTo(42, 78);
        tail.LineTo(34, 98);
        tail.LineTo(60, 82);
        tail.Close();
        // The tail overlaps the bubble's lower edge, and the union turns them into one outline
        // with one shadow and no seam.
        using var shape = bubble.Op(tail, SKPathOp.Union);
        using (var p = new SKPaint { IsAntialias = true, Color = SKColors.White, ImageFilter = Shadow(2, 2, 60) })
            c.DrawPath(shape, p);
        // The same green as the middle of the background gradient, so the dots read as holes
        // through the bubble.
        using var dot = Fill(Hex("#2cc84a"));
        foreach (float dx in new[] { 46f, 64f, 82f })
            c.DrawCircle(dx, 60, 6, dot);
    }

    /// <summary>The guide's spotlight, drawn 9-sliced: its border rows and columns hold the rounded, soft edge.</summary>
    public static class Spot
    {
        /// <summary>
        /// The borders leave a middle slice of 100 - 2 * 48 = 4 pixels, which is the part that
        /// stretches.
        /// </summary>
        public const int Size = 100, Border = 48;
        /// <summary>From the picture's edge to the clear hole; the shade fades in over <see cref="Feather"/> of it.</summary>
        public const int Inset = 22, Radius = 24, Feather = 20;
        /// <summary>The dim around the hole, as the guide's plain shade rectangles draw it.</summary>
        public const byte Alpha = 150;
    }

    // The shade, clear inside a rounded rectangle Inset from the edge, fading in over Feather outside it.
    // The corner centres lie inside the middle slice's borders, so stretching the middle adds no seam.
    private static void Spotlight(SKCanvas c)
    {
        // The corner arcs' centres lie at 46 and 54 on both axes.
        const float lo = Spot.Inset + Spot.Radius, hi = Spot.Size - Spot.Inset - Spot.Radius;
        using var bmp = new SKBitmap(new SKImageInfo(Spot.Size, Spot.Size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < Spot.Size; y++)
            for (int x = 0; x < Spot.Size; x++)
            {
                // Samples the pixel's centre, which keeps the picture symmetric.
                float px = x + 0.5f, py = y + 0.5f;
                // Distance beyond the span from lo to hi, and zero within it. Columns and rows 48
                // to 51 all give zero, so they're identical and stretching them changes nothing.
                float dx = Math.Max(Math.Max(lo - px, px - hi), 0), dy = Math.Max(Math.Max(lo - py, py - hi), 0);
                // Signed distance to the hole's rounded edge: negative inside, zero on it,
                // positive in the shade.
                float outside = MathF.Sqrt(dx * dx + dy * dy) - Spot.Radius;
                float t = Math.Clamp(outside / Spot.Feather, 0, 1);
                // Smoothstep, which starts and ends with zero slope, so no line shows where the
                // fade begins or stops. For x = 12, y = 50: dx = 33.5, outside = 9.5, t = 0.475,
                // eased is about 0.463 and the alpha is 69.
                float eased = t * t * (3 - 2 * t);
                bmp.SetPixel(x, y, new SKColor(0, 0, 0, (byte)MathF.Round(Spot.Alpha * eased)));
            }
        c.Clear(SKColors.Transparent);
        c.DrawBitmap(bmp, 0, 0);
    }

    // The agreement check box: a rounded white box, with a green tick when ticked.
    private static void TickBox(SKCanvas c, bool ticked)
    {
        var box = new SKRect(6, 6, 58, 58);
        using (var bg = new SKPaint { IsAntialias = true, Shader = Vertical(box.Top, box.Bottom, SKColors.White, Hex("#f3ead8")), ImageFilter = Shadow(1.5f, 1.5f, 60) })
            c.DrawRoundRect(box, 12, 12, bg);
        // Four wide and inset 2, so the rim stays inside the box. Its colour alone already differs
        // between the two states.
        using (var rim = Stroke(ticked ? Hex("#1fb85e") : Hex("#c9a774"), 4))
            c.DrawRoundRect(Inset(box, 2), 10, 10, rim);
        if (!ticked) return;
        // Inset 4 meets the inner edge of the rim, so the green leaves no white gap.
        using (var fill = new SKPaint { IsAntialias = true, Shader = Vertical(box.Top, box.Bottom, Hex("#5fe08a"), Hex("#12a854")) })
            c.DrawRoundRect(Inset(box, 4), 8, 8, fill);
        using var tick = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        using var path = new SKPath();
        path.MoveTo(18, 33); path.LineTo(28, 43); path.LineTo(46, 22);
        c.DrawPath(path, tick);
    }

    // ---------- helpers ----------

    private static SKRect Inset(SKRect r, float d) => new(r.Left + d, r.Top + d, r.Right - d, r.Bottom - d);

    /// <summary>
    /// The white fades from alpha at the top to an eighth of it at the bottom, by integer division:
    /// 150 ends at 18. Callers give a radius of about half the height or less.
    /// </summary>
    private static void Gloss(SKCanvas c, SKRect r, float radius, byte alpha)
    {
        using var p = new SKPaint { IsAntialias = true, Shader = Vertical(r.Top, r.Bottom, SKColors.White.WithAlpha(alpha), SKColors.White.WithAlpha((byte)(alpha / 8))) };
        c.DrawRoundRect(r, radius, radius, p);
    }

    // Recessed look: a blurred dark ring inside the shape, heavier at the top.
    private static void InnerShadow(SKCanvas c, SKRect r, float radius, float dy, float sigma, SKColor color)
    {
        // The ring lies mostly outside the shape, so the clip is what keeps it off the
        // surroundings. It is undone at the end, so the caller's next strokes aren't cut.
        c.Save();
        using (var clip = RoundRect(r, radius)) c.ClipPath(clip, antialias: true);
        using var p = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = sigma * 4, Color = color,
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
        };
        // The path is grown by 2 * sigma, half the stroke's width, so the ring's inner edge falls
        // on the shape's edge and only the blur reaches inside. The top is moved down by dy: for
        // Board, with sigma 6 and dy 10, the ring's upper part reaches 10 pixels in.
        var shifted = new SKRect(r.Left - sigma * 2, r.Top - sigma * 2 + dy, r.Right + sigma * 2, r.Bottom + sigma * 2);
        // The radius grows by the same 2 * sigma, so the ring's inner edge keeps the shape's own
        // corner radius.
        c.DrawRoundRect(shifted, radius + sigma * 2, radius + sigma * 2, p);
        c.Restore();
    }
}
