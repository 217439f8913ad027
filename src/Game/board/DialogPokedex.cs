using Engine.Scene;

namespace Script.Game.Dialog;

/// <summary>The fruit encyclopedia; not built yet.</summary>
public sealed class DialogPokedex : Component
{
    public void Show(Action close) { }
}
