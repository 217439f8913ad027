using Engine.Scene;

namespace Script.Game.UI;

/// <summary>The rabbit that visits the screen; not built yet.</summary>
public sealed class Rabbit : Component
{
    public void Play() { }
}
