/*
 * Measures the least a MonoGame window costs to draw a scene of fixed size, as a base for
 * comparing the game's own figures. Main reads the options, settles the assets folder and runs a
 * FloorGame, which blocks until the game exits. LoadContent fills the texture table and font that
 * Draw uses; Draw also counts its calls, records the time between them and ends the run itself.
 * Report then turns those times into text, and must be called after the run but before the game is
 * disposed, since it still reads the graphics device.
 */
using System.Diagnostics;
using System.Globalization;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace BareWindow;

/// <summary>
/// A bare MonoGame window to pair with the game's benchmark: it loads every picture of the game's assets
/// into a plain texture of its own (no atlas, no mip levels), then draws what a home screen costs at the
/// least — two full-screen layers, 157 slot-size sprites, twelve Chinese labels — unthrottled (or at
/// `--fps N`, the floor for the game's idle CPU), for a number of frames, and prints its frame times,
/// its start and its peak memory in the game bench's terms.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = 1500, width = 506, height = 900, fps = 0;
        string? assets = Environment.GetEnvironmentVariable("HARVEST_ASSETS");
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop doesn't take it for an option. When the value
            // is missing i stays put, and the message names the option itself.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--frames": frames = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--window":
                        // "506x900" gives 506 and 900; without the "x" the second index throws,
                        // which the catch below turns into the usage line and exit code 2.
                        var wh = Value().Split('x');
                        (width, height) = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
                        break;
                    case "--assets": assets = Value(); break;
                    case "--fps": fps = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or IndexOutOfRangeException)
            {
                Console.Error.WriteLine($"{e.Message}; options: --frames N, --window WxH, --assets DIR (the game's assets folder), --fps N (draw at most N frames a second)");
                return 2;
            }
        }
        // The search runs only when neither --assets nor HARVEST_ASSETS gave a folder.
        assets ??= FindAssets();
        if (assets == null || !Directory.Exists(Path.Combine(assets, "Texture")))
        {
            Console.Error.WriteLine("the game's assets were not found: give --assets DIR (a published game's DIR/assets, or the source tree's assets)");
            return 2;
        }
        // The minimum of 61 is WarmUp + 1, so a full run gets past the warm-up. A negative rate
        // becomes 0, which means unthrottled.
        using var game = new FloorGame(assets, Math.Max(61, frames), width, height, Math.Clamp(fps, 0, 1000));
        game.Run();
        Console.Write(game.Report());
        return 0;
    }

    private static string? FindAssets()
    {
        // Climbs from the program's own folder, not the current directory, so it works wherever
        // the command is started.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "Config"))) return Path.Combine(d.FullName, "assets");
        }
        return null;
    }
}

internal sealed class FloorGame : Game
{
    /// <summary>
    /// The first WarmUp intervals stay out of the figures, and the starting memory peak is read
    /// when they are over.
    /// </summary>
    private const int WarmUp = 60, Sprites = 157, Labels = 12;
    private static readonly string[] LabelTexts =
    {
        "丰收乐园", "金币 12.3万", "每秒 4.56千", "红包 0.30元", "购买 1.28万", "提现", "兑换", "签到 3/10",
        "图鉴", "转盘", "金元宝 12.50", "水果等级越高",
    };
    private readonly string _assets;
    private readonly int _frames;
    private readonly GraphicsDeviceManager _graphics;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Texture2D?[] _fruits = new Texture2D?[12];
    /// <summary>
    /// Entry n is the time from the start of Draw call n to the start of call n + 1.
    /// </summary>
    private readonly double[] _frameMs;
    private SpriteBatch? _batch;
    private FontSystem? _fonts;
    private Texture2D? _back, _board, _slot;
    private long _last;
    private int _drawn;
    private double _firstFrameMs, _loadedMs;
    private long _peakAtStart;

