namespace Engine.Timing;

/// <summary>Something a routine can yield to wait on; polled once per frame in the routine phase.</summary>
public interface IRoutineWait
{
    bool KeepWaiting(double now);
}

/// <summary>Waits a number of seconds of scene time from when it was yielded (after another wait, from when that one was due).</summary>
public sealed class WaitSeconds : IRoutineWait
{
    public float Seconds { get; }
    public WaitSeconds(float seconds) { Seconds = seconds; }
    // The routine keeps the due time itself, so one wait object can serve many routines.
    bool IRoutineWait.KeepWaiting(double now) => false;
}

public sealed class WaitUntil : IRoutineWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition; }
    public bool KeepWaiting(double now) => !_condition();
}

/// <summary>Yield this (or null) to wait one frame.</summary>
public sealed class WaitFrame
{
    public static readonly WaitFrame Instance = new();
}
