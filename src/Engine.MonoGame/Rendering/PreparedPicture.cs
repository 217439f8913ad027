namespace Engine.MonoGame.Rendering;

/// <summary>
/// A picture made ready for the GPU off the main thread: premultiplied (and greyed), so that placing it
/// costs only the upload. For the atlas it is a whole padded cell (edge pixels repeated outwards, sides a
/// multiple of <see cref="AtlasPage.Align"/>); otherwise the picture itself.
/// </summary>
internal sealed class PreparedPicture
{
    private PreparedPicture(int width, int height, bool inAtlas, byte[] pixels)
    {
        Width = width;
        Height = height;
        InAtlas = inAtlas;
        Pixels = pixels;
    }

    /// <summary>The picture's own size (not the cell's).</summary>
    public int Width { get; }
    public int Height { get; }
    public bool InAtlas { get; }
    /// <summary>The cell's pixels (or the picture's, out of the atlas), premultiplied RGBA.</summary>
    public byte[] Pixels { get; }

    public int CellWidth => InAtlas ? CellSide(Width) : Width;
    public int CellHeight => InAtlas ? CellSide(Height) : Height;

    public static int CellSide(int side) => (side + 2 * AtlasPage.Padding + AtlasPage.Align - 1) / AtlasPage.Align * AtlasPage.Align;

    /// <summary>Premultiplies (and greys) <paramref name="rgba"/> in place and pads it into a cell for the atlas.</summary>
    /// <param name="forAtlas">false for a picture that gets a texture of its own: then it is never padded into a cell</param>
    public static PreparedPicture From(byte[] rgba, int width, int height, bool grey, bool forAtlas = true)
    {
        PixelOps.Premultiply(rgba);
        if (grey) PixelOps.Desaturate(rgba);
        bool atlas = forAtlas && width <= TextureCache.AtlasLimit && height <= TextureCache.AtlasLimit;
        var pixels = atlas ? PixelOps.Pad(rgba, width, height, AtlasPage.Padding, CellSide(width), CellSide(height)) : rgba;
        return new PreparedPicture(width, height, atlas, pixels);
    }
}
