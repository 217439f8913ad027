using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Input;
using Engine.Scene;
using Engine.Widgets;

namespace Engine.Hosting;

/// <summary>
/// Runs the frame loop from a manual clock with injected input and draws nothing, so whole-game
/// tests can say "advance 4 s", "tap gmButtonBuy", "drag item0 onto item1".
/// </summary>
public sealed class HeadlessHost : IGameHost
{
    public HeadlessHost(AssetStore assets, float frameSeconds = 1f / 60)
    {
        FrameSeconds = frameSeconds;
        Audio = new SilentAudioDevice(assets, () => Tree?.Time ?? 0);
        Tree = new SceneTree(assets, Audio);
    }

    public SceneTree Tree { get; }
    public SilentAudioDevice Audio { get; }
    public float FrameSeconds { get; set; }
    private Vector2 _pointer;
    private bool _held;

    public bool SaveScreenshot(string file) => false;
    public bool CanTakeScreenshots => false;

    public void Frame(float? dt = null)
    {
        Tree.Input.SetPointer(_pointer, _held);
        Tree.Step(dt ?? FrameSeconds);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>Runs frames until <paramref name="seconds"/> of scene time have passed.</summary>
    public void Advance(double seconds, float? step = null)
    {
        double until = Tree.Time + seconds;
        float dt = step ?? FrameSeconds;
        while (Tree.Time + 1e-9 < until) Frame((float)Math.Min(dt, until - Tree.Time));
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        double until = Tree.Time + maxSeconds;
        while (!condition())
        {
            if (Tree.Time > until) return false;
            Frame();
        }
        return true;
    }

    public Node Find(string path) =>
        NodePath.Resolve(Tree.Root, path, out var err) ?? throw new InvalidOperationException(err);

    public Node FindShown(string path) =>
        NodePath.ResolveShown(Tree.Root, path, out var err) ?? throw new InvalidOperationException(err);

    public bool Exists(string path) => NodePath.Matches(Tree.Root, path).Count > 0;
    public bool IsShown(string path) => NodePath.Matches(Tree.Root, path) is { Count: 1 } m && SceneTree.IsShownOnScreen(m[0]);

    /// <summary>The plain text of the Text on the object or its first text child.</summary>
    public string TextOf(string path) => Find(path).GetComponentInChildren<Text>()?.Plain
                                         ?? throw new InvalidOperationException($"'{path}' has no text");

    public void PointerDown(Vector2 p) { _pointer = p; _held = true; Frame(); }
    public void PointerMove(Vector2 p) { _pointer = p; Frame(); }
    public void PointerUp(Vector2 p) { _pointer = p; _held = false; Frame(); }

    private static Vector2 Center(Node n) { var w = n.WorldPosition; return new Vector2(w.X, w.Y); }

    public void Tap(Vector2 p) { PointerDown(p); PointerUp(p); }
    /// <summary>Taps the object's centre; it must be on screen.</summary>
    public void Tap(string path) => Tap(Center(FindShown(path)));

    public void Drag(string from, string to)
    {
        var a = Center(FindShown(from));
        var b = Center(FindShown(to));
        PointerDown(a);
        for (int i = 1; i <= 6; i++) PointerMove(Vector2.Lerp(a, b, i / 6f));
        PointerUp(b);
    }

    public void Key(Key key) { Tree.Input.PressKey(key); Frame(); }

    /// <summary>Runs a script to its end (or its error); returns the runner for its outcome.</summary>
    public ScriptRunner RunScript(string script, int maxFrames = 200_000, float waitForTimeoutSeconds = 30)
    {
        var runner = new ScriptRunner(this, script) { WaitForTimeoutSeconds = waitForTimeoutSeconds };
        for (int i = 0; i < maxFrames && !runner.IsFinished; i++)
        {
            runner.Tick();
            if (runner.IsFinished) break;
            Tree.Step(FrameSeconds);
        }
        return runner;
    }
}
