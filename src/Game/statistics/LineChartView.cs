namespace Script.Game.UI;

/// <summary>
/// The coin-rate chart: a soft area under an orange line, three grid lines with their values on the
/// left, the time back along the bottom and a dot on the newest point. Its pieces are made once and
/// placed again on every show.
/// </summary>
public sealed class LineChartView
{
    public const int MaxPoints = 96;
    public const int AreaSlices = 192;
    public const int Ticks = 5;

    public Node Plot = null!;
    public Text[] ValueLabels = null!;   // bottom to top: 0, half, top
    public Text[] TimeLabels = null!;    // left to right
    public Image[] Columns = null!;
    public Image[] Segments = null!;
    public Image Dot = null!;
    public Text Empty = null!;
    public Text SpanLabel = null!;

    public const float Thickness = 6;

    /// <summary>Draws the samples (oldest first, one a minute).</summary>
    public void Show(IReadOnlyList<long> samples)
    {
        var (minutes, points) = ChartScale.Span(samples.Count);
        var buckets = ChartScale.Buckets(samples, minutes, points);
        long max = 0;
        foreach (var b in buckets) max = Math.Max(max, b);
        long top = ChartScale.NiceTop(max);

        ValueLabels[0].Content = ChartScale.Value(0);
        ValueLabels[1].Content = ChartScale.Value(top / 2);
        ValueLabels[2].Content = ChartScale.Value(top);
        for (int i = 0; i < Ticks; i++) TimeLabels[i].Content = ChartScale.Ago(minutes - i * minutes / (Ticks - 1));
        SpanLabel.Content = ChartScale.SpanText(minutes);
        Empty.Node.SetActive(samples.Count == 0);

        float w = Plot.Size.X, h = Plot.Size.Y;
        float step = w / points;
        Vector2 At(int k) => new(-w / 2 + (k + 0.5f) * step, h / 2 - (float)((double)buckets[k] / top * h));

        // The area: thin slices under the line, each as high as the line at its middle.
        float slice = w / AreaSlices;
        for (int j = 0; j < AreaSlices; j++)
        {
            var col = Columns[j];
            float x = -w / 2 + (j + 0.5f) * slice;
            float u = (x + w / 2) / step - 0.5f;
            int k = (int)MathF.Floor(u);
            bool on = k >= 0 && k + 1 < points && buckets[k] >= 0 && buckets[k + 1] >= 0;
            col.Node.SetActive(on);
            if (!on) continue;
            float y = At(k).Y + (At(k + 1).Y - At(k).Y) * (u - k);
            float ch = Math.Max(0, h / 2 - y);
            col.Node.Size = new Vector2(slice + 0.8f, ch);
            col.Node.LocalPosition = new Vector3(x, h / 2 - ch / 2, 0);
        }

        int last = -1;
        for (int k = 0; k < MaxPoints - 1; k++)
        {
            var seg = Segments[k];
            bool on = k + 1 < points && buckets[k] >= 0 && buckets[k + 1] >= 0;
            seg.Node.SetActive(on);
            if (!on) continue;
            Vector2 a = At(k), b = At(k + 1), d = b - a;
            // A little longer than the gap, so neighbours overlap at the joints and leave no notch.
            seg.Node.Size = new Vector2(d.Length() + Thickness * 0.5f, Thickness);
            seg.Node.LocalPosition = new Vector3((a + b) / 2, 0);
            seg.Node.Rotation = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
        }
        for (int k = points - 1; k >= 0; k--) if (buckets[k] >= 0) { last = k; break; }
        Dot.Node.SetActive(last >= 0);
        if (last >= 0) Dot.Node.LocalPosition = new Vector3(At(last), 0);
    }
}
