using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame.Rendering;

/// <summary>
/// One frame as the driver gets it: every run's corners and indices in order, with its texture and
/// scissor, the target's size and the clear colour. Two frames that are equal here draw the same picture.
/// </summary>
internal sealed class FrameCopy
{
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[8192];
    private short[] _indices = new short[12288];
    private (int Vertex, int Index)[] _starts = new (int, int)[64];
    private Texture2D?[] _textures = new Texture2D?[64];
    private PixelRect[] _scissors = new PixelRect[64];
    private int _vertexCount, _indexCount, _runCount, _width, _height;
    private Color _clear;

    public VertexPositionColorTexture[] Vertices => _vertices;
    public short[] Indices => _indices;
    /// <summary>Where each run's corners and indices start in <see cref="Vertices"/> and <see cref="Indices"/>.</summary>
    public (int Vertex, int Index)[] Runs => _starts;

    public void Gather(List<DrawRun> runs, int runCount, ShapeStore shapes, int width, int height, Color clear)
    {
        (_width, _height, _clear, _runCount) = (width, height, clear, runCount);
        if (runCount > _starts.Length)
        {
            int n = Math.Max(runCount, _starts.Length * 2);
            Array.Resize(ref _starts, n);
            Array.Resize(ref _textures, n);
            Array.Resize(ref _scissors, n);
        }
        _vertexCount = _indexCount = 0;
        for (int i = 0; i < runCount; i++)
        {
            var run = runs[i];
            _starts[i] = (_vertexCount, _indexCount);
            _textures[i] = run.Texture;
            _scissors[i] = run.Scissor;
            shapes.Gather(run, ref _vertices, ref _vertexCount, ref _indices, ref _indexCount);
        }
    }

    public bool SameAs(FrameCopy other)
    {
        if (_width != other._width || _height != other._height || _clear != other._clear || _runCount != other._runCount
            || _vertexCount != other._vertexCount || _indexCount != other._indexCount) return false;
        for (int i = 0; i < _runCount; i++)
            if (!ReferenceEquals(_textures[i], other._textures[i]) || _scissors[i] != other._scissors[i] || _starts[i] != other._starts[i]) return false;
        return _indices.AsSpan(0, _indexCount).SequenceEqual(other._indices.AsSpan(0, _indexCount))
            && System.Runtime.InteropServices.MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount))
                .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(other._vertices.AsSpan(0, _vertexCount)));
    }
}
