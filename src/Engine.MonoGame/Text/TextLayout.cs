using Engine.Widgets;
using FontStashSharp;

namespace Engine.MonoGame.Text;

// The widget, not this folder's namespace.
using Text = Engine.Widgets.Text;

/// <summary>One glyph of a laid-out text as FontStashSharp placed it: corners in text pixels, picture coordinates, its segment.</summary>
internal readonly record struct GlyphQuad(Microsoft.Xna.Framework.Graphics.Texture2D Texture, int Segment,
    System.Numerics.Vector2 P0, System.Numerics.Vector2 P1, System.Numerics.Vector2 P2, System.Numerics.Vector2 P3,
    Microsoft.Xna.Framework.Vector2 T0, Microsoft.Xna.Framework.Vector2 T1, Microsoft.Xna.Framework.Vector2 T2, Microsoft.Xna.Framework.Vector2 T3);

/// <summary>One drawn piece of a text: a stretch of a string, of one colour, at its place in text pixels from the rectangle's top left.</summary>
internal readonly record struct TextSegment(string Source, int Start, int Length, Color4? Color, float X, float Y)
{
    public bool Whole => Start == 0 && Length == Source.Length;
    public string Text => Whole ? Source : Source.Substring(Start, Length);
}

/// <summary>
/// A measured text, kept per Text widget and rebuilt only when what it depends on changes,
/// so drawing an unchanged text allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    // What the layout was made from.
    public string Content = "";
    public float FontSize, Width, Height, LineSpacing, PixelScale;
    public bool Wrap, Shrink;
    public FontFace Face;
    public HAlign HAlign;
    public VAlign VAlign;

    // What it came to.
    public DynamicSpriteFont? Font;
    public int PixelSize;
    private TextSegment[] _segments = Array.Empty<TextSegment>();
    public int SegmentCount;
    public ReadOnlySpan<TextSegment> Segments => _segments.AsSpan(0, SegmentCount);

    /// <summary>Room for n segments, kept from one layout to the next.</summary>
    public Span<TextSegment> SegmentRoom(int n)
    {
        if (_segments.Length < n) _segments = new TextSegment[Math.Max(n, 2 * _segments.Length)];
        return _segments;
    }
    /// <summary>Bounds of the laid-out lines in text pixels, for culling.</summary>
    public float Left, Top, Right, Bottom;

    /// <summary>The glyphs of all segments, taken from FontStashSharp once per layout and then drawn from here
    /// for the shadow, every outline copy and the text itself.</summary>
    public readonly List<GlyphQuad> Glyphs = new();
    public bool HasGlyphs;

    /// <summary>The glyphs as drawn from the glyph atlas: plain (shadow and fill), and with the text's outline.</summary>
    public readonly AtlasGlyphs Plain = new(), Outline = new();
    /// <summary>The text's opacity when last drawn, and for how many draws since it has held: a translucent
    /// text's outline is taken from the atlas only once its opacity holds still.</summary>
    public int LastOpacity = -1, SteadyFrames;

    public bool Matches(Text text, float pixelScale) =>
        ReferenceEquals(Content, text.Content) && FontSize == text.FontSize && Width == text.Node.Size.X
        && Height == text.Node.Size.Y && LineSpacing == text.LineSpacing && PixelScale == pixelScale
        && Wrap == text.Wrap && Shrink == text.ShrinkToFit && Face == text.Face && HAlign == text.HAlign && VAlign == text.VAlign;

    public void Remember(Text text, float pixelScale)
    {
        Content = text.Content;
        FontSize = text.FontSize;
        Width = text.Node.Size.X;
        Height = text.Node.Size.Y;
        LineSpacing = text.LineSpacing;
        PixelScale = pixelScale;
        Wrap = text.Wrap;
        Shrink = text.ShrinkToFit;
        Face = text.Face;
        HAlign = text.HAlign;
        VAlign = text.VAlign;
    }
}

/// <summary>A layout's glyphs in the glyph atlas for one outline radius (0: plain) and opacity, one quad each.</summary>
internal sealed class AtlasGlyphs
{
    public readonly List<GlyphQuad> Quads = new();
    public bool Ready;
    public float Radius;
    public byte Alpha;
    public int Generation;
}
