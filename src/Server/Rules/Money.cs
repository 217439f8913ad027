using System.Globalization;

namespace Server.Rules;

/// <summary>
/// Money is counted in fen (0.01 yuan) as whole numbers in storage and as decimal in every
/// calculation; binary floating point never touches an amount.
/// </summary>
internal static class Money
{
    public static decimal ToYuan(long fen) => fen / 100m;

    /// <summary>Yuan with two decimals, invariant culture: "12.30".</summary>
    public static string Text(long fen) => ToYuan(fen).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>Rounds down to whole fen, so a computed share never pays more than it should.</summary>
    public static long FloorToFen(decimal yuan) => (long)decimal.Floor(yuan * 100m);
}
