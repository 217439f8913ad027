using Engine.Assets;
using Engine.Scene;
using Engine.Storage;

namespace Script.Common;

/// <summary>
/// The host facilities the game runs on: the preference store, the assets, the settings and the clocks.
/// Set once at start-up by the host program (or a test) before the scene is built.
/// </summary>
public static class Platform
{
    private static PreferenceStore? _store;
    private static AssetStore? _assets;

    public static PreferenceStore Store
    {
        get => _store ?? throw new InvalidOperationException("the preference store is not set up");
        set => _store = value;
    }

    public static AssetStore Assets
    {
        get => _assets ?? throw new InvalidOperationException("the assets are not set up");
        set => _assets = value;
    }

    public static GameSettings Settings { get; set; } = new();

    /// <summary>The scene the game runs in (set by the host when it builds the scene).</summary>
    public static SceneTree? Tree { get; set; }

    /// <summary>The UTC clock; tests move it.</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The device's local clock; tests move it.</summary>
    public static Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    public static bool IsEditor => Settings.IsEditor;
}
