/*
 * Holds a colour value and turns a name or hex digits into one. The string overload of TryParse
 * and Hex both end in the span overload, which tries the name table first and the hex forms after
 * it. Static fields initialise in textual order, so White and Black must stay above the table, and
 * the table above its span lookup.
 */
using System.Globalization;

namespace Engine.Widgets;

/// <summary>An RGBA colour, 0-255 per channel.</summary>
public readonly record struct Color4(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color4 White = new(255, 255, 255);
    public static readonly Color4 Black = new(0, 0, 0);
    public static readonly Color4 Transparent = new(0, 0, 0, 0);
    public static readonly Color4 Red = new(255, 0, 0);

    public Color4 WithAlpha(byte a) => this with { A = a };
    /// <summary>
    /// Clamping comes before the cast, so 1.2 gives 255 instead of wrapping. An integer literal
    /// picks the byte overload: WithAlpha(1) is alpha 1 of 255, while WithAlpha(1f) is opaque.
    /// </summary>
    public Color4 WithAlpha(float a) => this with { A = (byte)Math.Clamp(MathF.Round(a * 255), 0, 255) };

    private static readonly Dictionary<string, Color4> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0), ["green"] = new(0, 128, 0), ["blue"] = new(0, 0, 255), ["white"] = White,
        ["black"] = Black, ["yellow"] = new(255, 235, 4), ["orange"] = new(255, 165, 0), ["grey"] = new(128, 128, 128),
        ["gray"] = new(128, 128, 128), ["cyan"] = new(0, 255, 255), ["magenta"] = new(255, 0, 255),
        ["lime"] = new(0, 255, 0), ["brown"] = new(165, 42, 42), ["purple"] = new(128, 0, 128),
    };

    /// <summary>Parses "red", "#rgb", "#rrggbb" or "#rrggbbaa"; quotes around the value are allowed.</summary>
    public static bool TryParse(string text, out Color4 color) => TryParse(text.AsSpan(), out color);

    /// <inheritdoc cref="TryParse(string, out Color4)"/>
    public static bool TryParse(ReadOnlySpan<char> text, out Color4 color)
    {
        color = White;
        Span<char> wide = stackalloc char[6];
        scoped ReadOnlySpan<char> s = text.Trim().Trim("'\"");
        // A miss sets color to its default, so each false return below hands back 0,0,0,0.
        if (NamedBySpan.TryGetValue(s, out color)) return true;
        if (s.Length == 0 || s[0] != '#') return false;
        s = s[1..];
        if (s.Length == 3)
        {
            // Doubles each digit, so "f80" becomes "ff8800".
            for (int i = 0; i < 3; i++) wide[2 * i] = wide[2 * i + 1] = s[i];
            s = wide;
        }
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Without alpha digits the colour is opaque: ff8800 becomes ff8800ff, which puts red in
        // the top byte for both lengths.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color4((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    private static readonly Dictionary<string, Color4>.AlternateLookup<ReadOnlySpan<char>> NamedBySpan =
        Named.GetAlternateLookup<ReadOnlySpan<char>>();

    public static Color4 Hex(string hex) => TryParse(hex, out var c) ? c : throw new FormatException(hex);
}
