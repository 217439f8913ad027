namespace Script.Game.UI;

/// <summary>
/// The treasure chest that travels along its waypoints (3 s to each, the first leg a pause where it
/// already stands) and stays at the last one until its dialog sends it away.
/// </summary>
public sealed class TreasureChest : Component, INativeBridgeListener
{
    public const float LegSeconds = 3;

    public Node gmTransformPaths = null!;
    public Button gmButton = null!;
    public DialogGetTreasureChest scriptGetTreasureChest = null!;
    public Home scriptHome = null!;

    /// <summary>A path run is under way.</summary>
    private bool _OnPlayComplete;
    private int _leg = -1;
    private float _legTime;
    private Vector3 _legFrom;

    public bool IsRunning => _OnPlayComplete;

    protected override void Start()
    {
        gmButton.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            scriptGetTreasureChest.Show(() =>
            {
                Hide();
                scriptHome.PlayCoin();
                scriptHome.PlayRed();
            });
        });
    }

    public void Play()
    {
        if (_OnPlayComplete) return;
        _OnPlayComplete = true;
        if (gmTransformPaths.ChildCount == 0)
        {
            _OnPlayComplete = false;
            return;
        }
        Node.WorldPosition = gmTransformPaths.GetChild(0).WorldPosition;
        if (!Node.ActiveSelf) Node.SetActive(true);
        BeginLeg(0);
    }

    /// <summary>Sends the chest away; a run in progress ends with it.</summary>
    public void Hide()
    {
        Node.SetActive(false);
        _leg = -1;
        _OnPlayComplete = false;
    }

    private void BeginLeg(int i)
    {
        _leg = i;
        _legTime = 0;
        _legFrom = Node.WorldPosition;
    }

    // The legs are stepped here rather than built as tweens: nothing is allocated per run.
    protected override void Update()
    {
        if (_leg < 0) return;
        _legTime += Tree.DeltaTime;
        var to = gmTransformPaths.GetChild(_leg).WorldPosition;
        float u = Math.Min(1, _legTime / LegSeconds);
        Node.WorldPosition = Vector3.Lerp(_legFrom, to, Easing.Apply(Ease.OutQuad, u));
        if (u < 1) return;
        if (_leg + 1 < gmTransformPaths.ChildCount)
        {
            BeginLeg(_leg + 1);
            return;
        }
        _leg = -1;
        _OnPlayComplete = false;
    }

    public void OnSuccess(string message) { }
    public void OnFailure(string message) { }
}
