using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.MonoGame.Rendering;
using Engine.Widgets;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Engine.MonoGame.Text;

// The widget, not this folder's namespace.
using Text = Engine.Widgets.Text;

/// <summary>
/// Draws Text widgets: runs in their colours, with shadow and outline, at the real pixel size of the
/// window so glyphs are crisp. Layouts are kept per widget and rebuilt only when their inputs change.
/// </summary>
internal sealed class TextDrawer : IDisposable
{
    private static readonly Vector2[] OutlineRing = Ring(8, 0);
    private static readonly Vector2[] OutlineRingWide = Ring(8, MathF.PI / 8);
    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();
    private readonly TextLayouter _layouter;
    private readonly QuadBatch _batch;
    private readonly GlyphAtlas _atlas;

    /// <summary>Frames a translucent text's opacity must hold before its outline goes into the atlas (a slow fade holds each level a frame or two).</summary>
    private const int SteadyBeforeAtlas = 30;

    /// <summary>Outlines wider than this get the second ring of copies.</summary>
    private const float WideOutline = 2.5f;

    public TextDrawer(QuadBatch batch, FontLibrary fonts)
    {
        _batch = batch;
        _layouter = new TextLayouter(fonts);
        _atlas = new GlyphAtlas(batch.GraphicsDevice);
    }

    /// <summary>Draws the glyphs asked for since the last call into their atlas; before the frame's drawing begins.</summary>
    public void BakeGlyphs() => _atlas.BakePending(_batch, OutlineRing, OutlineRingWide, WideOutline);

    public bool HasGlyphsToBake => _atlas.HasPending;

    public void Dispose() => _atlas.Dispose();

    private static float OutlineRadius(Text text, float pixelScale) =>
        text.Outline is { A: > 0 } ? Math.Max(1, text.OutlineWidth * pixelScale) : 0;

    public int Layouts { get; private set; }

    /// <param name="nodeToPixels">The node's local design space to window pixels.</param>
    /// <param name="pixelScale">Window pixels per design unit.</param>
    public void Draw(Text text, in Matrix3x2 nodeToPixels, float pixelScale, PixelRect clip)
    {
        var layout = Prepare(text, pixelScale);
        var font = layout.Font;
        if (font == null || layout.SegmentCount == 0 || text.Color.A == 0) return;

        var size = text.Node.Size;
        var m = Matrix3x2.CreateScale(1 / pixelScale) * Matrix3x2.CreateTranslation(-size.X / 2, -size.Y / 2) * nodeToPixels;
        if (MathF.Abs(m.M11 - 1) < 1e-4f && MathF.Abs(m.M22 - 1) < 1e-4f && MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f)
        {
            // Unscaled and unrotated: put glyphs on whole pixels.
            m.M31 = MathF.Round(m.M31);
            m.M32 = MathF.Round(m.M32);
        }
        float pad = layout.PixelSize;
        if (!Geometry.Bounds(m, layout.Left - pad, layout.Top - pad, layout.Right + pad, layout.Bottom + pad).Intersects(clip)) return;

        _batch.TextMatrix = m;
        int opacity = text.Color.A;
        float outline = OutlineRadius(text, pixelScale);
        var fill = FromAtlas(layout, layout.Plain, 0, 255) ? layout.Plain.Quads : layout.Glyphs;
        if (text.Shadow is { A: > 0 } shadow)
        {
            float d = outline + Math.Max(1, text.FontSize * 0.08f * pixelScale);
            DrawAll(layout, fill, ColorMath.Premultiplied(shadow, opacity), null, d, d);
        }
        if (outline > 0)
        {
            var o = text.Outline!.Value;
            // A fading text draws the copies: its outline's opacity keeps changing. Once it holds still, the atlas serves it.
            layout.SteadyFrames = opacity == layout.LastOpacity ? layout.SteadyFrames + 1 : 0;
            layout.LastOpacity = opacity;
            if ((opacity == 255 || layout.SteadyFrames >= SteadyBeforeAtlas) && FromAtlas(layout, layout.Outline, outline, (byte)(o.A * opacity / 255)))
            {
                var tint = new Microsoft.Xna.Framework.Color(o.R, o.G, o.B, (byte)255);
                foreach (var q in layout.Outline.Quads) _batch.Glyph(q, 0, 0, tint);
            }
            else
            {
                var c = ColorMath.Premultiplied(o, opacity);
                foreach (var dir in OutlineRing) DrawAll(layout, fill, c, null, dir.X * outline, dir.Y * outline);
                if (outline > WideOutline)
                    foreach (var dir in OutlineRingWide) DrawAll(layout, fill, c, null, dir.X * outline, dir.Y * outline);
            }
        }
        DrawAll(layout, fill, ColorMath.Premultiplied(text.Color), opacity, 0, 0);
    }

