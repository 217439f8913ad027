/*
 * Plays a timed clip made of scene nodes and reports once whether it earned the reward. Build
 * composes the nodes and poses them at time zero; after that Update adds the frame time, marks the
 * end when the duration is reached and calls Animate, which works out the whole picture from the
 * elapsed time. Close stops the updates, destroys the node and hands the result to the callback.
 * Reaching the end does not close the clip: it stays, still animated, until Close is called.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Widgets;

namespace NativeSdk.Overlays;

/// <summary>
/// The rewarded video: a full-window clip made on the spot (fruit bouncing out of a basket under
/// turning sun rays, a shimmering "广告" tag, an app card), a countdown ring, and a close button
/// that appears after a few seconds. Watching to the end earns the reward.
/// </summary>
internal sealed class VideoOverlay : Component
{
    public const string NodeName = "SdkVideo";
    public const string CloseName = "sdkAdClose";

    private const int Ticks = 40;
    private static readonly int[] FruitLevels = [1, 3, 6, 10, 12, 15, 20];

    private float _duration, _closeAfter;
    /// <summary>
    /// Seconds played, and the only clock: poses are computed from it afresh, so no node keeps
    /// animation state of its own.
    /// </summary>
    private double _elapsed;
    /// <summary>
    /// Both flags only ever go from false to true: the first makes the reward due, the second stops
    /// Update and turns a repeated Close into a no-op.
    /// </summary>
    private bool _ended, _closed;
    private Action<bool> _done = null!;

    private Node _closeButton = null!, _rays = null!, _basket = null!, _title = null!, _shine = null!, _cta = null!, _endCard = null!;
    private readonly List<Node> _fruits = new();
    private readonly List<Node> _sparkles = new();
    private readonly List<Image> _ticks = new();
    private Text _seconds = null!, _hint = null!;
    private Image _progress = null!;

    public bool Ended => _ended;

    public static VideoOverlay Build(Node layer, float duration, float closeAfter, Action<bool> done)
    {
        var root = Look.Node(layer, NodeName, 0, 0, Look.W, Look.H);
        var v = root.AddComponent(new VideoOverlay());
        v._duration = duration;
        // Capped so that the close button is never due later than the end: a 2 second clip with a
        // delay of 3 shows it at 2.
        v._closeAfter = Math.Min(closeAfter, duration);
        v._done = done;
        v.Compose(root);
        // Compose leaves the countdown texts empty and the fruit at the centre, so one pass is
        // needed before the first Update.
        v.Animate();
        return v;
    }

    private void Compose(Node root)
    {
        Look.Blocker(root, Color4.Hex("#0b1d33"));
        // Sky: bands from deep blue to warm orange.
        var top = Color4.Hex("#1b4f8f");
        var bottom = Color4.Hex("#ffb15c");
        const int bands = 48;
        for (int i = 0; i < bands; i++)
        {
            // Runs from 0 at the top band to exactly 1 at the last, hence the division by bands -
            // 1; red, for example, goes from 27 to 255.
            float t = i / (float)(bands - 1);
            var c = new Color4((byte)(top.R + (bottom.R - top.R) * t), (byte)(top.G + (bottom.G - top.G) * t), (byte)(top.B + (bottom.B - top.B) * t));
            float h = Look.H / bands;
            // One unit taller than the step between bands, so neighbours overlap and no seam
            // shows.
            Look.Block(root, "Sky" + i, 0, -Look.H / 2 + h * (i + 0.5f), Look.W, h + 1, c);
        }

        // Twelve arms 30 degrees apart share this centre. Each beam is offset inside its arm, so
        // turning the arm swings it round the centre, and turning this one node carries them all.
        _rays = Look.Node(root, "Rays", Look.At(375, 560), 10, 10);
        for (int i = 0; i < 12; i++)
        {
            var arm = Look.Node(_rays, "Ray" + i, 0, 0, 10, 10);
            arm.Rotation = i * 30;
            Look.Block(arm, "Beam", 0, -330, 70, 560, Color4.White.WithAlpha(0.07f), 35);
        }
        Look.Block(root, "Glow", Look.At(375, 560).X, Look.At(375, 560).Y, 420, 420, Color4.Hex("#fff2b0").WithAlpha(0.35f), 210);
        Look.Block(root, "Hill", Look.At(375, 1040).X, Look.At(375, 1040).Y, 1100, 520, Color4.Hex("#6cc24a"), 260);
        Look.Block(root, "HillFront", Look.At(180, 1110).X, Look.At(180, 1110).Y, 760, 420, Color4.Hex("#4fa83a"), 210);

        foreach (var (x, y, s) in new[] { (120f, 360f, 40f), (640f, 300f, 52f), (560f, 760f, 34f), (90f, 700f, 30f), (700f, 560f, 26f) })
        {
            var p = Look.At(x, y);
            _sparkles.Add(Look.Picture(root, "Sparkle", Look.Star, p.X, p.Y, s, s).Node);
        }

        var t0 = Look.At(375, 250);
        _title = Look.Text(root, "Title", "鲜果大丰收", t0.X, t0.Y, 640, 120, 92, Look.Gold, Look.DeepOrange).Node;
        var t1 = Look.At(375, 345);
        Look.Text(root, "Subtitle", "新鲜水果 · 每天送到家", t1.X, t1.Y, 600, 54, 38, Color4.White, Color4.Hex("#1b4f8f"));

        var b = Look.At(375, 700);
        _basket = Look.Picture(root, "Basket", Look.Fruit(46), b.X, b.Y, 330, 330).Node;
        for (int i = 0; i < FruitLevels.Length; i++)
        {
            // The position is provisional; Animate sets it from the fruit's index.
            var f = Look.Picture(root, "Fruit" + i, Look.Fruit(FruitLevels[i]), 0, 0, 116, 116).Node;
            _fruits.Add(f);
        }

        // The "广告" tag, with a gleam running across it.
        var tagAt = Look.At(86, 66);
        var tag = Look.Block(root, "AdBadge", tagAt.X, tagAt.Y, 118, 50, new Color4(0, 0, 0, 120), 25).Node;
        // The gleam travels from -90 to 150 while the tag reaches only 59 to either side, so it
        // must be clipped to the tag.
        tag.ClipChildren = true;
        Look.Text(tag, "Label", "广告", 0, -1, 110, 44, 30, Color4.White, null, HAlign.Center, FontFace.Plain);
        _shine = Look.Block(tag, "Shine", -90, 0, 26, 90, Color4.White.WithAlpha(0.45f), 6).Node;
        _shine.Rotation = 20;

        // Countdown ring and the hint beside it.
        var ringAt = Look.At(672, 66);
        var ring = Look.Block(root, "Countdown", ringAt.X, ringAt.Y, 104, 104, new Color4(0, 0, 0, 120), 52).Node;
        for (int i = 0; i < Ticks; i++)
        {
            var arm = Look.Node(ring, "Tick" + i, 0, 0, 4, 4);
            // 40 ticks make steps of 9 degrees; the mark sits 42 above the arm's centre, so the
            // rotation spreads the marks into a ring.
            arm.Rotation = i * 360f / Ticks;
            _ticks.Add(Look.Block(arm, "Mark", 0, -42, 5, 13, Look.Gold, 2));
        }
        _seconds = Look.Text(ring, "gmSeconds", "", 0, -2, 70, 56, 40, Color4.White, null, HAlign.Center, FontFace.Display);
        var hintAt = Look.At(420, 66);
        _hint = Look.Text(root, "Hint", "", hintAt.X, hintAt.Y, 330, 50, 26, Color4.White, new Color4(0, 0, 0, 150), HAlign.Right, FontFace.Plain);

        var closeAt = Look.At(672, 170);
        var close = Look.CloseButton(root, CloseName, closeAt.X, closeAt.Y, 76);
        // The flag is read at the press, not now: closing before the end reports false, after it
        // true.
        close.AddListener(() => Close(_ended));
        _closeButton = close.Node;
        _closeButton.SetActive(false);

        // The advertised app.
        var cardAt = Look.At(375, 1160);
        var card = Look.Block(root, "AppCard", cardAt.X, cardAt.Y, 690, 170, Color4.White.WithAlpha(0.96f), 28).Node;
        Look.Block(card, "IconBack", -270, 0, 120, 120, Color4.Hex("#fff1d6"), 26);
        Look.Picture(card, "Icon", Look.Fruit(12), -270, 0, 104, 104);
        Look.Text(card, "AppName", "鲜果速递", -60, -36, 260, 50, 38, Look.Ink, null, HAlign.Left, FontFace.Display);
        Look.Text(card, "Rating", "★★★★★ 4.9  ·  10万+人在用", -40, 20, 300, 36, 22, Look.SoftInk, null, HAlign.Left, FontFace.Plain);
        var cta = Look.Button(card, "AdDownload", Look.BtnOrange, 220, 0, 200, 92, "立即下载", 32, Look.DeepOrange);
        cta.AddListener(() => Log.Info("NativeSdk: the video's app card was tapped"));
        _cta = cta.Node;

        var barAt = Look.At(375, 1326);
        Look.Block(root, "ProgressBack", barAt.X, barAt.Y, Look.W, 10, new Color4(0, 0, 0, 90));
        _progress = Look.Node(root, "Progress", barAt.X, barAt.Y, Look.W, 10)
            .AddComponent(new Image { Color = Look.Gold, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0 });

        var endAt = Look.At(375, 960);
        _endCard = Look.Block(root, "Reward", endAt.X, endAt.Y, 520, 120, new Color4(0, 0, 0, 150), 60).Node;
        Look.Picture(_endCard, "Icon", Look.Gift, -190, 0, 90, 90);
        Look.Text(_endCard, "Label", "奖励已获得！", 40, -2, 360, 70, 46, Look.Gold, Look.DeepOrange);
        _endCard.SetActive(false);
    }

    protected override void Update()
    {
        if (_closed) return;
        _elapsed += Tree.DeltaTime;
        // The check on the flag makes the end happen once, though the time keeps growing past the
        // duration.
        if (!_ended && _elapsed >= _duration)
        {
            _ended = true;
            _endCard.SetActive(true);
            Log.Info("NativeSdk: the rewarded video played to its end");
        }
        Animate();
    }

    private void Animate()
    {
        double t = _elapsed;
        float left = (float)Math.Max(0, _duration - t);
        // A duration of zero would divide by zero; it counts as nothing left here and as a full
        // progress bar below.
        float share = _duration > 0 ? left / _duration : 0;
        // Rounded up, so 7.9 seconds left reads 8 and the last second reads 1; the tick mark waits
        // for the end flag.
        _seconds.Content = _ended ? "✓" : Math.Ceiling(left).ToString(CultureInfo.InvariantCulture);
        _hint.Content = _ended ? "可关闭广告领取奖励" : Math.Ceiling(left).ToString(CultureInfo.InvariantCulture) + " 秒后可获得奖励";
        // With 6 of 8 seconds left the share is 0.75, so ticks 0 to 29 are gold and the remaining
        // ten are faint.
        for (int i = 0; i < _ticks.Count; i++)
            _ticks[i].Color = i < share * Ticks ? Look.Gold : Color4.White.WithAlpha(0.22f);
        _progress.FillAmount = _duration > 0 ? (float)Math.Min(1, t / _duration) : 1;
        // Only ever switched on, and only while still hidden, so the call is not repeated each
        // frame.
        if (!_closeButton.ActiveSelf && (t >= _closeAfter || _ended)) _closeButton.SetActive(true);

        _rays.Rotation = (float)(t * 12 % 360);
        float pulse = 1 + 0.06f * Look.Wave(t, 4);
        _title.LocalScale = new Vector3(pulse, pulse, 1);
        // Sweeps 240 units at 160 a second, then jumps back to the start: one pass every 1.5
        // seconds.
        _shine.LocalPosition = new Vector3(-90 + (float)(t * 160 % 240), 0, 0);
        _basket.Rotation = 4 * Look.Wave(t, 1.6);
        float cta = 1 + 0.05f * Look.Wave(t, 6);
        _cta.LocalScale = new Vector3(cta, cta, 1);

        var centre = Look.At(375, 640);
        for (int i = 0; i < _fruits.Count; i++)
        {
            // Each fruit hops along an arc above the basket, squashing a little as it lands.
            double phase = i * 0.9;
            // The absolute sine gives a bounce: 0 is the landing, 1 the top, and the index shifts
            // the phase so the fruit do not hop together.
            float hop = Math.Abs(Look.Wave(t, 3.2, phase));
            // Offsets count from the middle fruit: seven of them stand at -3 to 3 times 96. The
            // resting height falls from 70 in the middle to 16 at the ends, which bends the row
            // into an arc.
            float x = centre.X + (i - (_fruits.Count - 1) / 2f) * 96;
            float arc = 70 - Math.Abs(i - (_fruits.Count - 1) / 2f) * 18;
            float y = centre.Y - arc - hop * 120;
            var f = _fruits[i];
            f.LocalPosition = new Vector3(x, y, 0);
            // At the landing the fruit is 1.12 wide and 0.88 tall; at the top both are 1.
            float squash = 1 + (1 - hop) * 0.12f;
            f.LocalScale = new Vector3(squash, 2 - squash, 1);
            f.Rotation = 10 * Look.Wave(t, 2.4, phase);
        }
        for (int i = 0; i < _sparkles.Count; i++)
        {
            float s = 0.6f + 0.4f * Math.Abs(Look.Wave(t, 2.2, i * 1.3));
            _sparkles[i].LocalScale = new Vector3(s, s, 1);
            _sparkles[i].Rotation = (float)(t * 40 + i * 25);
        }
    }

    /// <summary>Ends the video: removed at once, then the SDK reports the close (rewarded or not).</summary>
    public void Close(bool rewarded)
    {
        if (_closed) return;
        // Set before the callback, so a Close made from inside it returns at once and the result
        // is reported a single time. The caller chooses the result; it is not checked against the
        // end flag.
        _closed = true;
        Node.Destroy();
        _done(rewarded);
    }
}
