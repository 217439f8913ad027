using Engine.Scene;

namespace Engine.Tweens;

/// <summary>
/// A timed change. Time runs from 0 to Duration for each loop; Apply(t) writes the eased value.
/// Tweens play as soon as they are created and are advanced in the tween phase of each frame.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private Action? _onKill;
    internal float Elapsed;
    internal bool InSequence;

    public Node? Target { get; internal set; }
    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease EaseType { get; private set; } = Ease.OutQuad;
    public int Loops { get; private set; } = 1;
    public LoopType LoopKind { get; private set; } = LoopType.Restart;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Length of one pass including the delay; -1 loops never end.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    public Tween SetEase(Ease ease) { EaseType = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    /// <summary>Number of passes; -1 repeats forever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopKind = type; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnKill(Action action) { _onKill += action; return this; }

    /// <summary>Stops the tween where it is; with complete, jumps to its end and runs the completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && Loops >= 0)
        {
            Seek(TotalDuration);
            return;
        }
        IsKilled = true;
        try { _onKill?.Invoke(); }
        catch (Exception e) { Log.Error($"tween kill action: {e}"); }
    }

    /// <summary>Captures start values; called at the first step after the delay.</summary>
    protected virtual void Begin() { }
    protected abstract void Apply(float easedT, int loopIndex);

    private bool _begun;

    /// <summary>Moves the tween to an absolute time since it started; returns false once finished.</summary>
    internal bool Seek(float time)
    {
        if (IsKilled || (IsComplete && !InSequence)) return false;
        Elapsed = time;
        float t = time - Delay;
        if (t < 0) return true;
        if (!_begun) { _begun = true; Begin(); }
        if (Duration <= 0)
        {
            Apply(1, 0);
            Finish();
            return false;
        }
        int loop = (int)(t / Duration);
        // Compared with the total too: Delay + Duration * Loops - Delay can round below the end.
        bool finished = Loops >= 0 && (loop >= Loops || time >= TotalDuration);
        if (finished) loop = Loops - 1;
        float local = finished ? Duration : t - loop * Duration;
        float u = local / Duration;
        if (LoopKind == LoopType.Yoyo && loop % 2 == 1) u = 1 - u;
        Apply(Easing.Apply(EaseType, u), LoopKind == LoopType.Incremental ? loop : 0);
        if (finished) { Finish(); return false; }
        return true;
    }

    internal bool Advance(float dt) => Seek(Elapsed + dt);

    internal void ResetForLoop() => IsComplete = false;

    /// <summary>True while the manager holds it (from Add until the step after it ends).</summary>
    internal bool Scheduled;

    /// <summary>Back to its start, as if just made: it takes its start values again when it next begins.</summary>
    internal void Rewind()
    {
        Elapsed = 0;
        IsComplete = false;
        IsKilled = false;
        _begun = false;
    }

    private void Finish()
    {
        if (IsComplete) return;
        IsComplete = true;
        try { _onComplete?.Invoke(); }
        catch (Exception e) { Log.Error($"tween completion: {e}"); }
    }
}

/// <summary>Tweens one value read and written through delegates.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T> _endFromStart;
    private T _start = default!;
    private T _end = default!;

    public ValueTween(Func<T> get, Action<T> set, Func<T, T> endFromStart, float duration, Func<T, T, float, T> lerp)
    {
        _get = get;
        _set = set;
        _endFromStart = endFromStart;
        _lerp = lerp;
        Duration = duration;
    }

    protected override void Begin()
    {
        _start = _get();
        _end = _endFromStart(_start);
    }

    protected override void Apply(float easedT, int loopIndex)
    {
        if (loopIndex == 0) { _set(_lerp(_start, _end, easedT)); return; }
        // Incremental loops carry on from where the previous pass ended.
        var s = _start; var e = _end;
        for (int i = 0; i < loopIndex; i++) { var d = _lerp(s, e, 2); s = e; e = d; }
        _set(_lerp(s, e, easedT));
    }
}

/// <summary>Runs tweens one after another (Append) or together with the previous one (Join), with intervals and callbacks.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float at, Tween tween)> _items = new();
    private readonly List<(float at, Action action, bool done)> _callbacks = new();
    private float _lastStart;

    /// <summary>A sequence's own timeline runs even; an ease set on it bends the whole timeline.</summary>
    public Sequence() { SetEase(Ease.Linear); }

    /// <summary>True when one of the sequence's tweens (at any depth) moves the node.</summary>
    internal bool Moves(Node node)
    {
        foreach (var (_, tween) in _items)
            if (tween.Target == node || (tween is Sequence s && s.Moves(node))) return true;
        return false;
    }

    public Sequence Append(Tween t)
    {
        Adopt(t);
        _lastStart = Duration;
        _items.Add((Duration, t));
        Duration = Math.Max(Duration, Duration + t.TotalDuration);
        return this;
    }

    public Sequence Join(Tween t)
    {
        Adopt(t);
        _items.Add((_lastStart, t));
        Duration = Math.Max(Duration, _lastStart + t.TotalDuration);
        return this;
    }

    public Sequence Insert(float at, Tween t)
    {
        Adopt(t);
        _items.Add((at, t));
        Duration = Math.Max(Duration, at + t.TotalDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastStart = Duration;
        Duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action action)
    {
        _callbacks.Add((Duration, action, false));
        return this;
    }

    private void Adopt(Tween t)
    {
        if (float.IsInfinity(t.TotalDuration)) throw new ArgumentException("an endless tween cannot be part of a sequence");
        t.InSequence = true;
    }

    private int _lastLoop = -1;

    protected override void Apply(float easedT, int loopIndex)
    {
        float time = easedT * Duration;
        int loop = Duration > 0 ? (int)((Elapsed - Delay) / Duration) : 0;
        if (Loops >= 0) loop = Math.Min(loop, Loops - 1); // the end of the last pass is not a new pass
        if (loop != _lastLoop && _lastLoop >= 0)
        {
            for (int i = 0; i < _callbacks.Count; i++) _callbacks[i] = (_callbacks[i].at, _callbacks[i].action, false);
            foreach (var (_, tween) in _items) tween.ResetForLoop();
        }
        _lastLoop = loop;
        foreach (var (at, tween) in _items)
        {
            if (time + 1e-6f < at) continue;
            float local = time - at;
            // Float sums of the parts can fall a hair short of a part's end; snap so it completes.
            tween.Seek(local >= tween.TotalDuration - 1e-5f ? tween.TotalDuration : Math.Max(0, local));
        }
        for (int i = 0; i < _callbacks.Count; i++)
        {
            var cb = _callbacks[i];
            if (!cb.done && time + 1e-6 >= cb.at)
            {
                _callbacks[i] = (cb.at, cb.action, true);
                try { cb.action(); } catch (Exception e) { Log.Error($"sequence callback: {e}"); }
            }
        }
    }
}
