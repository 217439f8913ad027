using Engine.Scene;

namespace Engine.Tweens;

public sealed class TweenManager
{
    private readonly SceneTree _tree;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();
    private readonly List<Tween> _stepBuffer = new();

    internal TweenManager(SceneTree tree) { _tree = tree; }

    public int Count => _tweens.Count(t => t.IsActive && !t.InSequence) + _added.Count(t => t.IsActive && !t.InSequence);

    public T Add<T>(T tween) where T : Tween
    {
        tween.Scheduled = true;
        _added.Add(tween);
        return tween;
    }

    /// <summary>
    /// Plays a tween again from its start, whether it finished, was killed or is still playing, so an effect
    /// that repeats (a flight) keeps its tweens instead of making new ones each time. Its completion actions stay.
    /// </summary>
    public T Replay<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween is Sequence || tween.InSequence) throw new ArgumentException("a sequence, and a tween inside one, are not replayed on their own");
        tween.Rewind();
        if (!tween.Scheduled) Add(tween);
        return tween;
    }

    public Sequence Sequence() => Add(new Sequence());

    /// <summary>Kills every tween that moves the node (and any sequence holding one).</summary>
    public int KillTarget(Node node, bool complete = false)
    {
        // By index over the counts at the start: a kill's callback may add tweens, which are not this call's to kill.
        int n = 0, live = _tweens.Count, added = _added.Count;
        for (int i = 0; i < live + added; i++)
        {
            var t = i < live ? (i < _tweens.Count ? _tweens[i] : null) : (i - live < _added.Count ? _added[i - live] : null);
            if (t != null && t.IsActive && !t.InSequence && (t.Target == node || (t is Sequence s && s.Moves(node)))) { t.Kill(complete); n++; }
        }
        return n;
    }

    private static readonly Predicate<Tween> Ended = t =>
    {
        if (t.IsActive && !t.InSequence) return false;
        t.Scheduled = false;
        return true;
    };

    internal void Step(float dt)
    {
        if (_added.Count > 0) { _tweens.AddRange(_added); _added.Clear(); }
        _stepBuffer.Clear();
        _stepBuffer.AddRange(_tweens);
        foreach (var t in _stepBuffer)
        {
            if (t.InSequence || !t.IsActive) continue;
            if (t.Target != null && t.Target.IsDestroyed) { t.Kill(); continue; }
            try { t.Advance(dt); }
            catch (Exception e)
            {
                // A getter or setter that throws ends its tween, not the frame.
                Log.Error($"tween of '{t.Target?.Name}': {e}");
                t.Kill();
            }
        }
        _tweens.RemoveAll(Ended);
    }
}
