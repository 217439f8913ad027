using Engine.Scene;

namespace Script.Game.Dialog;

/// <summary>The illustration dialog; not built yet.</summary>
public sealed class DialogIllustrate : Component
{
    public void Show(Action close) { }
}
