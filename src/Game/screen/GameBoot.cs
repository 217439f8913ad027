using Common;
using Engine.Assets;
using Engine.Scene;
using Engine.Storage;
using Script.Common;

namespace Script.Game;

/// <summary>
/// Puts the game on its host: the store, the assets and the settings, then loads the game state
/// (which reads and checks the configuration tables) and builds the scene.
/// </summary>
public static class GameBoot
{
    /// <summary>Sets the platform up and loads the state; a bad configuration table throws a <see cref="ConfigException"/>.</summary>
    public static void Setup(PreferenceStore store, AssetStore assets, GameSettings settings)
    {
        Platform.Store = store;
        Platform.Assets = assets;
        Platform.Settings = settings;
        ResetProcessState();
        CommonData.GetInstance();
    }

    /// <summary>Builds the scene into the host's tree and runs the first Start pass.</summary>
    public static MainScene BuildScene(SceneTree tree)
    {
        var main = GameScene.Build(tree);
        tree.StartPending();
        return main;
    }

    /// <summary>Drops every process-wide object of the game, so a test can start a fresh game in the same process.</summary>
    internal static void ResetProcessState()
    {
        CommonData.Reset();
        Script.Common.Sdk.SdkClient.Reset();
        Script.Common.Api.Reset();
    }
}
