using Engine.MonoGame.Text;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Matrix3x2 = System.Numerics.Matrix3x2;
using NVector2 = System.Numerics.Vector2;

namespace Engine.MonoGame.Rendering;

/// <summary>
/// Collects textured quads and fans under any affine transform and draws them with a stock BasicEffect
/// (no content pipeline). Draws keep their order where it shows: a shape may join an earlier run of its
/// texture only when nothing queued after that run overlaps it, so a grid of pictures with labels
/// costs a couple of draw calls, not two per cell; a shape never joins a run across a scissor change.
/// Nothing reaches the driver before the end of the frame, so a frame can be compared with the last
/// one drawn and, when it is the same, not drawn again (<see cref="EndFrame"/>).
/// Also serves FontStashSharp, whose glyph quads go through <see cref="TextMatrix"/>.
/// </summary>
internal sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    /// <summary>How many queued runs a shape may be moved back past.</summary>
    private const int LookBack = 24;
    // Bilinear, from the nearest mip level where a texture has them (the game's own have none): blending two
    // levels hardly differs at the sizes the game draws, and a renderer without a GPU (software GL, as under
    // Xvfb) draws a frame for two thirds the cost.
    private static readonly SamplerState Sampler = new()
    {
        Filter = TextureFilter.LinearMipPoint,
        AddressU = TextureAddressMode.Clamp, AddressV = TextureAddressMode.Clamp, AddressW = TextureAddressMode.Clamp,
    };
    private readonly BasicEffect _effect;
    private readonly RasterizerState _rasterizer = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly List<DrawRun> _runs = new();
    private readonly ShapeStore _shapes = new();
    private int _runCount;
    private bool _begun;
    private int _targetWidth, _targetHeight;
    private FrameCopy _frame = new(), _last = new();
    private bool _lastValid;

    public QuadBatch(GraphicsDevice device)
    {
        GraphicsDevice = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>Maps FontStashSharp's glyph positions (text pixels) to window pixels.</summary>
    public Matrix3x2 TextMatrix { get; set; } = Matrix3x2.Identity;

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    /// <summary>Stopwatch ticks spent inside the driver's calls since <see cref="Begin"/>.</summary>
    public long GlTicks { get; set; }

    public void Begin(int targetWidth, int targetHeight, PixelRect scissor)
    {
        // A frame that failed halfway never reached its end: what it queued is dropped, not drawn later.
        if (_begun) Discard();
        (_targetWidth, _targetHeight) = (targetWidth, targetHeight);
        Scissor = scissor;
        DrawCalls = 0;
        Triangles = 0;
        GlTicks = 0;
        _runCount = 0;
        _shapes.Clear();
        _begun = true;
    }

    /// <summary>Draws what was queued since <see cref="Begin"/> into the current target.</summary>
    public void End()
    {
        if (!_begun) throw new InvalidOperationException("QuadBatch.Begin was not called");
        _lastValid = false;
        _frame.Gather(_runs, _runCount, _shapes, _targetWidth, _targetHeight, default);
        Submit(null);
    }

    /// <summary>
    /// Ends a frame of the window: when <paramref name="mayReuse"/> and the frame is, quad for quad, the one
    /// drawn last time (with the same clear colour and size), nothing is drawn and false comes back;
    /// otherwise the target is cleared to <paramref name="clear"/>, everything is drawn, and true comes back.
    /// </summary>
    public bool EndFrame(Color clear, bool mayReuse)
    {
        if (!_begun) throw new InvalidOperationException("QuadBatch.Begin was not called");
        _frame.Gather(_runs, _runCount, _shapes, _targetWidth, _targetHeight, clear);
        if (mayReuse && _lastValid && _frame.SameAs(_last))
        {
            Discard();
            return false;
        }
        Submit(clear);
        (_frame, _last) = (_last, _frame);
        _lastValid = mayReuse;
        return true;
    }

    /// <summary>Where the shapes queued from now on may draw.</summary>
    public PixelRect Scissor { get; set; }

    private static Rectangle ToRectangle(PixelRect r) => new(r.X, r.Y, Math.Max(0, r.Width), Math.Max(0, r.Height));

    /// <summary>
    /// Draws the local rectangle (x, y, w, h) transformed by <paramref name="m"/>, showing the part
    /// (s0, t0)-(s1, t1) of the picture, given as 0..1 across it.
    /// </summary>
    public void Quad(TextureRegion region, in Matrix3x2 m, float x, float y, float w, float h,
        float s0, float t0, float s1, float t1, Color color)
    {
        float u0 = region.U(s0), v0 = region.V(t0), u1 = region.U(s1), v1 = region.V(t1);
        Span<VertexPositionColorTexture> v = stackalloc VertexPositionColorTexture[4];
        v[0] = Vertex(m, x, y, color, u0, v0);
        v[1] = Vertex(m, x + w, y, color, u1, v0);
        v[2] = Vertex(m, x, y + h, color, u0, v1);
        v[3] = Vertex(m, x + w, y + h, color, u1, v1);
        RunFor(region.Texture, v).Add(_shapes, v);
    }

    /// <summary>Draws a convex fan: points[0] is the hub. Points are local; picture coordinates are 0..1 across it.</summary>
    public void Fan(TextureRegion region, in Matrix3x2 m, ReadOnlySpan<NVector2> points, ReadOnlySpan<NVector2> picture, Color color)
    {
        int n = points.Length;
        if (n < 3 || n > 16) return;
        Span<VertexPositionColorTexture> v = stackalloc VertexPositionColorTexture[n];
        for (int i = 0; i < n; i++) v[i] = Vertex(m, points[i].X, points[i].Y, color, region.U(picture[i].X), region.V(picture[i].Y));
        RunFor(region.Texture, v).Add(_shapes, v);
    }

    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        Span<VertexPositionColorTexture> v = stackalloc VertexPositionColorTexture[4];
        v[0] = Glyph(topLeft);
        v[1] = Glyph(topRight);
        v[2] = Glyph(bottomLeft);
        v[3] = Glyph(bottomRight);
        RunFor(texture, v).Add(_shapes, v);
    }

    /// <summary>A kept glyph, moved by (dx, dy) text pixels and then through <see cref="TextMatrix"/>.</summary>
    public void Glyph(in GlyphQuad g, float dx, float dy, Color color)
    {
        Span<VertexPositionColorTexture> v = stackalloc VertexPositionColorTexture[4];
        v[0] = Glyph(g.P0, dx, dy, color, g.T0);
        v[1] = Glyph(g.P1, dx, dy, color, g.T1);
        v[2] = Glyph(g.P2, dx, dy, color, g.T2);
        v[3] = Glyph(g.P3, dx, dy, color, g.T3);
        RunFor(g.Texture, v).Add(_shapes, v);
    }

    private VertexPositionColorTexture Glyph(NVector2 p, float dx, float dy, Color color, Vector2 uv)
    {
        var t = NVector2.Transform(new NVector2(p.X + dx, p.Y + dy), TextMatrix);
        return new VertexPositionColorTexture(new Vector3(t.X, t.Y, 0), color, uv);
    }

    private VertexPositionColorTexture Glyph(in VertexPositionColorTexture v)
    {
        var p = NVector2.Transform(new NVector2(v.Position.X, v.Position.Y), TextMatrix);
        return new VertexPositionColorTexture(new Vector3(p.X, p.Y, 0), v.Color, v.TextureCoordinate);
    }

    private static VertexPositionColorTexture Vertex(in Matrix3x2 m, float x, float y, Color color, float u, float v)
    {
        var p = NVector2.Transform(new NVector2(x, y), m);
        return new VertexPositionColorTexture(new Vector3(p.X, p.Y, 0), color, new Vector2(u, v));
    }

    /// <summary>The queued run that this shape can join without changing what overlaps what, or a new one.</summary>
    private DrawRun RunFor(Texture2D texture, ReadOnlySpan<VertexPositionColorTexture> shape)
    {
        if (!_begun) throw new InvalidOperationException("QuadBatch.Begin was not called");
        var bounds = BoundsOf(shape);
        int stop = Math.Max(0, _runCount - LookBack);
        for (int i = _runCount - 1; i >= stop; i--)
        {
            var run = _runs[i];
            if (run.Scissor != Scissor) break;
            if (run.Texture == texture && run.HasRoom(shape.Length))
            {
                run.Include(bounds);
                return run;
            }
            if (run.Overlaps(bounds)) break;
        }
        if (_runCount == _runs.Count) _runs.Add(new DrawRun());
        var fresh = _runs[_runCount++];
        fresh.Reset(texture, bounds, Scissor);
        return fresh;
    }

    private static DrawRun.Box BoundsOf(ReadOnlySpan<VertexPositionColorTexture> shape)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in shape)
        {
            x0 = MathF.Min(x0, v.Position.X);
            y0 = MathF.Min(y0, v.Position.Y);
            x1 = MathF.Max(x1, v.Position.X);
            y1 = MathF.Max(y1, v.Position.Y);
        }
        return new DrawRun.Box(x0, y0, x1, y1);
    }

    /// <summary>Draws everything queued, in order, after clearing the target when <paramref name="clear"/> is given.</summary>
    private void Submit(Color? clear)
    {
        var d = GraphicsDevice;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (clear is { } c) d.Clear(c);
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, _targetWidth, _targetHeight, 0, 0, 1);
        d.BlendState = BlendState.AlphaBlend;
        d.DepthStencilState = DepthStencilState.None;
        d.RasterizerState = _rasterizer;
        d.SamplerStates[0] = Sampler;
        PixelRect? scissor = null;
        var frame = _frame;
        for (int i = 0; i < _runCount; i++)
        {
            var run = _runs[i];
            if (run.IndexCount == 0 || run.Scissor.IsEmpty) continue;
            if (scissor != run.Scissor)
            {
                scissor = run.Scissor;
                d.ScissorRectangle = ToRectangle(run.Scissor);
            }
            var (vertexStart, indexStart) = frame.Runs[i];
            _effect.Texture = run.Texture;
            _effect.CurrentTechnique.Passes[0].Apply();
            d.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, frame.Vertices, vertexStart, run.VertexCount,
                frame.Indices, indexStart, run.IndexCount / 3);
            DrawCalls++;
            Triangles += run.IndexCount / 3;
        }
        GlTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        Discard();
    }

    private void Discard()
    {
        for (int i = 0; i < _runCount; i++) _runs[i].Clear();
        _runCount = 0;
        _shapes.Clear();
        _begun = false;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _rasterizer.Dispose();
    }
}
