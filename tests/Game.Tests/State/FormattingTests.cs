/*
 * Pins the exact texts that UnitSizeUtils, UnitText, TimeUtils and JSONUtils produce for amounts,
 * durations, clocks and JSON keys. Most cases are pure calls whose boundary rows carry the rules,
 * so a changed rounding or threshold shows up as a changed string. The clock tests set the time
 * that GameFixture supplies before they call TimeUtils. UnitText is checked against GetUnit, and
 * also for reusing its string and for how much it allocates.
 */
using System.Globalization;
using System.Text.Json;
using Game.Tests.TestSupport;
using Script.Common.Utils;

namespace Game.Tests.State;

public class FormattingTests : GameFixture
{
    /// <summary>
    /// Values below 1,000,000, negatives included, print in full; from there on they are divided by
    /// 1024 per unit and shown with one decimal. 1,000,000 / 1024 = 976.56 gives "976.6 K".
    /// 1,030,000 is 1005.9 K, which would need four digits, so it moves up to 0.98 M and shows "1.0
    /// M".
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(105, "105")]
    [InlineData(999_999, "999999")]
    [InlineData(-5_000_000, "-5000000")]
    [InlineData(1_000_000, "976.6 K")]
    [InlineData(1_030_000, "1.0 M")]
    [InlineData(5_000_000, "4.8 M")]
    [InlineData(123_456_789, "117.7 M")]
    [InlineData(2_000_000_000_000, "1.8 T")]
    [InlineData(long.MaxValue, "8.0 E")]
    public void GetUnit(long value, string expected) => Assert.Equal(expected, UnitSizeUtils.GetUnit(value));

    [Theory]
    [InlineData(0)]
    [InlineData(999_999)]
    [InlineData(-5_000_000)]
    [InlineData(1_000_000)]
    [InlineData(1_030_000)]
    [InlineData(1_048_524)]                    // 1023.95 K rounds to four digits and moves up a unit
    [InlineData(123_456_789)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void A_unit_text_reads_as_the_unit_between_its_start_and_end(long value)
    {
        Assert.Equal(UnitSizeUtils.GetUnit(value), new UnitText().Of(value));
        Assert.Equal("+" + UnitSizeUtils.GetUnit(value) + "/秒", new UnitText("+", "/秒").Of(value));
        // UnitChars has to hold the longest text, so a span of exactly that size must succeed for
        // both extremes of long.
        Span<char> tight = stackalloc char[UnitSizeUtils.UnitChars];
        Assert.True(UnitSizeUtils.TryFormatUnit(value, tight, out int n));
        Assert.Equal(UnitSizeUtils.GetUnit(value), new string(tight[..n]));
    }

    [Fact]
    public void A_unit_text_keeps_its_string_while_the_shown_text_stands_and_makes_it_without_waste()
    {
        // One instance serves the whole test because the string it keeps is the state being
        // tested.
        var text = new UnitText(suffix: "/秒");
        var shown = text.Of(50_000_000);
        Assert.Equal("47.7 M/秒", shown);
        Assert.Same(shown, text.Of(50_001_000)); // still 47.7 M
        Assert.Equal("47.8 M/秒", text.Of(50_100_000));

        long least = long.MaxValue;
        // Takes the smallest of up to three measurements, so an unrelated allocation on this
        // thread during one stretch does not fail the test; a stretch of zero ends the loop early.
        // The text was already built by the call above, and all ten amounts still show 47.8 M.
        for (int stretch = 0; stretch < 3 && least > 0; stretch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (long v = 50_100_000; v < 50_100_010; v++) text.Of(v);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(least == 0, $"ten amounts showing the same text allocated {least} bytes");
        long made = GC.GetAllocatedBytesForCurrentThread();
        text.Of(60_000_000);
        made = GC.GetAllocatedBytesForCurrentThread() - made;
        // "57.2 M/秒" has 8 characters, about 40 bytes as a string on a 64-bit runtime, so 48
        // leaves no room for a second string or a boxed number.
        Assert.True(made <= 48, $"a new text allocated {made} bytes, more than its string");
    }

    /// <summary>
    /// The unit is chosen by the rounded value: four digits before the point move it up. Zero stays
    /// in bytes, and long.MinValue must work although its absolute value does not fit in a long
    /// (2^63 / 2^60 = 8).
    /// </summary>
    [Theory]
    [InlineData(0, 1, "0.0 bytes")]
    [InlineData(0, 0, "0 bytes")]
    [InlineData(512, 1, "512.0 bytes")]
    [InlineData(1000, 1, "1.0 K")]             // 1000 bytes already rounds to four digits
    [InlineData(1280, 1, "1.3 K")]             // 1.25: the shown digit rounds half away from zero
    [InlineData(2560, 0, "3 K")]               // 2.5
    [InlineData(1_023_488, 0, "1 M")]          // 999.5 K rounds to 1000 and moves up a unit
    [InlineData(1_022_464, 0, "999 K")]        // 998.5 K stays in K, then shows rounded away from zero
    [InlineData(1_048_576, 2, "1.00 M")]
    [InlineData(-1280, 1, "-1.3 K")]
    [InlineData(long.MinValue, 1, "-8.0 E")]
    [InlineData(1_099_511_627_776, 3, "1.000 T")]
    public void SizeSuffix(long value, int places, string expected) =>
        Assert.Equal(expected, UnitSizeUtils.SizeSuffix(value, places));

    [Fact]
    public void SizeSuffixRefusesNegativePlacesAndIgnoresTheUserCulture()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => UnitSizeUtils.SizeSuffix(5, -1));
        Assert.Equal("decimalPlaces", e.ParamName);

        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting with the current culture would give
            // "976,6 K". The finally block restores the culture for whatever runs next on this
            // thread.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("976.6 K", UnitSizeUtils.GetUnit(1_000_000));
            Assert.Equal("1.3 K", UnitSizeUtils.SizeSuffix(1280, 1));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The shape changes at 60 and at 3600 seconds. Whole days are dropped: 90,061 is one day plus
    /// 1:01:01 and shows only the latter, and 86,400 leaves nothing, hence "00".
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(7, "07")]
    [InlineData(59, "59")]
    [InlineData(60, "01:00")]
    [InlineData(300, "05:00")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "1小时 0分钟 0秒")]
    [InlineData(3725, "1小时 2分钟 5秒")]
    [InlineData(90_061, "1小时 1分钟 1秒")]
    [InlineData(86_400, "00")]
    public void SecondFormatMinute(long seconds, string expected) =>
        Assert.Equal(expected, TimeUtils.SecondFormatMinute(seconds));

    /// <summary>
    /// Leading zero units are left out, but those after the first shown unit stay, as in 7200.
    /// Minutes read 分 without hours and 分钟 with them. Days are dropped here too.
    /// </summary>
    [Theory]
    [InlineData(0, "0秒")]
    [InlineData(45, "45秒")]
    [InlineData(125, "2分5秒")]
    [InlineData(3725, "1小时2分钟5秒")]
    [InlineData(90_061, "1小时1分钟1秒")]
    [InlineData(7200, "2小时0分钟0秒")]
    public void LeftTime(long seconds, string expected) => Assert.Equal(expected, TimeUtils.LeftTime(seconds));

    /// <summary>
    /// A tick is 100 ns, so 10,000 ticks make a millisecond. The 25,000 row tells the rules apart:
    /// rounding half up would give 3.
    /// </summary>
    [Theory]
    [InlineData(15_000, 2)]     // 1.5 ms
    [InlineData(25_000, 2)]     // 2.5 ms: ties go to the even neighbour
    [InlineData(24_999, 2)]
    [InlineData(35_000, 4)]
    public void TimestampRoundsMillisecondsHalfToEven(long ticksAfterEpoch, long expected)
    {
        Script.Common.Platform.UtcNow = () => DateTime.UnixEpoch.AddTicks(ticksAfterEpoch);
        Assert.Equal(expected, TimeUtils.Timestamp());
        Assert.Equal(expected, TimeUtils.GetTimeStamp);
    }

    [Fact]
    public void TimestampUsesTheUtcClock()
    {
        Script.Common.Platform.UtcNow = () => new DateTime(2024, 3, 5, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(1_709_596_800_000, TimeUtils.Timestamp());
    }

    [Fact]
    public void DateTextChangesAtLocalMidnight()
    {
        LocalNow = new DateTime(2024, 3, 5, 23, 59, 59, 999, DateTimeKind.Local);
        Assert.Equal("2024_03_05", TimeUtils.Getyyyy_MM_dd());
        // The fixture's UTC clock runs 8 hours behind, so it now reads 16:00 on the 5th; a date
        // taken from UTC would not change here.
        Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal("2024_03_06", TimeUtils.Getyyyy_MM_dd());
        LocalNow = new DateTime(2024, 12, 31, 23, 59, 59, DateTimeKind.Local);
        Assert.Equal("2024_12_31", TimeUtils.Getyyyy_MM_dd());
    }

    [Fact]
    public void GetKeysSortsOrdinallyAndCollapsesRepeats()
    {
        // Ordinal order compares character codes: "10" comes before "2", digits before capitals,
        // capitals before small letters. The repeated "10" is listed once.
        using var doc = JsonDocument.Parse("{\"b\":1,\"10\":2,\"2\":3,\"B\":4,\"10\":5}");
        Assert.Equal(new[] { "10", "2", "B", "b" }, JSONUtils.GetKeys(doc.RootElement));
        using var notObject = JsonDocument.Parse("[1]");
        Assert.Empty(JSONUtils.GetKeys(notObject.RootElement));
    }
}
