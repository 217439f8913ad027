/*
 * Paints a fixed set of bonus pictures with Skia and saves each as a PNG. Render is the only
 * entry: for each piece it opens a surface of a set size, hands the canvas to one painter and
 * saves the result, so no piece depends on another having been drawn. Most painters use absolute
 * pixel coordinates, which means a size in Render and the numbers in its painter must change
 * together. Within a painter the order of draw calls is the stacking order. The wheel face and its
 * highlight share the sector constants, and the face, rim and highlight have matching radii so
 * that they fit when laid concentrically.
 */
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

// The visiting characters, the red-envelope bubble, the lucky wheel, the thaw task and a few
// small badges. The wheel's prize sectors are 40° wide and centred 25° + 40°·k counter-clockwise
// from the top, so the coin prize (k = 0) lies under the pointer when the face has turned to 25°
// and the red envelope (k = 1) when it has turned to 65°.
public static class Bonuses
{
    /// <summary>
    /// Creates the folder, then loads the typeface before drawing anything, so an unusable font
    /// stops the run with no picture written. The typeface is needed only by the wheel labels and
    /// the character on the frozen envelope. Emoji are looked up by their Unicode code points in
    /// lower-case hex, and the images are not disposed here.
    /// </summary>
    public static void Render(EmojiSource emoji, string outDir, string fontPath)
    {
        Directory.CreateDirectory(outDir);
        // SKTypeface.FromFile reports failure by returning null, not by throwing; without this
        // check the failure would only show up later, in the painters that draw text.
        using var font = SKTypeface.FromFile(fontPath) ?? throw new InvalidDataException($"cannot load font {fontPath}");
        // Owns the surface for one piece and disposes it after saving, so a painter must finish
        // with the canvas before it returns.
        void Out(string name, int w, int h, Action<SKCanvas> draw)
        {
            using var s = Surface(w, h);
            draw(s.Canvas);
            Save(s, Path.Combine(outDir, name));
        }

        Out("chest.png", 256, 224, Chest);
        Out("rabbit.png", 256, 256, c => Rabbit(c, emoji.Get("1f407"), emoji.Get("1f9e7")));
        // The last two numbers are the centre of the gift: a 92-pixel square at (186, 70) spans x
        // 140 to 232 and y 24 to 116, inside the 288 by 256 canvas.
        Out("turtle.png", 288, 256, c => Visitor(c, emoji.Get("1f422"), emoji.Get("1f4b0"), 186, 70));
        Out("bubble.png", 192, 192, c => Bubble(c, emoji.Get("1f9e7")));
        Out("ring_bg.png", 128, 128, c => Ring(c, false));
        Out("ring_fill.png", 128, 128, c => Ring(c, true));
        Out("video.png", 96, 96, Video);
        Out("rays.png", 512, 512, RaysBurst);
        Out("shadow.png", 128, 32, ShadowEllipse);
        // The face is 640 wide and the rim 720, so with centres aligned the rim image extends 40
        // pixels further on each side. The face has radius 310 and the rim's red band starts at
        // 330 - 18 = 312; the inner gold line, covering 309 to 315, hides the joint.
        Out("wheel.png", 640, 640, c => Wheel(c, emoji, font));
        Out("wheel_rim.png", 720, 720, Rim);
        Out("wheel_pointer.png", 128, 168, Pointer);
        Out("wheel_highlight.png", 640, 640, Highlight);
        Out("frozen_envelope.png", 360, 420, c => Frozen(c, emoji, font));
        // The backdrop painter has 750 and 1334 written into its rectangles and gradients, so
        // another size here would leave part of the canvas bare or cut the picture off.
        Out("thaw_bg.png", 750, 1334, c => ThawBackdrop(c, emoji));
        Out("calendar.png", 128, 128, c => Glyph(c, emoji.Get("1f4c5"), new SKRect(8, 4, 120, 116), 4, 3, 80));
        Console.WriteLine($"bonuses: pieces in {outDir}");
    }

    // ---------- characters ----------

