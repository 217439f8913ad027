using Common;
using Engine;
using Engine.Assets;
using Engine.Storage;
using Script.Common;

namespace Game.Tests.TestSupport;

/// <summary>
/// A fresh game per test: an in-memory preference store, the real assets (or a folder of the
/// test's own), a manual clock and no <see cref="CommonData"/> yet, as a game of its own. Derive a test class from it,
/// or create one and dispose it at the end.
/// </summary>
public class GameFixture : IDisposable
{
    /// <summary>2024-03-05 10:00 local time; the local clock runs 8 h ahead of UTC.</summary>
    public static readonly DateTime DefaultLocal = new(2024, 3, 5, 10, 0, 0, DateTimeKind.Local);
    public static readonly TimeSpan LocalOffset = TimeSpan.FromHours(8);

    private readonly List<string> _log = new();
    private readonly Action<string> _sink;

    public GameFixture()
    {
        Store = new PreferenceStore();
        Game = new GameInstance(Store, new AssetStore(AssetStore.Locate())).MakeCurrent();
        LocalNow = DefaultLocal;
        Game.LocalNow = () => LocalNow;
        Game.UtcNow = () => DateTime.SpecifyKind(LocalNow - LocalOffset, DateTimeKind.Utc);
        _sink = line => { lock (_log) _log.Add(line); };
        Log.AddFlowSink(_sink);
    }

    public PreferenceStore Store { get; }

    /// <summary>The test's own game, current on the test's flow.</summary>
    public GameInstance Game { get; }

    /// <summary>The device's local time; the UTC clock follows it.</summary>
    public DateTime LocalNow { get; set; }

    public CommonData Data => CommonData.GetInstance();

    public IReadOnlyList<string> LogLines
    {
        get { lock (_log) return _log.ToArray(); }
    }

    public void Advance(TimeSpan by) => LocalNow += by;

    /// <summary>Points the game at another assets folder and forgets the loaded tables.</summary>
    public void UseAssets(string root)
    {
        Platform.Assets = new AssetStore(root);
        CommonData.Reset();
    }

    /// <summary>Starts a new process on the same store: the caches and tables are read again.</summary>
    public void Restart() => CommonData.Reset();

    public virtual void Dispose()
    {
        Log.RemoveFlowSink(_sink);
        GameInstance.ClearCurrent();
        GC.SuppressFinalize(this);
    }
}
