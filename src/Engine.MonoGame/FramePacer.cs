using System.Diagnostics;

namespace Engine.MonoGame;

/// <summary>
/// Holds the loop to the display's refresh when presenting does not: with no compositor, or a driver
/// that ignores vsync, a frame would otherwise follow the last at once and keep a core (or several,
/// with the driver's threads) busy drawing pictures nobody sees.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>The rate when the display's is not known.</summary>
    public const double DefaultHz = 60;

    private long _next;
    private readonly Func<long> _now;
    private readonly Action<long> _waitUntil;

    /// <param name="now">The clock in <see cref="Stopwatch"/> ticks; <paramref name="waitUntil"/> waits until such a time. Tests give their own.</param>
    public FramePacer(Func<long>? now = null, Action<long>? waitUntil = null)
    {
        _now = now ?? Stopwatch.GetTimestamp;
        _waitUntil = waitUntil ?? Wait;
    }

    /// <summary>The display's refresh rate (Hz).</summary>
    public double RefreshHz { get; set; } = DefaultHz;

    /// <summary>When set, the loop runs at most this often whatever the display does (a window in the background).</summary>
    public double? CapHz { get; set; }

    /// <summary>How long the last frame slept here (for the bench and tests).</summary>
    public double LastWaitSeconds { get; private set; }

    /// <summary>Called right after the frame was presented.</summary>
    /// <remarks>
    /// Frames start at most once a refresh. A present that waits for the display already spaces them so
    /// (the aim is a hair faster than the display, so such a loop never waits here and never misses a
    /// refresh); one that does not wait, or only for the driver's own drawing, is held to that rate here.
    /// </remarks>
    public void AfterPresent()
    {
        double hz = CapHz is { } cap ? Math.Min(cap, RefreshHz) : RefreshHz * VsyncMargin;
        long period = (long)(Stopwatch.Frequency / Math.Max(1, hz));
        long now = _now();
        LastWaitSeconds = 0;
        if (_next == 0 || now - _next > period)
        {
            // Behind by more than a frame (a stall, the first frame): start the count again from now.
            _next = now + period;
            return;
        }
        if (now < _next)
        {
            _waitUntil(_next);
            LastWaitSeconds = (_next - now) / (double)Stopwatch.Frequency;
        }
        _next += period;
    }

    /// <summary>How much faster than the display the aim is: a display a little faster than its whole-number rate still sets the pace.</summary>
    public const double VsyncMargin = 1.02;

    private static void Wait(long until)
    {
        long spin = Stopwatch.Frequency / 2000; // the last half millisecond is waited out without a sleep's overshoot
        while (true)
        {
            long left = until - Stopwatch.GetTimestamp();
            if (left <= 0) break;
            if (left > spin) Thread.Sleep(TimeSpan.FromTicks(Math.Max(1, (left - spin) * TimeSpan.TicksPerSecond / Stopwatch.Frequency)));
            else Thread.Yield();
        }
    }
}
