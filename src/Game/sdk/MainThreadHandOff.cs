using Engine;

namespace Script.Common.Sdk
{
    /// <summary>Where the SDK's answers cross from its threads to the main thread: the scene's dispatcher.</summary>
    internal static class MainThreadHandOff
    {
        public static void Post(string who, Action action)
        {
            var tree = Platform.Tree;
            if (tree == null)
            {
                // Without a scene nothing drains a queue, so running it later is not possible either.
                Log.Warn(who + ": no scene is running; the answer is dropped");
                return;
            }
            tree.Dispatcher.Enqueue(action);
        }
    }
}
