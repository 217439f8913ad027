namespace Engine.MonoGame.Rendering;

/// <summary>
/// A picture made ready for the GPU off the main thread: premultiplied, with its mip levels built, so
/// that placing it costs only the uploads. For the atlas it is a whole padded cell (edge pixels repeated
/// outwards, sides a multiple of <see cref="AtlasPage.Align"/>); otherwise the picture itself.
/// </summary>
internal sealed class PreparedPicture
{
    private PreparedPicture(int width, int height, bool inAtlas, byte[][] levels)
    {
        Width = width;
        Height = height;
        InAtlas = inAtlas;
        Levels = levels;
    }

    /// <summary>The picture's own size (not the cell's).</summary>
    public int Width { get; }
    public int Height { get; }
    public bool InAtlas { get; }
    /// <summary>Level 0 first; each the previous one halved (a cell's sides halve the same way). Only level 0 for a large picture.</summary>
    public byte[][] Levels { get; }

    public int LevelWidth(int level) => Math.Max(1, (InAtlas ? CellSide(Width) : Width) >> level);
    public int LevelHeight(int level) => Math.Max(1, (InAtlas ? CellSide(Height) : Height) >> level);

    public static int CellSide(int side) => (side + 2 * AtlasPage.Padding + AtlasPage.Align - 1) / AtlasPage.Align * AtlasPage.Align;

    /// <summary>Premultiplies (and greys) <paramref name="rgba"/> in place and builds the levels.</summary>
    /// <param name="forAtlas">false for a picture that gets a texture of its own: then it is never padded into a cell</param>
    public static PreparedPicture From(byte[] rgba, int width, int height, bool grey, bool forAtlas = true)
    {
        PixelOps.Premultiply(rgba);
        if (grey) PixelOps.Desaturate(rgba);
        bool atlas = forAtlas && width <= TextureCache.AtlasLimit && height <= TextureCache.AtlasLimit;
        byte[] level0 = rgba;
        int w = width, h = height;
        if (atlas)
        {
            w = CellSide(width);
            h = CellSide(height);
            level0 = PixelOps.Pad(rgba, width, height, AtlasPage.Padding, w, h);
        }
        var levels = new List<byte[]> { level0 };
        // A picture larger than the atlas takes is a screen's worth (a background, a wheel) and is drawn at
        // about the window's scale: it needs no smaller levels, and they would be a third more memory.
        bool large = width > TextureCache.AtlasLimit || height > TextureCache.AtlasLimit;
        while (!large && (w > 1 || h > 1))
        {
            levels.Add(PixelOps.HalfSize(levels[^1], w, h, out w, out h));
        }
        return new PreparedPicture(width, height, atlas, levels.ToArray());
    }
}
