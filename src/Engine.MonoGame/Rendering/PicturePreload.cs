using System.Collections.Concurrent;
using Engine.Assets;
using StbImageSharp;

namespace Engine.MonoGame.Rendering;

/// <summary>
/// The decoding of every picture of the assets' Texture folder on a worker thread, begun as soon as the
/// assets are known (before the window and its device exist), in the order the first atlas page was
/// planned for. The texture cache takes the pictures it has made ready and places them on the GPU.
/// </summary>
internal sealed class PicturePreload : IDisposable
{
    /// <summary>How many bytes of prepared pixels may wait for their upload; one picture always may.</summary>
    private const long ReadyAheadBytes = 8 << 20;
    private readonly AssetStore _assets;
    /// <summary>Pictures made ready, in the order they are to be placed: a file's, or (File null) rounded block <c>Rounded</c>.</summary>
    private readonly ConcurrentQueue<(string? File, int Rounded, PreparedPicture? Picture, string? Error)> _ready = new();
    private long _readyBytes;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _worker;
    private readonly (string? File, int Rounded)[] _order;

    public PicturePreload(AssetStore assets)
    {
        _assets = assets;
        FirstPageHeight = PlanFirstPage(out _order);
        Log.Info($"pictures: the first atlas page is {AtlasPage.MaxWidth}x{FirstPageHeight}");
        _worker = Task.Run(() => Run(_stop.Token));
    }

    public int FirstPageHeight { get; }

    /// <summary>True once every picture has been made ready and taken.</summary>
    public bool Done => _worker.IsCompleted && _ready.IsEmpty;

    public bool TryTake(out (string? File, int Rounded, PreparedPicture? Picture, string? Error) picture)
    {
        if (!_ready.TryDequeue(out picture)) return false;
        Interlocked.Add(ref _readyBytes, -(picture.Picture?.Pixels.LongLength ?? 0));
        return true;
    }

    private void Add(string? file, int rounded, PreparedPicture? picture, string? error)
    {
        Interlocked.Add(ref _readyBytes, picture?.Pixels.LongLength ?? 0);
        _ready.Enqueue((file, rounded, picture, error));
    }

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
        for (int i = TextureCache.RoundedRadii.Length - 1; i >= 0; i--)
        {
            int side = PreparedPicture.CellSide(TextureCache.RoundedRadii[i] * 2 + 2);
            small.Add((null, i, side, side));
        }
        var large = new List<string>();
        foreach (var file in PictureFiles())
        {
            try
            {
                using var stream = File.OpenRead(file);
                var info = ImageInfo.FromStream(stream);
                if (info is { } i && i.Width <= TextureCache.AtlasLimit && i.Height <= TextureCache.AtlasLimit && i.Width > 0 && i.Height > 0)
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

    private void Run(CancellationToken stop)
    {
        try
        {
            foreach (var (file, rounded) in _order)
            {
                // Some pictures ahead of the uploads, not all of them: their pixels would all be held at once.
                while (Interlocked.Read(ref _readyBytes) >= ReadyAheadBytes && !stop.IsCancellationRequested) Thread.Sleep(1);
                if (stop.IsCancellationRequested) return;
                if (file == null)
                {
                    var data = PixelOps.RoundedSquare(TextureCache.RoundedRadii[rounded], out int size);
                    Add(null, rounded, PreparedPicture.From(data, size, size, grey: false), null);
                    continue;
                }
                var full = Path.GetFullPath(file);
                var picture = TextureCache.Decode(full, grey: false, out var error);
                Add(full, 0, picture, error);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("pictures could not be listed for preloading: " + e.Message);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _worker.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _stop.Dispose();
    }
}
