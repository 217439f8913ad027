using Engine.Assets;

namespace Script.Common;

/// <summary>
/// The host facilities of the current game (<see cref="GameInstance.Require"/>): the preference store,
/// the assets, the settings and the clocks. A shorthand; the values live on the game instance.
/// </summary>
public static class Platform
{
    private static GameInstance Game => GameInstance.Require();

    public static PreferenceStore Store
    {
        get => Game.Store;
        set => Game.Store = value;
    }

    public static AssetStore Assets
    {
        get => Game.Assets;
        set => Game.Assets = value;
    }

    public static GameSettings Settings
    {
        get => Game.Settings;
        set => Game.Settings = value;
    }

    /// <summary>The scene the current game runs in; null before it is built.</summary>
    public static SceneTree? Tree => Game.Tree;

    /// <summary>The current game's UTC clock.</summary>
    public static Func<DateTime> UtcNow
    {
        get => Game.UtcNow;
        set => Game.UtcNow = value;
    }

    /// <summary>The current game's local clock.</summary>
    public static Func<DateTime> LocalNow
    {
        get => Game.LocalNow;
        set => Game.LocalNow = value;
    }

    public static bool IsEditor => Game.Settings.IsEditor;
}
