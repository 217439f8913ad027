namespace Script.Game.UI;

/// <summary>A gentle up-and-down float around a resting place.</summary>
internal sealed class Bob(Vector3 rest, float height, float period, float delay) : Component
{
    protected override void Update()
    {
        float t = (float)((Tree.Time + delay) * 2 * Math.PI / period);
        Node.LocalPosition = rest + new Vector3(0, MathF.Sin(t) * height, 0);
    }
}
