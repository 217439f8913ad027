using System.Collections;
using System.Numerics;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweens;

/// <summary>
/// A burst of pictures flying from a start to an end point: the container's children leave one
/// every 0.1 s and each flies 0.8 s. The container hides 0.1 s after the last launch, taking with it
/// the pictures still in flight.
/// </summary>
public abstract class FlightAnim : Component
{
    private readonly float _sleep = 0.1f;
    private Vector3 _start;
    private Vector3 _end;
    // Each picture keeps its flight and the burst its wait, so a burst costs no new objects per picture.
    private readonly Dictionary<Node, Tween> _flights = new();
    private WaitSeconds? _wait;

    public void Play(Vector3 start, Vector3 end)
    {
        _start = start;
        _end = end;
        Node.WorldPosition = start;
        Node.SetActive(true);
        StartRoutine(Launch());
    }

    private IEnumerator Launch()
    {
        int count = Node.ChildCount;
        for (int i = 0; i < count; i++)
        {
            if (i >= Node.ChildCount) continue;
            var child = Node.GetChild(i);
            child.WorldPosition = _start;
            child.SetActive(true);
            Tree.Tweens.Replay(FlightOf(child));
            yield return _wait ??= new WaitSeconds(_sleep);
        }
        Node.SetActive(false);
    }

    private Tween FlightOf(Node child)
    {
        if (_flights.TryGetValue(child, out var t)) return t;
        t = child.MoveTween(() => _end, 0.8f);
        t.OnComplete(() => child.SetActive(false));
        _flights[child] = t;
        return t;
    }
}

public sealed class CoinFlightAnim : FlightAnim { }

public sealed class WXFlightAnim : FlightAnim { }

public sealed class RedEnvelopeFlightAnim : FlightAnim
{
    public Node? gmItem;
    public List<Node> gmItems = new();
}
