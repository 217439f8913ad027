using Engine.Assets;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame;

/// <summary>
/// Pictures by asset path, loaded on first use from PNG and premultiplied. Small ones are packed into
/// shared atlas pages (fewer draw calls), large ones get a texture of their own; all have mip levels so
/// they stay smooth when drawn small. Grey copies and rounded blocks are made on the CPU and cached.
/// A missing or broken picture is logged once and then drawn as nothing.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Pictures up to this size on both sides go into the atlas.</summary>
    public const int AtlasLimit = 600;
    private const int MaxRoundedRadius = 256;
    private readonly GraphicsDevice _device;
    private readonly AssetStore _assets;
    private readonly Dictionary<string, TextureRegion?> _plain = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureRegion?> _grey = new(StringComparer.Ordinal);
    private readonly Dictionary<int, TextureRegion> _rounded = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly List<AtlasPage> _pages = new();
    private readonly List<Texture2D> _own = new();

    public TextureCache(GraphicsDevice device, AssetStore assets)
    {
        _device = device;
        _assets = assets;
        var white = new byte[4 * 4 * 4];
        Array.Fill(white, (byte)255);
        White = Place(white, 4, 4);
    }

    /// <summary>A white cell for plain colour blocks; it shares the atlas with the pictures.</summary>
    public TextureRegion White { get; }
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Picture, TextureRegion> _pictures = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Picture, TextureRegion> _greyPictures = new();

    public TextureRegion? Get(string path, bool grey)
    {
        var cache = grey ? _grey : _plain;
        if (cache.TryGetValue(path, out var t)) return t;
        t = Load(path, grey);
        cache[path] = t;
        return t;
    }

    /// <summary>A picture made at run time; kept while the picture object lives.</summary>
    public TextureRegion? Get(Picture picture, bool grey)
    {
        var cache = grey ? _greyPictures : _pictures;
        if (cache.TryGetValue(picture, out var t)) return t;
        var pixels = (byte[])picture.Rgba.Clone();
        PixelOps.Premultiply(pixels);
        if (grey) PixelOps.Desaturate(pixels);
        // Pictures are few and change rarely (an avatar): their own texture, not an atlas slot.
        var own = WithMips(pixels, picture.Width, picture.Height);
        _own.Add(own);
        t = new TextureRegion(own, 0, 0, picture.Width, picture.Height);
        cache.Add(picture, t);
        return t;
    }

    /// <summary>A white rounded square for a corner radius in pixels, drawn 9-sliced with that border.</summary>
    public TextureRegion Rounded(int radius, out int border)
    {
        radius = Math.Clamp(radius, 1, MaxRoundedRadius);
        border = radius;
        if (_rounded.TryGetValue(radius, out var t)) return t;
        var data = PixelOps.RoundedSquare(radius, out int size);
        t = Place(data, size, size);
        _rounded[radius] = t;
        return t;
    }

    private TextureRegion? Load(string path, bool grey)
    {
        var file = _assets.ResolveTexture(path);
        if (file == null)
        {
            Report(path, "not found");
            return null;
        }
        try
        {
            byte[]? pixels = null;
            int width, height;
            using (var stream = File.OpenRead(file))
            using (var decoded = Texture2D.FromStream(_device, stream, data =>
                   {
                       PixelOps.Premultiply(data);
                       if (grey) PixelOps.Desaturate(data);
                       pixels = (byte[])data.Clone();
                   }))
            {
                width = decoded.Width;
                height = decoded.Height;
            }
            if (pixels == null || width < 1 || height < 1 || pixels.Length < width * height * 4)
            {
                Report(path, "has no pixels");
                return null;
            }
            return Place(pixels, width, height);
        }
        catch (Exception e)
        {
            Report(path, $"could not be loaded ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }

    private TextureRegion Place(byte[] pixels, int width, int height)
    {
        if (width <= AtlasLimit && height <= AtlasLimit)
        {
            foreach (var page in _pages)
                if (page.TryAdd(pixels, width, height) is { } r) return r;
            var fresh = new AtlasPage(_device);
            _pages.Add(fresh);
            if (fresh.TryAdd(pixels, width, height) is { } placed) return placed;
        }
        var own = WithMips(pixels, width, height);
        _own.Add(own);
        return new TextureRegion(own, 0, 0, width, height);
    }

    // One line per picture, even when both its plain and grey forms are asked for.
    private void Report(string path, string what)
    {
        if (_reported.Add(path)) Log.Warn($"texture '{path}' {what}; drawing nothing for it");
    }

    private Texture2D WithMips(byte[] level0, int width, int height)
    {
        var t = new Texture2D(_device, width, height, true, SurfaceFormat.Color);
        var data = level0;
        int w = width, h = height;
        for (int level = 0; level < t.LevelCount; level++)
        {
            t.SetData(level, null, data, 0, w * h * 4);
            if (level + 1 < t.LevelCount) data = PixelOps.HalfSize(data, w, h, out w, out h);
        }
        return t;
    }

    public void Dispose()
    {
        foreach (var p in _pages) p.Dispose();
        foreach (var t in _own) t.Dispose();
        _pages.Clear();
        _own.Clear();
    }
}
