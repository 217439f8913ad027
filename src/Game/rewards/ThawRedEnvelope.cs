using Engine.Scene;

namespace Script.Game.UI;

/// <summary>The red-envelope thaw task; not built yet.</summary>
public sealed class ThawRedEnvelope : Component
{
    public void Show() { }
}
