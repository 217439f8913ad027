using Engine.Scene;

namespace Engine.Timing;

/// <summary>Repeating and one-shot timers owned by components, fired in the timer phase of a frame.</summary>
public sealed class TimerManager
{
    private sealed class Timer
    {
        public required Component Owner;
        public required string Name;
        public required Action Action;
        public double Next;
        public double Period;
        public bool Dead;
    }

    private readonly SceneTree _tree;
    private readonly List<Timer> _timers = new();

    internal TimerManager(SceneTree tree) { _tree = tree; }

    public int Count => _timers.Count(t => !t.Dead);

    internal void Add(Component owner, string name, Action action, float first, float period)
    {
        _timers.Add(new Timer { Owner = owner, Name = name, Action = action, Next = _tree.Time + Math.Max(0, first), Period = period });
    }

    internal bool IsInvoking(Component owner, string name) => _timers.Any(t => !t.Dead && t.Owner == owner && t.Name == name);

    internal void Cancel(Component owner, string name)
    {
        foreach (var t in _timers) if (t.Owner == owner && t.Name == name) t.Dead = true;
    }

    internal void RemoveOwner(Component owner)
    {
        foreach (var t in _timers) if (t.Owner == owner) t.Dead = true;
    }

    /// <summary>Names of the live timers of a component, in the order they were started.</summary>
    public IReadOnlyList<string> NamesOf(Component owner) => _timers.Where(t => !t.Dead && t.Owner == owner).Select(t => t.Name).ToList();

    internal void Step()
    {
        double now = _tree.Time + 1e-9;
        // Fire in due order so that a long step (headless tests) keeps the relative order of timers.
        for (int fired = 0; fired < 100_000; fired++)
        {
            Timer? due = null;
            foreach (var t in _timers)
                if (!t.Dead && t.Next <= now && (due == null || t.Next < due.Next)) due = t;
            if (due == null) break;
            if (due.Owner.IsDestroyed) { due.Dead = true; continue; }
            if (due.Period > 0) due.Next += due.Period; else due.Dead = true;
            try { due.Action(); }
            catch (Exception e) { Log.Error($"timer '{due.Name}' of {due.Owner.GetType().Name}: {e}"); }
        }
        _timers.RemoveAll(t => t.Dead);
    }
}
