namespace Server.Crypto;

internal enum HexStatus { Ok, OddLength, BadCharacter }

internal static class Hex
{
    /// <summary>Two lower-case digits per byte, no separators.</summary>
    public static string ToLower(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>
    /// Spaces are dropped first, as the game's own decoder does; anything else outside 0-9, a-f, A-F
    /// is refused rather than guessed at.
    /// </summary>
    public static HexStatus TryDecode(string text, out byte[] bytes)
    {
        bytes = [];
        ReadOnlySpan<char> digits = text;
        if (digits.Contains(' ')) digits = text.Replace(" ", "", StringComparison.Ordinal);
        if (digits.Length % 2 != 0) return HexStatus.OddLength;
        foreach (var c in digits)
            if (!char.IsAsciiHexDigit(c)) return HexStatus.BadCharacter;
        bytes = Convert.FromHexString(digits);
        return HexStatus.Ok;
    }
}
