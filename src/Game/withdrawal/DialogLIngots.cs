using Engine.Scene;

namespace Script.Game.Dialog;

/// <summary>The ingot withdrawal dialog; not built yet.</summary>
public sealed class DialogLIngots : Component
{
    public void Show() { }
}
