/// <summary>The drag overlay's finger: every 3 s it slides from one fruit onto the other.</summary>
public sealed class Guide2 : Component
{
    public Node gmMovePath = null!;
    public Node gmImageFinger = null!;

    protected override void Start() => InvokeRepeating("Play", Play, 1, 3);

    public void Play()
    {
        // The timer outlives the guide; a hidden overlay has nothing to show.
        if (!Node.ActiveInHierarchy) return;
        gmImageFinger.DoKill();
        gmImageFinger.WorldPosition = gmMovePath.GetChild(0).WorldPosition;
        gmImageFinger.DoMove(gmMovePath.GetChild(1).WorldPosition, 2);
    }
}
