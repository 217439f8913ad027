using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame;

/// <summary>
/// One mipmapped atlas texture that small pictures are packed into (shelf by shelf), so that a screen
/// of icons and fruits draws in a few calls. Each cell comes with its edge pixels repeated over its
/// padding and its own mip levels; cells start and end on multiples of <see cref="Align"/>, so down to
/// that level a cell's mips are exactly the atlas's and filtering never picks up a neighbour.
/// The page keeps no copy of its pixels: a cell's levels are uploaded once and then let go.
/// </summary>
internal sealed class AtlasPage : IDisposable
{
    // As wide as every device of the graphics profile takes; the first page is as high as the game's own
    // small pictures need (planned before they load, so a screen draws from one texture), later ones small.
    public const int Width = 4096, MaxHeight = 4096, LaterHeight = 1024;
    public const int Padding = 8;
    public const int Align = 16;
    private int _shelfX, _shelfY, _shelfHeight;

    public AtlasPage(GraphicsDevice device, int height = MaxHeight)
    {
        Height = Math.Clamp(height, Align, MaxHeight);
        Texture = new Texture2D(device, Width, Height, true, SurfaceFormat.Color);
        // Down to the level where cells still start on whole texels (Align), filtering reads only a cell's
        // own texels, which its upload defines. The smaller levels mix neighbours: only those are defined
        // up front, so they blend towards clear rather than whatever the driver left. They are a few
        // hundred kilobytes; the rest of the page is never written until a cell lands there.
        int exact = System.Numerics.BitOperations.Log2(Align);
        var zero = new byte[Math.Max(1, Width >> (exact + 1)) * 32 * 4];
        for (int level = exact + 1; level < Texture.LevelCount; level++)
        {
            int w = Math.Max(1, Width >> level), h = Math.Max(1, Height >> level);
            for (int y = 0; y < h; y += 32)
            {
                int rows = Math.Min(32, h - y);
                Texture.SetData(level, new Rectangle(0, y, w, rows), zero, 0, w * rows * 4);
            }
        }
    }

    public Texture2D Texture { get; }
    public int Height { get; }

    /// <summary>
    /// How high a page must be to hold cells of these sizes, packed in this order as <see cref="TryAdd"/> packs
    /// them (shelf by shelf, left to right).
    /// </summary>
    public static int HeightFor(IEnumerable<(int W, int H)> cells)
    {
        int x = 0, y = 0, shelf = 0;
        foreach (var (w, h) in cells)
        {
            if (x + w > Width) { y += shelf; x = 0; shelf = 0; }
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return y + shelf;
    }

    /// <summary>Packs a prepared cell; null when this page has no room for it.</summary>
    public TextureRegion? TryAdd(PreparedPicture picture)
    {
        int cellW = picture.LevelWidth(0), cellH = picture.LevelHeight(0);
        if (cellW > Width || cellH > Height) return null;
        if (_shelfX + cellW > Width)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + cellH > Height) return null;
        int x = _shelfX, y = _shelfY;
        _shelfX += cellW;
        _shelfHeight = Math.Max(_shelfHeight, cellH);

        for (int level = 0; level < Texture.LevelCount && level < picture.Levels.Length; level++)
        {
            int lx = x >> level, ly = y >> level;
            int w = picture.LevelWidth(level), h = picture.LevelHeight(level);
            int rw = Math.Min(w, Math.Max(1, Width >> level) - lx), rh = Math.Min(h, Math.Max(1, Height >> level) - ly);
            if (rw <= 0 || rh <= 0) continue;
            if (rw == w)
                Texture.SetData(level, new Rectangle(lx, ly, rw, rh), picture.Levels[level], 0, rw * rh * 4);
            else
                for (int row = 0; row < rh; row++)
                    Texture.SetData(level, new Rectangle(lx, ly + row, rw, 1), picture.Levels[level], row * w * 4, rw * 4);
        }
        return new TextureRegion(Texture, x + Padding, y + Padding, picture.Width, picture.Height);
    }

    public void Dispose() => Texture.Dispose();
}
