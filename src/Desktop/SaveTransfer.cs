/*
 * Converts the preference store to JSON text and back for the save commands. Export tags each
 * value with its type, and Import reads that same shape, so an export can be merged into another
 * store. Dump writes bare values for reading; its entries lack the type, so Import refuses them.
 * Import works in two passes, checking every entry into a list before the first write to the
 * store.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Storage;

namespace Desktop;

/// <summary>Export, import and dump of the preference store as JSON.</summary>
public static class SaveTransfer
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>{"key": {"type": "int" | "float" | "string", "value": …}} for every stored key.</summary>
    public static string Export(PreferenceStore store)
    {
        var o = new JsonObject();
        // Ordinal order makes the text independent of storage order and culture, so two exports
        // can be compared line by line.
        foreach (var (key, v) in store.All().OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            // The type is written out because JSON has a single number kind: an int 1 and a float
            // 1 would otherwise look the same on import.
            o[key] = v.Type switch
            {
                PrefType.Int => new JsonObject { ["type"] = "int", ["value"] = v.Int },
                PrefType.Float => new JsonObject { ["type"] = "float", ["value"] = v.Float },
                _ => new JsonObject { ["type"] = "string", ["value"] = v.String ?? "" },
            };
        }
        return o.ToJsonString(Indented);
    }

    /// <summary>key → value for every stored key.</summary>
    public static string Dump(PreferenceStore store)
    {
        var o = new JsonObject();
        foreach (var (key, v) in store.All().OrderBy(k => k.Key, StringComparer.Ordinal))
            o[key] = v.Type switch
            {
                PrefType.Int => JsonValue.Create(v.Int),
                PrefType.Float => JsonValue.Create(v.Float),
                _ => JsonValue.Create(v.String ?? ""),
            };
        return o.ToJsonString(Indented);
    }

    /// <summary>
    /// Checks the whole file first and merges it in one save, so a bad file changes nothing. A key given
    /// twice or a float that is not finite (1e39 does not fit) is refused with a message naming the key.
    /// </summary>
    public static int Import(PreferenceStore store, string json)
    {
        JsonDocument doc;
        // Rethrown as a FormatException because that is the kind SaveCommands catches and reports;
        // a JsonException would pass it by.
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException("the save file is not JSON: " + e.Message); }
        using var _ = doc;
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the save file must hold one JSON object");
        var values = new List<(string key, PrefValue value)>();
        // EnumerateObject yields both copies of a repeated name, so the set is what detects them.
        // The comparison is ordinal: "a" and "A" are two keys.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            var key = entry.Name;
            if (!seen.Add(key)) throw new FormatException($"\"{key}\": the key is given twice");
            // The kind is tested first because TryGetProperty throws on anything but an object.
            // Further properties in an entry are ignored.
            if (entry.Value.ValueKind != JsonValueKind.Object || !entry.Value.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String
                || !entry.Value.TryGetProperty("value", out var value))
                throw new FormatException($"\"{key}\": each entry is {{\"type\": \"int\" | \"float\" | \"string\", \"value\": …}}");
            var type = t.GetString();
            // For int, 2147483648 and 1.5 are both refused. A float is read as a double and then
            // narrowed: 0.1 becomes the nearest float, while 1e39 becomes infinity and fails
            // IsFinite.
            values.Add((key, type switch
            {
                "int" => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i)
                    ? new PrefValue(PrefType.Int, i, 0, null)
                    : throw new FormatException($"\"{key}\": the value does not fit the type int"),
                "float" => value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && float.IsFinite((float)d)
                    ? new PrefValue(PrefType.Float, 0, (float)d, null)
                    : throw new FormatException($"\"{key}\": the value is not a finite float"),
                "string" => value.ValueKind == JsonValueKind.String
                    ? new PrefValue(PrefType.String, 0, 0, value.GetString())
                    : throw new FormatException($"\"{key}\": the value does not fit the type string"),
                _ => throw new FormatException($"\"{key}\": unknown type \"{type}\""),
            }));
        }
        // Reached only when every entry has passed. Keys that the file does not name keep their
        // stored values, which makes this a merge and not a replacement.
        foreach (var (key, v) in values)
        {
            switch (v.Type)
            {
                case PrefType.Int: store.SetInt(key, v.Int); break;
                case PrefType.Float: store.SetFloat(key, v.Float); break;
                default: store.SetString(key, v.String ?? ""); break;
            }
        }
        store.Save();
        // Counts entries in the file, including those equal to what was stored; an empty object
        // gives 0.
        return values.Count;
    }
}
