using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Engine.Assets;
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;

namespace Engine.MonoGame.Rendering;

/// <summary>
/// Pictures by asset path. Every picture of the assets' Texture folder is decoded (and premultiplied and padded)
/// on a worker thread from the start (<see cref="PicturePreload"/>), and placed on the GPU between frames, so the loading
/// screen pays for them and the first frame that shows a picture does not. Small pictures are packed into
/// shared atlas pages (fewer draw calls), large ones get a texture of their own. A picture asked for before
/// its turn is decoded there and then; grey copies are made on first use; rounded blocks come in a fixed
/// set of radii made up front. A missing or broken picture is logged once and then drawn as nothing.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Pictures up to this size on both sides go into the atlas.</summary>
    public const int AtlasLimit = 600;
    /// <summary>Corner radii (pixels) that rounded blocks are made in; a block takes the next one up and draws it at its own size.</summary>
    public static readonly int[] RoundedRadii = { 1, 2, 3, 4, 5, 6, 8, 10, 12, 14, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256 };

    private readonly GraphicsDevice _device;
    private readonly AssetStore _assets;
    private readonly Dictionary<string, TextureRegion?> _plain = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureRegion?> _grey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureRegion?> _byFile = new(StringComparer.Ordinal);
    private readonly TextureRegion?[] _rounded = new TextureRegion?[RoundedRadii.Length];
    private readonly Dictionary<string, string> _errors = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly List<AtlasPage> _pages = new();
    private readonly List<Texture2D> _own = new();
    private readonly ConditionalWeakTable<Picture, TextureRegion> _pictures = new();
    private readonly ConditionalWeakTable<Picture, TextureRegion> _greyPictures = new();
    private readonly PicturePreload _preload;
    private bool _collected;

    /// <param name="preload">The decoding begun before the device was there (its own when null); the cache disposes it.</param>
    public TextureCache(GraphicsDevice device, AssetStore assets, PicturePreload? preload = null)
    {
        _device = device;
        _assets = assets;
        _preload = preload ?? new PicturePreload(assets);
        var white = new byte[4 * 4 * 4];
        Array.Fill(white, (byte)255);
        White = Place(PreparedPicture.From(white, 4, 4, grey: false), planned: true);
    }

    /// <summary>A white cell for plain colour blocks; it shares the atlas with the pictures.</summary>
    public TextureRegion White { get; }

    /// <summary>True once every picture found at the start is on the GPU.</summary>
    public bool Preloaded => _preload.Done;

    public TextureRegion? Get(string path, bool grey)
    {
        var cache = grey ? _grey : _plain;
        if (cache.TryGetValue(path, out var t)) return t;
        t = grey ? LoadGrey(path) : LoadPlain(path);
        cache[path] = t;
        return t;
    }

    /// <summary>A picture made at run time; kept while the picture object lives.</summary>
    public TextureRegion? Get(Picture picture, bool grey)
    {
        var cache = grey ? _greyPictures : _pictures;
        if (cache.TryGetValue(picture, out var t)) return t;
        var prepared = PreparedPicture.From((byte[])picture.Rgba.Clone(), picture.Width, picture.Height, grey, forAtlas: false);
        // Pictures are few and change rarely (an avatar): their own texture, not an atlas slot.
        t = Own(prepared);
        cache.Add(picture, t);
        return t;
    }

    /// <summary>A white rounded square for a corner radius in pixels, drawn 9-sliced with the returned border.</summary>
    public TextureRegion Rounded(int radius, out int border)
    {
        int i = 0;
        while (i < RoundedRadii.Length - 1 && RoundedRadii[i] < radius) i++;
        border = RoundedRadii[i];
        if (_rounded[i] is { } t) return t;
        Pump(double.PositiveInfinity);
        if (_rounded[i] is { } queued) return queued;
        var data = PixelOps.RoundedSquare(border, out int size);
        return _rounded[i] = Place(PreparedPicture.From(data, size, size, grey: false), planned: false);
    }

    /// <summary>Places pictures that the worker has made ready, for at most about <paramref name="budgetMs"/> milliseconds.</summary>
    public void Pump(double budgetMs)
    {
        if (_collected) return;
        long start = Stopwatch.GetTimestamp();
        bool Over() => Stopwatch.GetElapsedTime(start).TotalMilliseconds > budgetMs;
        while (_preload.TryTake(out var p))
        {
            if (p.File == null)
            {
                _rounded[p.Rounded] ??= Place(p.Picture!, planned: true);
                if (Over()) return;
                continue;
            }
            if (_byFile.ContainsKey(p.File)) continue;
            _byFile[p.File] = p.Picture == null ? null : Place(p.Picture, planned: true);
            if (p.Error != null) _errors[p.File] = p.Error;
            if (Over()) return;
        }
        if (_preload.Done && !_collected)
        {
            // Loading made many large short-lived buffers: let them go now, on the loading screen, not in a later frame of play.
            _collected = true;
            using (var self = Process.GetCurrentProcess())
                Log.Info($"start: every picture on the GPU at {(DateTime.Now - self.StartTime).TotalMilliseconds:F0} ms");
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
    }

    private TextureRegion? LoadPlain(string path)
    {
        var file = _assets.ResolveTexture(path);
        if (file == null)
        {
            Report(path, "not found");
            return null;
        }
        Pump(double.PositiveInfinity);
        if (_byFile.TryGetValue(file, out var preloaded))
        {
            if (preloaded == null) Report(path, _errors.GetValueOrDefault(file, "could not be loaded"));
            return preloaded;
        }
        // Asked for before the worker got to it: decode it now (the worker's copy is dropped when it comes).
        var picture = Decode(file, grey: false, out var error);
        var t = picture == null ? null : Place(picture, planned: false);
        _byFile[file] = t;
        if (error != null) Report(path, error);
        return t;
    }

    private TextureRegion? LoadGrey(string path)
    {
        var file = _assets.ResolveTexture(path);
        if (file == null)
        {
            Report(path, "not found");
            return null;
        }
        var picture = Decode(file, grey: true, out var error);
        if (error != null) Report(path, error);
        return picture == null ? null : Place(picture, planned: false);
    }

    /// <summary>Decodes a PNG and prepares it for the GPU; null with the reason when it cannot be read.</summary>
    internal static PreparedPicture? Decode(string file, bool grey, out string? error)
    {
        error = null;
        try
        {
            var bytes = File.ReadAllBytes(file);
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (img?.Data == null || img.Width < 1 || img.Height < 1 || img.Data.Length < img.Width * img.Height * 4)
            {
                error = "has no pixels";
                return null;
            }
            return PreparedPicture.From(img.Data, img.Width, img.Height, grey);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
                                      or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            error = $"could not be loaded ({e.GetType().Name}: {e.Message})";
            return null;
        }
    }

    /// <param name="planned">One of the pictures the first page was planned for, in its turn. Others (asked
    /// for out of turn, grey copies) stay off the first page while it is filling, or they would push planned
    /// ones off it; they go to small pages of their own, as large as the cell needs.</param>
    private TextureRegion Place(PreparedPicture picture, bool planned)
    {
        if (!picture.InAtlas) return Own(picture);
        bool firstOpen = planned || Preloaded;
        for (int i = firstOpen ? 0 : 1; i < _pages.Count; i++)
            if (_pages[i].TryAdd(picture) is { } r) return r;
        AtlasPage fresh;
        if (_pages.Count == 0) fresh = new AtlasPage(_device, AtlasPage.MaxWidth, _preload.FirstPageHeight);
        else
        {
            int w = AtlasPage.LaterSide, h = AtlasPage.LaterSide;
            while (w < AtlasPage.MaxWidth && w < picture.CellWidth) w *= 2;
            while (h < AtlasPage.MaxHeight && h < picture.CellHeight) h *= 2;
            fresh = new AtlasPage(_device, w, h);
            Log.Info($"pictures: atlas page {_pages.Count + 1}, {fresh.Width}x{fresh.Height}");
        }
        _pages.Add(fresh);
        return fresh.TryAdd(picture) ?? throw new InvalidOperationException("a picture larger than an atlas page was sent to the atlas");
    }

    private TextureRegion Own(PreparedPicture picture)
    {
        var t = new Texture2D(_device, picture.Width, picture.Height, false, SurfaceFormat.Color);
        t.SetData(picture.Pixels, 0, picture.Width * picture.Height * 4);
        _own.Add(t);
        return new TextureRegion(t, 0, 0, picture.Width, picture.Height);
    }

    // One line per picture, even when both its plain and grey forms are asked for.
    private void Report(string path, string what)
    {
        if (_reported.Add(path)) Log.Warn($"texture '{path}' {what}; drawing nothing for it");
    }

    public void Dispose()
    {
        _preload.Dispose();
        foreach (var p in _pages) p.Dispose();
        foreach (var t in _own) t.Dispose();
        _pages.Clear();
        _own.Clear();
    }
}
