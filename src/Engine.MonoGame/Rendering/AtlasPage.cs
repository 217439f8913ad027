using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame.Rendering;

/// <summary>
/// One atlas texture that small pictures are packed into (shelf by shelf), so that a screen of icons and
/// fruits draws in a few calls. Each cell comes with its edge pixels repeated over its padding, so bilinear
/// filtering at a cell's edge never picks up a neighbour. There are no mip levels: the sampler would take
/// the nearest level, half the resolution already at the default window's scale (blurrier than none), and
/// the levels were a third more memory. The page keeps no copy of its pixels: a cell is uploaded once and
/// then let go.
/// </summary>
internal sealed class AtlasPage : IDisposable
{
    // As wide as every device of the graphics profile takes; the first page is as high as the game's own
    // small pictures need (planned before they load, so a screen draws from one texture), later ones (grey
    // copies, pictures asked for out of turn) small: texture memory is taken whole when a page is made.
    public const int MaxWidth = 4096, MaxHeight = 4096, LaterSide = 512;
    public const int Padding = 2;
    public const int Align = 4;
    private int _shelfX, _shelfY, _shelfHeight;

    public AtlasPage(GraphicsDevice device, int width = MaxWidth, int height = MaxHeight)
    {
        Width = Math.Clamp(width, Align, MaxWidth) / Align * Align;
        Height = Math.Clamp(height, Align, MaxHeight) / Align * Align;
        // Texels no cell covers are never sampled (a cell's quad stays inside its padding), so nothing is
        // written to them.
        Texture = new Texture2D(device, Width, Height, false, SurfaceFormat.Color);
    }

    public Texture2D Texture { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// How high a page must be to hold cells of these sizes, packed in this order as <see cref="TryAdd"/> packs
    /// them (shelf by shelf, left to right).
    /// </summary>
    public static int HeightFor(IEnumerable<(int W, int H)> cells, int width = MaxWidth)
    {
        int x = 0, y = 0, shelf = 0;
        foreach (var (w, h) in cells)
        {
            if (x + w > width) { y += shelf; x = 0; shelf = 0; }
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return y + shelf;
    }

    /// <summary>Packs a prepared cell; null when this page has no room for it.</summary>
    public TextureRegion? TryAdd(PreparedPicture picture)
    {
        int cellW = picture.CellWidth, cellH = picture.CellHeight;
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
        Texture.SetData(0, new Rectangle(x, y, cellW, cellH), picture.Pixels, 0, cellW * cellH * 4);
        return new TextureRegion(Texture, x + Padding, y + Padding, picture.Width, picture.Height);
    }

    public void Dispose() => Texture.Dispose();
}