    public FloorGame(string assets, int frames, int width, int height, int fps)
    {
        _assets = assets;
        _frames = frames;
        _frameMs = new double[frames];
        _graphics = new GraphicsDeviceManager(this)
        {
            SynchronizeWithVerticalRetrace = false,
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
        };
        // With no rate given, the variable time step and the disabled vertical sync let frames
        // follow each other without a wait; 30 gives a target of about 33.3 ms.
        IsFixedTimeStep = fps > 0;
        if (fps > 0) TargetElapsedTime = TimeSpan.FromSeconds(1.0 / fps);
        Window.Title = "bare window";
    }

    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        // Every picture the game has, each in a plain texture.
        var root = Path.Combine(_assets, "Texture");
        foreach (var file in Directory.EnumerateFiles(root, "*.png", SearchOption.AllDirectories))
        {
            try
            {
                using var stream = File.OpenRead(file);
                // Keys are relative paths without extension and with forward slashes on every
                // platform: Texture/ui/slot.png becomes "ui/slot", the form the lookups below
                // need.
                _textures[Path.ChangeExtension(Path.GetRelativePath(root, file), null).Replace('\\', '/')] = Texture2D.FromStream(GraphicsDevice, stream);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
            {
                // A picture that fails to load is only reported; lookups then give null and Draw
                // skips it, so less is drawn.
                Console.Error.WriteLine($"{file} not loaded: {e.Message}");
            }
        }
        _back = _textures.GetValueOrDefault("ui/bg_home");
        _board = _textures.GetValueOrDefault("ui/board");
        _slot = _textures.GetValueOrDefault("ui/slot");
        // Takes every fourth item picture: items/1, items/5, up to items/45.
        for (int i = 0; i < _fruits.Length; i++) _fruits[i] = _textures.GetValueOrDefault("items/" + (i * 4 + 1));
        _fonts = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024 });
        _fonts.AddFont(File.ReadAllBytes(Path.Combine(_assets, "fonts", "NotoSansSC-Bold.ttf")));
        _loadedMs = SinceStart();
    }

    protected override void Draw(GameTime gameTime)
    {
        long now = Stopwatch.GetTimestamp();
        if (_drawn == 0) _firstFrameMs = SinceStart();
        // Spans whole frames, including what happens between Draw calls. The upper bound keeps a
        // further call from writing past the array.
        if (_drawn > 0 && _drawn <= _frames) _frameMs[_drawn - 1] = (now - _last) * 1000.0 / Stopwatch.Frequency;
        _last = now;
        if (_drawn == WarmUp)
        {
            using var self = Process.GetCurrentProcess();
            _peakAtStart = self.PeakWorkingSet64;
        }
        // One call beyond the last drawn frame is needed to close that frame's interval; it draws
        // nothing.
        if (++_drawn > _frames) { Exit(); return; }

        var pp = GraphicsDevice.PresentationParameters;
        // Fits a 750x1334 layout into the window, centred and undistorted: 506x900 gives a scale
        // of about 0.675.
        float s = MathF.Min(pp.BackBufferWidth / 750f, pp.BackBufferHeight / 1334f);
        var stage = new Rectangle((int)((pp.BackBufferWidth - 750 * s) / 2), (int)((pp.BackBufferHeight - 1334 * s) / 2), (int)(750 * s), (int)(1334 * s));
        GraphicsDevice.Clear(new Color(18, 16, 28));
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        if (_back != null) _batch.Draw(_back, stage, Color.White);
        if (_board != null) _batch.Draw(_board, stage, Color.White * 0.9f);
        int slot = (int)(176 * s);
        for (int i = 0; i < Sprites; i++)
        {
            // The first 78 sprites share one texture and can be batched; the other 79 change
            // texture each time, as there is no atlas.
            var tex = i < Sprites / 2 ? _slot : _fruits[i % _fruits.Length];
            if (tex == null) continue;
            // Only 24 cells, four across and six down, so later sprites cover earlier ones: 24
            // lands on 0 again.
            int k = i % 24;
            _batch.Draw(tex, new Rectangle(stage.X + (int)((40 + k % 4 * 176) * s), stage.Y + (int)((300 + k / 4 * 150) * s), slot, slot), Color.White);
        }
        var font = _fonts!.GetFont(Math.Max(4, (int)(30 * s)));
        for (int i = 0; i < Labels; i++)
            font.DrawText(_batch, LabelTexts[i], new Vector2(stage.X + (40 + i % 3 * 230) * s, stage.Y + (80 + i / 3 * 60) * s), Color.White);
        _batch.End();
        base.Draw(gameTime);
    }

    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        // Leaves out the warm-up and, if the window was closed early, the entries never filled.
        // 1500 frames leave 1439 times; 61 leave none.
        var times = _frameMs.Skip(WarmUp).Take(Math.Max(0, Math.Min(_drawn, _frames) - 1 - WarmUp)).OrderBy(t => t).ToArray();
        using var self = Process.GetCurrentProcess();
        var pp = GraphicsDevice.PresentationParameters;
        if (times.Length == 0) return "bare window: too few frames for figures\n";
        // Picks a measured time without interpolating: of 1439 sorted times, p50 is index 719 and
        // p99 index 1423.
        double P(double q) => times[Math.Min(times.Length - 1, (int)(q * (times.Length - 1)))];
        return string.Create(inv,
            $"bare window: {times.Length} frames (first {WarmUp} left out), back buffer {pp.BackBufferWidth}x{pp.BackBufferHeight}, {_textures.Count} pictures in plain textures\n"
            + $"frame (ms): mean {times.Average():F3}, p50 {P(0.5):F3}, p99 {P(0.99):F3}, max {times[^1]:F3}\n"
            + $"start: pictures loaded after {_loadedMs:F0} ms, first frame after {_firstFrameMs:F0} ms (from the process's start)\n"
            + $"peak working set: at start (frame {WarmUp}) {_peakAtStart / (1024.0 * 1024):F1} MB, across the run {self.PeakWorkingSet64 / (1024.0 * 1024):F1} MB\n");
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // The table owns the textures; the other fields only point into it. They go before the
            // base class releases the device.
            foreach (var t in _textures.Values) t.Dispose();
            _batch?.Dispose();
            _fonts?.Dispose();
        }
        base.Dispose(disposing);
    }
}
