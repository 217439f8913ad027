using System.Collections;
using Engine.Timing;

namespace Engine.Scene;

/// <summary>
/// Behaviour attached to a node. The tree calls Start once, before the first Update
/// after the node is active, and Update every frame while it stays active.
/// </summary>
public abstract class Component
{
    public Node Node { get; internal set; } = null!;
    public SceneTree Tree => Node.Tree ?? throw new InvalidOperationException($"'{Node.Name}' is not in a scene");
    public bool IsDestroyed { get; private set; }
    internal bool Started;

    /// <summary>Called when the component enters a scene tree (once).</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDestroy() { }

    internal bool Awoken;

    internal void DestroyInternal()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        try { OnDestroy(); }
        catch (Exception e) { Log.Error($"{GetType().Name}.OnDestroy: {e}"); }
    }

    // ---- repeating timers ----

    /// <summary>Calls <paramref name="action"/> after <paramref name="firstDelay"/> seconds, then every
    /// <paramref name="period"/> seconds, until the node is destroyed. A second call with the same name adds another timer, as the platform does.</summary>
    public void InvokeRepeating(string name, Action action, float firstDelay, float period) =>
        Tree.Timers.Add(this, name, action, firstDelay, period);

    /// <summary>Calls <paramref name="action"/> once after a delay.</summary>
    public void Invoke(string name, Action action, float delay) =>
        Tree.Timers.Add(this, name, action, delay, 0);

    public bool IsInvoking(string name) => Node.Tree?.Timers.IsInvoking(this, name) ?? false;

    public void CancelInvoke(string name) => Node.Tree?.Timers.Cancel(this, name);

    // ---- step-by-step routines ----

    /// <summary>Runs the routine at once up to its first wait; it then goes on in the routine
    /// phase of later frames and stops when this node is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Tree.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Node.Tree?.Routines.StopAll(this);
}
