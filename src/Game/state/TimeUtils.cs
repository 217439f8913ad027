using System.Globalization;

namespace Script.Common.Utils
{
    public static class TimeUtils
    {
        private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        /// <summary>Milliseconds since 1970-01-01 00:00 UTC: the clock of every stored timestamp.</summary>
        public static long Timestamp()
        {
            var ms = (Platform.UtcNow() - Epoch).TotalMilliseconds;
            return (long)Math.Round(ms, MidpointRounding.ToEven);
        }

        /// <summary>The same clock as <see cref="Timestamp"/>; the server bodies read it as "ts".</summary>
        public static long GetTimeStamp => Timestamp();

        /// <summary>The device's local date, e.g. 2024_03_05; daily keys are built from it.</summary>
        public static string Getyyyy_MM_dd() =>
            Platform.LocalNow().ToString("yyyy_MM_dd", CultureInfo.InvariantCulture);

        /// <summary>Countdown text: "1小时 2分钟 5秒", "05:00" or "07". Whole days are dropped.</summary>
        public static string SecondFormatMinute(long duration)
        {
            var (h, m, s) = Split(duration);
            if (h > 0) return h + "小时 " + m + "分钟 " + s + "秒";
            if (m > 0) return m.ToString("00", CultureInfo.InvariantCulture) + ":" + s.ToString("00", CultureInfo.InvariantCulture);
            return s.ToString("00", CultureInfo.InvariantCulture);
        }

        /// <summary>Away-time text: "1小时2分钟5秒", "2分5秒" or "45秒". Whole days are dropped.</summary>
        public static string LeftTime(long duration)
        {
            var (h, m, s) = Split(duration);
            if (h > 0) return h + "小时" + m + "分钟" + s + "秒";
            if (m > 0) return m + "分" + s + "秒";
            return s + "秒";
        }

        private static (long Hours, long Minutes, long Seconds) Split(long duration)
        {
            var inDay = duration % 86400;
            return (inDay / 3600, inDay % 3600 / 60, inDay % 60);
        }
    }
}
