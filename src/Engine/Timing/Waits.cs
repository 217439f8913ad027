namespace Engine.Timing;

/// <summary>Something a routine can yield to wait on; polled once per frame in the routine phase.</summary>
public interface IRoutineWait
{
    bool KeepWaiting(double now);
}

/// <summary>Waits a number of seconds of scene time from the moment it is first polled... from when it was yielded.</summary>
public sealed class WaitSeconds : IRoutineWait
{
    public float Seconds { get; }
    internal double? Until;
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public bool KeepWaiting(double now) => now + 1e-9 < Until;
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
