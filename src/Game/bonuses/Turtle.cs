using Engine.Scene;

namespace Script.Game.UI;

/// <summary>The turtle that visits the screen; not built yet.</summary>
public sealed class Turtle : Component
{
    public void Play() { }
}
