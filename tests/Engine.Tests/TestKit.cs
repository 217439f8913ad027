/*
 * Supplies the shared pieces the engine tests are built from: a headless host with a fixed frame
 * length, shorthand for building nodes, components that record what the engine calls on them, a
 * log capture, a temp folder and comparisons with a tolerance. A test typically makes a host
 * through Kit, adds nodes with recording components under its root, steps frames and reads the
 * counters or lists back. LogCapture and TempDir hold outside state, a registered sink and a
 * folder, so they must be disposed.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Hosting;
using Engine.Input;
using Engine.Scene;
using Engine.Widgets;

namespace Engine.Tests;

/// <summary>
/// The runtime runs a module initializer before other code in the assembly's module is used, so
/// console logging is off without any test having to ask for it.
/// </summary>
internal static class TestSetup
{
    [ModuleInitializer]
    internal static void Init() => Log.ToConsole = false;
}

/// <summary>A component whose hooks a test fills in and whose calls it counts.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Each hook runs after its counter has gone up, so it sees the current call included, and a
    /// hook that throws has still been counted.
    /// </summary>
    public Action<Probe>? OnStart, OnUpdate;
    public int Awakes, Starts, Updates, Destroys;

    protected internal override void Awake() => Awakes++;
    protected internal override void Start() { Starts++; OnStart?.Invoke(this); }
    protected internal override void Update() { Updates++; OnUpdate?.Invoke(this); }
    protected internal override void OnDestroy() => Destroys++;
}

/// <summary>Records every pointer event it receives, in order.</summary>
internal sealed class PointerRecorder : Component, IRaycastTarget, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Events and Args grow together in Add, so the same index in both lists belongs to one call.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<PointerEvent> Args = new();
    public bool RaycastTarget { get; set; } = true;

    private void Add(string what, PointerEvent e) { Events.Add(what); Args.Add(e); }
    public void OnPointerDown(PointerEvent e) => Add("down", e);
    public void OnPointerUp(PointerEvent e) => Add("up", e);
    public void OnPointerClick(PointerEvent e) => Add("click", e);
    public void OnBeginDrag(PointerEvent e) => Add("begin", e);
    public void OnDrag(PointerEvent e) => Add("drag", e);
    public void OnEndDrag(PointerEvent e) => Add("end", e);
}

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// A concurrent queue lets one thread log while another reads; Lines hands out a snapshot that
    /// later log lines do not change.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate the constructor registered.
    /// </summary>
    private readonly Action<string> _sink;

    public LogCapture()
    {
        _sink = _lines.Enqueue;
        Log.AddFlowSink(_sink);
    }

    public IReadOnlyList<string> Lines => _lines.ToArray();
    public bool Has(string fragment) => _lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    public void Dispose() => Log.RemoveFlowSink(_sink);
}

/// <summary>A folder under the system temp folder, removed on dispose.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        PathName = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(PathName);
    }

    public string PathName { get; }
    /// <summary>
    /// This method hides the File class inside TempDir, which is why Write has to spell out
    /// System.IO.File.
    /// </summary>
    public string File(string relative) => Path.Combine(PathName, relative);

    public string Write(string relative, string text)
    {
        var f = File(relative);
        // Creates missing parent folders first, because WriteAllText does not, so a relative path
        // may name nested folders.
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        System.IO.File.WriteAllText(f, text);
        return f;
    }

    public void Dispose()
    {
        // Swallowed so that a file still held open cannot fail a test whose checks have passed.
        try { Directory.Delete(PathName, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

internal static class Kit
{
    /// <summary>A headless host over an empty asset folder; frames of 1/8 s are exact in binary, so times add up exactly.</summary>
    public static HeadlessHost Host(float frameSeconds = 0.125f) =>
        new(new AssetStore(Path.Combine(Path.GetTempPath(), "engine-tests-no-assets")), frameSeconds);

    public static Node Add(this Node parent, string name, float x = 0, float y = 0, float w = 0, float h = 0)
    {
        // Position and size are set before the node joins the parent; x and y are local to that
        // parent, not world coordinates.
        var n = new Node(name) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(w, h) };
        parent.AddChild(n);
        return n;
    }

    public static Button AddButton(this Node parent, string name, float x, float y, float w = 100, float h = 100) =>
        parent.Add(name, x, y, w, h).AddComponent<Button>();

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// The comparison includes the tolerance itself, and a NaN fails it. The vector overloads below
    /// measure the distance between the points, not each component apart.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
