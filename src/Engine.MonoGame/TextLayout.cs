using Engine.Widgets;
using FontStashSharp;

namespace Engine.MonoGame;

/// <summary>One drawn piece of a text: a string of one colour at its place, in text pixels from the rectangle's top left.</summary>
internal readonly record struct TextSegment(string Text, Color4? Color, float X, float Y);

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
    public TextSegment[] Segments = Array.Empty<TextSegment>();
    /// <summary>Bounds of the laid-out lines in text pixels, for culling.</summary>
    public float Left, Top, Right, Bottom;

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
