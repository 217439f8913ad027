/*
 * Reduces a series of frame times to five summary figures, sorting a copy once so that the
 * percentiles and the maximum are read by position.
 */
namespace Engine.MonoGame.Bench;

/// <summary>Mean, percentiles and maximum of a series of frame times.</summary>
public readonly record struct FrameStats(double Mean, double P50, double P95, double P99, double Max)
{
    public static FrameStats Of(ReadOnlySpan<double> values)
    {
        // An empty series gives all zeros; Percentile must not be reached then, as it needs at
        // least one value.
        if (values.Length == 0) return default;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        double sum = 0;
        foreach (var v in sorted) sum += v;
        return new FrameStats(sum / sorted.Length, Percentile(sorted, 0.50), Percentile(sorted, 0.95), Percentile(sorted, 0.99), sorted[^1]);
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        // Ten values at 0.95 give rank 10, index 9, the largest; at 0.50, rank 5, index 4.
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
