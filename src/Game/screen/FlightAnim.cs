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
    // Each picture keeps its flight, and the launches are stepped here rather than by a routine made
    // per burst, so a burst costs no new objects.
    private readonly Dictionary<Node, Tween> _flights = new();
    private int _next = -1; // the next child to launch; -1 between bursts
    private int _count;
    private double _due;
    private long _steppedFrame;

    public void Play(Vector3 start, Vector3 end)
    {
        _start = start;
        _end = end;
        Node.WorldPosition = start;
        Node.SetActive(true);
        // Like a routine, a burst does not start under an inactive parent.
        if (!Node.ActiveInHierarchy) { _next = -1; return; }
        _count = Node.ChildCount;
        if (_flights.Count < _count) PrepareFlights();
        _next = 0;
        _due = Tree.Time;
        Launch();
    }

    protected override void Update()
    {
        if (_next < 0) return;
        // A frame without a step means the container was switched off: that burst ends there, as a routine would.
        if (_steppedFrame < Tree.FrameCount - 1) { _next = -1; return; }
        Launch();
    }

    private void Launch()
    {
        _steppedFrame = Tree.FrameCount;
        while (_next >= 0 && Tree.Time + 1e-9 >= _due)
        {
            if (_next >= _count)
            {
                _next = -1;
                Node.SetActive(false);
                return;
            }
            int i = _next++;
            // A child taken away since the burst began is skipped without a wait.
            if (i >= Node.ChildCount) continue;
            var child = Node.GetChild(i);
            child.WorldPosition = _start;
            child.SetActive(true);
            Tree.Tweens.Replay(FlightOf(child));
            _due += _sleep;
        }
    }

    /// <summary>Makes each picture's flight now (the layout does, with the scene) rather than during a burst.</summary>
    public void PrepareFlights()
    {
        for (int i = 0; i < Node.ChildCount; i++) FlightOf(Node.GetChild(i));
    }

    private Tween FlightOf(Node child) => _flights.TryGetValue(child, out var t) ? t : _flights[child] = MakeFlight(child);

    private Tween MakeFlight(Node child) => child.MoveTween(() => _end, 0.8f).OnComplete(() => child.SetActive(false));
}

public sealed class CoinFlightAnim : FlightAnim { }

public sealed class WXFlightAnim : FlightAnim { }

public sealed class RedEnvelopeFlightAnim : FlightAnim
{
    public Node? gmItem;
    public List<Node> gmItems = new();
}
