using System.Diagnostics;
using Engine.Assets;
using Engine.Audio;
using Engine.Hosting;
using Engine.Input;
using Engine.MonoGame.Audio;
using Engine.MonoGame.Rendering;
using Engine.MonoGame.Window;
using Engine.Scene;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame;

/// <summary>
/// The desktop window host: a resizable portrait window that shows the design space fitted and
/// letterboxed, fed by the mouse and keyboard, running one scene frame per display frame.
/// Build the scene into <see cref="Tree"/>, plug in the drivers (<see cref="IHostDriver"/>: a script,
/// a recorder, a screenshot, the bench), then call <see cref="Run"/>.
/// </summary>
public sealed class DesktopHost : IGameHost, IDisposable
{
    /// <summary>Longest step of the scene clock, so a stall (a dragged window, a debugger) is not replayed at once.
    /// Frames otherwise advance the clock by the real time since the last one; while a script plays or the
    /// session is recorded, by whole steps of <see cref="FixedStepClock.Step"/> that add up to it.</summary>
    public const float MaxFrameSeconds = 0.1f;

    /// <summary>How often a window in the background (not focused, or minimised) draws: seldom, yet every
    /// frame's step stays within <see cref="MaxFrameSeconds"/>, so the game's timers keep real time.</summary>
    public const double BackgroundHz = 1 / MaxFrameSeconds;
    private const int MaxLoggedFaults = 10;

    private readonly HostGame _game;
    private readonly DesktopInput _input = new();
    private SceneRenderer? _renderer;
    private bool _ran, _quitting;
    private readonly List<IHostDriver> _drivers = new();
    private FramePace _pace;
    private FixedStepClock? _steps;
    private int _faults;
    private WindowPlacement? _placeAt;
    private readonly ExitSignals _signals;
    private readonly PresentClock _present = new();
    private bool _fullscreenAtStart;
    private readonly FramePacer _pacer = new();
    private readonly PicturePreload _preload;
    private int _refreshCheck;
    private float? _sizedForScale;

