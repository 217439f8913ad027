/*
 * Wraps SkiaSharp in short helpers that the picture generators import statically. Surface starts a
 * picture and Save ends it, and between them callers layer the colour, paint, shader and effect
 * helpers on the canvas. Objects returned here, such as surfaces, paints, paths and images, belong
 * to the caller. The drawing methods leave the canvas transform and clip as they found them, so
 * they can be called in sequence. The one shared field, Smooth, is read-only.
 */
using SkiaSharp;

namespace ArtGen;

// Small drawing kit shared by the fruit and UI generators.
public static class Gfx
{
    /// <summary>
    /// Cubic filter that Image uses when a glyph is scaled to its target, a compromise between blur
    /// and ringing at edges.
    /// </summary>
    public static readonly SKSamplingOptions Smooth = new(SKCubicResampler.Mitchell);

    /// <summary>
    /// Skia returns null when it cannot make a surface, for example at zero width, and that becomes
    /// an exception here. Clearing leaves undrawn pixels fully transparent in the saved PNG.
    /// </summary>
    public static SKSurface Surface(int w, int h)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var s = SKSurface.Create(info) ?? throw new InvalidDataException($"cannot create {w}x{h} surface");
        s.Canvas.Clear(SKColors.Transparent);
        return s;
    }

    /// <summary>
    /// The path needs a folder part, because CreateDirectory rejects an empty name. An existing
    /// file is replaced. PNG is lossless, so the quality of 100 costs no detail.
    /// </summary>
    public static void Save(SKSurface s, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var img = s.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }

    /// <summary>
    /// A six-digit value gives an opaque colour, so callers add WithAlpha for transparency.
    /// Malformed text throws.
    /// </summary>
    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    /// <summary>
    /// Moves each channel, alpha included, from a at t = 0 to b at t = 1, dropping fractions: 100
    /// to 201 at 0.5 gives 150. t is not clamped, so keep it within 0 to 1 or a channel may leave
    /// the byte range.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t),
        (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t),
        (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// The white target takes the colour's own alpha, so only brightness changes. A channel of 100
    /// at t = 0.5 becomes 177.
    /// </summary>
    public static SKColor Lighter(SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);
    public static SKColor Darker(SKColor c, float t) => Mix(c, SKColors.Black.WithAlpha(c.Alpha), t);

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float w) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = w };

    /// <summary>
    /// Colours are spaced evenly between the two y values, and Clamp carries the end colours on
    /// beyond them. These are canvas coordinates, not relative to the shape being filled.
    /// </summary>
    public static SKShader Vertical(float top, float bottom, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, null, SKShaderTileMode.Clamp);

    /// <summary>
    /// Here pos places each colour by a fraction from 0 to 1, with one rising entry per colour.
    /// </summary>
    public static SKShader Vertical(float top, float bottom, SKColor[] colors, float[] pos) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, pos, SKShaderTileMode.Clamp);

    /// <summary>
    /// Beyond r the last colour continues. Fades that end in a transparent stop rely on this to
    /// clear what lies outside the circle.
    /// </summary>
    public static SKShader Radial(float cx, float cy, float r, SKColor[] colors, float[]? pos = null) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colors, pos, SKShaderTileMode.Clamp);

    /// <summary>
    /// The filter draws the source as well as its shadow, so one draw call gives both. The shadow
    /// falls straight down by dy.
    /// </summary>
    public static SKImageFilter Shadow(float dy, float sigma, byte alpha) =>
        SKImageFilter.CreateDropShadow(0, dy, sigma, sigma, SKColors.Black.WithAlpha(alpha));

    public static SKImageFilter ColoredShadow(float dy, float sigma, SKColor c) =>
        SKImageFilter.CreateDropShadow(0, dy, sigma, sigma, c);

    /// <summary>
    /// Without a paint the image is drawn with no shadow, which FruitBasket needs for its second
    /// pass.
    /// </summary>
    public static void Image(SKCanvas c, SKImage img, SKRect dst, SKPaint? paint = null) =>
        c.DrawImage(img, dst, Smooth, paint);

    /// <summary>
    /// Centered(128, 126, 212, 212) gives left 22, top 20, right 234, bottom 232.
    /// </summary>
    public static SKRect Centered(float cx, float cy, float w, float h) => new(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);

    // Glyph with the soft drop shadow every fruit and icon shares.
    public static void Glyph(SKCanvas c, SKImage img, SKRect dst, float shadowDy = 5, float sigma = 4, byte alpha = 70)
    {
        // The image is stretched to dst, so a square glyph needs a square rectangle to keep its
        // shape.
        using var p = new SKPaint { IsAntialias = true, ImageFilter = Shadow(shadowDy, sigma, alpha) };
        Image(c, img, dst, p);
    }

    // Recolours a glyph by its brightness, so shading survives while the hue becomes gold, jade and the like.
    public static SKImage GradientMap(SKImage src, SKColor[] stops, float gamma = 1, float blur = 0, bool keepLeaves = false)
    {
        // Keeps the sharp image, because src may be replaced by a blurred copy below and preserved
        // leaves are taken from the unblurred pixels.
        var original = src;
        if (blur > 0)
        {
            // Softens lossy-compression grain that the contrast stretch would otherwise amplify.
            using var s = Surface(src.Width, src.Height);
            using var bp = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(blur, blur) };
            s.Canvas.DrawImage(src, 0, 0, bp);
            using var mask = new SKPaint { BlendMode = SKBlendMode.DstIn };
            // Blurring spreads colour past the outline. Drawing the source again with DstIn
            // multiplies by its alpha and trims the spill.
            s.Canvas.DrawImage(src, 0, 0, mask);
            src = s.Snapshot();
        }
        // Unpremultiplied pixels hold their true colour at any alpha, so half-transparent edges
        // are not measured as darker than they are.
        var info = new SKImageInfo(src.Width, src.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        if (!src.ReadPixels(bmp.PeekPixels())) throw new InvalidDataException("cannot read glyph pixels");
        var px = bmp.Pixels;
        SKColor[]? orig = null;
        if (keepLeaves)
        {
            using var ob = new SKBitmap(info);
            if (!original.ReadPixels(ob.PeekPixels())) throw new InvalidDataException("cannot read glyph pixels");
            orig = ob.Pixels;
        }

        // Stretch the glyph's own brightness range so pale and dark fruits map alike.
        var lums = new List<float>();
        // Mostly transparent edge pixels are left out so that they don't skew the range.
        foreach (var p in px) if (p.Alpha > 128) lums.Add(Lum(p));
        lums.Sort();
        // Takes the 3rd and 97th percentiles, so a few extreme pixels can't set the range: of 1000
        // values, indexes 30 and 970. A glyph with no pixel above the alpha limit falls back to 0
        // to 1.
        float lo = lums.Count > 0 ? lums[(int)(lums.Count * 0.03)] : 0;
        float hi = lums.Count > 0 ? lums[(int)(lums.Count * 0.97)] : 1;
        // A nearly flat glyph gets a range of at least 0.05, which prevents a division by zero and
        // wild contrast.
        if (hi - lo < 0.05f) hi = lo + 0.05f;

        for (int i = 0; i < px.Length; i++)
        {
            var p = px[i];
            if (p.Alpha == 0) continue;
            // Both pixel arrays use the same size and format, so index i is the same point in
            // each.
            if (orig != null && IsLeaf(orig[i]))
            {
                px[i] = orig[i];
                continue;
            }
            // Pixels outside the range are clamped to its ends. A gamma below 1 lifts the middle
            // tones and one above 1 darkens them: 0.25 with gamma 0.5 becomes 0.5.
            float t = MathF.Pow(Math.Clamp((Lum(p) - lo) / (hi - lo), 0, 1), gamma);
            var m = Sample(stops, t);
            px[i] = m.WithAlpha(p.Alpha);
        }
        // Pixels returned a copy of the data, so the changes have no effect until they are
        // assigned back.
        bmp.Pixels = px;
        return SKImage.FromBitmap(bmp).ToRasterImage(true);
    }

    private static bool IsLeaf(SKColor p)
    {
        // Hue is in degrees and saturation in percent. Pure green at hue 120 passes and gold near
        // 45 does not, but green fruit skin passes just as leaves do.
        p.ToHsv(out float h, out float sat, out _);
        return h is > 65 and < 170 && sat > 25;
    }

    /// <summary>
    /// Weighted brightness from 0 to 1, with green counting most, as in the usual luma formula.
    /// </summary>
    private static float Lum(SKColor p) => (0.299f * p.Red + 0.587f * p.Green + 0.114f * p.Blue) / 255f;

    /// <summary>
    /// Needs at least two stops and t from 0 to 1. With five stops, t = 0.6 gives f = 2.4, so stops
    /// 2 and 3 are mixed by 0.4. At t = 1 the index is held at 3 and the fraction becomes 1, which
    /// yields the last stop.
    /// </summary>
    public static SKColor Sample(SKColor[] stops, float t)
    {
        float f = t * (stops.Length - 1);
        int i = Math.Min((int)f, stops.Length - 2);
        return Mix(stops[i], stops[i + 1], f - i);
    }

    // Four-point twinkle with a soft halo.
    public static void Sparkle(SKCanvas c, float cx, float cy, float r, SKColor glow)
    {
        using var path = new SKPath();
        // The curve control points lie only 18 percent of r from the centre, which pulls the sides
        // in and leaves four thin points.
        float w = r * 0.18f;
        path.MoveTo(cx, cy - r);
        path.QuadTo(cx + w, cy - w, cx + r, cy);
        path.QuadTo(cx + w, cy + w, cx, cy + r);
        path.QuadTo(cx - w, cy + w, cx - r, cy);
        path.QuadTo(cx - w, cy - w, cx, cy - r);
        path.Close();
        using (var halo = new SKPaint { IsAntialias = true, Shader = Radial(cx, cy, r * 0.9f, new[] { glow.WithAlpha(170), glow.WithAlpha(0) }) })
            c.DrawCircle(cx, cy, r * 0.9f, halo);
        using (var p = new SKPaint { IsAntialias = true, Color = SKColors.White, ImageFilter = ColoredShadow(0, r * 0.12f, glow) })
            c.DrawPath(path, p);
    }

    // Sunburst of alternating wedges that fades out towards its rim.
    public static void Rays(SKCanvas c, float cx, float cy, float radius, int count, SKColor color, float rotateDeg = 0)
    {
        var bounds = new SKRect(cx - radius, cy - radius, cx + radius, cy + radius);
        // The layer keeps the burst apart until Restore. Without it the DstIn fade below would
        // also erase what the canvas already held.
        c.SaveLayer(bounds, null);
        using (var glow = new SKPaint { IsAntialias = true, Shader = Radial(cx, cy, radius, new[] { Lighter(color, 0.6f).WithAlpha(230), Lighter(color, 0.3f).WithAlpha(120), color.WithAlpha(0) }, new[] { 0f, 0.55f, 1f }) })
            c.DrawCircle(cx, cy, radius, glow);
        using (var wedge = Fill(color.WithAlpha(200)))
        {
            // Each wedge covers 0.44 of a step, centred on its angle. With 16 rays a step is 22.5
            // degrees, so wedges are 9.9 wide with gaps of 12.6, and the first points right when
            // rotateDeg is 0.
            float step = 360f / count;
            for (int i = 0; i < count; i++)
            {
                double a0 = (rotateDeg + i * step - step * 0.22) * Math.PI / 180;
                double a1 = (rotateDeg + i * step + step * 0.22) * Math.PI / 180;
                using var path = new SKPath();
                path.MoveTo(cx, cy);
                path.LineTo(cx + (float)Math.Cos(a0) * radius, cy + (float)Math.Sin(a0) * radius);
                path.LineTo(cx + (float)Math.Cos(a1) * radius, cy + (float)Math.Sin(a1) * radius);
                path.Close();
                c.DrawPath(path, wedge);
            }
        }
        // DstIn keeps the layer in proportion to this gradient's alpha: full at the centre, 200 of
        // 255 at 60 percent of the radius, nothing at the rim.
        using (var fade = new SKPaint
        {
            BlendMode = SKBlendMode.DstIn,
            Shader = Radial(cx, cy, radius, new[] { SKColors.Black, SKColors.Black.WithAlpha(200), SKColors.Transparent }, new[] { 0f, 0.6f, 1f }),
        })
            c.DrawRect(bounds, fade);
        c.Restore();
    }

    // Round cabochon gem: saturated body, dark lower edge, bright specular dot, gold setting.
    public static void Gem(SKCanvas c, float cx, float cy, float r, SKColor body)
    {
        // The setting is 1.28 times the gem's radius and is drawn first, so a ring of 0.28 r stays
        // visible, about 2.5 pixels for r = 9. Allow for it when placing gems near an edge.
        using (var setting = new SKPaint { IsAntialias = true, Shader = Vertical(cy - r * 1.3f, cy + r * 1.3f, Hex("#fff4b0"), Hex("#e0a000"), Hex("#9a6200")), ImageFilter = Shadow(1.5f, 1.5f, 90) })
            c.DrawCircle(cx, cy, r * 1.28f, setting);
        using (var p = new SKPaint { IsAntialias = true, Shader = Radial(cx - r * 0.3f, cy - r * 0.35f, r * 1.5f, new[] { Lighter(body, 0.55f), body, Darker(body, 0.45f) }, new[] { 0f, 0.45f, 1f }) })
            c.DrawCircle(cx, cy, r, p);
        using (var hi = Fill(SKColors.White.WithAlpha(220)))
            c.DrawOval(new SKRect(cx - r * 0.55f, cy - r * 0.62f, cx - r * 0.05f, cy - r * 0.25f), hi);
    }

    public static SKPath RoundRect(SKRect r, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(r, radius, radius);
        return p;
    }
}
