using System.Text.Json;

namespace Server.Protocol;

/// <summary>Typed reads of request members. A missing member, a null and a wrong JSON type all fail.</summary>
internal static class Field
{
    public const int MaxIdLength = 128;

    public static bool Text(JsonElement obj, string name, out string value, int maxLength = MaxIdLength)
    {
        value = "";
        if (!obj.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.String) return false;
        var text = e.GetString()!;
        if (text.Length == 0 || text.Length > maxLength || string.IsNullOrWhiteSpace(text)) return false;
        value = text;
        return true;
    }

    /// <summary>Absent or null gives true with a null value; present with another type gives false.</summary>
    public static bool OptionalText(JsonElement obj, string name, out string? value, int maxLength)
    {
        value = null;
        if (!obj.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.String) return false;
        var text = e.GetString()!;
        if (text.Length > maxLength) return false;
        value = text.Length == 0 ? null : text;
        return true;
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
