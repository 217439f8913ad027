using Engine.Assets;
using Engine.Bridge;

namespace Script.Common;

/// <summary>
/// One running game: its host facilities (store, assets, settings, clocks, native bridge, HTTP client),
/// its scene, and the objects that live once per game (the state holder, the two clients, the scene
/// services). Nothing of it is process-wide: the code of a game reaches it as the ambient
/// <see cref="Current"/>, which flows with the thread and its async work, so several games can run
/// side by side in one process (tests do).
/// </summary>
public sealed class GameInstance
{
    private static readonly AsyncLocal<GameInstance?> Ambient = new();

    public GameInstance(PreferenceStore store, AssetStore assets, GameSettings? settings = null)
    {
        Store = store;
        Assets = assets;
        Settings = settings ?? new GameSettings();
    }

    /// <summary>The game whose code runs on this flow: set by whoever starts it, and again by its scene before every frame.</summary>
    public static GameInstance? Current => Ambient.Value;

    /// <summary>The game a component's scene plays.</summary>
    public static GameInstance Of(Engine.Scene.Component component) =>
        component.Node.Tree?.Services.Find<GameInstance>() ?? throw new InvalidOperationException(component.GetType().Name + " is in no game's scene");

    /// <summary>The current game, or a clear error for code that runs outside one.</summary>
    public static GameInstance Require() =>
        Ambient.Value ?? throw new InvalidOperationException("no game is running on this thread");

    /// <summary>Makes this the game of the calling flow (and of the threads and tasks it starts from now on).</summary>
    public GameInstance MakeCurrent()
    {
        Ambient.Value = this;
        return this;
    }

    /// <summary>Leaves the calling flow without a game.</summary>
    public static void ClearCurrent() => Ambient.Value = null;

    public PreferenceStore Store { get; set; }
    public AssetStore Assets { get; set; }
    public GameSettings Settings { get; set; }

    /// <summary>The scene the game runs in; set when the scene is built.</summary>
    public SceneTree? Tree { get; internal set; }

    // The one owner of the machine's clock and of the unseeded draw: everything else asks the instance.
#pragma warning disable RS0030
    /// <summary>The UTC clock; tests move it.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The device's local clock; tests move it.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    /// <summary>
    /// The game's clock never runs behind the last heartbeat (ms since 1970, UTC): a device clock set back
    /// reads as this floor, which the heartbeat keeps moving with the time played. -1: not read yet.
    /// </summary>
    internal long ClockFloorMs = -1;

    /// <summary>The host's native bridge; null where the platform has no native SDK.</summary>
    public INativeBridge? Bridge { get; set; }

    /// <summary>Every random draw of the game (prizes, dividends); a seeded one replays the same draws.</summary>
    public Random Random { get; set; } = new();
#pragma warning restore RS0030

    /// <summary>The rotating backups of the store; null where the store has no file (tests, tools).</summary>
    public StoreBackups? Backups { get; set; }

    /// <summary>
    /// The host's part of a log-out, run first: what it keeps of the player beyond the store (its logs,
    /// files it holds open until the game ends). Null where the host keeps nothing.
    /// </summary>
    public Action? LoggingOut { get; set; }

    /// <summary>The HTTP client the game's requests use; null takes the engine's shared one.</summary>
    public HttpClient? Http { get; set; }

    // The requests sent and not yet seen done; pruned as they finish.
    private readonly List<Engine.Net.HttpRequest> _sent = new();

    /// <summary>Sends a request of this game on its client, counted until it is done.</summary>
    internal Engine.Net.HttpRequest Send(Engine.Net.HttpRequest request)
    {
        lock (_sent)
        {
            _sent.RemoveAll(static r => r.IsDone);
            _sent.Add(request);
        }
        return request.Send(Http);
    }

    /// <summary>How many of the game's requests are still waiting for their answer: tests wait for none.</summary>
    public int RequestsInFlight
    {
        get
        {
            lock (_sent)
            {
                _sent.RemoveAll(static r => r.IsDone);
                return _sent.Count;
            }
        }
    }

    /// <summary>Test seam: decodes a downloaded picture (on a worker thread); null takes the engine's decoder.</summary>
    public Func<byte[], Engine.Assets.Picture?>? DecodePicture { get; set; }

    /// <summary>Tests pin the SDK client's platform branch here; null follows the host.</summary>
    internal SdkPlatform? SdkPlatformOverride { get; set; }

    // The once-per-game objects, each created by its own GetInstance under its own lock.
    internal CommonData? CommonData;
    internal Api? Api;
    internal SdkClient? SdkClient;

    /// <summary>The scene's root component (show/hide positions, sounds, toasts).</summary>
    public MainScene? Main { get; private set; }

    /// <summary>The toast on screen, if any.</summary>
    internal Engine.Scene.Node? Toast;

    internal void AttachScene(SceneTree tree, MainScene main)
    {
        AttachTree(tree);
        Main = main;
    }

    /// <summary>Runs the game in <paramref name="tree"/>: its frames run as this game, and answers from other threads reach its dispatcher.</summary>
    internal void AttachTree(SceneTree tree)
    {
        Tree = tree;
        tree.Services.Add(this);
        tree.FrameStarting += () => { if (Ambient.Value != this) Ambient.Value = this; };
    }
}
