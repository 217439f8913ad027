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
            size = Math.Max(minSize, Math.Min(size - 1, (int)(size * 0.92f)));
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
