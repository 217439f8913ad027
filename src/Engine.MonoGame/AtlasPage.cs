using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame;

/// <summary>
/// One mipmapped atlas texture that small pictures are packed into (shelf by shelf), so that a screen
/// of icons and fruits draws in a few calls. Each cell is padded with copies of its edge pixels, so
/// filtering (down to the fourth mip level) never picks up a neighbour. A CPU copy of every mip level
/// lets an added picture update just its own part of each level.
/// </summary>
internal sealed class AtlasPage : IDisposable
{
    public const int Size = 2048;
    public const int Padding = 8;
    private readonly byte[][] _levels;
    private int _shelfX, _shelfY, _shelfHeight;

    public AtlasPage(GraphicsDevice device)
    {
        Texture = new Texture2D(device, Size, Size, true, SurfaceFormat.Color);
        _levels = new byte[Texture.LevelCount][];
        for (int l = 0; l < _levels.Length; l++)
        {
            int s = LevelSize(l);
            _levels[l] = new byte[s * s * 4];
            Texture.SetData(l, null, _levels[l], 0, _levels[l].Length);
        }
    }

    public Texture2D Texture { get; }

    private static int LevelSize(int level) => Math.Max(1, Size >> level);

    /// <summary>Packs a premultiplied RGBA picture; null when this page has no room for it.</summary>
    public TextureRegion? TryAdd(byte[] rgba, int width, int height)
    {
        int cellW = width + 2 * Padding, cellH = height + 2 * Padding;
        if (cellW > Size || cellH > Size) return null;
        if (_shelfX + cellW > Size)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + cellH > Size) return null;
        int x = _shelfX, y = _shelfY;
        _shelfX += cellW;
        _shelfHeight = Math.Max(_shelfHeight, cellH);

        Blit(rgba, width, height, x, y);
        Upload(x, y, cellW, cellH);
        return new TextureRegion(Texture, x + Padding, y + Padding, width, height);
    }

    // Writes the picture into level 0 with its edge pixels repeated across the padding.
    private void Blit(byte[] rgba, int width, int height, int cellX, int cellY)
    {
        var dst = _levels[0];
        for (int cy = 0; cy < height + 2 * Padding; cy++)
        {
            int sy = Math.Clamp(cy - Padding, 0, height - 1);
            for (int cx = 0; cx < width + 2 * Padding; cx++)
            {
                int sx = Math.Clamp(cx - Padding, 0, width - 1);
                Buffer.BlockCopy(rgba, (sy * width + sx) * 4, dst, ((cellY + cy) * Size + cellX + cx) * 4, 4);
            }
        }
    }

    // Rebuilds the cell's part of every level from the level above and sends those parts to the texture.
    private void Upload(int x, int y, int w, int h)
    {
        int x0 = x, y0 = y, x1 = x + w, y1 = y + h;
        for (int level = 0; level < _levels.Length; level++)
        {
            if (level > 0)
            {
                x0 >>= 1; y0 >>= 1;
                x1 = (x1 + 1) >> 1; y1 = (y1 + 1) >> 1;
                Downsample(level, x0, y0, x1, y1);
            }
            int size = LevelSize(level);
            int rw = Math.Min(x1, size) - x0, rh = Math.Min(y1, size) - y0;
            if (rw <= 0 || rh <= 0) continue;
            var part = new byte[rw * rh * 4];
            var src = _levels[level];
            for (int row = 0; row < rh; row++)
                Buffer.BlockCopy(src, ((y0 + row) * size + x0) * 4, part, row * rw * 4, rw * 4);
            Texture.SetData(level, new Rectangle(x0, y0, rw, rh), part, 0, part.Length);
        }
    }

    private void Downsample(int level, int x0, int y0, int x1, int y1)
    {
        var src = _levels[level - 1];
        var dst = _levels[level];
        int ss = LevelSize(level - 1), ds = LevelSize(level);
        for (int y = y0; y < Math.Min(y1, ds); y++)
        {
            int sy0 = Math.Min(y * 2, ss - 1), sy1 = Math.Min(y * 2 + 1, ss - 1);
            for (int x = x0; x < Math.Min(x1, ds); x++)
            {
                int sx0 = Math.Min(x * 2, ss - 1), sx1 = Math.Min(x * 2 + 1, ss - 1);
                int a = (sy0 * ss + sx0) * 4, b = (sy0 * ss + sx1) * 4, c = (sy1 * ss + sx0) * 4, d = (sy1 * ss + sx1) * 4;
                int o = (y * ds + x) * 4;
                for (int k = 0; k < 4; k++) dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
            }
        }
    }

    public void Dispose() => Texture.Dispose();
}
