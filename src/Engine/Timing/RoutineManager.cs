/*
 * Runs the routines of one scene tree: Start advances a new one at once, up to its first wait, and
 * Step advances the unfinished ones again. Stopping only marks a routine done; the end of Step
 * drops it from the list.
 */
using System.Collections;
using Engine.Scene;

namespace Engine.Timing;

public sealed class RoutineManager
{
    private readonly SceneTree _tree;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _stepBuffer = new();

    internal RoutineManager(SceneTree tree) { _tree = tree; }

    public int Count => _routines.Count(r => !r.IsDone);

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.Node.ActiveInHierarchy)
        {
            // The platform refuses to start a routine on an inactive object.
            Log.Warn($"routine of {owner.GetType().Name} not started: '{owner.Node.Name}' is inactive");
            r.Stop();
            return r;
        }
        _routines.Add(r);
        r.Advance(_tree);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.Stop();
    }

    internal void StopInactive()
    {
        foreach (var r in _routines)
            if (r.Owner.IsDestroyed || !r.Owner.Node.ActiveInHierarchy) r.Stop();
    }

    internal void Step()
    {
        _stepBuffer.Clear();
        // Stepping a copy lets a routine call Start, which adds to the list, without breaking the
        // loop; the newcomer already had its first advance there.
        _stepBuffer.AddRange(_routines);
        foreach (var r in _stepBuffer)
        {
            // A routine stepped earlier in this pass may have stopped this one.
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed || !r.Owner.Node.ActiveInHierarchy) { r.Stop(); continue; }
            r.Advance(_tree);
        }
        _routines.RemoveAll(r => r.IsDone);
    }
}