    public DesktopHost(AssetStore assets, string title = "丰收乐园")
    {
        Assets = assets;
        if (!HasDisplay()) throw new DisplayUnavailableException("found no display to open the game's window on");
        // Real pixels on every screen: SDL reads these before its window exists.
        SdlVideo.SetHint("SDL_WINDOWS_DPI_AWARENESS", "permonitorv2");
        SdlVideo.SetHint("SDL_VIDEO_HIGHDPI_DISABLED", "0");
        try
        {
            _game = new HostGame(this, title);
        }
        catch (Exception e)
        {
            throw new DisplayUnavailableException($"the game window could not be opened ({e.Message})", e);
        }
        // Without a display SDL falls back to drawing nowhere; a window nobody sees is no use to a player.
        if (SdlVideo.CurrentDriver() is "offscreen" or "dummy" && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
        {
            _game.Dispose();
            throw new DisplayUnavailableException("found no display to open the game's window on");
        }
        _input.Attach(_game.Window);
        // The sound system comes up after the window's platform, and the scene needs it from the start.
        Audio = MonoGameAudioDevice.CreateOrSilent(assets, () => Tree?.Time ?? 0);
        Tree = new SceneTree(assets, Audio);
        QuitRequested = () => Tree.QuitRequested;
        _signals = new ExitSignals();
        // Decoding the pictures needs no device: it starts now, beside the window's setup and the game's.
        _preload = new PicturePreload(assets);
    }

    /// <summary>True once SIGTERM or SIGINT has asked the game to end.</summary>
    public bool Signalled => _signals.Signalled;

    public AssetStore Assets { get; }
    public SceneTree Tree { get; }
    public IAudioDevice Audio { get; }

    /// <summary>The window's size in logical pixels; null fits it to the screen.</summary>
    public WindowSize? WindowSize { get; set; }

    /// <summary>Where the window's size and place are kept between runs; null keeps nothing.</summary>
    public string? PlacementFile { get; set; }

    /// <summary>The window's icon: a picture in the assets (a PNG path as for sprites); null keeps the default.</summary>
    public string? IconPath { get; set; }

    /// <summary>Plugs a driver into the frames (before <see cref="Run"/>); drivers are called in the order added.</summary>
    public void AddDriver(IHostDriver driver)
    {
        ArgumentNullException.ThrowIfNull(driver);
        if (_ran) throw new InvalidOperationException("drivers are added before the window runs");
        _drivers.Add(driver);
    }

    /// <summary>Polled each frame; true closes the window.</summary>
    public Func<bool> QuitRequested { get; set; }

    /// <summary>0, or what a driver set: 1 when the script failed or its closing screenshot could not be saved.</summary>
    public int ExitCode { get; set; }

    /// <summary>The renderer, once the window is up.</summary>
    public SceneRenderer? Renderer => _renderer;

    /// <summary>The pace the drivers ask for: measured wins over whole steps, whole steps over real time.</summary>
    private FramePace Pace
    {
        get
        {
            var pace = FramePace.RealTime;
            foreach (var d in _drivers) if (d.Pace > pace) pace = d.Pace;
            return pace;
        }
    }

    private bool Measured => _pace == FramePace.Measured;

    /// <summary>Opens the window and runs frames until it is closed. Once per host.</summary>
    public void Run()
    {
        if (_ran) throw new InvalidOperationException("a DesktopHost runs once");
        _ran = true;
        _pace = Pace;
        var placed = PlacementFile != null && !Measured ? WindowPlacement.Load(PlacementFile)?.OntoScreens(SdlVideo.Displays()) : null;
        var size = WindowSize
            ?? (placed is { } p ? new WindowSize(p.Width, p.Height) : global::Engine.MonoGame.Window.WindowSize.FitScreen(ScreenHeight()));
        _game.Graphics.PreferredBackBufferWidth = size.Width;
        _game.Graphics.PreferredBackBufferHeight = size.Height;
        _placeAt = placed;
        WindowIcon.Set(_game.Window.Handle, Assets, IconPath);
        // A script or a recording gets a clock of whole steps; the bench keeps its own one step a frame.
        if (_pace == FramePace.WholeSteps) _steps = new FixedStepClock(MaxFrameSeconds);
        if (Measured) _game.Graphics.SynchronizeWithVerticalRetrace = false;
        foreach (var d in _drivers) d.Starting(this);
        try
        {
            _game.Run();
            Log.Info($"frames: {_present.Drawn} drawn, {_present.Reused} the same as the one shown and not drawn again");
            foreach (var d in _drivers) d.Ended(this);
        }
        catch (Exception e) when (_renderer == null)
        {
            throw new DisplayUnavailableException($"the game window could not be opened ({e.Message})", e);
        }
    }

    /// <summary>Closes the window at the end of this frame.</summary>
    public void Quit()
    {
        _quitting = true;
        _game.Exit();
    }

    public bool SaveScreenshot(string file)
    {
        var device = _game.GraphicsDevice;
        if (_renderer == null || device == null)
        {
            Log.Warn("screenshot: the window is not up yet");
            return false;
        }
        try
        {
            var full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var pp = device.PresentationParameters;
            int w = Math.Max(1, pp.BackBufferWidth), h = Math.Max(1, pp.BackBufferHeight);
            using var target = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.None);
            device.SetRenderTarget(target);
            try { _renderer.Draw(Tree, w, h); }
            finally { device.SetRenderTarget(null); }
            using (var stream = File.Create(full)) target.SaveAsPng(stream, w, h);
            Log.Notice($"screenshot saved: {full} ({w}x{h})");
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"screenshot '{file}' could not be saved: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// A view scale above 1 is a larger window: when the player raises it, the window grows by as much
    /// (lowering it shrinks the window back), as far as its screen has room; the picture itself is capped
    /// at what fits the window (<see cref="DesignViewport"/>), so nothing is ever cut off. The scale the
    /// window was started with is taken as given: its size came back from the last run.
    /// </summary>
    private void FollowViewScale()
    {
        float scale = Tree.ViewScale is var v && float.IsFinite(v) && v > 0 ? v : 1;
        if (_sizedForScale is not { } was) { _sizedForScale = scale; return; }
        if (scale == was || Measured || _game.Fullscreen) { _sizedForScale = scale; return; }
        _sizedForScale = scale;
        float factor = MathF.Max(scale, 1) / MathF.Max(was, 1);
        if (factor == 1) return;
        try
        {
            if (_game.GrowBy(factor) is { } size) Log.Info($"view scale {scale:P0}: window {size.X}x{size.Y}");
        }
        catch (Exception e) { Fault("window size", e); }
    }

    /// <summary>True while the window fills its screen.</summary>
    public bool Fullscreen => _game.Fullscreen;

    /// <summary>F11 and Alt+Enter: fills the screen without a border, or goes back to the window it was.</summary>
    public void ToggleFullscreen()
    {
        try
        {
            _game.SetFullscreen(!_game.Fullscreen);
            Log.Info(_game.Fullscreen ? "fullscreen" : "windowed");
        }
        catch (Exception e) { Fault("fullscreen", e); }
    }

    internal void OnExiting()
    {
        if (PlacementFile == null || Measured) return;
        // Fullscreen keeps the window it came from, to go back to at the next start too.
        var b = _game.Fullscreen ? _game.Windowed : _game.Window.ClientBounds;
        if (b.Width > 0 && b.Height > 0) new WindowPlacement(b.X, b.Y, b.Width, b.Height) { Fullscreen = _game.Fullscreen }.Save(PlacementFile);
    }

    internal void OnLoad(GraphicsDevice device)
    {
        _renderer = new SceneRenderer(device, Assets, _preload);
        // Only now: setting up the device centres the window.
        if (_placeAt is { } at)
        {
            _game.Window.Position = new Point(at.X, at.Y);
            // The window fills the screen once it is up (the first frame): before, the device undoes it.
            _fullscreenAtStart = at.Fullscreen && WindowSize == null;
        }
    }

    internal void OnUpdate(GameTime time)
    {
        if (_signals.Signalled && !_quitting)
        {
            Log.Info("asked to end by a signal: closing as the window's close does");
            Quit();
            return;
        }
        if (_fullscreenAtStart && _placeAt is { } at)
        {
            _fullscreenAtStart = false;
            try { _game.SetFullscreen(true, new Rectangle(at.X, at.Y, at.Width, at.Height)); }
            catch (Exception e) { Fault("fullscreen", e); }
        }
        if (!Measured)
        {
            bool background = !_game.IsActive || SdlVideo.IsMinimized(_game.Window.Handle);
            if (background != Tree.InBackground)
            {
                Log.Info(background ? "in the background: drawing seldom" : "in front again");
                ForceRedraw();
            }
            Tree.InBackground = background;
            _pacer.CapHz = background ? BackgroundHz : null;
        }
        FollowViewScale();
        foreach (var d in _drivers) if (d.BeginUpdate(this)) return;
        if (_steps != null)
        {
            // A scripted or recorded session: whole steps only, so its replay meets the same frames.
            for (int n = _steps.Advance(time.ElapsedGameTime.TotalSeconds); n > 0 && !_quitting; n--) Frame(FixedStepClock.Step);
        }
        else Frame(Measured ? 1f / 60 : Math.Clamp((float)time.ElapsedGameTime.TotalSeconds, 0, MaxFrameSeconds));
        foreach (var d in _drivers) d.EndUpdate(this);
    }

    private void Frame(float dt)
    {
        var pp = _game.GraphicsDevice.PresentationParameters;
        var view = new DesignViewport(pp.BackBufferWidth, pp.BackBufferHeight, Tree.ViewScale);
        Tree.ScreenWidth = (int)MathF.Round(SceneTree.DesignWidth * view.Scale);
        Tree.ScreenHeight = (int)MathF.Round(SceneTree.DesignHeight * view.Scale);
        _input.Read(Tree, _game.Window, view, _game.IsActive, !DriverHasPointer());
        foreach (var d in _drivers) d.BeforeStep(this);
        try { Tree.Step(dt); }
        catch (Exception e) { Fault("scene frame", e); }
        if (Tree.Input.KeyPressed(Key.F11) || Tree.Input.KeyPressed(Key.AltEnter)) ToggleFullscreen();
        (Audio as MonoGameAudioDevice)?.Sweep();
        if (AskedToQuit()) Quit();
    }

    internal void AfterPresent()
    {
        // The bench runs unthrottled on purpose.
        if (Measured) return;
        // The window may move to another screen: its rate is read again now and then, not every frame.
        if (_refreshCheck-- <= 0)
        {
            _refreshCheck = 120;
            _pacer.RefreshHz = SdlVideo.RefreshRate(_game.Window.Handle) ?? FramePacer.DefaultHz;
        }
        _pacer.AfterPresent();
    }

    /// <summary>
    /// Draws the frame; true when it must be presented. A frame that draws exactly what the window
    /// already shows is neither drawn nor presented (an idle screen costs next to nothing), but the window
    /// is drawn at least every <see cref="PresentClock.RedrawSeconds"/>, for a display that lost what it showed.
    /// </summary>
    internal bool OnDraw()
    {
        if (_renderer == null) return true;
        var pp = _game.GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        foreach (var d in _drivers)
        {
            if (!d.BeginDraw(this, _game.GraphicsDevice, w, h)) continue;
            _present.Presented();
            return true;
        }
        bool mayReuse = !Measured && _present.MayReuse;
        bool drawn = true;
        try { drawn = _renderer.Draw(Tree, w, h, mayReuse); }
        catch (Exception e) { Fault("draw", e); }
        foreach (var d in _drivers) d.EndDraw(this, w, h);
        if (drawn) _present.Presented();
        else _present.LeftAsShown();
        return drawn;
    }

    /// <summary>The next frame is drawn and presented even if it is the same as the last.</summary>
    internal void ForceRedraw() => _present.Force();

    private bool DriverHasPointer()
    {
        foreach (var d in _drivers) if (d.ControlsPointer) return true;
        return false;
    }

    private bool AskedToQuit()
    {
        try { return QuitRequested?.Invoke() == true; }
        catch (Exception e) { Fault("quit check", e); return false; }
    }

    private void Fault(string where, Exception e)
    {
        _faults++;
        if (_faults <= MaxLoggedFaults)
        {
            // The console gets the sentence, the log file the call stack.
            Log.Error($"{where}: {e.GetType().Name}: {e.Message}");
            Log.Info(e.ToString());
        }
        if (_faults == MaxLoggedFaults) Log.Error("further frame errors are not logged");
    }

    /// <summary>False on Linux with neither an X nor a Wayland display named, unless a video driver is chosen by hand.</summary>
    private static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        static bool Set(string name) => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name));
        return Set("DISPLAY") || Set("WAYLAND_DISPLAY") || Set("SDL_VIDEODRIVER");
    }

    private static int ScreenHeight()
    {
        try { return GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Height; }
        catch (Exception) { return 0; }
    }

    public void Dispose()
    {
        _signals.Dispose();
        if (_renderer != null) _renderer.Dispose();
        else _preload.Dispose();
        (Audio as IDisposable)?.Dispose();
        _game.Dispose();
    }
}

/// <summary>The window cannot be opened: no display, or none the graphics library can use.</summary>
public sealed class DisplayUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
