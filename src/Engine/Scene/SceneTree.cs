using System.Numerics;
using System.Reflection;
using Engine.Assets;
using Engine.Audio;
using Engine.Hosting;
using Engine.Input;
using Engine.Timing;
using Engine.Tweens;

namespace Engine.Scene;

/// <summary>
/// The one scene: its root, its clock and the per-frame managers.
/// Frame order: input → dispatcher → component updates → timers → routines → tweens (→ draw, by the host).
/// </summary>
public sealed class SceneTree
{
    public const float DesignWidth = 750;
    public const float DesignHeight = 1334;

    private readonly List<Component> _components = new();
    private readonly List<(Node node, double at)> _pendingDestroy = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _updateBuffer = new();
    // Of the components, those whose type has an Update of its own, in the same order: most have none,
    // and a frame need not visit them.
    private readonly List<Component> _updating = new();
    private readonly Dictionary<Type, bool> _updatesByType = new();

    public SceneTree(AssetStore assets, IAudioDevice audio, MainThreadDispatcher? dispatcher = null)
    {
        Assets = assets;
        Audio = audio;
        Dispatcher = dispatcher ?? new MainThreadDispatcher();
        Root = new Node("Root") { Size = new Vector2(DesignWidth, DesignHeight) };
        Root.AttachAsRoot(this);
        Timers = new TimerManager(this);
        Routines = new RoutineManager(this);
        Tweens = new TweenManager(this);
        Input = new InputSystem(this);
    }

