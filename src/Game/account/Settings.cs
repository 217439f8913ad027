using Engine.Scene;

namespace Script.Game.UI;

/// <summary>The settings panel; not built yet, so opening it shows nothing.</summary>
public sealed class Settings : Component
{
    public void Show(Action close) { }
}
