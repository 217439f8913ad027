using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame.Rendering;

/// <summary>
/// Shapes of one texture that are drawn in one call, with the box they cover on screen. The shapes' corners
/// live in the batch's one <see cref="ShapeStore"/>; a run only links its shapes, so a run slot that holds a
/// big text one frame and a small picture the next never grows an array of its own.
/// </summary>
internal sealed class DrawRun
{
    public const int MaxVertices = 16384; // 16-bit indices

    public readonly record struct Box(float X0, float Y0, float X1, float Y1);

    private Box _bounds;

    public Texture2D? Texture { get; private set; }
    /// <summary>Where on the target the run may draw.</summary>
    public PixelRect Scissor { get; private set; }
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    /// <summary>First and last of the run's shapes in the store, -1 when it has none.</summary>
    public int First { get; private set; } = -1;
    private int _last = -1;

    public void Reset(Texture2D texture, Box bounds, PixelRect scissor)
    {
        Texture = texture;
        Scissor = scissor;
        _bounds = bounds;
        VertexCount = IndexCount = 0;
        First = _last = -1;
    }

    public void Clear()
    {
        Texture = null;
        VertexCount = IndexCount = 0;
        First = _last = -1;
    }

    public bool HasRoom(int vertices) => VertexCount + vertices <= MaxVertices;

    // Touching edges do not count: anti-aliased borders stay inside each shape's own box.
    public bool Overlaps(Box b) => b.X0 < _bounds.X1 && _bounds.X0 < b.X1 && b.Y0 < _bounds.Y1 && _bounds.Y0 < b.Y1;

    public void Include(Box b) => _bounds = new Box(MathF.Min(_bounds.X0, b.X0), MathF.Min(_bounds.Y0, b.Y0),
        MathF.Max(_bounds.X1, b.X1), MathF.Max(_bounds.Y1, b.Y1));

    /// <summary>Queues a quad (4 corners: top left, top right, bottom left, bottom right) or a convex fan around v[0].</summary>
    public void Add(ShapeStore store, ReadOnlySpan<VertexPositionColorTexture> v)
    {
        int shape = store.Add(v);
        if (_last >= 0) store.Link(_last, shape);
        else First = shape;
        _last = shape;
        VertexCount += v.Length;
        IndexCount += (v.Length - 2) * 3;
    }
}

/// <summary>The corners of every shape queued since the last flush, in the order queued, and the runs' links through them.</summary>
internal sealed class ShapeStore
{
    private record struct Shape(int Start, int Count, int Next);

    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[8192];
    private Shape[] _shapes = new Shape[2048];
    private int _vertexCount, _shapeCount;

    public int Add(ReadOnlySpan<VertexPositionColorTexture> v)
    {
        if (_vertexCount + v.Length > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertexCount + v.Length, _vertices.Length * 2));
        if (_shapeCount == _shapes.Length) Array.Resize(ref _shapes, _shapes.Length * 2);
        v.CopyTo(_vertices.AsSpan(_vertexCount));
        _shapes[_shapeCount] = new Shape(_vertexCount, v.Length, -1);
        _vertexCount += v.Length;
        return _shapeCount++;
    }

    public void Link(int from, int to) => _shapes[from].Next = to;

    /// <summary>Appends a run's shapes to one frame's vertex and index arrays; indices count from the run's first vertex.</summary>
    public void Gather(DrawRun run, ref VertexPositionColorTexture[] vs, ref int vertexCount, ref short[] ix, ref int indexCount)
    {
        if (vertexCount + run.VertexCount > vs.Length) Array.Resize(ref vs, Math.Max(vertexCount + run.VertexCount, vs.Length * 2));
        if (indexCount + run.IndexCount > ix.Length) Array.Resize(ref ix, Math.Max(indexCount + run.IndexCount, ix.Length * 2));
        int b = 0, i = indexCount;
        for (int s = run.First; s >= 0; s = _shapes[s].Next)
        {
            var shape = _shapes[s];
            _vertices.AsSpan(shape.Start, shape.Count).CopyTo(vs.AsSpan(vertexCount + b));
            if (shape.Count == 4)
            {
                ix[i] = (short)b; ix[i + 1] = (short)(b + 1); ix[i + 2] = (short)(b + 2);
                ix[i + 3] = (short)(b + 1); ix[i + 4] = (short)(b + 3); ix[i + 5] = (short)(b + 2);
                i += 6;
            }
            else
            {
                for (int k = 1; k < shape.Count - 1; k++)
                {
                    ix[i++] = (short)b;
                    ix[i++] = (short)(b + k);
                    ix[i++] = (short)(b + k + 1);
                }
            }
            b += shape.Count;
        }
        vertexCount += b;
        indexCount = i;
    }

    public void Clear() => _vertexCount = _shapeCount = 0;
}
