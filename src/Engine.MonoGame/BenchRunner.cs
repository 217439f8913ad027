using System.Globalization;
using System.Text;

namespace Engine.MonoGame;

/// <summary>
/// Runs a built scene for a number of frames as fast as it goes (no fixed step, no vsync, a fixed
/// 1/60 s scene step so the scenario is the same every run) and reports frame times and allocations.
/// </summary>
public static class BenchRunner
{
    /// <summary>Runs the host's window for <paramref name="frames"/> frames, closes it and returns the report.</summary>
    public static string Run(DesktopHost host, int frames)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), "at least one frame");
        var recorder = new BenchRecorder(frames);
        host.Bench = recorder;
        host.Run();
        return Report(recorder);
    }

    internal static string Report(BenchRecorder r)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(inv, $"bench: {r.Recorded} frames, first {r.WarmUp} left out as warm-up; back buffer {r.Window ?? "?"}");
        if (r.Recorded <= r.WarmUp)
        {
            sb.AppendLine("too few frames for figures");
            return sb.ToString();
        }
        sb.AppendLine("                 mean      p50      p95      p99      max   (ms)");
        Line(sb, "frame", FrameStats.Of(r.FrameTimes));
        Line(sb, "  update", FrameStats.Of(r.UpdateTimes));
        Line(sb, "  draw", FrameStats.Of(r.DrawTimes));
        sb.AppendLine(inv, $"draw calls/frame: mean {Mean(r.DrawCalls):F1}, max {Max(r.DrawCalls)}; triangles/frame: mean {Mean(r.Triangles):F0}");
        sb.AppendLine(inv, $"allocated/frame (bytes): whole frame mean {Mean(r.FrameAllocations):F0} max {Max(r.FrameAllocations)}; "
                          + $"update mean {Mean(r.UpdateAllocations):F0} max {Max(r.UpdateAllocations)}; draw mean {Mean(r.DrawAllocations):F0} max {Max(r.DrawAllocations)}");
        sb.AppendLine(inv, $"GC collections after warm-up: gen0 {r.GcCounts[0]}, gen1 {r.GcCounts[1]}, gen2 {r.GcCounts[2]}");
        sb.AppendLine(inv, $"last frame: {r.Last.NodesVisited} nodes visited, {r.Last.WidgetsDrawn} widgets drawn, {r.Last.DrawCalls} draw calls");
        return sb.ToString();
    }

    private static void Line(StringBuilder sb, string name, FrameStats s) =>
        sb.AppendLine(CultureInfo.InvariantCulture, $"{name,-12}{s.Mean,9:F3}{s.P50,9:F3}{s.P95,9:F3}{s.P99,9:F3}{s.Max,9:F3}");

    private static double Mean(ReadOnlySpan<int> v) { double t = 0; foreach (var x in v) t += x; return v.Length == 0 ? 0 : t / v.Length; }
    private static double Mean(ReadOnlySpan<long> v) { double t = 0; foreach (var x in v) t += x; return v.Length == 0 ? 0 : t / v.Length; }
    private static int Max(ReadOnlySpan<int> v) { int m = 0; foreach (var x in v) m = Math.Max(m, x); return m; }
    private static long Max(ReadOnlySpan<long> v) { long m = 0; foreach (var x in v) m = Math.Max(m, x); return m; }
}
