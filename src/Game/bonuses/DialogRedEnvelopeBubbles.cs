using Engine.Scene;

namespace Script.Game.Dialog;

/// <summary>The red-envelope bubble dialog; not built yet.</summary>
public sealed class DialogRedEnvelopeBubbles : Component
{
    public void Show(Action close) { }
}
