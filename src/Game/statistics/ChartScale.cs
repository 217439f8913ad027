namespace Script.Game.UI;

/// <summary>The numbers behind the charts: a round top for the value axis, the span of play shown, the axis texts.</summary>
internal static class ChartScale
{
    /// <summary>
    /// A round top for the value axis at or above <paramref name="max"/>, at least <paramref name="least"/>:
    /// 1, 2, 4 or 5 times a power of ten, or above 999,999 the same in the short form's units of 1024,
    /// so the top and its half read "2.0 M" and "1.0 M" rather than "1.9 M" and "976.6 K".
    /// </summary>
    public static long NiceTop(long max, long least = 4)
    {
        if (max <= least) return least;
        long top = DecimalTop(max);
        if (top <= 999_999) return top;
        long unit = 1024;
        while (unit <= long.MaxValue / 1024 && max / unit >= 1024) unit *= 1024;
        long mantissa = max / unit + (max % unit == 0 ? 0 : 1);
        long nice = mantissa >= 512 ? 1024 : DecimalTop(mantissa);
        return nice > long.MaxValue / unit ? long.MaxValue : nice * unit;
    }

    private static long DecimalTop(long max)
    {
        long p = 1;
        while (p <= long.MaxValue / 10 && p * 10 < max) p *= 10;
        foreach (var m in new[] { 1, 2, 4, 5, 10 })
        {
            if (p > long.MaxValue / m) return long.MaxValue;
            if (p * m >= max) return p * m;
        }
        return max;
    }

    /// <summary>The value axis text: the game's short number form.</summary>
    public static string Value(long v) => UnitSizeUtils.GetUnit(v);

    /// <summary>(span in minutes, points drawn): the shortest span that holds <paramref name="samples"/>, each point a whole number of minutes.</summary>
    public static (int Minutes, int Points) Span(int samples) => samples switch
    {
        <= 20 => (20, 20),
        <= 60 => (60, 60),
        <= 120 => (120, 60),
        <= 240 => (240, 80),
        <= 480 => (480, 96),
        <= 720 => (720, 90),
        _ => (1440, 96),
    };

    /// <summary>"20分钟前", "6小时前", "现在".</summary>
    public static string Ago(int minutes) => minutes switch
    {
        <= 0 => "现在",
        < 60 => minutes.ToString(CultureInfo.InvariantCulture) + "分钟前",
        _ when minutes % 60 == 0 => (minutes / 60).ToString(CultureInfo.InvariantCulture) + "小时前",
        _ => (minutes / 60.0).ToString("0.#", CultureInfo.InvariantCulture) + "小时前",
    };

    /// <summary>"近20分钟", "近24小时".</summary>
    public static string SpanText(int minutes) => minutes < 60
        ? "近" + minutes.ToString(CultureInfo.InvariantCulture) + "分钟"
        : "近" + (minutes / 60).ToString(CultureInfo.InvariantCulture) + "小时";

    /// <summary>
    /// The samples (oldest first, one a minute) averaged into <paramref name="points"/> buckets of the
    /// span, newest last; a bucket no sample falls in is -1.
    /// </summary>
    public static long[] Buckets(IReadOnlyList<long> samples, int minutes, int points)
    {
        var sums = new decimal[points];
        var counts = new int[points];
        int per = minutes / points;
        for (int i = 0; i < samples.Count; i++)
        {
            int age = samples.Count - 1 - i;
            int k = points - 1 - age / per;
            if (k < 0) continue;
            sums[k] += samples[i];
            counts[k]++;
        }
        var buckets = new long[points];
        for (int k = 0; k < points; k++) buckets[k] = counts[k] == 0 ? -1 : (long)Math.Round(sums[k] / counts[k]);
        return buckets;
    }

    /// <summary>Play time: "3小时25分", "12分钟".</summary>
    public static string PlayTime(int seconds)
    {
        long minutes = Math.Max(0, seconds) / 60;
        if (minutes < 60) return minutes.ToString(CultureInfo.InvariantCulture) + "分钟";
        long hours = minutes / 60;
        if (hours >= 100) return hours.ToString(CultureInfo.InvariantCulture) + "小时";
        return hours.ToString(CultureInfo.InvariantCulture) + "小时" + (minutes % 60).ToString(CultureInfo.InvariantCulture) + "分";
    }

    /// <summary>Yuan with two decimals, as the game shows money.</summary>
    public static string Yuan(decimal yuan) => yuan.ToString("F2", CultureInfo.InvariantCulture) + "元";
}