    /// <summary>True when every glyph is in the atlas with this outline (the quads are then kept in <paramref name="into"/>); else the missing ones are queued.</summary>
    /// <param name="mayGrow">false: only glyphs that fit the atlas as it is are queued (see <see cref="GlyphAtlas.TryGet"/>).</param>
    private bool FromAtlas(TextLayout layout, AtlasGlyphs into, float radius, byte alpha, bool mayGrow = true)
    {
        if (!layout.HasGlyphs) Capture(layout);
        if (into.Ready && into.Radius == radius && into.Alpha == alpha && into.Generation == _atlas.Generation) return true;
        int generation = _atlas.Generation;
        bool all = true;
        into.Quads.Clear();
        into.Quads.EnsureCapacity(layout.Glyphs.Count);
        foreach (var g in layout.Glyphs)
        {
            if (_atlas.TryGet(g, radius, alpha, out var q, mayGrow)) into.Quads.Add(q);
            else all = false;
        }
        into.Ready = all && generation == _atlas.Generation;
        into.Radius = radius;
        into.Alpha = alpha;
        into.Generation = generation;
        return into.Ready;
    }

    /// <summary>Lays the text out and rasterises its glyphs without drawing anything (while loading).</summary>
    /// <param name="shown">On screen now: its glyphs go into the glyph atlas now. A parked panel's go there only
    /// where the atlas has room as it is (the shown ones warm first), else the first time the panel shows.</param>
    public void Warm(Text text, float pixelScale, bool shown)
    {
        if (_layouts.TryGetValue(text, out var known) && known.Matches(text, pixelScale) && known.HasGlyphs) return;
        var layout = Prepare(text, pixelScale);
        if (layout.Font == null) return;
        if (!layout.HasGlyphs) Capture(layout);
        float outline = OutlineRadius(text, pixelScale);
        FromAtlas(layout, layout.Plain, 0, 255, mayGrow: shown);
        if (outline > 0) FromAtlas(layout, layout.Outline, outline, (byte)(text.Outline!.Value.A * text.Color.A / 255), mayGrow: shown);
        if (HasDigit(text.Content)) WarmNumbers(text, layout, pixelScale, shown, outline);
    }

    /// <summary>What a counter may come to show besides its own characters: digits, signs and unit letters.</summary>
    private const string NumberGlyphs = "0123456789.,+-%/:× KMGTPELV";

    private static bool HasDigit(string s) => s.AsSpan().IndexOfAnyInRange('0', '9') >= 0;

    /// <summary>
    /// A text that shows a number changes while playing: its digits and its own characters are rasterised
    /// now at its size and, when it shrinks to fit, at the sizes a longer number shrinks it to, so a new
    /// value draws at once instead of rasterising glyphs in the middle of play.
    /// </summary>
    private void WarmNumbers(Text text, TextLayout layout, float pixelScale, bool shown, float outline)
    {
        // Room for a longer number than the one shown now, so a counter's lists never grow in play.
        layout.Glyphs.EnsureCapacity(CounterGlyphs);
        layout.Plain.Quads.EnsureCapacity(CounterGlyphs);
        if (outline > 0) layout.Outline.Quads.EnsureCapacity(CounterGlyphs);
        int full = Math.Max(1, (int)MathF.Round(text.FontSize * pixelScale));
        int from = text.ShrinkToFit ? Math.Max(Math.Max(4, full / 4), full - WarmedShrinkSizes) : full;
        var own = Text.Strip(text.Content);
        byte alpha = (byte)((text.Outline?.A ?? 0) * text.Color.A / 255);
        for (int size = from; size <= full; size++) WarmNumbers(text.Face, size, own, shown, outline, alpha);
        if (layout.PixelSize < from) WarmNumbers(text.Face, layout.PixelSize, own, shown, outline, alpha);
    }

    private const int WarmedShrinkSizes = 12;
    private const int CounterGlyphs = 16;

    private void WarmNumbers(FontFace face, int size, string own, bool shown, float outline, byte alpha)
    {
        var font = _layouter.Font(face, size);
        if (font == null || !_warmedNumbers.Add((font, own, shown, outline, alpha))) return;
        _recorder ??= new GlyphRecorder(_batch.GraphicsDevice);
        _warmGlyphs.Clear();
        _recorder.Into = _warmGlyphs;
        font.DrawText(_recorder, NumberGlyphs, XnaVector2.Zero, Microsoft.Xna.Framework.Color.White);
        font.DrawText(_recorder, own, XnaVector2.Zero, Microsoft.Xna.Framework.Color.White);
        _recorder.Into = null;
        if (!shown) return;
        foreach (var g in _warmGlyphs)
        {
            _atlas.TryGet(g, 0, 255, out _);
            if (outline > 0) _atlas.TryGet(g, outline, alpha, out _);
        }
    }

