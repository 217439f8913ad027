/*
 * Runs a benchmark session in the host's window and turns what it recorded into a plain-text
 * report. Run hands the session to the host as a driver, and once the host returns, Report reads
 * the game's recorder, the optional floor recorder and the session's start-up times. Timing rows
 * go through FrameStats and Line so that their columns match, while Breakdown splits the same
 * update and draw time by phase. Report also reads the current process's memory, so it describes
 * the process it is called in.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine.MonoGame.Bench;

/// <summary>
/// Runs a built scene for a number of frames as fast as it goes (no fixed step, no vsync, a fixed
/// 1/60 s scene step so the scenario is the same every run) and reports frame times and allocations,
/// beside the same window's figures for a bare SpriteBatch floor drawn in turns with it.
/// </summary>
public static class BenchRunner
{
    /// <summary>At most this many floor frames: enough for a steady p99.</summary>
    public const int MaxFloorFrames = 1000;

    /// <summary>
    /// Runs the host's window for <paramref name="frames"/> frames, closes it and returns the report. Frames
    /// count from the first one on which every picture is loaded and <paramref name="sceneReady"/> (when given)
    /// holds: the scene's own loading and hand-over are not play.
    /// </summary>
    public static string Run(DesktopHost host, int frames, Func<bool>? sceneReady = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), "at least one frame");
        // The floor gets as many frames as the game up to the cap: 300 asked gives 300 and 300,
        // 5000 gives 5000 and 1000.
        var session = new BenchSession(host.Assets, frames, Math.Min(frames, MaxFloorFrames), sceneReady);
        // The driver has to be added before Run, which returns only when the window is done; the
        // recorders are read after that.
        host.AddDriver(session);
        host.Run();
        return Report(session.Game, session.Floor, session);
    }

    /// <summary>
    /// Without a floor that got past its warm-up, the floor rows and ratios are left out; without a
    /// session, the start-up line is.
    /// </summary>
    internal static string Report(BenchRecorder r, BenchRecorder? floor = null, BenchSession? session = null)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(inv, $"bench: {r.Recorded} frames after {r.WaitedFrames} frames of loading (pictures, texts, the scene until it was ready), first {r.WarmUp} left out as warm-up; back buffer {r.Window ?? "?"}");
        // Past this check there is at least one update and draw to report. The whole-frame figures
        // can still be empty, as the last frame's full time is not known.
        if (r.Recorded <= r.WarmUp)
        {
            sb.AppendLine("too few frames for figures");
            return sb.ToString();
        }
        var frame = FrameStats.Of(r.FrameTimes);
        var cpu = FrameStats.Of(r.CpuTimes());
        sb.AppendLine("                 mean      p50      p95      p99      max   (ms)");
        Line(sb, "frame", frame);
        Line(sb, "  update", FrameStats.Of(r.UpdateTimes));
        Line(sb, "  draw", FrameStats.Of(r.DrawTimes));
        Line(sb, "  update+draw", cpu);
        // The driver's time is the last column, after all the slots.
        int gl = BenchRecorder.TimeColumns - 1;
        var cpuTimes = r.CpuTimes();
        var glTimes = new double[cpuTimes.Length];
        var ours = new double[cpuTimes.Length];
        for (int i = 0; i < cpuTimes.Length; i++)
        {
            glTimes[i] = r.SlotMs(i, gl);
            // Update plus draw less the driver's share: 2 ms of update and 3 ms of draw, 1 ms of
            // it in GL calls, leave 4 ms.
            ours[i] = cpuTimes[i] - glTimes[i];
        }
        Line(sb, "    GL calls", FrameStats.Of(glTimes));
        Line(sb, "    ours", FrameStats.Of(ours));
        Line(sb, "    of it JIT", FrameStats.Of(r.JitTimes));
        var jit = r.JitTimes;
        // Keeps only frames with no compile time at all, so first-call costs don't blur the steady
        // figures. Both lists grow together and stay the same length.
        var steady = new List<double>(cpuTimes.Length);
        var steadyOurs = new List<double>(cpuTimes.Length);
        for (int i = 0; i < cpuTimes.Length; i++)
            if (jit[i] == 0) { steady.Add(cpuTimes[i]); steadyOurs.Add(ours[i]); }
        Line(sb, "  no-JIT", FrameStats.Of(steady.ToArray()));
        Line(sb, "    ours", FrameStats.Of(steadyOurs.ToArray()));
        bool withFloor = floor != null && floor.Recorded > floor.WarmUp;
        if (withFloor)
        {
            var ff = FrameStats.Of(floor!.FrameTimes);
            // Update plus draw, like the game's cpu figure, so the ratios below compare the same
            // measure.
            var fc = FrameStats.Of(floor.CpuTimes());
            Line(sb, "floor frame", ff);
            Line(sb, "  floor draw", fc);
            var fgl = new double[floor.DrawTimes.Length];
            for (int i = 0; i < fgl.Length; i++) fgl[i] = floor.SlotMs(i, gl);
            Line(sb, "    GL calls", FrameStats.Of(fgl));
            sb.AppendLine(inv, $"floor: a bare SpriteBatch in the same window, in turns with the game's frames, {floor.Recorded} frames (first {floor.WarmUp} left out): "
                              + $"2 full-screen layers, {BenchFloor.Sprites} slot-size sprites, {BenchFloor.Labels} Chinese labels");
            sb.AppendLine(inv, $"game / floor: frame mean {Ratio(frame.Mean, ff.Mean)}, frame p99 {Ratio(frame.P99, ff.P99)}, "
                              + $"update+draw mean {Ratio(cpu.Mean, fc.Mean)}, update+draw p99 {Ratio(cpu.P99, fc.P99)}");
        }
        Breakdown(sb, r, cpuTimes);
        sb.AppendLine(inv, $"frames that compiled code on first use (JIT): {cpuTimes.Length - steady.Count} of {cpuTimes.Length}; 'no-JIT' is update+draw over the others");
        int spikes = 0;
        // Strictly more than three times the median: with a median of 2 ms, a frame of 6 ms is not
        // counted but one of 6.1 ms is.
        foreach (var t in r.FrameTimes) if (t > 3 * frame.P50) spikes++;
        // The small lower bound keeps a zero median from dividing by zero.
        sb.AppendLine(inv, $"frames over 3x the median frame: {spikes} (slowest {frame.Max / Math.Max(1e-9, frame.P50):F1}x the median)");
        sb.AppendLine(inv, $"draw calls/frame: mean {Mean(r.DrawCalls):F1}, max {Max(r.DrawCalls)}; triangles/frame: mean {Mean(r.Triangles):F0}");
        // One entry shorter than the update and draw spans: 1000 recorded frames with 60 of
        // warm-up give 939 here and 940 there.
        var whole = r.FrameAllocations;
        sb.AppendLine(inv, $"allocated/frame (bytes): whole frame mean {Mean(whole):F0} max {Max(whole)}, {Count(whole)} of {whole.Length} frames allocated; "
                          + $"update mean {Mean(r.UpdateAllocations):F0} max {Max(r.UpdateAllocations)}; draw mean {Mean(r.DrawAllocations):F0} max {Max(r.DrawAllocations)}");
        sb.Append("allocated by phase (bytes in all measured frames / frames that allocated):");
        bool any = false;
        for (int i = 0; i < BenchRecorder.Slots.Length; i++)
        {
            if (r.SlotBytes(i) == 0) continue;
            sb.Append(inv, $" {BenchRecorder.Slots[i]} {r.SlotBytes(i)}/{r.SlotFrames(i)};");
            any = true;
        }
        sb.AppendLine(any ? "" : " none");
        // Collections are counted for the whole process, so those set off during the floor's turns
        // are included.
        sb.AppendLine(inv, $"GC collections after warm-up: gen0 {r.GcCounts[0]}, gen1 {r.GcCounts[1]}, gen2 {r.GcCounts[2]}");
        // The peak covers the process's whole life, loading included. The heap figure is read
        // without forcing a collection, so it may include garbage.
        using (var self = Process.GetCurrentProcess())
            sb.AppendLine(inv, $"peak working set: {(session is { PeakAtStart: > 0 } ? $"at start (ready + {r.WarmUp} frames) {session.PeakAtStart / (1024.0 * 1024):F1} MB, across the run " : "")}{self.PeakWorkingSet64 / (1024.0 * 1024):F1} MB; managed heap now {GC.GetTotalMemory(false) / (1024.0 * 1024):F1} MB");
        if (session != null)
            sb.AppendLine(inv, $"start: first frame after {session.FirstFrameMs:F0} ms, every picture on the GPU after {session.PicturesMs:F0} ms, ready (pictures on the GPU, the scene up) after {session.ReadyMs:F0} ms (from the process's start)");
        // These counts come from the last recorded frame alone and are not averages.
        sb.AppendLine(inv, $"last frame: {r.Last.NodesVisited} nodes visited, {r.Last.WidgetsDrawn} widgets drawn, {r.Last.DrawCalls} draw calls");
        return sb.ToString();
    }

    /// <summary>
    /// Where update+draw goes, per phase: the mean over all measured frames beside the mean over the slowest
    /// 1 % of them, then the slowest few frames one by one with their biggest phases.
    /// </summary>
    private static void Breakdown(StringBuilder sb, BenchRecorder r, double[] cpu)
    {
        var inv = CultureInfo.InvariantCulture;
        int n = cpu.Length, cols = BenchRecorder.TimeColumns;
        // Leaves before the means below would divide by zero.
        if (n == 0) return;
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        // Sorts frame indices, slowest first, and leaves cpu in place, so order[k] can still be
        // used to look up a frame's slots and JIT time.
        Array.Sort(order, (a, b) => cpu[b].CompareTo(cpu[a]));
        // One percent rounded down, but at least one frame: 940 frames give 9, and fewer than 200
        // give 1.
        int top = Math.Max(1, n / 100);
        sb.AppendLine(inv, $"update+draw by phase (ms, mean of all frames | mean of the slowest {top} frames):");
        sb.Append(' ');
        for (int c = 0; c < cols; c++)
        {
            double all = 0, slow = 0;
            for (int i = 0; i < n; i++) all += r.SlotMs(i, c);
            for (int k = 0; k < top; k++) slow += r.SlotMs(order[k], c);
            all /= n;
            slow /= top;
            // Leaves out columns under half a microsecond in both means, which would print as
            // 0.000.
            if (all < 0.0005 && slow < 0.0005) continue;
            sb.Append(inv, $" {BenchRecorder.TimeColumn(c)} {all:F3} | {slow:F3};");
        }
        sb.AppendLine();
        sb.Append("slowest update+draw frames (measured frame: ms, biggest phases):");
        for (int k = 0; k < Math.Min(8, n); k++)
        {
            // The number printed counts from the end of warm-up, so #0 is the first measured
            // frame.
            int f = order[k];
            // JIT time is shown apart because it has no column of its own: it already lies inside
            // the phases that follow.
            sb.Append(inv, $" #{f}: {cpu[f]:F2} (JIT {r.JitTimes[f]:F2}; ");
            var phases = new int[cols];
            for (int c = 0; c < cols; c++) phases[c] = c;
            Array.Sort(phases, (a, b) => r.SlotMs(f, b).CompareTo(r.SlotMs(f, a)));
            // Three can always be taken: the two host slots, the draw and the GL column alone make
            // four.
            for (int j = 0; j < 3; j++)
                sb.Append(inv, $"{(j > 0 ? ", " : "")}{BenchRecorder.TimeColumn(phases[j])} {r.SlotMs(f, phases[j]):F2}");
            sb.Append(");");
        }
        sb.AppendLine();
    }

    /// <summary>
    /// Gives "n/a" when the floor's figure is zero; 6 ms against 4 ms gives "1.50x".
    /// </summary>
    private static string Ratio(double game, double floor) =>
        floor > 0 ? (game / floor).ToString("F2", CultureInfo.InvariantCulture) + "x" : "n/a";

    /// <summary>
    /// The widths match the header row: 14 for the name and 7 for the mean end at column 21, then 9
    /// for each further figure. A name longer than 14 characters would push its row out of line.
    /// </summary>
    private static void Line(StringBuilder sb, string name, FrameStats s) =>
        sb.AppendLine(CultureInfo.InvariantCulture, $"{name,-14}{s.Mean,7:F3}{s.P50,9:F3}{s.P95,9:F3}{s.P99,9:F3}{s.Max,9:F3}");

    /// <summary>
    /// Sums in double so that large totals can't overflow an integer, and gives 0 for an empty
    /// span.
    /// </summary>
    private static double Mean(ReadOnlySpan<int> v) { double t = 0; foreach (var x in v) t += x; return v.Length == 0 ? 0 : t / v.Length; }
    private static double Mean(ReadOnlySpan<long> v) { double t = 0; foreach (var x in v) t += x; return v.Length == 0 ? 0 : t / v.Length; }
    /// <summary>
    /// Starts from 0, so an empty span gives 0.
    /// </summary>
    private static int Max(ReadOnlySpan<int> v) { int m = 0; foreach (var x in v) m = Math.Max(m, x); return m; }
    private static long Max(ReadOnlySpan<long> v) { long m = 0; foreach (var x in v) m = Math.Max(m, x); return m; }
    /// <summary>
    /// Counts the frames that allocated anything, not the bytes.
    /// </summary>
    private static int Count(ReadOnlySpan<long> v) { int n = 0; foreach (var x in v) if (x > 0) n++; return n; }
}
