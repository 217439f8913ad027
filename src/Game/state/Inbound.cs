using System.Text.RegularExpressions;

namespace Script.Common.Utils;

/// <summary>
/// The forms a text from outside (a server or SDK answer, the save) must have before the game stores
/// or draws it. Anything else is refused where it enters.
/// </summary>
public static partial class Inbound
{
    public const int MaxLine = 64;
    public const int MaxId = 128;
    public const int MaxUrl = 2048;

    [GeneratedRegex(@"^-?[0-9]{1,12}(\.[0-9]{1,4})?$")]
    private static partial Regex MoneyForm();

    [GeneratedRegex(@"^[0-9]{1,7}(\.[0-9]{1,4})?$")]
    private static partial Regex AmountForm();

    [GeneratedRegex(@"^[0-9]{1,3}(\.[0-9]{1,2})?%?$")]
    private static partial Regex RatioForm();

    [GeneratedRegex(@"^[A-Za-z0-9_.\-]+(/[A-Za-z0-9_.\-]+)*$")]
    private static partial Regex PictureNameForm();

    /// <summary>A money amount: a short decimal such as "12.50" or "0".</summary>
    public static bool IsMoney(string? s) => s != null && s.Length <= 20 && MoneyForm().IsMatch(s);

    /// <summary>
    /// An amount of money the server pays or holds for the player: a plain decimal, never negative and
    /// below ten million yuan, so nothing absurd is stored or drawn.
    /// </summary>
    public static bool IsAmount(string? s) => s != null && s.Length <= 12 && AmountForm().IsMatch(s);

    /// <summary>A withdrawal ratio: "30%", "1.5".</summary>
    public static bool IsRatio(string? s) => s != null && s.Length <= 8 && RatioForm().IsMatch(s);

    /// <summary>A short one-line text (a nickname): no control characters, at most <paramref name="max"/> characters.</summary>
    public static bool IsLine(string? s, int max = MaxLine)
    {
        if (s == null || s.Length > max) return false;
        foreach (var c in s)
            if (char.IsControl(c) || c is '\u2028' or '\u2029') return false;
        return true;
    }

    /// <summary>An id: printable ASCII without spaces, at most <see cref="MaxId"/> characters.</summary>
    public static bool IsId(string? s)
    {
        if (s == null || s.Length > MaxId) return false;
        foreach (var c in s)
            if (c is <= ' ' or > '~') return false;
        return true;
    }

    /// <summary>A picture address: absolute http or https, of sane length.</summary>
    public static bool IsPictureUrl(string? s) =>
        s != null && s.Length <= MaxUrl && s.All(c => c is > ' ' and <= '~') &&
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>A picture name inside the assets: relative, plain segments, no "..".</summary>
    public static bool IsPictureName(string? s) =>
        s != null && s.Length <= MaxId && PictureNameForm().IsMatch(s) && !s.Split('/').Any(p => p is "." or "..");

    /// <summary>A text for the log: cut short, control characters shown as '?'.</summary>
    public static string Quote(string? s)
    {
        if (s == null) return "null";
        var cut = s.Length > 40 ? s[..40] + $"… ({s.Length} chars)" : s;
        return "\"" + new string(cut.Select(c => char.IsControl(c) ? '?' : c).ToArray()) + "\"";
    }
}
