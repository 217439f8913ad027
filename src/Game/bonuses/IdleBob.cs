namespace Script.Game.UI;

/// <summary>Idle motion of a visitor's picture: a gentle bob and breathing squash, computed from the clock each frame.</summary>
public sealed class IdleBob : Component
{
    public float Amplitude = 8;
    public float Period = 2.4f;
    public float Squash = 0.04f;
    public float Phase;
    private Vector3 _base;

    protected override void Start() => _base = Node.LocalPosition;

    protected override void Update()
    {
        float t = (float)(Tree.Time / Period + Phase) * MathF.Tau;
        float s = MathF.Sin(t);
        Node.LocalPosition = new Vector3(_base.X, _base.Y - Amplitude * (0.5f + 0.5f * s), _base.Z);
        Node.LocalScale = new Vector3(1 + Squash * s, 1 - Squash * s, 1);
    }
}
