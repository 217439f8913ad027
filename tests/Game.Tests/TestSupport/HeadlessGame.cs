using Tests.Shared;
using Common;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Engine.Storage;
using Script.Common;
using Script.Game;
using Script.Game.UI;

namespace Game.Tests.TestSupport;

/// <summary>
/// The whole game on the headless host: real assets, a fresh store, the editor branch by default.
/// Tests advance the clock, tap and drag by node path, and read texts and stored values.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly List<string> _log = new();
    private readonly Action<string> _sink;

    /// <param name="newPlayer">false (the default): a player who has logged in and finished the newcomer guide,
    /// so the game opens straight on the home screen with its timers running.</param>
    public HeadlessGame(PreferenceStore? store = null, bool editor = true, Action<PreferenceStore>? seed = null,
        DateTime? utcNow = null, Func<GameSettings, GameSettings>? settings = null,
        Engine.Bridge.INativeBridge? bridge = null, bool newPlayer = false)
    {
        _sink = line => { lock (_log) _log.Add(line); };
        Log.AddFlowSink(_sink);
        Store = store ?? new PreferenceStore();
        if (!newPlayer) Seed.ReturningPlayer(Store);
        seed?.Invoke(Store);
        var assets = new AssetStore(AssetStore.Locate());
        var baseSettings = new GameSettings
        {
            IsEditor = editor,
            AesKey = "0123456789abcdef",
            EditorTestUserId = "editor-test-user-0001",
        };
        Game = new GameInstance(Store, assets, settings?.Invoke(baseSettings) ?? baseSettings).MakeCurrent();
        if (utcNow is { } now)
        {
            Game.UtcNow = () => now;
            Game.LocalNow = () => now.ToLocalTime();
        }
        Game.Bridge = bridge;
        CommonData.GetInstance();
        Host = new HeadlessHost(assets);
        Main = GameBoot.BuildScene(Host.Tree);
    }

    /// <summary>A fixed noon for tests that read the day's records, so none of them runs across midnight.</summary>
    public static readonly DateTime Noon = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>The day key the game uses for the device's day at <paramref name="utc"/>.</summary>
    public static string Day(DateTime utc) => utc.ToLocalTime().ToString("yyyy_MM_dd", System.Globalization.CultureInfo.InvariantCulture);

    public GameInstance Game { get; }
    public HeadlessHost Host { get; }
    public MainScene Main { get; }
    public PreferenceStore Store { get; }
    public CommonData Data => CommonData.GetInstance();
    public Home Home => Main.scriptHome;
    public SyntheticArea Board => Main.scriptHome.scriptSyntheticArea;

    public IReadOnlyList<string> LogLines { get { lock (_log) return _log.ToList(); } }
    public bool Logged(string text) => LogLines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Runs until the home panel is on screen and the board has its twelve slots.</summary>
    public HeadlessGame UntilHome()
    {
        if (!Host.RunUntil(() => Host.IsShown("gmButtonBuy") && Board.Items.Count == 12, 10))
            throw new TimeoutException("the home panel did not open");
        return this;
    }

    /// <summary>Runs frames until the condition holds, in real time, for answers that come over the network.</summary>
    public bool UntilReal(Func<bool> condition, double seconds = 10)
    {
        return Poll.Until(condition, TimeSpan.FromSeconds(seconds), () => Host.Frame());
    }

    /// <summary>
    /// Runs until every request the game sent has had its answer and that answer has been acted on: what a
    /// test asserts did not happen had its chance to, without waiting a guessed time.
    /// </summary>
    public void UntilQuiet(double seconds = 20)
    {
        if (!UntilReal(() => Game.RequestsInFlight == 0, seconds)) throw new TimeoutException("a request of the game never ended");
        // The answer reaches its routine on the next frame, and what it starts one more.
        Host.Frames(3);
    }

    /// <summary>From now on the game's UTC and local clocks advance with the host's manual clock.</summary>
    public HeadlessGame FollowHostClock()
    {
        var utc0 = Game.UtcNow();
        double t0 = Host.Tree.Time;
        Game.UtcNow = () => utc0.AddSeconds(Host.Tree.Time - t0);
        Game.LocalNow = () => utc0.AddSeconds(Host.Tree.Time - t0).ToLocalTime();
        return this;
    }

    /// <summary>The toast on screen now, or null.</summary>
    public string? Toast => ToastUtils.Showing is { } t ? t.GetChild(0).GetComponent<Engine.Widgets.Text>()?.Plain : null;

    public void Dispose()
    {
        Log.RemoveFlowSink(_sink);
        if (GameInstance.Current == Game) GameInstance.ClearCurrent();
    }
}
