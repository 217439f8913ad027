using System.Collections;
using Engine.Scene;

namespace Engine.Timing;

/// <summary>A step-by-step routine: an iterator that yields null (next frame), a <see cref="WaitSeconds"/>,
/// a <see cref="WaitUntil"/>, any <see cref="IRoutineWait"/> (a request), or another iterator to run to its end.</summary>
public sealed class Routine : IRoutineWait
{
    private readonly Stack<IEnumerator> _stack = new();
    private IRoutineWait? _wait;
    private long _resumeFrame;
    // Kept here, not in the WaitSeconds, so one cached wait object can serve many routines.
    private double _sleepUntil = double.NegativeInfinity;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }
    public bool IsStopped { get; private set; }
    /// <summary>What the routine waits on now (a request, a condition), if anything but time or a frame.</summary>
    public IRoutineWait? Waiting => _wait;

    public void Stop()
    {
        IsStopped = true;
        IsDone = true;
        _stack.Clear();
    }

    bool IRoutineWait.KeepWaiting(double now) => !IsDone;

    /// <summary>Advances the routine as far as it can go this frame.</summary>
    internal void Advance(SceneTree tree)
    {
        if (IsDone) return;
        if (tree.FrameCount < _resumeFrame) return;
        if (tree.Time + 1e-9 < _sleepUntil) return;
        double? carry = null;
        if (_sleepUntil > double.NegativeInfinity)
        {
            // A wait that follows a finished wait counts from when that one was due, so a loop of short
            // waits keeps its cadence instead of rounding every step up to whole frames.
            carry = _sleepUntil;
            _sleepUntil = double.NegativeInfinity;
        }
        if (_wait != null)
        {
            if (Waits(_wait, tree.Time)) return;
            _wait = null;
        }
        for (int guard = 0; guard < 10_000 && _stack.Count > 0; guard++)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"routine of {Owner.GetType().Name}: {e}");
                Stop();
                return;
            }
            if (IsStopped) return;
            if (!moved) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                case WaitFrame:
                    _resumeFrame = tree.FrameCount + 1;
                    return;
                case WaitSeconds ws:
                    _sleepUntil = (carry ?? tree.Time) + ws.Seconds;
                    if (carry != null && _sleepUntil <= tree.Time + 1e-9)
                    {
                        // Already due: a frame longer than the wait catches up rather than falling behind.
                        carry = _sleepUntil;
                        _sleepUntil = double.NegativeInfinity;
                        continue;
                    }
                    _resumeFrame = tree.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IRoutineWait w:
                    if (!Waits(w, tree.Time)) continue;
                    if (IsStopped) return;
                    _wait = w;
                    _resumeFrame = tree.FrameCount + 1;
                    return;
                default:
                    // A yield the routine cannot mean (a number, a task) would silently act as one frame.
#if DEBUG
                    throw new InvalidOperationException(
                        $"routine of {Owner.GetType().Name} yielded a {top.Current.GetType().Name}, which is no wait");
#else
                    Log.Error($"routine of {Owner.GetType().Name} yielded a {top.Current.GetType().Name}, which is no wait: taken as a frame");
                    _resumeFrame = tree.FrameCount + 1;
                    return;
#endif
            }
        }
        if (_stack.Count == 0) IsDone = true;
    }

    /// <summary>Polls a wait; one that throws stops this routine like a throwing step does.</summary>
    private bool Waits(IRoutineWait wait, double now)
    {
        try { return wait.KeepWaiting(now); }
        catch (Exception e)
        {
            Log.Error($"routine of {Owner.GetType().Name}: {e}");
            Stop();
            return true;
        }
    }
}
