using Engine.Assets;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame.Bench;

/// <summary>
/// One benchmark run in one window: the game's scene and the floor (a bare SpriteBatch), each with its
/// own recorder, so both figures come from the same process, window and size. Once the scene has
/// loaded they take turns in blocks of frames, so both see the machine as it was at the time: on a
/// shared machine the floor alone moves by a third from one minute to the next.
/// </summary>
internal sealed class BenchSession : IHostDriver
{
    private readonly AssetStore _assets;
    private readonly Func<bool>? _sceneReady;
    private BenchFloor? _floor;
    private bool _ready;

    public BenchSession(AssetStore assets, int frames, int floorFrames, Func<bool>? sceneReady = null)
    {
        _assets = assets;
        _sceneReady = sceneReady;
        Game = new BenchRecorder(frames) { Waiting = true };
        Floor = new BenchRecorder(floorFrames);
    }

    public BenchRecorder Game { get; }
    public BenchRecorder Floor { get; }

    /// <summary>Milliseconds from the process's start to the first frame drawn, and to the first frame of play (pictures and scene ready).</summary>
    public double FirstFrameMs { get; private set; } = double.NaN;
    public double ReadyMs { get; private set; } = double.NaN;
    /// <summary>Milliseconds from the process's start to the first frame with every picture on the GPU.</summary>
    public double PicturesMs { get; private set; } = double.NaN;

    /// <summary>The process's peak working set at start: once the warm-up after the ready frame has run.</summary>
    public long PeakAtStart { get; private set; }

    public FramePace Pace => FramePace.Measured;

    public void Starting(DesktopHost host) => host.Tree.Probe = Game;

    public bool BeginUpdate(DesktopHost host)
    {
        if (FloorUpdate()) return true;
        Game.BeginUpdate();
        return false;
    }

    public void EndUpdate(DesktopHost host) => Game.EndUpdate();

    public bool BeginDraw(DesktopHost host, GraphicsDevice device, int width, int height)
    {
        if (FloorDraw(device, width, height)) return true;
        Game.BeginDraw();
        return false;
    }

    public void EndDraw(DesktopHost host, int width, int height)
    {
        var renderer = host.Renderer!;
        Game.Window ??= $"{width}x{height}";
        if (Game.EndDraw(renderer.LastFrame)) host.Quit();
        // The figures are of play: frames before every picture is on the GPU and the scene is ready are loading.
        Game.Waiting = !Ready(renderer.Preloaded);
        if (double.IsNaN(PicturesMs) && renderer.PicturesPreloaded) PicturesMs = SinceStart();
        AfterGameFrame();
    }

    private static double SinceStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>Called after each frame the game drew (not the floor's).</summary>
    public void AfterGameFrame()
    {
        if (double.IsNaN(FirstFrameMs)) FirstFrameMs = SinceStart();
        if (_ready && double.IsNaN(ReadyMs)) ReadyMs = SinceStart();
        if (PeakAtStart == 0 && Game.Recorded >= Game.WarmUp - 1 && _ready)
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            PeakAtStart = self.PeakWorkingSet64;
        }
    }

    /// <summary>Frames of the game in each turn; the floor's turns are as much shorter as it has fewer frames.</summary>
    public const int GameTurn = 50;

    private int FloorTurn => Math.Max(1, GameTurn * Floor.Frames / Math.Max(1, Game.Frames));
    private bool _floorTurn;
    private int _turnFrames;

    /// <summary>True from the first frame on which the pictures are loaded and the scene is ready; it then stays so.</summary>
    public bool Ready(bool preloaded) => _ready = _ready || (preloaded && (_sceneReady?.Invoke() ?? true));

    /// <summary>
    /// Decides whose frame this is and, for the floor's, runs its update; false for the game's. The game
    /// loads and warms up first, then turns alternate, the floor's first; when the floor is done the game
    /// goes on alone. The floor's pictures and font come after the peak at start is taken, so that figure
    /// is the game's own.
    /// </summary>
    public bool FloorUpdate()
    {
        bool floor = _ready && PeakAtStart > 0 && !Floor.Done && (_floorTurn ? _turnFrames < FloorTurn : _turnFrames >= GameTurn || Game.Recorded == 0);
        if (floor != _floorTurn)
        {
            (_floorTurn ? Floor : Game).EndFrame();
            _floorTurn = floor;
            _turnFrames = 0;
        }
        _turnFrames++;
        if (!floor) return false;
        Floor.BeginUpdate();
        Floor.EndUpdate();
        return true;
    }

    /// <summary>Draws a floor frame; false on the game's frames.</summary>
    public bool FloorDraw(GraphicsDevice device, int width, int height)
    {
        if (!_floorTurn || Floor.Done) return false;
        Floor.Window ??= $"{width}x{height}";
        Floor.BeginDraw();
        _floor ??= new BenchFloor(device, _assets);
        var stats = _floor.Draw(width, height);
        if (Floor.EndDraw(stats))
        {
            _floor.Dispose();
            _floor = null;
        }
        return true;
    }
}
