using Engine.Scene;

namespace Script.Game.Dialog;

/// <summary>The withdrawal-ratio announcement; not built yet.</summary>
public sealed class DialogRatio : Component
{
    public void Show(Action close, string oldRatio, string newRatio) { }
    public void Show(Action close) { }
}
