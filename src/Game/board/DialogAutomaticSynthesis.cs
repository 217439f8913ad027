using Engine.Scene;

namespace Script.Game.Dialog;

/// <summary>The automatic-merge purchase dialog; not built yet.</summary>
public sealed class DialogAutomaticSynthesis : Component
{
    public void Show(Action cancel, Action exec) { }
}
