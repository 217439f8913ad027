using Engine.Scene;

namespace Script.Game.UI;

/// <summary>The my-fruit panel; not built yet.</summary>
public sealed class MyFruit : Component
{
    public void Show(Action close) { }
}