    public Node Root { get; }
    public AssetStore Assets { get; }
    public IAudioDevice Audio { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public TimerManager Timers { get; }
    public RoutineManager Routines { get; }
    public TweenManager Tweens { get; }
    public InputSystem Input { get; }

    /// <summary>What the scene's owner hands down to its components (the game it plays, say).</summary>
    public SceneServices Services { get; } = new();

    /// <summary>Seconds since the scene started, advanced once per frame by the host clock.</summary>
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Set by a component that wants the application to end (log-out, exit button).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The host's window is not the one in front (it lost the focus or is minimised); the host sets it each frame.</summary>
    public bool InBackground { get; set; }
    public void Quit() => QuitRequested = true;

    public static Rect DesignRect => new(0, 0, DesignWidth, DesignHeight);

    /// <summary>How large the host draws the design space, relative to fitting it in the window (0.5 to 2).</summary>
    public float ViewScale
    {
        get => _viewScale;
        set => _viewScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1;
    }
    private float _viewScale = 1;

    /// <summary>The size in pixels of the screen area that shows the design space (the host keeps it current).</summary>
    public int ScreenWidth { get; set; } = (int)DesignWidth;

    /// <summary>
    /// A picture the host spreads over the whole window behind the design space, so the bars beside a window
    /// of another shape show scenery instead of a flat colour; null for none.
    /// </summary>
    public string? Backdrop { get; set; }
    public int ScreenHeight { get; set; } = (int)DesignHeight;

    /// <summary>Raised at the start of every frame, before input; the game uses it to be the ambient one on the frame's thread.</summary>
    public event Action? FrameStarting;

    /// <summary>Measures the phases of each frame (the benchmark); null in play.</summary>
    public IFrameProbe? Probe { get; set; }

    /// <summary>Runs one frame of game logic after advancing the clock by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        FrameStarting?.Invoke();
        var probe = Probe;
        DeltaTime = dt;
        Time += dt;
        FrameCount++;
        probe?.Phase(FramePhase.Input);
        try { Input.ProcessFrame(); }
        catch (Exception e) { Log.Error($"input handler: {e}"); } // a handler's fault must not end the frame
        probe?.Phase(FramePhase.Dispatch);
        Dispatcher.Drain();
        probe?.Phase(FramePhase.Starts);
        RunStarts();
        probe?.Phase(FramePhase.Updates);
        // A reused copy: components may be added or destroyed while others update.
        _updateBuffer.Clear();
        _updateBuffer.AddRange(_updating);
        foreach (var c in _updateBuffer)
        {
            if (c.IsDestroyed || !c.Started || !c.Node.ActiveInHierarchy) continue;
            try { c.Update(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.Update on '{c.Node.PathFromRoot()}': {e}"); }
        }
        probe?.Phase(FramePhase.Timers);
        Timers.Step();
        probe?.Phase(FramePhase.Routines);
        Routines.Step();
        probe?.Phase(FramePhase.Tweens);
        Tweens.Step(dt);
        probe?.Phase(FramePhase.Destroys);
        RunDestroys();
        probe?.Phase(FramePhase.End);
    }

    private void RunStarts()
    {
        // Components activated during a Start get theirs in the same pass.
        for (int guard = 0; guard < 8; guard++)
        {
            _startQueue.Clear();
            foreach (var c in _components)
                if (!c.Started && !c.IsDestroyed && c.Node.ActiveInHierarchy) _startQueue.Add(c);
            if (_startQueue.Count == 0) return;
            foreach (var c in _startQueue)
            {
                if (c.Started || c.IsDestroyed) continue;
                c.Started = true;
                // Called directly rather than through a delegate, which a start would allocate.
                try { c.Start(); }
                catch (Exception e) { Log.Error($"{c.GetType().Name}.Start on '{c.Node.PathFromRoot()}': {e}"); }
            }
        }
    }

    /// <summary>Runs the Start of every component that is active and not started yet (used after building the scene).</summary>
    public void StartPending() => RunStarts();

    /// <summary>A node taken out of the scene stops updating and drawing; its routines stop, as on deactivation.</summary>
    internal void OnNodeDetached(Node node)
    {
        foreach (var c in node.Components)
        {
            Unlist(c);
            Routines.StopAll(c);
        }
    }

    internal void OnNodeAttached(Node node)
    {
        foreach (var c in node.Components) OnComponentAdded(c);
    }

    internal void OnComponentAdded(Component c)
    {
        if (_components.Contains(c)) return;
        _components.Add(c);
        if (HasUpdate(c.GetType())) _updating.Add(c);
        if (!c.Awoken)
        {
            c.Awoken = true;
            try { c.Awake(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.Awake: {e}"); }
        }
    }

    private void Unlist(Component c)
    {
        if (_components.Remove(c)) _updating.Remove(c);
    }

    /// <summary>True when the type (or a base below <see cref="Component"/>) overrides Update.</summary>
    private bool HasUpdate(Type type)
    {
        if (_updatesByType.TryGetValue(type, out var has)) return has;
        try
        {
            var update = type.GetMethod("Update", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            has = update == null || update.DeclaringType != typeof(Component);
        }
        catch (AmbiguousMatchException) { has = true; } // when unsure, it is updated
        _updatesByType[type] = has;
        return has;
    }

    internal void OnNodeDestroyed(Node node)
    {
        foreach (var c in node.Components)
        {
            Unlist(c);
            Timers.RemoveOwner(c);
            Routines.StopAll(c);
        }
        Tweens.KillTarget(node);
        Input.OnNodeDestroyed(node);
    }

    internal void OnActiveChanged(Node node, bool active)
    {
        if (!active) Routines.StopInactive();
    }

    internal void ScheduleDestroy(Node node, float delay)
    {
        _pendingDestroy.Add((node, Time + delay));
    }

    private void RunDestroys()
    {
        if (_pendingDestroy.Count == 0) return;
        for (int i = _pendingDestroy.Count - 1; i >= 0; i--)
        {
            var (node, at) = _pendingDestroy[i];
            if (node.IsDestroyed) { _pendingDestroy.RemoveAt(i); continue; }
            if (Time + 1e-9 >= at)
            {
                _pendingDestroy.RemoveAt(i);
                node.DestroyNow();
            }
        }
    }

    /// <summary>All components of a type in the tree, in tree order.</summary>
    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var n in Root.Descendants())
            foreach (var c in n.Components)
                if (c is T t) yield return t;
    }

    /// <summary>True when the node is active and its rectangle (or, for a zero-size node, its centre) lies on screen.</summary>
    public static bool IsShownOnScreen(Node node)
    {
        if (node.IsDestroyed || !node.ActiveInHierarchy || node.Tree == null) return false;
        var r = node.WorldRect;
        if (r.Width <= 0 || r.Height <= 0) return DesignRect.Contains(new Vector2(r.X, r.Y));
        return r.Intersects(DesignRect);
    }
}