    private readonly HashSet<(FontStashSharp.DynamicSpriteFont, string, bool, float, byte)> _warmedNumbers = new();
    private readonly List<GlyphQuad> _warmGlyphs = new();

    private GlyphRecorder? _recorder;
    private readonly System.Text.StringBuilder _stretch = new();

    /// <summary>Asks FontStashSharp for the layout's glyphs (rasterising any it lacks) and keeps them.</summary>
    private void Capture(TextLayout layout)
    {
        _recorder ??= new GlyphRecorder(_batch.GraphicsDevice);
        layout.Glyphs.Clear();
        _recorder.Into = layout.Glyphs;
        var segments = layout.Segments;
        int chars = 0;
        foreach (var seg in segments) chars += seg.Length;
        layout.Glyphs.EnsureCapacity(chars); // at most one quad a character: one array, not a few doublings
        for (int i = 0; i < segments.Length; i++)
        {
            _recorder.Segment = i;
            var at = new XnaVector2(segments[i].X, segments[i].Y);
            if (segments[i].Whole) layout.Font!.DrawText(_recorder, segments[i].Source, at, Microsoft.Xna.Framework.Color.White);
            else
            {
                _stretch.Clear().Append(segments[i].Source, segments[i].Start, segments[i].Length);
                layout.Font!.DrawText(_recorder, _stretch, at, Microsoft.Xna.Framework.Color.White);
            }
        }
        _recorder.Into = null;
        layout.HasGlyphs = true;
        layout.Plain.Ready = layout.Outline.Ready = false;
    }

    /// <summary>Takes the glyph quads FontStashSharp would draw and keeps them in a list instead.</summary>
    private sealed class GlyphRecorder(Microsoft.Xna.Framework.Graphics.GraphicsDevice device) : FontStashSharp.Interfaces.IFontStashRenderer2
    {
        public List<GlyphQuad>? Into;
        public int Segment;
        public Microsoft.Xna.Framework.Graphics.GraphicsDevice GraphicsDevice => device;

        public void DrawQuad(Microsoft.Xna.Framework.Graphics.Texture2D texture, ref Microsoft.Xna.Framework.Graphics.VertexPositionColorTexture topLeft,
            ref Microsoft.Xna.Framework.Graphics.VertexPositionColorTexture topRight, ref Microsoft.Xna.Framework.Graphics.VertexPositionColorTexture bottomLeft,
            ref Microsoft.Xna.Framework.Graphics.VertexPositionColorTexture bottomRight) =>
            Into?.Add(new GlyphQuad(texture, Segment, At(topLeft), At(topRight), At(bottomLeft), At(bottomRight),
                topLeft.TextureCoordinate, topRight.TextureCoordinate, bottomLeft.TextureCoordinate, bottomRight.TextureCoordinate));

        private static Vector2 At(in Microsoft.Xna.Framework.Graphics.VertexPositionColorTexture v) => new(v.Position.X, v.Position.Y);
    }

    /// <summary>The text's layout at this scale, built or rebuilt when what it depends on changed.</summary>
    public TextLayout Prepare(Text text, float pixelScale)
    {
        if (!_layouts.TryGetValue(text, out var layout))
        {
            layout = new TextLayout();
            _layouts.Add(text, layout);
            Rebuild(layout, text, pixelScale);
        }
        else if (!layout.Matches(text, pixelScale)) Rebuild(layout, text, pixelScale);
        return layout;
    }

    /// <param name="fixedColor">The colour of every segment (shadow, outline).</param>
    /// <param name="runOpacity">When set, each segment takes its run colour (or the text colour) with this opacity.</param>
    private void DrawAll(TextLayout layout, List<GlyphQuad> glyphs, Microsoft.Xna.Framework.Color fixedColor, int? runOpacity, float dx, float dy)
    {
        var segments = layout.Segments;
        int last = -1;
        var color = fixedColor;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Segment != last)
            {
                last = g.Segment;
                color = runOpacity is { } o && segments[last].Color is { } rc ? ColorMath.Premultiplied(rc, o) : fixedColor;
            }
            _batch.Glyph(g, dx, dy, color);
        }
    }

    private void Rebuild(TextLayout layout, Text text, float pixelScale)
    {
        Layouts++;
        layout.HasGlyphs = false;
        try
        {
            _layouter.Build(layout, text, pixelScale);
        }
        catch (Exception e)
        {
            layout.SegmentCount = 0;
            Log.Error($"text on '{text.Node.Name}' could not be laid out: {e.Message}");
        }
    }

    private static Vector2[] Ring(int n, float phase)
    {
        var r = new Vector2[n];
        for (int i = 0; i < n; i++) r[i] = new Vector2(MathF.Cos(phase + i * MathF.Tau / n), MathF.Sin(phase + i * MathF.Tau / n));
        return r;
    }
}