    private static void Chest(SKCanvas c)
    {
        // Glow behind the chest so that it reads as treasure on any backdrop.
        using (var glow = new SKPaint { IsAntialias = true, Shader = Radial(128, 112, 120, new[] { Hex("#fff6a0").WithAlpha(200), Hex("#ffe066").WithAlpha(60), SKColors.Transparent }, new[] { 0f, 0.5f, 1f }) })
            c.DrawCircle(128, 112, 120, glow);

        var wood = new[] { Hex("#c8763a"), Hex("#9a4f1e"), Hex("#6e3410") };
        var gold = new[] { Hex("#fff2a0"), Hex("#ffc928"), Hex("#c98400") };
        using var shadowed = new SKPaint { ImageFilter = Shadow(6, 5, 90) };
        // Everything up to Restore is collected in one layer, and the shadow is applied once to
        // the finished silhouette. With the filter on each paint instead, the bands, rim and lock
        // would drop shadows on the wood. The gloss and sparkles come after Restore so that they
        // cast none.
        c.SaveLayer(shadowed);
        // Body.
        var body = new SKRect(36, 102, 220, 200);
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(body.Top, body.Bottom, wood) })
            c.DrawRoundRect(body, 16, 16, p);
        // Lid: a half barrel.
        using var lid = new SKPath();
        lid.MoveTo(32, 108);
        // The control points lie above the curve: at its middle the height is 0.25 * 108 + 0.75 *
        // 40 = 57, so the lid's top is at y = 57, not 40.
        lid.CubicTo(32, 40, 224, 40, 224, 108);
        lid.Close();
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(44, 108, new[] { Hex("#e08c4a"), Hex("#b25e24"), Hex("#84401a") }, new[] { 0f, 0.6f, 1f }) })
            c.DrawPath(lid, p);
        // Planks.
        using (var line = Stroke(Hex("#5a2a0c").WithAlpha(120), 3))
        {
            c.DrawLine(40, 150, 216, 150, line);
            c.DrawLine(44, 80, 212, 80, line);
        }
        // Gold bands and rim.
        using (var band = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 40), new SKPoint(0, 200), gold, null, SKShaderTileMode.Clamp) })
        {
            foreach (float x in new[] { 58f, 180f })
            {
                c.DrawRoundRect(new SKRect(x, 100, x + 20, 202), 5, 5, band);
                using var arc = new SKPath();
                arc.MoveTo(x, 106);
                arc.CubicTo(x, 60, x + 20, 52, x + 20, 52);
                arc.LineTo(x + 20, 106);
                arc.Close();
                c.DrawRect(new SKRect(x, 56 + (x < 100 ? 12 : 12), x + 20, 106), band);
            }
            // The horizontal rim covers y 98 to 116, which hides both the flat base of the lid at
            // 108 and the top edge of the body at 102. It has to follow the lid, the body and the
            // upright bands.
            c.DrawRoundRect(new SKRect(28, 98, 228, 116), 8, 8, band);
        }
        // Lock plate with a keyhole and a gem.
        using (var plate = new SKPaint { IsAntialias = true, Shader = Radial(122, 120, 40, gold) })
            c.DrawRoundRect(new SKRect(104, 100, 152, 152), 10, 10, plate);
        using (var edge = Stroke(Hex("#a86a00"), 3))
            c.DrawRoundRect(new SKRect(104, 100, 152, 152), 10, 10, edge);
        Gem(c, 128, 118, 10, Hex("#ff3d6e"));
        using (var hole = Fill(Hex("#5a2a0c")))
        {
            c.DrawCircle(128, 136, 5, hole);
            c.DrawRect(new SKRect(126, 136, 130, 146), hole);
        }
        c.Restore();
        // Gloss on the lid.
        using (var gloss = new SKPaint { IsAntialias = true, Shader = Vertical(48, 90, SKColors.White.WithAlpha(110), SKColors.White.WithAlpha(0)) })
            c.DrawOval(new SKRect(70, 50, 170, 80), gloss);
        Sparkle(c, 206, 44, 16, Hex("#fff7c0"));
        Sparkle(c, 44, 60, 10, Hex("#fff7c0"));
    }

    /// <summary>A visitor glyph with a soft rim light and the gift it brings.</summary>
    private static void Visitor(SKCanvas c, SKImage body, SKImage gift, float giftX, float giftY)
    {
        // No clip has been set on the canvas, so the device clip is the whole surface and gives
        // its size. The body therefore scales with the canvas, while the gift keeps its fixed 92
        // pixels and is drawn second to lie in front.
        int w = c.DeviceClipBounds.Width, h = c.DeviceClipBounds.Height;
        Glyph(c, body, new SKRect(10, 16, w - 10, h - 6), 6, 5, 80);
        Glyph(c, gift, Centered(giftX, giftY, 92, 92), 4, 3, 90);
        Sparkle(c, giftX + 40, giftY - 38, 12, Hex("#fff7c0"));
    }

    /// <summary>
    /// The rabbit: its glyph is near-white and vanishes on the pale sky, so it gets a warm sticker rim,
    /// more contrast and a blush of colour, and the envelope it brings.
    /// </summary>
    private static void Rabbit(SKCanvas c, SKImage body, SKImage gift)
    {
        int w = c.DeviceClipBounds.Width, h = c.DeviceClipBounds.Height;
        // Rim and fur are drawn into this same rectangle, so the rim shows evenly around the body.
        // SrcIn keeps the glyph's alpha but replaces its colours, the dilation then spreads that
        // flat shape by 4 pixels, and the fur drawn on top leaves only the border visible.
        var dst = new SKRect(16, 20, w - 16, h - 10);
        // The rim: the glyph's shape grown by a few pixels, in a warm rose brown, under a soft shadow.
        using (var rim = new SKPaint
        {
            IsAntialias = true,
            ColorFilter = SKColorFilter.CreateBlendMode(Hex("#b8587a"), SKBlendMode.SrcIn),
            ImageFilter = SKImageFilter.CreateDropShadow(0, 5, 4, 4, SKColors.Black.WithAlpha(90), SKImageFilter.CreateDilate(4, 4)),
        })
            Image(c, body, dst, rim);
        // The body: contrast up around the mid tones and a warm cast, so the fur reads cream, not grey.
        const float k = 1.3f, o = -0.13f;
        // Each row computes one output channel from red, green, blue, alpha and a constant, on a 0
        // to 1 scale. With k and o alone, 0.43 stays put, lighter values rise and darker ones
        // fall. The per-channel changes add the warmth: a grey of 0.8 becomes about 0.97 red, 0.89
        // green and 0.79 blue. Results above 1 are clamped, so pure white stays white. The last
        // row passes alpha through, which keeps the glyph's soft edges.
        var matrix = new float[]
        {
            k * 1.04f, 0, 0, 0, o + 0.02f,
            0, k * 0.98f, 0, 0, o,
            0, 0, k * 0.9f, 0, o - 0.02f,
            0, 0, 0, 1, 0,
        };
        using (var fur = new SKPaint { IsAntialias = true, ColorFilter = SKColorFilter.CreateColorMatrix(matrix) })
            Image(c, body, dst, fur);
        // Cheeks.
        using (var blush = new SKPaint { IsAntialias = true, Shader = Radial(58, 128, 16, new[] { Hex("#ff7fa8").WithAlpha(150), SKColors.Transparent }) })
            c.DrawCircle(58, 128, 16, blush);
        // Drawn after the fur and the cheek so that the envelope lies in front of the body.
        Glyph(c, gift, Centered(150, 150, 92, 92), 4, 3, 90);
        Sparkle(c, 190, 112, 12, Hex("#fff7c0"));
    }

    /// <summary>
    /// The envelope goes between the tinted disc and the rim, highlights and pink tint, which makes
    /// it look enclosed by the bubble. The disc is faint in the middle and denser towards the edge,
    /// as a thin film would be.
    /// </summary>
    private static void Bubble(SKCanvas c, SKImage envelope)
    {
        const float cx = 96, cy = 96, r = 88;
        using (var body = new SKPaint { IsAntialias = true, Shader = Radial(cx, cy, r, new[] { Hex("#ffffff").WithAlpha(40), Hex("#bfe8ff").WithAlpha(90), Hex("#6cc6ff").WithAlpha(200) }, new[] { 0f, 0.7f, 1f }) })
            c.DrawCircle(cx, cy, r, body);
        Glyph(c, envelope, Centered(cx, cy + 4, 108, 108), 3, 3, 70);
        // A 4-pixel stroke centred on r - 2 ends exactly at r, so the rim does not widen the
        // bubble beyond its disc.
        using (var rim = Stroke(SKColors.White.WithAlpha(200), 4))
            c.DrawCircle(cx, cy, r - 2, rim);
        // Highlights: a big arc at the top left and a small dot.
        using (var hi = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, StrokeCap = SKStrokeCap.Round, Color = SKColors.White.WithAlpha(210) })
            c.DrawArc(new SKRect(cx - r + 18, cy - r + 18, cx + r - 18, cy + r - 18), 200, 55, false, hi);
        using (var dot = Fill(SKColors.White.WithAlpha(230)))
            c.DrawCircle(cx - 50, cy - 14, 6, dot);
        // The tint's centre is about 64 pixels from the middle and its radius is 60, so it would
        // reach past the 88-pixel bubble. Painting it through the bubble's own circle cuts it off
        // at the edge.
        using (var tint = new SKPaint { IsAntialias = true, Shader = Radial(cx + 40, cy + 50, 60, new[] { Hex("#ffb0e0").WithAlpha(70), SKColors.Transparent }) })
            c.DrawCircle(cx, cy, r, tint);
    }

    /// <summary>
    /// Paints either the empty track or the coloured ring. Both stroke the same circle of radius 52
    /// with width 14, covering radii 45 to 59, so the two images line up when stacked.
    /// </summary>
    private static void Ring(SKCanvas c, bool fill)
    {
        var rect = new SKRect(12, 12, 116, 116);
        if (!fill)
        {
            using var track = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, Color = Hex("#7a4300").WithAlpha(120) };
            c.DrawOval(rect, track);
            // The pale disc has radius 44, one pixel short of the track's inner edge at 45, so the
            // two translucent colours do not overlap and darken.
            using var inner = Fill(SKColors.White.WithAlpha(90));
            c.DrawCircle(64, 64, 44, inner);
            return;
        }
        // The sweep starts and ends with the same green; different end colours would show a hard
        // seam where the gradient closes at the +x axis.
        using var p = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14,
            Shader = SKShader.CreateSweepGradient(new SKPoint(64, 64), new[] { Hex("#7ef04a"), Hex("#34c8ff"), Hex("#7ef04a") }, null),
        };
        c.DrawOval(rect, p);
        using var hi = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = SKColors.White.WithAlpha(150) };
        c.DrawOval(new SKRect(8, 8, 120, 120), hi);
    }

    private static void Video(SKCanvas c)
    {
        using (var bg = new SKPaint { IsAntialias = true, Shader = Vertical(8, 88, SKColors.White, Hex("#ffe9d6")), ImageFilter = Shadow(3, 2, 80) })
            c.DrawRoundRect(new SKRect(8, 14, 88, 82), 18, 18, bg);
        // The triangle's centroid is at x = (38 + 66 + 38) / 3, about 47, and y = 48, close to the
        // plate's centre at (48, 48). Its bounding box is centred at x = 52, so it looks balanced
        // although its box sits to the right.
        using var tri = new SKPath();
        tri.MoveTo(38, 30);
        tri.LineTo(66, 48);
        tri.LineTo(38, 66);
        tri.Close();
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(30, 66, Hex("#ff6a4a"), Hex("#e0201c")) })
            c.DrawPath(tri, p);
    }

    private static void RaysBurst(SKCanvas c)
    {
        Rays(c, 256, 256, 256, 16, Hex("#fff1a0").WithAlpha(220));
        // DstIn keeps the colours already on the canvas and multiplies their alpha by the
        // shader's, so the rays fade out towards the edge; the white of the stops plays no part.
        // The rectangle must cover the whole canvas, because pixels it misses would not fade. The
        // core glow comes afterwards so that it keeps its full strength.
        using var fade = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.DstIn, Shader = Radial(256, 256, 256, new[] { SKColors.White, SKColors.White.WithAlpha(160), SKColors.Transparent }, new[] { 0f, 0.45f, 1f }) };
        c.DrawRect(0, 0, 512, 512, fade);
        using var core = new SKPaint { IsAntialias = true, Shader = Radial(256, 256, 150, new[] { Hex("#fffbe0").WithAlpha(230), SKColors.Transparent }) };
        c.DrawCircle(256, 256, 150, core);
    }

    private static void ShadowEllipse(SKCanvas c)
    {
        using var p = new SKPaint { IsAntialias = true, Shader = Radial(64, 16, 62, new[] { SKColors.Black.WithAlpha(110), SKColors.Black.WithAlpha(0) }) };
        c.Save();
        // Squashes the circle around its own centre, so the gradient is flattened with it. The
        // vertical radius becomes 62 * 0.25 = 15.5, which spans y 0.5 to 31.5 and just fits the
        // 32-pixel height.
        c.Scale(1, 0.25f, 64, 16);
        c.DrawCircle(64, 16, 62, p);
        c.Restore();
    }

    // ---------- lucky wheel ----------

    public const int Sectors = 9;
    /// <summary>
    /// SectorDeg times Sectors must stay 360, or the wedges would overlap or leave a gap. Since the
    /// first centre is 25° and half a sector is 20°, sector 0 spans 5° to 45° counter-clockwise; on
    /// an unturned face the top belongs to the last sector, which spans 325° to 365°.
    /// </summary>
    public const float SectorDeg = 40, FirstCentreCcw = 25;

    /// <summary>
    /// Draws the face in its unturned position: for each sector a wedge, its white border, then
    /// icon and label, and finally the hub, which covers the point where the wedges meet.
    /// </summary>
    private static void Wheel(SKCanvas c, EmojiSource emoji, SKTypeface font)
    {
        const float cx = 320, cy = 320, r = 310;
        // Prize of each sector, k = 0 first (coins under the pointer at 25°, the red envelope at 65°).
        var prizes = new (string label, SKImage icon, SKColor face)[]
        {
            ("金币", emoji.Get("1fa99"), Hex("#ffd54a")),
            ("红包", emoji.Get("1f9e7"), Hex("#ff6a5a")),
            ("元宝", emoji.Get("1f4b0"), Hex("#fff3c8")),
            ("金币", emoji.Get("1fa99"), Hex("#ffb347")),
            ("红包", emoji.Get("1f9e7"), Hex("#ff8a7a")),
            ("礼包", emoji.Get("1f381"), Hex("#fff3c8")),
            ("金币", emoji.Get("1fa99"), Hex("#ffd54a")),
            ("红包", emoji.Get("1f9e7"), Hex("#ff6a5a")),
            ("幸运星", emoji.Get("1f31f"), Hex("#fff3c8")),
        };
        // The loop indexes the prize table by sector number, so the table needs at least Sectors
        // entries, and their order decides which prize lies at which angle.
        for (int k = 0; k < Sectors; k++)
        {
            // Skia measures angles clockwise from the +x axis; the sector's centre is
            // (25 + 40k)° counter-clockwise from the top, i.e. -90 - (25 + 40k) in Skia's terms.
            float centre = -90 - (FirstCentreCcw + SectorDeg * k);
            var (label, icon, face) = prizes[k];
            using var wedge = new SKPath();
            wedge.MoveTo(cx, cy);
            // Without a forced move, the arc is joined to the hub by a straight line, and Close
            // adds the other side. For k = 0 the centre is -115, so the arc runs from -135 to -95,
            // the latter being 5° counter-clockwise from the top.
            wedge.ArcTo(new SKRect(cx - r, cy - r, cx + r, cy + r), centre - SectorDeg / 2, SectorDeg, false);
            wedge.Close();
            using (var p = new SKPaint { IsAntialias = true, Shader = Radial(cx, cy, r, new[] { Lighter(face, 0.55f), face, Darker(face, 0.12f) }, new[] { 0f, 0.7f, 1f }) })
                c.DrawPath(wedge, p);
            using (var line = Stroke(SKColors.White.WithAlpha(230), 4))
                c.DrawPath(wedge, line);

            // Icon and label upright along the sector's radius, reading from the rim inwards.
            c.Save();
            c.Translate(cx, cy);
            // The extra 90 turns Skia's angle into a rotation from the upright: k = 0 gives -115 +
            // 90 = -25, a quarter-hour's worth of counter-clockwise turn that points local "up"
            // along the sector. Icon and label can then be placed at x = 0 with negative y, the
            // icon's centre at about -174 and the label's baseline at -248, nearer the rim.
            c.RotateDegrees(centre + 90);
            Glyph(c, icon, Centered(0, -r * 0.56f, 96, 96), 3, 3, 70);
            using var labelFont = new SKFont(font, 40);
            using var text = new SKPaint { IsAntialias = true, Color = Hex("#8a2a00") };
            using var outline = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
            // The outline is stroked first and the fill laid over it, leaving just the outer 3 of
            // its 6 pixels visible. In the reverse order the white would eat into the strokes of
            // the characters.
            c.DrawText(label, 0, -r * 0.80f, SKTextAlign.Center, labelFont, outline);
            c.DrawText(label, 0, -r * 0.80f, SKTextAlign.Center, labelFont, text);
            // Undoes the move and the turn; otherwise they would add up from sector to sector and
            // the next wedge would be drawn in turned coordinates.
            c.Restore();
        }
        // Hub.
        using (var hub = new SKPaint { IsAntialias = true, Shader = Radial(cx - 10, cy - 14, 70, new[] { Hex("#fff6c0"), Hex("#ffc928"), Hex("#c98400") }), ImageFilter = Shadow(4, 4, 90) })
            c.DrawCircle(cx, cy, 58, hub);
        using (var ring = Stroke(SKColors.White.WithAlpha(200), 5))
            c.DrawCircle(cx, cy, 58, ring);
    }

    private static void Rim(SKCanvas c)
    {
        const float cx = 360, cy = 360;
        // A 36-pixel stroke at radius 330 covers radii 312 to 348, and the two gold lines are laid
        // on exactly those edges. The sweep repeats its first colour at the end to avoid a seam.
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 36, Shader = SKShader.CreateSweepGradient(new SKPoint(cx, cy), new[] { Hex("#ff5a3a"), Hex("#d8221c"), Hex("#ff5a3a"), Hex("#d8221c"), Hex("#ff5a3a") }, null), ImageFilter = Shadow(8, 8, 110) })
            c.DrawCircle(cx, cy, 330, p);
        using (var gold = Stroke(Hex("#ffd23f"), 6))
        {
            c.DrawCircle(cx, cy, 348, gold);
            c.DrawCircle(cx, cy, 312, gold);
        }
        // Bulbs around the rim.
        for (int i = 0; i < 24; i++)
        {
            // The bulbs stand 15° apart on the middle of the red band. Their number is even, so
            // the two alternating tints also alternate where bulb 23 meets bulb 0.
            float a = i * MathF.Tau / 24;
            float x = cx + MathF.Cos(a) * 330, y = cy + MathF.Sin(a) * 330;
            var col = i % 2 == 0 ? Hex("#fffbe0") : Hex("#ffe066");
            using var bulb = new SKPaint { IsAntialias = true, Shader = Radial(x - 2, y - 2, 10, new[] { SKColors.White, col, Darker(col, 0.2f) }) };
            c.DrawCircle(x, y, 9, bulb);
        }
    }

    private static void Pointer(SKCanvas c)
    {
        using var path = new SKPath();
        path.MoveTo(64, 160);
        path.LineTo(18, 58);
        // The arc belongs to a circle of radius 50 around (64, 58) and runs clockwise over the top
        // from 160° to 380°, so its ends are level on both sides of x = 64. The line from its end
        // to (64, 160) forms the downward tip. The gem below uses the same centre and must move
        // with it.
        path.ArcTo(new SKRect(14, 8, 114, 108), 160, 220, false);
        path.LineTo(64, 160);
        path.Close();
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(8, 160, Hex("#ff7a5a"), Hex("#e0201c"), Hex("#a8140f")), ImageFilter = Shadow(5, 4, 100) })
            c.DrawPath(path, p);
        using (var edge = Stroke(Hex("#ffd23f"), 5))
            c.DrawPath(path, edge);
        using (var gem = new SKPaint { IsAntialias = true, Shader = Radial(58, 52, 26, new[] { Hex("#fffbe0"), Hex("#ffd23f"), Hex("#c98400") }) })
            c.DrawCircle(64, 58, 22, gem);
    }

    private static void Highlight(SKCanvas c)
    {
        // The radius is 312, not the face's 310, so that the wedge also covers the outer half of
        // the white sector border, which is 4 pixels wide.
        const float cx = 320, cy = 320, r = 312;
        using var wedge = new SKPath();
        wedge.MoveTo(cx, cy);
        // The wedge is centred on the top, from -110 to -70 in Skia's degrees, and not on a sector
        // of the unturned face. It matches a sector once that sector's centre has been turned to
        // the top.
        wedge.ArcTo(new SKRect(cx - r, cy - r, cx + r, cy + r), -90 - SectorDeg / 2, SectorDeg, false);
        wedge.Close();
        using (var p = new SKPaint { IsAntialias = true, Shader = Radial(cx, cy - r * 0.6f, r * 0.7f, new[] { SKColors.White.WithAlpha(210), Hex("#fff3a0").WithAlpha(120), Hex("#fff3a0").WithAlpha(0) }) })
            c.DrawPath(wedge, p);
        using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, Color = Hex("#fffbe0"), ImageFilter = SKImageFilter.CreateBlur(3, 3) })
            c.DrawPath(wedge, edge);
    }

    // ---------- thaw task ----------

    private static void Frozen(SKCanvas c, EmojiSource emoji, SKTypeface font)
    {
        // A big red envelope drawn here, then a sheet of ice over it with frost and crystals.
        var env = new SKRect(50, 40, 310, 400);
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(env.Top, env.Bottom, Hex("#ff5a48"), Hex("#e0201c"), Hex("#b0140f")), ImageFilter = Shadow(8, 8, 100) })
            c.DrawRoundRect(env, 26, 26, p);
        using var flap = new SKPath();
        flap.MoveTo(env.Left, env.Top + 20);
        // Halfway along, the curve reaches y = 0.25 * 60 + 0.75 * 210 = 172.5, the lowest point of
        // the flap. The seal, spanning y 136 to 236, is drawn later and overlaps that tip.
        flap.CubicTo(env.Left + 40, env.Top + 170, env.Right - 40, env.Top + 170, env.Right, env.Top + 20);
        flap.LineTo(env.Right, env.Top + 26);
        // Both corner arcs have radius 26, the same as the envelope's rounded corners, and run
        // counter-clockwise as the outline goes from right to left. Changing only one of the two
        // radii would let the flap stick out or leave the body showing at the corners.
        flap.ArcTo(new SKRect(env.Right - 52, env.Top, env.Right, env.Top + 52), 0, -90, false);
        flap.LineTo(env.Left + 26, env.Top);
        flap.ArcTo(new SKRect(env.Left, env.Top, env.Left + 52, env.Top + 52), 270, -90, false);
        flap.Close();
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(env.Top, env.Top + 170, Hex("#ff7a62"), Hex("#e83a2c")), ImageFilter = Shadow(4, 4, 80) })
            c.DrawPath(flap, p);
        using (var seal = new SKPaint { IsAntialias = true, Shader = Radial(174, 180, 52, new[] { Hex("#fff3a0"), Hex("#ffc928"), Hex("#c98400") }), ImageFilter = Shadow(3, 3, 80) })
            c.DrawCircle(180, 186, 50, seal);
        using (var sealFont = new SKFont(font, 62))
        using (var t = new SKPaint { IsAntialias = true, Color = Hex("#c0300a") })
            c.DrawText("福", 180, 208, SKTextAlign.Center, sealFont, t);

        // Ice: translucent blue sheet with bright facets.
        using (var ice = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(40, 30), new SKPoint(320, 410), new[] { Hex("#e8fbff").WithAlpha(120), Hex("#9fe0ff").WithAlpha(70), Hex("#dff6ff").WithAlpha(110) }, null, SKShaderTileMode.Clamp) })
            c.DrawRoundRect(new SKRect(36, 28, 324, 412), 34, 34, ice);
        using (var facet = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(120) })
        {
            using var f1 = new SKPath();
            f1.MoveTo(60, 60); f1.LineTo(150, 48); f1.LineTo(90, 150); f1.Close();
            c.DrawPath(f1, facet);
            using var f2 = new SKPath();
            f2.MoveTo(300, 270); f2.LineTo(308, 390); f2.LineTo(220, 396); f2.Close();
            c.DrawPath(f2, facet);
        }
        // Traces the ice sheet's own rectangle, which overhangs the envelope by 14 pixels at the
        // sides and 12 at the top and bottom, so a margin of ice is visible all round.
        using (var edge = Stroke(SKColors.White.WithAlpha(220), 5))
            c.DrawRoundRect(new SKRect(36, 28, 324, 412), 34, 34, edge);
        using (var crack = Stroke(SKColors.White.WithAlpha(170), 2.5f))
        {
            // The first three lines share the point (270, 130), which makes them read as one
            // branching crack; moving it means editing all three.
            c.DrawLine(236, 60, 270, 130, crack);
            c.DrawLine(270, 130, 252, 170, crack);
            c.DrawLine(270, 130, 306, 150, crack);
            c.DrawLine(80, 300, 120, 340, crack);
        }
        Glyph(c, emoji.Get("2744-fe0f"), Centered(300, 46, 84, 84), 3, 3, 60);
        Glyph(c, emoji.Get("2744-fe0f"), Centered(56, 372, 64, 64), 3, 3, 60);
        Glyph(c, emoji.Get("1f9ca"), Centered(296, 372, 90, 90), 3, 3, 70);
        Sparkle(c, 120, 84, 14, SKColors.White);
        Sparkle(c, 250, 300, 10, SKColors.White);
    }

    /// <summary>
    /// Fills the canvas from back to front: sky, rays, glow, snowflakes, then the darkening at the
    /// bottom. The sky comes first because it covers everything, and the rays and glow share the
    /// centre (375, 520) so that they look like one light source.
    /// </summary>
    private static void ThawBackdrop(SKCanvas c, EmojiSource emoji)
    {
        using (var sky = new SKPaint { Shader = Vertical(0, 1334, new[] { Hex("#ff7a4a"), Hex("#f2402c"), Hex("#c8201a") }, new[] { 0f, 0.45f, 1f }) })
            c.DrawRect(0, 0, 750, 1334, sky);
        Rays(c, 375, 520, 760, 18, Hex("#ffb070").WithAlpha(70));
        using (var glow = new SKPaint { IsAntialias = true, Shader = Radial(375, 520, 420, new[] { Hex("#ffe0a0").WithAlpha(170), Hex("#ffb070").WithAlpha(40), SKColors.Transparent }, new[] { 0f, 0.5f, 1f }) })
            c.DrawCircle(375, 520, 420, glow);
        var flake = emoji.Get("2744-fe0f");
        // Each entry holds centre x, centre y, size and opacity. The opacity is an int that is
        // cast to a byte, so it must stay within 0 to 255; a larger value would wrap around in the
        // default unchecked context, for example 300 to 44.
        foreach (var (x, y, s, a) in new[] { (70f, 260f, 70f, 150), (680f, 200f, 56f, 130), (620f, 820f, 80f, 120), (90f, 900f, 60f, 110), (380f, 140f, 40f, 120), (700f, 560f, 44f, 110), (40f, 600f, 46f, 110) })
        {
            using var p = new SKPaint { Color = SKColors.White.WithAlpha((byte)a) };
            Image(c, flake, Centered(x, y, s, s), p);
        }
        // A soft cream card area lower down for the hint and the ticker.
        using (var shade = new SKPaint { Shader = Vertical(1000, 1334, SKColors.Transparent, Hex("#7a0e0a").WithAlpha(120)) })
            c.DrawRect(0, 1000, 750, 334, shade);
    }
}
