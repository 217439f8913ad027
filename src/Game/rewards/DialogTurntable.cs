using Engine.Scene;

namespace Script.Game.Dialog;

/// <summary>The lucky wheel; not built yet.</summary>
public sealed class DialogTurntable : Component
{
    public void Show(Action close) { }
}
