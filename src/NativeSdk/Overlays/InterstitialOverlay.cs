/*
 * Shows a poster, counts down, then offers a close button and reports the closing through a
 * callback. Build makes the node tree once with Compose and starts it with Open; Reopen shows the
 * same hidden tree and calls Open again. Update adds up the elapsed time, and Animate derives the
 * countdown, the button and the scales from it. Close hides the tree and calls the callback once
 * per opening.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Widgets;

namespace NativeSdk.Overlays;

/// <summary>
/// A full-window interstitial: a poster for a fruit puzzle game; its close button appears after a few seconds.
/// Closing hides it; the next interstitial shows the same poster again rather than building a new one.
/// </summary>
internal sealed class InterstitialOverlay : Component
{
    public const string NodeName = "SdkInterstitial";
    public const string CloseName = "sdkInterstitialClose";

    /// <summary>
    /// Item levels of the 3 by 3 board, row by row from the top left.
    /// </summary>
    private static readonly int[] Grid = [3, 6, 1, 10, 20, 12, 4, 15, 8];
    // The countdown is written every frame: the same few strings, not a new one each time.
    private static readonly string[] SecondTexts = Enumerable.Range(0, 61).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private float _closeAfter;
    private double _elapsed;
    private bool _closed;
    private Action _done = null!;
    /// <summary>
    /// Created by Compose, which must run before Open, Animate or CanClose touches them.
    /// </summary>
    private Node _close = null!, _card = null!, _cta = null!;
    private Text _wait = null!;
    private readonly List<Node> _tiles = new();

    /// <summary>
    /// The button's own active flag is the state, so what the player sees and what Close permits
    /// cannot drift apart.
    /// </summary>
    public bool CanClose => _close.ActiveSelf;

    public static InterstitialOverlay Build(Node layer, float closeAfter, Action done)
    {
        var root = Look.Node(layer, NodeName, 0, 0, Look.W, Look.H);
        var o = root.AddComponent(new InterstitialOverlay());
        o.Compose(root);
        o.Open(closeAfter, done);
        return o;
    }

    /// <summary>Shows the poster again from its first moment, on top of the layer's other overlays.</summary>
    public InterstitialOverlay Reopen(float closeAfter, Action done)
    {
        Node.SetAsLastSibling();
        Node.SetActive(true);
        Open(closeAfter, done);
        return this;
    }

    /// <summary>
    /// Resets what the last showing changed. The closing Animate call sets the countdown and scales
    /// at once, so the first frame does not show old values; with closeAfter at 0 it also reveals
    /// the close button immediately.
    /// </summary>
    private void Open(float closeAfter, Action done)
    {
        _closeAfter = closeAfter;
        _done = done;
        _elapsed = 0;
        _closed = false;
        _close.SetActive(false);
        // _wait is the text inside the round backing, so switching its parent shows or hides both.
        _wait.Node.Parent!.SetActive(true);
        Animate();
    }

    private void Compose(Node root)
    {
        Look.Blocker(root, new Color4(0, 0, 0, 190));
        _card = Look.Node(root, "Card", Look.At(375, 650), 640, 960);
        Look.Block(_card, "Frame", 0, 0, 640, 960, Color4.White, 40);
        var poster = Look.Block(_card, "Poster", 0, -150, 600, 620, Color4.Hex("#7b4dd6"), 32).Node;
        Look.Block(poster, "Glow", 0, 50, 480, 480, Color4.Hex("#a77bff").WithAlpha(0.6f), 260);
        Look.Text(poster, "Title", "果园消消乐", 0, -238, 560, 100, 76, Look.Gold, Color4.Hex("#4b2a99"));
        Look.Text(poster, "Subtitle", "三个一样就消除 · 闯关赢好礼", 0, -170, 560, 44, 30, Color4.White, null, HAlign.Center, FontFace.Plain);
        var board = Look.Block(poster, "Board", 0, 70, 420, 420, new Color4(255, 255, 255, 60), 30).Node;
        for (int i = 0; i < Grid.Length; i++)
        {
            // Column is i % 3 and row is i / 3, counted from the middle: i = 5 gives x = 134, y =
            // 0. Cells of 122 at a step of 134 leave gaps of 12.
            float x = (i % 3 - 1) * 134, y = (i / 3 - 1) * 134;
            var cell = Look.Block(board, "Cell" + i, x, y, 122, 122, new Color4(255, 255, 255, 90), 22).Node;
            _tiles.Add(Look.Picture(cell, "Fruit", Look.Fruit(Grid[i]), 0, 0, 104, 104).Node);
        }
        Look.AdTag(poster, -254, 286);

        Look.Block(_card, "IconBack", -236, 254, 104, 104, Color4.Hex("#efe6ff"), 24);
        Look.Picture(_card, "Icon", Look.Fruit(4), -236, 254, 88, 88);
        Look.Text(_card, "Name", "果园消消乐", 64, 228, 440, 56, 42, Look.Ink, null, HAlign.Left, FontFace.Display);
        Look.Text(_card, "Blurb", "超好玩的水果消除游戏，500+关卡等你挑战", 64, 282, 440, 40, 24, Look.SoftInk, null, HAlign.Left, FontFace.Plain);
        var cta = Look.Button(_card, "AdPlay", Look.BtnGreen, 0, 390, 480, 110, "立即试玩", 42, Look.DarkGreen);
        cta.AddListener(() => Log.Info("NativeSdk: the interstitial was tapped"));
        _cta = cta.Node;

        var waitNode = Look.Block(_card, "Wait", 276, -436, 64, 64, new Color4(0, 0, 0, 120), 32).Node;
        _wait = Look.Text(waitNode, "Seconds", "", 0, -1, 60, 50, 32, Color4.White, null, HAlign.Center, FontFace.Plain);
        // Sits at the same spot as the countdown disc; Open and Animate keep just one of the two
        // active.
        var close = Look.CloseButton(_card, CloseName, 276, -436, 72);
        // The button closes without force, so it stays subject to CanClose.
        close.AddListener(() => Close());
        _close = close.Node;
        _close.SetActive(false);
    }

    protected override void Update()
    {
        if (_closed) return;
        _elapsed += Tree.DeltaTime;
        Animate();
    }

    private void Animate()
    {
        double t = _elapsed;
        bool open = t >= _closeAfter;
        // Checking the active flag makes the swap from countdown to button happen once per
        // opening, not on every frame.
        if (open && !_close.ActiveSelf)
        {
            _close.SetActive(true);
            _wait.Node.Parent!.SetActive(false);
        }
        // Rounds up so the last second still reads 1: with a wait of 5, t = 0 gives 5 and t = 4.2
        // gives 1. Max stops the value going below zero once the wait is over.
        int left = (int)Math.Ceiling(Math.Max(0, _closeAfter - t));
        // The table covers 0 to 60; a longer wait formats its number anew each frame.
        _wait.Content = left < SecondTexts.Length ? SecondTexts[left] : left.ToString(CultureInfo.InvariantCulture);
        // The card grows from 0.85 to full size in 0.25 of elapsed time (0.15 / 0.6) and then
        // stays there.
        float s = Math.Min(1, 0.85f + (float)t * 0.6f);
        _card.LocalScale = new Vector3(s, s, 1);
        for (int i = 0; i < _tiles.Count; i++)
        {
            // Tiles pulse by 8% around their size, each 0.7 of phase after the one before, so a
            // ripple runs over the board.
            float b = 1 + 0.08f * Look.Wave(t, 3, i * 0.7);
            _tiles[i].LocalScale = new Vector3(b, b, 1);
        }
        float c = 1 + 0.04f * Look.Wave(t, 5);
        _cta.LocalScale = new Vector3(c, c, 1);
    }

    /// <summary>Closes once its button is shown; <paramref name="force"/> (tests) closes at any time.</summary>
    public void Close(bool force = false)
    {
        if (_closed || !(CanClose || force)) return;
        // Set before the callback runs, so a Close called from inside it returns at once. The
        // callback comes last, which lets it call Reopen without its fresh state being overwritten
        // here.
        _closed = true;
        Node.SetActive(false);
        _done();
    }
}
