namespace Script.Game.UI;

/// <summary>The merges chart: one rounded bar a day, its count above it and its date below; today in orange.</summary>
public sealed class BarChartView
{
    public const int Days = 14;
    public const float BarWidth = 26;

    public Node Plot = null!;
    public Image[] Bars = null!;
    public Text[] Values = null!;
    public Text[] DayLabels = null!;
    public Text Summary = null!;

    public static readonly Color4 Past = Color4.Hex("#7cc83c");
    public static readonly Color4 Today = Color4.Hex("#ff8a1f");
    public static readonly Color4 None = Color4.Hex("#e8d9bd");

    /// <param name="counts">merges per day, oldest first, the last being today</param>
    /// <param name="first">the first day shown</param>
    public void Show(IReadOnlyList<int> counts, DateTime first)
    {
        long max = 0, total = 0;
        foreach (var c in counts) { max = Math.Max(max, c); total += c; }
        // No value axis here: the highest day fills the plot and every bar says its count.
        long top = Math.Max(1, max);
        float w = Plot.Size.X, h = Plot.Size.Y, slot = w / Days;
        for (int i = 0; i < Days; i++)
        {
            int n = i < counts.Count ? counts[i] : 0;
            float bh = n == 0 ? 6 : Math.Max(10, (float)((double)n / top * h));
            float x = -w / 2 + (i + 0.5f) * slot;
            var bar = Bars[i];
            bar.Node.Size = new Vector2(BarWidth, bh);
            bar.Node.LocalPosition = new Vector3(x, h / 2 - bh / 2, 0);
            bar.Color = n == 0 ? None : i == Days - 1 ? Today : Past;
            Values[i].Node.SetActive(n > 0);
            Values[i].Content = ChartScale.Value(n);
            Values[i].Node.LocalPosition = new Vector3(x, h / 2 - bh - 16, 0);
            var day = first.AddDays(i);
            DayLabels[i].Content = i == Days - 1 ? "今天" : day.Day == 1 || i == 0
                ? day.Month.ToString(CultureInfo.InvariantCulture) + "/" + day.Day.ToString(CultureInfo.InvariantCulture)
                : day.Day.ToString(CultureInfo.InvariantCulture);
            DayLabels[i].Color = i == Days - 1 ? Today : Ui.Brown.WithAlpha(0.75f);
        }
        Summary.Content = "近14天 · 共 " + ChartScale.Value(total) + " 次";
    }
}
