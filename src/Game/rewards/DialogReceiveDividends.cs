using Engine.Scene;

namespace Script.Game.Dialog;

/// <summary>The dividend draw for two level-47 fruits; not built yet, so the pair stays as it is.</summary>
public sealed class DialogReceiveDividends : Component
{
    public void Show(Action<int> close) { }
}
