namespace Script.Common.Sdk;

/// <summary>
/// Where the SDK's answers cross from its threads to the main thread: the dispatcher of the game
/// that made the proxy (captured on the main thread, since the SDK's threads belong to no game).
/// </summary>
internal static class MainThreadHandOff
{
    public static void Post(GameInstance? game, string who, Action action)
    {
        var tree = game?.Tree;
        if (tree == null)
        {
            // Without a scene nothing drains a queue, so running it later is not possible either.
            Log.Warn(who + ": no scene is running; the answer is dropped");
            return;
        }
        tree.Dispatcher.Enqueue(action);
    }
}
