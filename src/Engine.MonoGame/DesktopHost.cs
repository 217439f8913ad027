using Engine.Assets;
using Engine.Audio;
using Engine.Hosting;
using Engine.Scene;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame;

/// <summary>
/// The desktop window host: a resizable portrait window that shows the design space fitted and
/// letterboxed, fed by the mouse and keyboard, running one scene frame per display frame.
/// Build the scene into <see cref="Tree"/>, then call <see cref="Run"/>.
/// </summary>
public sealed class DesktopHost : IGameHost, IDisposable
{
    /// <summary>Longest step of the scene clock, so a stall (a dragged window, a debugger) is not replayed at once.</summary>
    public const float MaxFrameSeconds = 0.1f;
    private const int MaxLoggedFaults = 10;

    private readonly HostGame _game;
    private readonly DesktopInput _input = new();
    private SceneRenderer? _renderer;
    private bool _ran, _scriptEnded;
    private int _faults;

    public DesktopHost(AssetStore assets, string title = "丰收乐园")
    {
        Assets = assets;
        try
        {
            _game = new HostGame(this, title);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException($"the game window could not be opened ({e.Message}); is there a display?", e);
        }
        _input.Attach(_game.Window);
        // The sound system comes up after the window's platform, and the scene needs it from the start.
        Audio = MonoGameAudioDevice.CreateOrSilent(assets, () => Tree?.Time ?? 0);
        Tree = new SceneTree(assets, Audio);
        QuitRequested = () => Tree.QuitRequested;
    }

    public AssetStore Assets { get; }
    public SceneTree Tree { get; }
    public IAudioDevice Audio { get; }

    /// <summary>The window's size in logical pixels; null fits it to the screen.</summary>
    public WindowSize? WindowSize { get; set; }

    /// <summary>Scripted input, ticked once per frame before the scene's frame.</summary>
    public ScriptRunner? Script { get; set; }

    /// <summary>Where to save a PNG of the window once the script has ended.</summary>
    public string? ScreenshotOnScriptEnd { get; set; }

    /// <summary>Called once when the script has ended (its Error says whether it failed).</summary>
    public Action<ScriptRunner>? ScriptFinished { get; set; }

    /// <summary>Close the window when the script fails, so the program can exit with <see cref="ExitCode"/>.</summary>
    public bool CloseOnScriptError { get; set; } = true;

    /// <summary>Polled each frame; true closes the window.</summary>
    public Func<bool> QuitRequested { get; set; }

    /// <summary>0, or 1 when the script failed or its closing screenshot could not be saved.</summary>
    public int ExitCode { get; private set; }

    /// <summary>The renderer, once the window is up.</summary>
    public SceneRenderer? Renderer => _renderer;

    internal BenchRecorder? Bench { get; set; }

    /// <summary>Opens the window and runs frames until it is closed. Once per host.</summary>
    public void Run()
    {
        if (_ran) throw new InvalidOperationException("a DesktopHost runs once");
        _ran = true;
        var size = WindowSize ?? global::Engine.MonoGame.WindowSize.FitScreen(ScreenHeight());
        _game.Graphics.PreferredBackBufferWidth = size.Width;
        _game.Graphics.PreferredBackBufferHeight = size.Height;
        if (Bench != null)
        {
            _game.IsFixedTimeStep = false;
            _game.Graphics.SynchronizeWithVerticalRetrace = false;
        }
        try
        {
            _game.Run();
        }
        catch (Exception e) when (_renderer == null)
        {
            throw new InvalidOperationException($"the game window could not be opened ({e.Message})", e);
        }
    }

    /// <summary>Closes the window at the end of this frame.</summary>
    public void Quit() => _game.Exit();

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
            Log.Info($"screenshot saved: {full} ({w}x{h})");
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"screenshot '{file}' could not be saved: {e.Message}");
            return false;
        }
    }

    internal void OnLoad(GraphicsDevice device) => _renderer = new SceneRenderer(device, Assets);

    internal void OnUpdate(GameTime time)
    {
        Bench?.BeginUpdate();
        float dt = Bench != null ? 1f / 60 : Math.Clamp((float)time.ElapsedGameTime.TotalSeconds, 0, MaxFrameSeconds);
        var pp = _game.GraphicsDevice.PresentationParameters;
        var view = new DesignViewport(pp.BackBufferWidth, pp.BackBufferHeight);
        Tree.ScreenWidth = (int)MathF.Round(SceneTree.DesignWidth * view.Scale);
        Tree.ScreenHeight = (int)MathF.Round(SceneTree.DesignHeight * view.Scale);
        _input.Read(Tree, _game.Window, view, _game.IsActive, Script is not { IsFinished: false, ControlsPointer: true });
        TickScript();
        try { Tree.Step(dt); }
        catch (Exception e) { Fault("scene frame", e); }
        (Audio as MonoGameAudioDevice)?.Sweep();
        if (AskedToQuit()) Quit();
        Bench?.EndUpdate();
    }

    internal void OnDraw()
    {
        if (_renderer == null) return;
        Bench?.BeginDraw();
        var pp = _game.GraphicsDevice.PresentationParameters;
        try { _renderer.Draw(Tree, pp.BackBufferWidth, pp.BackBufferHeight); }
        catch (Exception e) { Fault("draw", e); }
        if (Bench != null) Bench.Window ??= $"{pp.BackBufferWidth}x{pp.BackBufferHeight}";
        if (Bench != null && Bench.EndDraw(_renderer.LastFrame)) Quit();
    }

    private void TickScript()
    {
        var script = Script;
        if (script == null || _scriptEnded) return;
        bool crashed = false;
        try { script.Tick(); }
        catch (Exception e)
        {
            Log.Error($"script stopped: {e.Message}");
            crashed = true;
        }
        if (!script.IsFinished && !crashed) return;
        _scriptEnded = true;
        bool failed = crashed || script.Error != null;
        if (ScreenshotOnScriptEnd != null && !SaveScreenshot(ScreenshotOnScriptEnd)) failed = true;
        ExitCode = failed ? 1 : 0;
        try { ScriptFinished?.Invoke(script); }
        catch (Exception e) { Log.Error($"script end handler: {e}"); }
        if (script.QuitRequested || (failed && CloseOnScriptError)) Quit();
    }

    private bool AskedToQuit()
    {
        try { return QuitRequested?.Invoke() == true; }
        catch (Exception e) { Fault("quit check", e); return false; }
    }

    private void Fault(string where, Exception e)
    {
        _faults++;
        if (_faults <= MaxLoggedFaults) Log.Error($"{where}: {e}");
        if (_faults == MaxLoggedFaults) Log.Error("further frame errors are not logged");
    }

    private static int ScreenHeight()
    {
        try { return GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Height; }
        catch (Exception) { return 0; }
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        (Audio as IDisposable)?.Dispose();
        _game.Dispose();
    }
}
