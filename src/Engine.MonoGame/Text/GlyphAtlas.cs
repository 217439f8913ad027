using System.Numerics;
using Engine.MonoGame.Rendering;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Engine.MonoGame.Text;

/// <summary>
/// Glyphs rendered once into a texture of their own, plain and outlined. An outline is the ring of offset
/// copies of a glyph: it is drawn here, white, the first time the glyph is needed with that outline, and
/// from then on it is one quad per glyph instead of eight or sixteen. The copies blend as they would on
/// screen, so the kept outline tinted with the outline colour is the same picture as the copies. The plain
/// glyphs are copied here too, so that every text (shadow, outline and fill) draws from this one texture
/// and neighbouring texts still share a draw call.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    /// <summary>The largest the atlas grows to; it starts at <see cref="FirstHeight"/> and doubles as glyphs need room.</summary>
    public const int Width = 2048, Height = 4096;
    public const int FirstHeight = 512;

    /// <summary>A glyph picture (its place in FontStashSharp's texture), the outline's radius and opacity, and where the glyph sits within a pixel.</summary>
    private readonly record struct Key(Texture2D Texture, XnaVector2 T0, XnaVector2 T3, int Radius16, byte Alpha, byte PhaseX, byte PhaseY);

    /// <summary>Where a kept glyph lies in the atlas, in pixels; ready once drawn there.</summary>
    private readonly record struct Region(int X, int Y, int W, int H, int Pad, bool Ready = false);

    private readonly record struct Bake(Key Key, GlyphQuad Glyph, Region Region, float Radius, byte Alpha);

    private readonly GraphicsDevice _device;
    private readonly Dictionary<Key, Region> _regions = new();
    private readonly List<Bake> _pending = new();
    private RenderTarget2D? _target;
    private int _shelfX, _shelfY, _shelfH;
    private int _height = FirstHeight;
    private bool _clear = true;

    public GlyphAtlas(GraphicsDevice device) { _device = device; }

    /// <summary>Goes up when the atlas was emptied to make room: glyphs taken from it before are gone.</summary>
    public int Generation { get; private set; }

    public bool HasPending => _pending.Count > 0;

    /// <summary>Glyphs queued for the next <see cref="BakePending"/>.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>
    /// The glyph with an outline of this radius (0: the plain glyph) and opacity as one quad in text pixels,
    /// drawn from the atlas; false while it is not in the atlas yet: it is then queued for the next <see cref="BakePending"/>.
    /// </summary>
    /// <param name="mayGrow">false: queued only when it fits the atlas's texture as it is (a parked panel's text
    /// while loading: every glyph kept costs memory as long as the game runs, and most panels are never opened
    /// in a session); otherwise it is asked for again the first time it shows.</param>
    public bool TryGet(in GlyphQuad g, float radius, byte alpha, out GlyphQuad outline, bool mayGrow = true)
    {
        var key = KeyOf(g, radius, alpha);
        if (!_regions.TryGetValue(key, out var region))
        {
            outline = default;
            if (!TryPlace(g, radius, mayGrow, out region)) return false;
            _regions.Add(key, region);
            _pending.Add(new Bake(key, g, region, radius, alpha));
            return false;
        }
        // Queued but not drawn yet: the caller draws the copies once more.
        outline = region.Ready ? QuadOf(g, region, _target!) : default;
        return region.Ready;
    }

    private static Key KeyOf(in GlyphQuad g, float radius, byte alpha) =>
        new(g.Texture, g.T0, g.T3, (int)MathF.Round(radius * 16), alpha, Phase(g.P0.X), Phase(g.P0.Y));

    // Quarter pixels: a glyph kept for one place within a pixel serves those within an eighth of it, out of
    // sight, and a screen of texts keeps a sixteenth of the copies that sixteenths in x and y would.
    private const int Phases = 4;
    private static byte Phase(float v) => (byte)((int)MathF.Round((v - MathF.Floor(v)) * Phases) % Phases);

    private bool TryPlace(in GlyphQuad g, float radius, bool mayGrow, out Region region)
    {
        int pad = (int)MathF.Ceiling(radius) + 1;
        float fx = g.P0.X - MathF.Floor(g.P0.X), fy = g.P0.Y - MathF.Floor(g.P0.Y);
        int w = (int)MathF.Ceiling(g.P3.X - g.P0.X + fx) + 2 * pad;
        int h = (int)MathF.Ceiling(g.P3.Y - g.P0.Y + fy) + 2 * pad;
        region = default;
        if (w > Width || h > Height) return false;
        if (!mayGrow && (_shelfX + w > Width ? _shelfY + _shelfH : _shelfY) + h > _height) return false;
        if (_shelfX + w > Width)
        {
            _shelfX = 0;
            _shelfY += _shelfH;
            _shelfH = 0;
        }
        if (_shelfY + h > Height)
        {
            // Full: start again. Outlines taken from it are asked for again and drawn as copies meanwhile.
            _regions.Clear();
            _pending.Clear();
            _shelfX = _shelfY = _shelfH = 0;
            _clear = true;
            Generation++;
        }
        // Room is made by growing (the next bake copies what is kept into a taller texture).
        while (_shelfY + h > _height && _height < Height) _height *= 2;
        region = new Region(_shelfX, _shelfY, w, h, pad);
        // A free pixel between regions keeps a scaled draw from picking up a neighbour's edge.
        _shelfX += w + 1;
        _shelfH = Math.Max(_shelfH, h + 1);
        return true;
    }

    /// <summary>The region as a quad over the glyph: its top left on the whole pixel at or before the glyph's, grown by the pad.</summary>
    private static GlyphQuad QuadOf(in GlyphQuad g, Region r, Texture2D texture)
    {
        float x0 = MathF.Floor(g.P0.X) - r.Pad, y0 = MathF.Floor(g.P0.Y) - r.Pad;
        float x1 = x0 + r.W, y1 = y0 + r.H;
        float height = texture.Height;
        float u0 = r.X / (float)Width, v0 = r.Y / height, u1 = (r.X + r.W) / (float)Width, v1 = (r.Y + r.H) / height;
        return new GlyphQuad(texture, g.Segment, new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x0, y1), new Vector2(x1, y1),
            new XnaVector2(u0, v0), new XnaVector2(u1, v0), new XnaVector2(u0, v1), new XnaVector2(u1, v1));
    }

    /// <summary>Draws the queued glyphs into the atlas. Call outside the frame's own drawing: it switches render targets.</summary>
    public void BakePending(QuadBatch batch, ReadOnlySpan<Vector2> ring, ReadOnlySpan<Vector2> wideRing, float wideFrom)
    {
        if (_pending.Count == 0) return;
        var previous = _device.GetRenderTargets();
        RenderTarget2D? old = null;
        if (_target == null || _target.Height < _height)
        {
            old = _clear ? null : _target;
            if (old == null) _target?.Dispose();
            _target = new RenderTarget2D(_device, Width, _height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            Log.Info($"glyph atlas: {Width}x{_height}");
            _clear = true;
        }
        _device.SetRenderTarget(_target);
        try
        {
            if (_clear) _device.Clear(XnaColor.Transparent);
            _clear = false;
            var keepMatrix = batch.TextMatrix;
            batch.TextMatrix = Matrix3x2.Identity;
            batch.Begin(Width, _target.Height, new PixelRect(0, 0, Width, _target.Height));
            if (old != null)
            {
                // Grown: what was kept moves over as it was (premultiplied onto clear is a copy), and the texts
                // that hold quads of the old texture ask again.
                batch.Quad(new TextureRegion(old, 0, 0, old.Width, old.Height), Matrix3x2.Identity, 0, 0, old.Width, old.Height, 0, 0, 1, 1, XnaColor.White);
                Generation++;
            }
            foreach (var bake in _pending)
            {
                var g = bake.Glyph;
                var r = bake.Region;
                // The glyph keeps its place within a pixel, so the copies sample its picture as they do on screen.
                float dx = r.X + r.Pad - MathF.Floor(g.P0.X), dy = r.Y + r.Pad - MathF.Floor(g.P0.Y);
                var white = new XnaColor(bake.Alpha, bake.Alpha, bake.Alpha, bake.Alpha);
                if (bake.Radius == 0)
                {
                    batch.Glyph(g, dx, dy, white);
                    continue;
                }
                foreach (var dir in ring) batch.Glyph(g, dx + dir.X * bake.Radius, dy + dir.Y * bake.Radius, white);
                if (bake.Radius > wideFrom)
                    foreach (var dir in wideRing) batch.Glyph(g, dx + dir.X * bake.Radius, dy + dir.Y * bake.Radius, white);
            }
            batch.End();
            batch.TextMatrix = keepMatrix;
            foreach (var bake in _pending) _regions[bake.Key] = bake.Region with { Ready = true };
        }
        finally
        {
            old?.Dispose();
            _pending.Clear();
            if (previous.Length == 0) _device.SetRenderTarget(null);
            else _device.SetRenderTargets(previous);
        }
    }

    public void Dispose() => _target?.Dispose();
}
