using Engine.Scene;

namespace Script.Game.UI;

/// <summary>The treasure chest that visits the screen; not built yet.</summary>
public sealed class TreasureChest : Component
{
    public void Play() { }
}
