/*
 * Collects the property names of a JSON object into a new sorted set, for either JSON object
 * model; input that is no object gives an empty set.
 */
namespace Script.Common.Utils;

public static class JSONUtils
{
    /// <summary>The property names of a JSON object, ordinal-sorted; repeated names collapse.</summary>
    public static SortedSet<string> GetKeys(JsonElement obj)
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        // EnumerateObject throws on any other kind, such as an array or a JSON null.
        if (obj.ValueKind != JsonValueKind.Object) return keys;
        foreach (var p in obj.EnumerateObject()) keys.Add(p.Name);
        return keys;
    }

    public static SortedSet<string> GetKeys(JsonObject? obj)
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        if (obj == null) return keys;
        foreach (var p in obj) keys.Add(p.Key);
        return keys;
    }
}
