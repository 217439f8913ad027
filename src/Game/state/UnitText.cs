namespace Script.Common.Utils;

/// <summary>
/// The short text of a coin amount (<see cref="UnitSizeUtils.GetUnit"/>) between a fixed start and end
/// ("+", "/秒"). A new string is made only when the text shown changes: a balance that moves from
/// 47.71 M to 47.72 M keeps its "47.7 M".
/// </summary>
public sealed class UnitText(string prefix = "", string suffix = "")
{
    private string? _text;

    public string Of(long value)
    {
        Span<char> text = stackalloc char[64];
        int n = prefix.Length;
        if (n + UnitSizeUtils.UnitChars + suffix.Length > text.Length || !prefix.AsSpan().TryCopyTo(text)
            || !UnitSizeUtils.TryFormatUnit(value, text[n..], out int unit))
            return Keep(prefix + UnitSizeUtils.GetUnit(value) + suffix);
        n += unit;
        suffix.AsSpan().CopyTo(text[n..]);
        n += suffix.Length;
        return _text != null && text[..n].SequenceEqual(_text) ? _text : _text = new string(text[..n]);
    }

    private string Keep(string text) => _text == text ? _text : _text = text;
}
