using System.Globalization;

namespace Script.Common.Utils
{
    /// <summary>Short texts of large coin amounts. Units are powers of 1024, so one million reads 976.6 K.</summary>
    public static class UnitSizeUtils
    {
        public static readonly string[] SizeSuffixes = { "bytes", "K", "M", "G", "T", "P", "E", "Z", "Y" };

        public static string GetUnit(long value) =>
            value > 999_999 ? SizeSuffix(value, 1) : value.ToString(CultureInfo.InvariantCulture);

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

            var mag = (int)Math.Log((double)value, 1024);
            var adjusted = value / Pow1024(mag);
            // decimal keeps at most 28 places, so rounding to more changes nothing
            if (Math.Round(adjusted, Math.Min(decimalPlaces, 28), MidpointRounding.ToEven) >= 1000)
            {
                mag += 1;
                adjusted /= 1024;
            }
            // "N" rounds decimal ties away from zero
            return adjusted.ToString(format, CultureInfo.InvariantCulture) + " " + SizeSuffixes[mag];
        }

        private static decimal Pow1024(int mag)
        {
            decimal p = 1;
            for (var i = 0; i < mag; i++) p *= 1024;
            return p;
        }
    }
}
