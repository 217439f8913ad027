using Engine.Widgets;
using FontStashSharp;

namespace Engine.MonoGame;

/// <summary>Lays a Text out in pixels at the window's scale: picks the size (shrinking to fit), breaks lines, aligns them.</summary>
internal sealed class TextLayouter
{
    private readonly FontLibrary _fonts;
    private readonly Dictionary<DynamicSpriteFont, float> _glyphCentres = new(ReferenceEqualityComparer.Instance);

    public TextLayouter(FontLibrary fonts) { _fonts = fonts; }

    public void Build(TextLayout layout, Text text, float pixelScale)
    {
        layout.Remember(text, pixelScale);
        var previous = layout.Segments;
        layout.Segments = Array.Empty<TextSegment>();
        layout.Font = null;
        var runs = text.Runs;
        if (runs.Count == 0 || !_fonts.Available) return;

        float rectW = Math.Max(0, text.Node.Size.X) * pixelScale;
        float rectH = Math.Max(0, text.Node.Size.Y) * pixelScale;
        float spacing = text.LineSpacing > 0 ? text.LineSpacing : 1;
        int size = Math.Max(1, (int)MathF.Round(text.FontSize * pixelScale));
        int minSize = Math.Max(4, (int)(size * 0.25f));
        float limit = text.Wrap && rectW > 0 ? rectW : float.PositiveInfinity;
        if (runs.Count == 1 && IsOneLine(runs[0].Text) && OneLine(layout, previous, text, runs[0], ref size, minSize, limit, rectW, rectH))
            return;

        while (true)
        {
            var font = _fonts.Get(text.Face, size)!;
            var lines = LineBreaker.Break(runs, limit, s => Measure(font, s));
            float widest = 0;
            foreach (var line in lines) widest = Math.Max(widest, Width(line));
            float advance = size * spacing;
            float block = (lines.Count - 1) * advance + size;
            bool fits = (rectW <= 0 || widest <= rectW + 0.5f) && (rectH <= 0 || block <= rectH + 0.5f);
            if (fits || !text.ShrinkToFit || size <= minSize)
            {
                Place(layout, text, runs, lines, font, size, advance, block, rectW, rectH);
                return;
            }
            size = Smaller(size, minSize, rectW, rectH, widest, block, text.Wrap);
        }
    }

    /// <summary>
    /// The next size to try: aimed at the one that fits (text width goes with the size; a wrapped block's
    /// height roughly with its square), instead of stepping down one size, and so one set of glyphs, at a time.
    /// </summary>
    private static int Smaller(int size, int minSize, float rectW, float rectH, float width, float height, bool wrapped)
    {
        float ratio = 1;
        if (rectW > 0 && width > rectW + 0.5f) ratio = (rectW + 0.5f) / width;
        if (rectH > 0 && height > rectH + 0.5f) ratio = Math.Min(ratio, wrapped ? MathF.Sqrt((rectH + 0.5f) / height) : (rectH + 0.5f) / height);
        return Math.Max(minSize, Math.Min(size - 1, (int)(size * ratio)));
    }

    // One run that stays on one line needs no breaking: it is measured and placed whole, in the layout's own array.
    private static bool IsOneLine(string s) =>
        s.Length > 0 && !char.IsWhiteSpace(s[^1]) && s.AsSpan().IndexOfAny('\n', '\r') < 0;

    /// <summary>Lays out a one-line run; false (with the size reached) when it turns out to need breaking.</summary>
    private bool OneLine(TextLayout layout, TextSegment[] previous, Text text, TextRun run, ref int size, int minSize,
        float limit, float rectW, float rectH)
    {
        while (true)
        {
            var font = _fonts.Get(text.Face, size)!;
            float w = Measure(font, run.Text);
            if (w > limit) return false;
            bool fits = (rectW <= 0 || w <= rectW + 0.5f) && (rectH <= 0 || size <= rectH + 0.5f);
            if (!fits && text.ShrinkToFit && size > minSize)
            {
                size = Smaller(size, minSize, rectW, rectH, w, size, wrapped: false);
                continue;
            }
            float top = text.VAlign switch
            {
                VAlign.Top => 0,
                VAlign.Bottom => rectH - size,
                _ => (rectH - size) / 2,
            };
            float x = MathF.Round(text.HAlign switch
            {
                HAlign.Left => 0,
                HAlign.Right => rectW - w,
                _ => (rectW - w) / 2,
            });
            float y = MathF.Round(top + size / 2f - GlyphCentre(font));
            var segments = previous.Length == 1 ? previous : new TextSegment[1];
            segments[0] = new TextSegment(run.Text, run.Color, x, y);
            layout.Font = font;
            layout.PixelSize = size;
            layout.Segments = segments;
            layout.Left = x;
            layout.Right = x + w;
            layout.Top = top;
            layout.Bottom = top + size;
            return true;
        }
    }

    private void Place(TextLayout layout, Text text, IReadOnlyList<TextRun> runs, List<List<LinePiece>> lines,
        DynamicSpriteFont font, int size, float advance, float block, float rectW, float rectH)
    {
        float top = text.VAlign switch
        {
            VAlign.Top => 0,
            VAlign.Bottom => rectH - block,
            _ => (rectH - block) / 2,
        };
        // FontStashSharp draws from the line's top; centre the glyph body on the line's em box.
        float drawOffset = size / 2f - GlyphCentre(font);
        var segments = new List<TextSegment>();
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < lines.Count; i++)
        {
            float w = Width(lines[i]);
            float x = text.HAlign switch
            {
                HAlign.Left => 0,
                HAlign.Right => rectW - w,
                _ => (rectW - w) / 2,
            };
            x = MathF.Round(x);
            float y = MathF.Round(top + i * advance + drawOffset);
            left = Math.Min(left, x);
            right = Math.Max(right, x + w);
            foreach (var piece in lines[i])
            {
                segments.Add(new TextSegment(piece.Text, runs[piece.Run].Color, x, y));
                x += piece.Width;
            }
        }
        layout.Font = font;
        layout.PixelSize = size;
        layout.Segments = segments.ToArray();
        layout.Left = left;
        layout.Right = right;
        layout.Top = top;
        layout.Bottom = top + block;
    }

    private static float Width(List<LinePiece> line)
    {
        float w = 0;
        foreach (var p in line) w += p.Width;
        return w;
    }

    private static float Measure(DynamicSpriteFont font, string s) => font.MeasureString(s).X;

    /// <summary>Vertical middle of a full-height ideograph below the draw position, per font and size.</summary>
    private float GlyphCentre(DynamicSpriteFont font)
    {
        if (_glyphCentres.TryGetValue(font, out var c)) return c;
        var b = font.TextBounds("中", Microsoft.Xna.Framework.Vector2.Zero);
        c = b.Y2 > b.Y ? (b.Y + b.Y2) / 2 : font.FontSize * 0.6f;
        _glyphCentres[font] = c;
        return c;
    }
}
