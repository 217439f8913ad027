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
        foreach (var (key, v) in store.All().OrderBy(k => k.Key, StringComparer.Ordinal))
        {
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

    /// <summary>Checks the whole file first and merges it in one save, so a bad file changes nothing.</summary>
    public static int Import(PreferenceStore store, string json)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException e) { throw new FormatException("the save file is not JSON: " + e.Message); }
        if (root is not JsonObject obj) throw new FormatException("the save file must hold one JSON object");
        var values = new List<(string key, PrefType type, JsonNode value)>();
        foreach (var (key, node) in obj)
        {
            if (node is not JsonObject entry || entry["type"] is not JsonValue t || !t.TryGetValue(out string? type) || entry["value"] is not JsonValue value)
                throw new FormatException($"\"{key}\": each entry is {{\"type\": \"int\" | \"float\" | \"string\", \"value\": …}}");
            PrefType pt = type switch
            {
                "int" => PrefType.Int,
                "float" => PrefType.Float,
                "string" => PrefType.String,
                _ => throw new FormatException($"\"{key}\": unknown type \"{type}\""),
            };
            bool ok = pt switch
            {
                PrefType.Int => value.TryGetValue(out int _),
                PrefType.Float => value.TryGetValue(out double _),
                _ => value.TryGetValue(out string? _),
            };
            if (!ok) throw new FormatException($"\"{key}\": the value does not fit the type {type}");
            values.Add((key, pt, value));
        }
        foreach (var (key, type, value) in values)
        {
            switch (type)
            {
                case PrefType.Int: store.SetInt(key, value.GetValue<int>()); break;
                case PrefType.Float: store.SetFloat(key, (float)value.GetValue<double>()); break;
                default: store.SetString(key, value.GetValue<string>()); break;
            }
        }
        store.Save();
        return values.Count;
    }
}
