using System.Diagnostics;
using Engine.MonoGame.Rendering;
using Engine.Scene;

namespace Engine.MonoGame.Bench;

/// <summary>
/// Per-frame timings and allocations of a benchmark run; the host calls it around update and draw,
/// and the scene tells it where each phase of its frame begins, so allocations can be split by phase.
/// </summary>
internal sealed class BenchRecorder : IFrameProbe
{
    /// <summary>Where a frame's allocations are counted: the host's own work before and after the scene's phases, and the draw.</summary>
    public static readonly string[] Slots = BuildSlots();
    private const int HostBefore = 0;
    private static readonly int HostAfter = Slots.Length - 2, DrawSlot = Slots.Length - 1;

    private readonly double[] _frame, _update, _draw;
    private readonly long[] _allocFrame, _allocUpdate, _allocDraw;
    private readonly int[] _drawCalls, _triangles;
    private readonly long[] _slotBytes = new long[Slots.Length];
    private readonly int[] _slotFrames = new int[Slots.Length];
    private readonly bool[] _slotHit = new bool[Slots.Length];
    /// <summary>Each frame's time per slot, plus one more column: the draw's time inside the driver's calls.</summary>
    private readonly double[] _slotMs;
    /// <summary>Each frame's time compiling methods on first call (on this thread), in update and draw.</summary>
    private readonly double[] _jitMs;
    private TimeSpan _jitStart;
    private long _frameStart = -1, _updateStart, _drawStart;
    private long _frameAllocStart, _updateAllocStart, _drawAllocStart, _mark, _markTime;
    private int _slot;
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
        _slotMs = new double[Frames * TimeColumns];
        _jitMs = new double[Frames];
    }

    /// <summary>The columns of <see cref="SlotMs"/>: the slots, the draw being only our own work, then the driver's calls.</summary>
    public static int TimeColumns => Slots.Length + 1;
    public static string TimeColumn(int column) =>
        column == DrawSlot ? "draw (ours)" : column == Slots.Length ? "draw (GL calls)" : Slots[column];

    public int Frames { get; }
    public int Recorded => _index;
    public bool Done => _index >= Frames;
    /// <summary>Leading frames of play left out of the figures: the first moment after the scene came up.</summary>
    public int WarmUp => Math.Min(60, Frames / 5);
    public int[] GcCounts { get; } = new int[3];
    public RenderStats Last { get; private set; }
    public string? Window { get; set; }

    private bool Counting => _index >= WarmUp && _index < Frames;

    /// <summary>While set (the pictures are still being loaded), frames are not recorded at all.</summary>
    public bool Waiting { get; set; }

    /// <summary>Frames that ran while <see cref="Waiting"/>.</summary>
    public int WaitedFrames { get; private set; }

    public void BeginUpdate()
    {
        if (Waiting) return;
        long now = Stopwatch.GetTimestamp();
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        // A frame runs from one update's start to the next one's.
        if (_frameStart >= 0 && _index > 0 && _index <= Frames)
        {
            _frame[_index - 1] = Ms(now - _frameStart);
            _allocFrame[_index - 1] = alloc - _frameAllocStart;
        }
        if (_index == WarmUp) for (int g = 0; g < 3; g++) _gcStart[g] = GC.CollectionCount(g);
        _frameStart = now;
        _frameAllocStart = alloc;
        _updateStart = now;
        _updateAllocStart = alloc;
        Array.Clear(_slotHit);
        _slot = HostBefore;
        _mark = alloc;
        _markTime = now;
        _jitStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        if (_index < Frames) Array.Clear(_slotMs, _index * TimeColumns, TimeColumns);
    }

    /// <summary>The frame in progress ends now, before the other recorder's turn: its time stops here.</summary>
    public void EndFrame()
    {
        if (Waiting) return;
        if (_frameStart >= 0 && _index > 0 && _index <= Frames)
        {
            _frame[_index - 1] = Ms(Stopwatch.GetTimestamp() - _frameStart);
            _allocFrame[_index - 1] = GC.GetAllocatedBytesForCurrentThread() - _frameAllocStart;
        }
        _frameStart = -1;
    }

    /// <summary>The scene's frame moved to another phase: what was allocated since the last mark goes to the phase that ended.</summary>
    public void Phase(FramePhase phase)
    {
        if (!Waiting) Mark(phase == FramePhase.End ? HostAfter : 1 + (int)phase, Stopwatch.GetTimestamp());
    }

    private void Mark(int next, long time)
    {
        if (_index < Frames) _slotMs[_index * TimeColumns + _slot] += Ms(time - _markTime);
        _markTime = time;
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (Counting && now > _mark)
        {
            _slotBytes[_slot] += now - _mark;
            if (!_slotHit[_slot]) { _slotHit[_slot] = true; _slotFrames[_slot]++; }
        }
        _slot = next;
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndUpdate()
    {
        if (Waiting || _index >= Frames) return;
        long end = Stopwatch.GetTimestamp();
        Mark(HostAfter, end);
        _update[_index] = Ms(end - _updateStart);
        _allocUpdate[_index] = GC.GetAllocatedBytesForCurrentThread() - _updateAllocStart;
    }

    public void BeginDraw()
    {
        if (Waiting) return;
        _drawStart = Stopwatch.GetTimestamp();
        _drawAllocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Records the draw; true once all frames are in.</summary>
    public bool EndDraw(RenderStats stats)
    {
        if (Waiting)
        {
            WaitedFrames++;
            return false;
        }
        if (_index >= Frames) return true;
        _draw[_index] = Ms(Stopwatch.GetTimestamp() - _drawStart);
        double gl = Math.Clamp(stats.GlMs, 0, _draw[_index]);
        _slotMs[_index * TimeColumns + DrawSlot] = _draw[_index] - gl;
        _slotMs[_index * TimeColumns + Slots.Length] = gl;
        _jitMs[_index] = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _jitStart).TotalMilliseconds;
        long drawn = GC.GetAllocatedBytesForCurrentThread() - _drawAllocStart;
        _allocDraw[_index] = drawn;
        if (Counting && drawn > 0)
        {
            _slotBytes[DrawSlot] += drawn;
            _slotFrames[DrawSlot]++;
        }
        _drawCalls[_index] = stats.DrawCalls;
        _triangles[_index] = stats.Triangles;
        Last = stats;
        _index++;
        if (_index < Frames) return false;
        for (int g = 0; g < 3; g++) GcCounts[g] = GC.CollectionCount(g) - _gcStart[g];
        return true;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static string[] BuildSlots()
    {
        var names = new List<string> { "host (input, script)" };
        foreach (var p in Enum.GetValues<FramePhase>())
            if (p != FramePhase.End) names.Add(p.ToString().ToLowerInvariant());
        names.Add("host (sound, quit)");
        names.Add("draw");
        return names.ToArray();
    }

    /// <summary>Bytes allocated in each slot over the measured frames, and in how many frames it allocated at all.</summary>
    public long SlotBytes(int slot) => _slotBytes[slot];
    public int SlotFrames(int slot) => _slotFrames[slot];

    // The last frame's whole time is not known (no next update); it is left out of the frame figures.
    public ReadOnlySpan<double> FrameTimes => _frame.AsSpan(WarmUp, Math.Max(0, _index - WarmUp - 1));
    public ReadOnlySpan<double> UpdateTimes => _update.AsSpan(WarmUp, Math.Max(0, _index - WarmUp));
    public ReadOnlySpan<double> DrawTimes => _draw.AsSpan(WarmUp, Math.Max(0, _index - WarmUp));
    public ReadOnlySpan<long> FrameAllocations => _allocFrame.AsSpan(WarmUp, Math.Max(0, _index - WarmUp - 1));
    public ReadOnlySpan<long> UpdateAllocations => _allocUpdate.AsSpan(WarmUp, Math.Max(0, _index - WarmUp));
    public ReadOnlySpan<long> DrawAllocations => _allocDraw.AsSpan(WarmUp, Math.Max(0, _index - WarmUp));
    public ReadOnlySpan<double> JitTimes => _jitMs.AsSpan(WarmUp, Math.Max(0, _index - WarmUp));
    public ReadOnlySpan<int> DrawCalls => _drawCalls.AsSpan(WarmUp, Math.Max(0, _index - WarmUp));
    public ReadOnlySpan<int> Triangles => _triangles.AsSpan(WarmUp, Math.Max(0, _index - WarmUp));

    /// <summary>The time of one slot (a <see cref="TimeColumns"/> column) in the i-th measured frame.</summary>
    public double SlotMs(int measured, int column) => _slotMs[(WarmUp + measured) * TimeColumns + column];

    /// <summary>Update plus draw of each measured frame: the CPU time the frame cost before presenting.</summary>
    public double[] CpuTimes()
    {
        var u = UpdateTimes;
        var d = DrawTimes;
        var r = new double[Math.Min(u.Length, d.Length)];
        for (int i = 0; i < r.Length; i++) r[i] = u[i] + d[i];
        return r;
    }
}
