using Engine.Widgets;
using FontStashSharp;

namespace Engine.MonoGame.Text;

// The widget, not this folder's namespace.
using Text = Engine.Widgets.Text;

/// <summary>Lays a Text out in pixels at the window's scale: picks the size (shrinking to fit), breaks lines, aligns them.</summary>
internal sealed class TextLayouter
{
    private readonly FontLibrary _fonts;
    private readonly Dictionary<DynamicSpriteFont, float> _glyphCentres = new(ReferenceEqualityComparer.Instance);

    private readonly LineBreaker _breaker = new();
    private readonly System.Text.StringBuilder _stretch = new();
    private readonly MeasureStretch _measure;
    private DynamicSpriteFont? _measuring;

    public TextLayouter(FontLibrary fonts)
    {
        _fonts = fonts;
        _measure = MeasureIn;
    }

    public DynamicSpriteFont? Font(FontFace face, int pixelSize) => _fonts.Get(face, pixelSize);

    public void Build(TextLayout layout, Text text, float pixelScale)
    {
        layout.Remember(text, pixelScale);
        layout.SegmentCount = 0;
        layout.Font = null;
        var runs = text.Runs;
        if (runs.Count == 0 || !_fonts.Available) return;

        float rectW = Math.Max(0, text.Node.Size.X) * pixelScale;
        float rectH = Math.Max(0, text.Node.Size.Y) * pixelScale;
        float spacing = text.LineSpacing > 0 ? text.LineSpacing : 1;
        int size = Math.Max(1, (int)MathF.Round(text.FontSize * pixelScale));
        int minSize = Math.Max(4, (int)(size * 0.25f));
        float limit = text.Wrap && rectW > 0 ? rectW : float.PositiveInfinity;
        if (runs.Count == 1 && IsOneLine(runs[0].Span) && OneLine(layout, text, runs[0], ref size, minSize, limit, rectW, rectH))
            return;

        while (true)
        {
            var font = _fonts.Get(text.Face, size)!;
            _measuring = font;
            _breaker.Break(runs, limit, _measure);
            float widest = 0;
            for (int i = 0; i < _breaker.LineCount; i++) widest = Math.Max(widest, LineWidth(i));
            float advance = size * spacing;
            float block = (_breaker.LineCount - 1) * advance + size;
            bool fits = (rectW <= 0 || widest <= rectW + 0.5f) && (rectH <= 0 || block <= rectH + 0.5f);
            if (fits || !text.ShrinkToFit || size <= minSize)
            {
                Place(layout, text, runs, font, size, advance, block, rectW, rectH);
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
    private static bool IsOneLine(ReadOnlySpan<char> s) =>
        s.Length > 0 && !char.IsWhiteSpace(s[^1]) && s.IndexOfAny('\n', '\r') < 0;

    /// <summary>Lays out a one-line run; false (with the size reached) when it turns out to need breaking.</summary>
    private bool OneLine(TextLayout layout, Text text, TextRun run, ref int size, int minSize,
        float limit, float rectW, float rectH)
    {
        while (true)
        {
            var font = _fonts.Get(text.Face, size)!;
            float w = Measure(font, run.Source, run.Start, run.Length);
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
            layout.SegmentRoom(1)[0] = new TextSegment(run.Source, run.Start, run.Length, run.Color, x, y);
            layout.SegmentCount = 1;
            layout.Font = font;
            layout.PixelSize = size;
            layout.Left = x;
            layout.Right = x + w;
            layout.Top = top;
            layout.Bottom = top + size;
            return true;
        }
    }

    private void Place(TextLayout layout, Text text, IReadOnlyList<TextRun> runs,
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
        var pieces = _breaker.Pieces;
        var segments = layout.SegmentRoom(pieces.Count);
        int n = 0, from = 0;
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < _breaker.LineCount; i++)
        {
            float w = LineWidth(i);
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
            int end = _breaker.LineEnds[i];
            for (int p = from; p < end; p++)
            {
                var piece = pieces[p];
                var run = runs[piece.Run];
                segments[n++] = new TextSegment(run.Source, piece.Start, piece.Length, run.Color, x, y);
                x += piece.Width;
            }
            from = end;
        }
        layout.Font = font;
        layout.PixelSize = size;
        layout.SegmentCount = n;
        layout.Left = left;
        layout.Right = right;
        layout.Top = top;
        layout.Bottom = top + block;
    }

    private float LineWidth(int line)
    {
        float w = 0;
        int from = line == 0 ? 0 : _breaker.LineEnds[line - 1];
        for (int p = from; p < _breaker.LineEnds[line]; p++) w += _breaker.Pieces[p].Width;
        return w;
    }

    private float MeasureIn(string source, int start, int length) => Measure(_measuring!, source, start, length);

    /// <summary>A stretch of a string measured whole; a part goes through a kept builder instead of a new string.</summary>
    private float Measure(DynamicSpriteFont font, string source, int start, int length)
    {
        if (start == 0 && length == source.Length) return font.MeasureString(source).X;
        _stretch.Clear().Append(source, start, length);
        return font.MeasureString(_stretch).X;
    }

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
