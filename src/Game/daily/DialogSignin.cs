using Engine.Scene;

namespace Script.Game.Dialog;

/// <summary>The daily sign-in; not built yet.</summary>
public sealed class DialogSignin : Component
{
    public void Show(Action close) { }
}
