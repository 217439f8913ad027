/*
 * Gathers textured shapes into one vertex array and one index array, along with a bounding box.
 * Reset starts a run with its texture and first box; AddQuad and AddFan then append shapes.
 * Neither of them widens the box or checks the vertex limit, so the caller pairs them with Include
 * and HasRoom. Reset and Clear only zero the counts, so grown arrays are reused.
 */
using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame;

/// <summary>Shapes of one texture that are drawn in one call, with the box they cover on screen.</summary>
internal sealed class DrawRun
{
    private const int MaxVertices = 16384; // 16-bit indices

    public readonly record struct Box(float X0, float Y0, float X1, float Y1);

    private Box _bounds;

    public Texture2D? Texture { get; private set; }
    /// <summary>
    /// Only the first VertexCount entries belong to the run; growth replaces the array, so a
    /// reference kept across an add can go stale.
    /// </summary>
    public VertexPositionColorTexture[] Vertices { get; private set; } = new VertexPositionColorTexture[256];
    public short[] Indices { get; private set; } = new short[384];
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public void Reset(Texture2D texture, Box bounds)
    {
        Texture = texture;
        _bounds = bounds;
        VertexCount = IndexCount = 0;
    }

    public void Clear()
    {
        Texture = null;
        VertexCount = IndexCount = 0;
    }

    public bool HasRoom(int vertices) => VertexCount + vertices <= MaxVertices;

    // Touching edges do not count: anti-aliased borders stay inside each shape's own box.
    public bool Overlaps(Box b) => b.X0 < _bounds.X1 && _bounds.X0 < b.X1 && b.Y0 < _bounds.Y1 && _bounds.Y0 < b.Y1;

    public void Include(Box b) => _bounds = new Box(MathF.Min(_bounds.X0, b.X0), MathF.Min(_bounds.Y0, b.Y0),
        MathF.Max(_bounds.X1, b.X1), MathF.Max(_bounds.Y1, b.Y1));

    /// <summary>
    /// Expects four corners in zigzag order, v[3] opposite v[0]: with 8 vertices present the
    /// indices are 8, 9, 10 and 9, 11, 10.
    /// </summary>
    public void AddQuad(ReadOnlySpan<VertexPositionColorTexture> v)
    {
        Grow(4, 6);
        int b = VertexCount;
        v.CopyTo(Vertices.AsSpan(b));
        var ix = Indices;
        int i = IndexCount;
        ix[i] = (short)b; ix[i + 1] = (short)(b + 1); ix[i + 2] = (short)(b + 2);
        ix[i + 3] = (short)(b + 1); ix[i + 4] = (short)(b + 3); ix[i + 5] = (short)(b + 2);
        VertexCount += 4;
        IndexCount += 6;
    }

    /// <summary>A convex fan around v[0].</summary>
    public void AddFan(ReadOnlySpan<VertexPositionColorTexture> v)
    {
        int n = v.Length;
        // Five corners give three triangles, so nine indices. This runs before Indices is read
        // below, because it may swap the array.
        Grow(n, (n - 2) * 3);
        int b = VertexCount;
        v.CopyTo(Vertices.AsSpan(b));
        var ix = Indices;
        int i = IndexCount;
        for (int k = 1; k < n - 1; k++)
        {
            ix[i++] = (short)b;
            ix[i++] = (short)(b + k);
            ix[i++] = (short)(b + k + 1);
        }
        VertexCount += n;
        IndexCount = i;
    }

    private void Grow(int vertices, int indices)
    {
        if (VertexCount + vertices > Vertices.Length)
        {
            var v = Vertices;
            // Doubling keeps repeated adds cheap; the needed size wins for a big shape, as when
            // 600 vertices meet an empty 256-entry array.
            Array.Resize(ref v, Math.Max(VertexCount + vertices, Vertices.Length * 2));
            Vertices = v;
        }
        if (IndexCount + indices > Indices.Length)
        {
            var ix = Indices;
            Array.Resize(ref ix, Math.Max(IndexCount + indices, Indices.Length * 2));
            Indices = ix;
        }
    }
}
