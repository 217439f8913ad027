using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Engine.Assets;
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;

namespace Engine.MonoGame.Rendering;

/// <summary>
/// Pictures by asset path. Every picture of the assets' Texture folder is decoded (and premultiplied and padded)
/// on a worker thread from the start, and placed on the GPU a few at a time between frames, so the loading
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

    private const int ReadyAhead = 4;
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
    /// <summary>Pictures made ready by the worker, in the order they are to be placed: a file's, or (File null) rounded block <c>Rounded</c>.</summary>
    private readonly ConcurrentQueue<(string? File, int Rounded, PreparedPicture? Picture, string? Error)> _ready = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _preload;
    private bool _collected;
    private readonly int _firstPageHeight;
    private readonly (string? File, int Rounded)[] _order;

    /// <summary>
    /// The first atlas page's height, and the order the pictures load in: the small ones and the rounded
    /// blocks tallest first, so each shelf of the page is filled by cells of about its height (by name
    /// they left a third of the page empty), then the large ones. The height is what the white cell, the rounded blocks and every
    /// small picture of the assets take, read from the pictures' headers, and no more: the whole page is
    /// memory from the moment it is made. Grey copies and pictures asked for out of turn go to small pages
    /// made when they are first needed.
    /// </summary>
    private int PlanFirstPage(out (string? File, int Rounded)[] order)
    {
        var small = new List<(string? File, int Rounded, int W, int H)>();
        for (int i = RoundedRadii.Length - 1; i >= 0; i--)
        {
            int side = PreparedPicture.CellSide(RoundedRadii[i] * 2 + 2);
            small.Add((null, i, side, side));
        }
        var large = new List<string>();
        foreach (var file in PictureFiles())
        {
            try
            {
                using var stream = File.OpenRead(file);
                var info = ImageInfo.FromStream(stream);
                if (info is { } i && i.Width <= AtlasLimit && i.Height <= AtlasLimit && i.Width > 0 && i.Height > 0)
                {
                    small.Add((file, 0, PreparedPicture.CellSide(i.Width), PreparedPicture.CellSide(i.Height)));
                    continue;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException) { }
            large.Add(file);
        }
        // Stable: equal heights keep their order (the rounded blocks largest first, the pictures by name).
        var sorted = small.OrderByDescending(p => p.H).ToList();
        order = [.. sorted.Select(p => (p.File, p.Rounded)), .. large.Select(f => ((string?)f, 0))];
        var cells = new List<(int, int)> { (PreparedPicture.CellSide(4), PreparedPicture.CellSide(4)) };
        cells.AddRange(sorted.Select(p => (p.W, p.H)));
        int needed = AtlasPage.HeightFor(cells);
        return Math.Min(AtlasPage.MaxHeight, (needed + AtlasPage.Align - 1) / AtlasPage.Align * AtlasPage.Align);
    }

    private string[] PictureFiles()
    {
        var folder = Path.Combine(_assets.Root, "Texture");
        try
        {
            if (!Directory.Exists(folder)) return [];
            var files = Directory.GetFiles(folder, "*.png", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("pictures could not be listed for preloading: " + e.Message);
            return [];
        }
    }

    public TextureCache(GraphicsDevice device, AssetStore assets)
    {
        _device = device;
        _assets = assets;
        _firstPageHeight = PlanFirstPage(out _order);
        Log.Info($"pictures: the first atlas page is {AtlasPage.MaxWidth}x{_firstPageHeight}");
        var white = new byte[4 * 4 * 4];
        Array.Fill(white, (byte)255);
        White = Place(PreparedPicture.From(white, 4, 4, grey: false), planned: true);
        _preload = Task.Run(() => Preload(_stop.Token));
    }

    /// <summary>A white cell for plain colour blocks; it shares the atlas with the pictures.</summary>
    public TextureRegion White { get; }

    /// <summary>True once every picture found at the start is on the GPU.</summary>
    public bool Preloaded => _preload.IsCompleted && _ready.IsEmpty;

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
        while (_ready.TryDequeue(out var p))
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
        if (_preload.IsCompleted && _ready.IsEmpty && !_collected)
        {
            // Loading made many large short-lived buffers: let them go now, on the loading screen, not in a later frame of play.
            _collected = true;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
    }

    private void Preload(CancellationToken stop)
    {
        try
        {
            foreach (var (file, rounded) in _order)
            {
                // A few pictures ahead of the uploads, not all of them: their pixels would all be held at once.
                while (_ready.Count >= ReadyAhead && !stop.IsCancellationRequested) Thread.Sleep(2);
                if (stop.IsCancellationRequested) return;
                if (file == null)
                {
                    var data = PixelOps.RoundedSquare(RoundedRadii[rounded], out int size);
                    _ready.Enqueue((null, rounded, PreparedPicture.From(data, size, size, grey: false), null));
                    continue;
                }
                var full = Path.GetFullPath(file);
                var picture = Decode(full, grey: false, out var error);
                _ready.Enqueue((full, 0, picture, error));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("pictures could not be listed for preloading: " + e.Message);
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
    private static PreparedPicture? Decode(string file, bool grey, out string? error)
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
        if (_pages.Count == 0) fresh = new AtlasPage(_device, AtlasPage.MaxWidth, _firstPageHeight);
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
        _stop.Cancel();
        try { _preload.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        foreach (var p in _pages) p.Dispose();
        foreach (var t in _own) t.Dispose();
        _pages.Clear();
        _own.Clear();
    }
}
