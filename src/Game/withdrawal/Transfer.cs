using Engine.Scene;

namespace Script.Game.UI;

/// <summary>The withdrawal screen; not built yet.</summary>
public sealed class Transfer : Component
{
    public void Show(Action close) { }
}
