using System.Numerics;
using Engine.Scene;

/// <summary>A burst of pictures flying into a balance; the flight itself is not built yet.</summary>
public sealed class WXFlightAnim : Component
{
    public void Play(Vector3 start, Vector3 end) { }
}
