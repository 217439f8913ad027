using System.Text.Json;

namespace Server.Protocol;

/// <summary>
/// Typed reads of request members. A missing member, a null and a wrong JSON type all fail, and
/// so does text that holds a control character or half a surrogate pair: no id, name or token
/// of the game has one, and a database may refuse it (PostgreSQL keeps no NUL in text).
/// </summary>
internal static class Field
{
    public const int MaxIdLength = 128;

    public static bool Text(JsonElement obj, string name, out string value, int maxLength = MaxIdLength)
    {
        value = "";
        if (!obj.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.String) return false;
        if (!TryGetString(e, out var text)) return false;
        if (text.Length == 0 || text.Length > maxLength || string.IsNullOrWhiteSpace(text) || !IsClean(text)) return false;
        value = text;
        return true;
    }

    /// <summary>Absent or null gives true with a null value; present with another type (or unclean text) gives false.</summary>
    public static bool OptionalText(JsonElement obj, string name, out string? value, int maxLength)
    {
        value = null;
        if (!obj.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.String || !TryGetString(e, out var text)) return false;
        if (text.Length > maxLength || !IsClean(text)) return false;
        value = text.Length == 0 ? null : text;
        return true;
    }

    /// <summary>
    /// The refusal for a text member that <see cref="Text"/> did not take: out of range (1006)
    /// when it is text with a character no field may hold, missing (1004) otherwise.
    /// </summary>
    public static Reply Refusal(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String && (!TryGetString(e, out var text) || !IsClean(text))
            ? Reply.Refuse(Codes.BadValue, "参数错误", $"field \"{name}\" holds a control character")
            : Reply.Missing(name);

    /// <summary>No C0 or C1 control character, no DEL, no unpaired surrogate.</summary>
    public static bool IsClean(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c < '\u0020' || c is >= '\u007f' and <= '\u009f') return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    /// <summary>JSON may escape half a surrogate pair, which the reader refuses to hand out as a string.</summary>
    private static bool TryGetString(JsonElement e, out string text)
    {
        try
        {
            text = e.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    public static bool Int64(JsonElement obj, string name, out long value)
    {
        value = 0;
        return obj.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out value);
    }

    public static bool Int32(JsonElement obj, string name, out int value)
    {
        value = 0;
        return obj.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }
}
