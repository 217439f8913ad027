using Engine.Assets;

namespace Script.Game;

/// <summary>
/// Puts the game on its host: a new game instance with the store, the assets and the settings, made
/// the current one; then loads the game state (which reads and checks the configuration tables) and
/// builds the scene.
/// </summary>
public static class GameBoot
{
    /// <summary>Creates the game and loads the state; a bad configuration table throws a <see cref="ConfigException"/>.</summary>
    public static GameInstance Setup(PreferenceStore store, AssetStore assets, GameSettings settings)
    {
        var game = new GameInstance(store, assets, settings).MakeCurrent();
        CommonData.GetInstance();
        return game;
    }

    /// <summary>Builds the scene of the current game into the host's tree and runs the first Start pass.</summary>
    public static MainScene BuildScene(SceneTree tree)
    {
        var main = GameScene.Build(tree);
        tree.StartPending();
        return main;
    }
}
