namespace Script.Game.UI;

/// <summary>
/// A visitor that stands where the scene put it and every 3 s spills small items from its start
/// point to each of its markers (2 s of flight). The flying copies are made once and reused.
/// </summary>
public abstract class SpillingVisitor : Component
{
    public const float FlightSeconds = 2;

    public Node? gmTransformPaths;
    public Node gmItems = null!;
    public Node gmStart = null!;
    public Button gmButton = null!;
    public Home scriptHome = null!;

    /// <summary>Builds one flying copy of <see cref="gmStart"/>; set by the layout.</summary>
    public Func<Node> ItemFactory = null!;

    private readonly List<Node> _copies = new();
    private readonly List<Image?> _copyImages = new();
    private Node? _flying;
    private float _flightTime = -1;

    /// <summary>Copies in flight now (0 between runs).</summary>
    public int Flying
    {
        get
        {
            int n = 0;
            foreach (var c in _copies) if (c.ActiveSelf) n++;
            return n;
        }
    }

    protected override void Start()
    {
        InvokeRepeating("RedPlay", RedPlay, 3, 3);
        gmButton.AddListener(OnTap);
    }

    protected abstract void OnTap();

    public void Play()
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
    }

    public void Hide() => Node.SetActive(false);

    public void RedPlay()
    {
        int n = gmItems.ChildCount;
        if (_flying == null)
        {
            // The copies fly in a layer of their own beside the markers, so the marker count stays as the scene made it.
            _flying = new Node("Flying") { Size = gmItems.Size };
            gmItems.Parent!.AddChild(_flying);
            _flying.LocalPosition = gmItems.LocalPosition;
        }
        while (_copies.Count < n)
        {
            var copy = ItemFactory();
            _flying.AddChild(copy);
            copy.SetActive(false);
            _copies.Add(copy);
            _copyImages.Add(copy.GetComponent<Image>());
        }
        var start = gmStart.WorldPosition;
        for (int i = 0; i < n; i++)
        {
            _copies[i].WorldPosition = start;
            _copies[i].SetActive(true);
        }
        _flightTime = 0;
    }

    // Each copy rises in an arc to its marker, growing in and fading out at the end.
    protected override void Update()
    {
        if (_flightTime < 0) return;
        _flightTime += Tree.DeltaTime;
        float u = Math.Min(1, _flightTime / FlightSeconds);
        float eased = Easing.Apply(Ease.OutQuad, u);
        var start = gmStart.WorldPosition;
        int n = Math.Min(gmItems.ChildCount, _copies.Count);
        for (int i = 0; i < n; i++)
        {
            var copy = _copies[i];
            if (!copy.ActiveSelf) continue;
            if (u >= 1)
            {
                copy.SetActive(false);
                continue;
            }
            var end = gmItems.GetChild(i).WorldPosition;
            var p = Vector3.Lerp(start, end, eased);
            p.Y -= MathF.Sin(u * MathF.PI) * 70;
            copy.WorldPosition = p;
            float s = 0.5f + 0.5f * Math.Min(1, u * 4);
            copy.LocalScale = new Vector3(s, s, 1);
            if (_copyImages[i] is { } img) img.Color = Engine.Widgets.Color4.White.WithAlpha(u < 0.75f ? 1f : (1 - u) * 4);
        }
        if (u >= 1) _flightTime = -1;
    }
}
