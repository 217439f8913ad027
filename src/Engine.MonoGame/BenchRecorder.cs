/*
 * Times the frames of a run and counts the bytes they allocate, in arrays sized once at the start.
 * Each frame goes BeginUpdate, EndUpdate, BeginDraw, EndDraw; only EndDraw moves the shared index
 * on, so a frame's whole time is filled in by the BeginUpdate after it. The spans at the end show
 * what is recorded so far, without the warm-up.
 */
using System.Diagnostics;

namespace Engine.MonoGame;

/// <summary>Per-frame timings and allocations of a benchmark run; the host calls it around update and draw.</summary>
internal sealed class BenchRecorder
{
    private readonly double[] _frame, _update, _draw;
    private readonly long[] _allocFrame, _allocUpdate, _allocDraw;
    private readonly int[] _drawCalls, _triangles;
    /// <summary>
    /// -1 means no update has begun yet, so there is no earlier start to measure from.
    /// </summary>
    private long _frameStart = -1, _updateStart, _drawStart;
    private long _frameAllocStart, _updateAllocStart, _drawAllocStart;
    private int _index;
    private readonly int[] _gcStart = new int[3];

    public BenchRecorder(int frames)
    {
        Frames = Math.Max(1, frames);
        _frame = new double[Frames];
        _update = new double[Frames];
        _draw = new double[Frames];
        _allocFrame = new long[Frames];
        _allocUpdate = new long[Frames];
        _allocDraw = new long[Frames];
        _drawCalls = new int[Frames];
        _triangles = new int[Frames];
    }

    public int Frames { get; }
    public int Recorded => _index;
    /// <summary>Leading frames left out of the figures: first texture loads and glyph rasterising.</summary>
    public int WarmUp => Math.Min(60, Frames / 5);
    /// <summary>
    /// Stays at zero until the last frame is recorded.
    /// </summary>
    public int[] GcCounts { get; } = new int[3];
    public RenderStats Last { get; private set; }
    public string? Window { get; set; }

    public void BeginUpdate()
    {
        long now = Stopwatch.GetTimestamp();
        // Counts this thread's allocations only, so the begin and end calls must come from the
        // same thread.
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        // A frame runs from one update's start to the next one's.
        if (_frameStart >= 0 && _index > 0)
        {
            // EndDraw has already moved the index on, so the frame that just ended is one slot
            // back.
            _frame[_index - 1] = Ms(now - _frameStart);
            _allocFrame[_index - 1] = alloc - _frameAllocStart;
        }
        // Baseline taken as the first counted frame begins; with fewer than 5 frames the warm-up
        // is 0 and this is the very first update.
        if (_index == WarmUp) for (int g = 0; g < 3; g++) _gcStart[g] = GC.CollectionCount(g);
        _frameStart = now;
        _frameAllocStart = alloc;
        _updateStart = now;
        _updateAllocStart = alloc;
    }

    public void EndUpdate()
    {
        // Once the arrays are full, further updates are ignored instead of writing past the end.
        if (_index >= Frames) return;
        _update[_index] = Ms(Stopwatch.GetTimestamp() - _updateStart);
        _allocUpdate[_index] = GC.GetAllocatedBytesForCurrentThread() - _updateAllocStart;
    }

    public void BeginDraw()
    {
        _drawStart = Stopwatch.GetTimestamp();
        _drawAllocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Records the draw; true once all frames are in.</summary>
    public bool EndDraw(RenderStats stats)
    {
        if (_index >= Frames) return true;
        _draw[_index] = Ms(Stopwatch.GetTimestamp() - _drawStart);
        _allocDraw[_index] = GC.GetAllocatedBytesForCurrentThread() - _drawAllocStart;
        _drawCalls[_index] = stats.DrawCalls;
        _triangles[_index] = stats.Triangles;
        Last = stats;
        _index++;
        if (_index < Frames) return false;
        // The runtime's count for a generation includes collections of the older ones, so the
        // three figures overlap and must not be added up.
        for (int g = 0; g < 3; g++) GcCounts[g] = GC.CollectionCount(g) - _gcStart[g];
        return true;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    // The last frame's whole time is not known (no next update); it is left out of the frame figures.
    public ReadOnlySpan<double> FrameTimes => _frame.AsSpan(WarmUp, Math.Max(0, _index - WarmUp - 1));
    /// <summary>
    /// With 100 frames the warm-up is 20, giving 80 update times but 79 frame times; the length is
    /// held at 0 while still warming up.
    /// </summary>
    public ReadOnlySpan<double> UpdateTimes => _update.AsSpan(WarmUp, Math.Max(0, _index - WarmUp));
    public ReadOnlySpan<double> DrawTimes => _draw.AsSpan(WarmUp, Math.Max(0, _index - WarmUp));
    public ReadOnlySpan<long> FrameAllocations => _allocFrame.AsSpan(WarmUp, Math.Max(0, _index - WarmUp - 1));
    public ReadOnlySpan<long> UpdateAllocations => _allocUpdate.AsSpan(WarmUp, Math.Max(0, _index - WarmUp));
    public ReadOnlySpan<long> DrawAllocations => _allocDraw.AsSpan(WarmUp, Math.Max(0, _index - WarmUp));
    public ReadOnlySpan<int> DrawCalls => _drawCalls.AsSpan(WarmUp, Math.Max(0, _index - WarmUp));
    public ReadOnlySpan<int> Triangles => _triangles.AsSpan(WarmUp, Math.Max(0, _index - WarmUp));
}
