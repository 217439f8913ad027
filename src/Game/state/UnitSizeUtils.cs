namespace Script.Common.Utils;

/// <summary>Short texts of large coin amounts. Units are powers of 1024, so one million reads 976.6 K.</summary>
public static class UnitSizeUtils
{
    public static readonly string[] SizeSuffixes = { "bytes", "K", "M", "G", "T", "P", "E", "Z", "Y" };

    public static string GetUnit(long value)
    {
        Span<char> text = stackalloc char[UnitChars];
        return TryFormatUnit(value, text, out int n) ? new string(text[..n]) : SizeSuffix(value, 1);
    }

    /// <summary>Room for any <see cref="GetUnit"/> text ("-9223372036854775808", "1,023.9 K").</summary>
    public const int UnitChars = 24;

    /// <summary>The text of <see cref="GetUnit"/> written into <paramref name="dest"/>, no string made; false when it does not fit.</summary>
    public static bool TryFormatUnit(long value, Span<char> dest, out int written)
    {
        if (value <= 999_999) return value.TryFormat(dest, out written, default, CultureInfo.InvariantCulture);
        written = 0;
        var (adjusted, mag) = Scaled(value, 1);
        var unit = SizeSuffixes[mag];
        if (!adjusted.TryFormat(dest, out int n, "N1", CultureInfo.InvariantCulture) || dest.Length < n + 1 + unit.Length) return false;
        dest[n] = ' ';
        unit.AsSpan().CopyTo(dest[(n + 1)..]);
        written = n + 1 + unit.Length;
        return true;
    }

    public static string SizeSuffix(long value, int decimalPlaces = 1)
    {
        if (decimalPlaces < 0) throw new ArgumentOutOfRangeException(nameof(decimalPlaces));
        // Through decimal so that long.MinValue has a positive counterpart.
        return SizeSuffix((decimal)value, decimalPlaces);
    }

    private static string SizeSuffix(decimal value, int decimalPlaces)
    {
        if (value < 0) return "-" + SizeSuffix(-value, decimalPlaces);
        var format = "N" + decimalPlaces.ToString(CultureInfo.InvariantCulture);
        if (value == 0) return 0m.ToString(format, CultureInfo.InvariantCulture) + " bytes";

        var (adjusted, mag) = Scaled(value, decimalPlaces);
        // "N" rounds decimal ties away from zero
        return adjusted.ToString(format, CultureInfo.InvariantCulture) + " " + SizeSuffixes[mag];
    }

    /// <summary>A positive amount in its unit of powers of 1024, moved up a unit when it would show four digits.</summary>
    private static (decimal Adjusted, int Mag) Scaled(decimal value, int decimalPlaces)
    {
        var mag = (int)Math.Log((double)value, 1024);
        var adjusted = value / Pow1024(mag);
        // decimal keeps at most 28 places, so rounding to more changes nothing
        if (Math.Round(adjusted, Math.Min(decimalPlaces, 28), MidpointRounding.ToEven) >= 1000)
        {
            mag += 1;
            adjusted /= 1024;
        }
        return (adjusted, mag);
    }

    private static decimal Pow1024(int mag)
    {
        decimal p = 1;
        for (var i = 0; i < mag; i++) p *= 1024;
        return p;
    }
}
