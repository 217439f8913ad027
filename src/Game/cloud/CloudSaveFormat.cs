using System.IO.Compression;
using System.Text;

namespace Script.Game.Cloud;

/// <summary>
/// The cloud save's contents: the whole store in the export format
/// ({"key": {"type": "int" | "float" | "string", "value": …}}), gzip-packed, as base64 on the wire.
/// Reading checks the whole save before anything is used: the import's rules (a key given twice, a
/// value that does not fit its type, a float that is not finite) and what a save of this game can
/// hold (its own keys only, the player's own open id, coins and levels in range, no control text).
/// </summary>
public static class CloudSaveFormat
{
    /// <summary>Largest packed save the server takes.</summary>
    public const int MaxPackedBytes = 256 * 1024;

    /// <summary>Largest export a packed save may unpack to.</summary>
    public const int MaxUnpackedBytes = 8 * 1024 * 1024;

    private const int MaxKeys = 20_000;
    private const int MaxTextLength = 256 * 1024;

    private static readonly JsonSerializerOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Keys that belong to this machine and never travel: its own key for the cloud.</summary>
    public static bool StaysLocal(string key) => key == StateKeys.CloudKey;

    public static string Export(IReadOnlyDictionary<string, PrefValue> values)
    {
        var o = new JsonObject();
        foreach (var (key, v) in values.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            if (StaysLocal(key)) continue;
            o[key] = v.Type switch
            {
                PrefType.Int => new JsonObject { ["type"] = "int", ["value"] = v.Int },
                PrefType.Float => new JsonObject { ["type"] = "float", ["value"] = v.Float },
                _ => new JsonObject { ["type"] = "string", ["value"] = v.String ?? "" },
            };
        }
        return o.ToJsonString(Options);
    }

    /// <summary>The export packed and as base64; null when it packs to more than the server takes.</summary>
    public static string? Pack(string export)
    {
        using var bytes = new MemoryStream();
        using (var gzip = new GZipStream(bytes, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(Encoding.UTF8.GetBytes(export));
        return bytes.Length > MaxPackedBytes ? null : Convert.ToBase64String(bytes.GetBuffer(), 0, (int)bytes.Length);
    }

    /// <summary>The export inside a packed save, or the reason it cannot be read.</summary>
    public static string? Unpack(string base64, out string? error)
    {
        error = null;
        byte[] packed;
        try { packed = Convert.FromBase64String(base64); }
        catch (FormatException) { error = "云存档已损坏"; return null; }
        if (packed.Length > MaxPackedBytes) { error = "云存档过大"; return null; }
        try
        {
            using var gzip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
            using var unpacked = new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = gzip.Read(buffer)) > 0)
            {
                if (unpacked.Length + read > MaxUnpackedBytes) { error = "云存档过大"; return null; }
                unpacked.Write(buffer, 0, read);
            }
            return new UTF8Encoding(false, true).GetString(unpacked.GetBuffer(), 0, (int)unpacked.Length);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or DecoderFallbackException)
        {
            error = "云存档已损坏";
            return null;
        }
    }

    /// <summary>
    /// Every value of the save, or null with the reason (for the player) and the detail (for the log).
    /// <paramref name="openId"/>: the player's own; a save of another account is refused.
    /// </summary>
    public static Dictionary<string, PrefValue>? Read(string export, string openId, out string error)
    {
        error = "";
        try
        {
            var values = ReadChecked(export, openId);
            return values;
        }
        catch (FormatException e)
        {
            error = e.Message;
            return null;
        }
    }

    private static Dictionary<string, PrefValue> ReadChecked(string export, string openId)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(export, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException) { throw new FormatException("the save is not JSON"); }
        using var _ = doc;
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the save is not one JSON object");
        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            var key = entry.Name;
            if (values.Count >= MaxKeys) throw new FormatException("the save holds too many keys");
            if (!StateKeys.IsKnown(key) || StaysLocal(key)) throw new FormatException($"\"{Inbound.Quote(key)}\": not a key of this game");
            if (values.ContainsKey(key)) throw new FormatException($"\"{key}\": the key is given twice");
            if (entry.Value.ValueKind != JsonValueKind.Object || !entry.Value.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String
                || !entry.Value.TryGetProperty("value", out var value))
                throw new FormatException($"\"{key}\": not an entry of the export format");
            values[key] = t.GetString() switch
            {
                "int" => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i)
                    ? new PrefValue(PrefType.Int, i, 0, null)
                    : throw new FormatException($"\"{key}\": the value does not fit the type int"),
                "float" => value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && float.IsFinite((float)d)
                    ? new PrefValue(PrefType.Float, 0, (float)d, null)
                    : throw new FormatException($"\"{key}\": the value is not a finite float"),
                "string" => value.ValueKind == JsonValueKind.String && value.GetString() is { } s && s.Length <= MaxTextLength && !s.Contains('\0')
                    ? new PrefValue(PrefType.String, 0, 0, s)
                    : throw new FormatException($"\"{key}\": the value is not a text the save can hold"),
                _ => throw new FormatException($"\"{key}\": unknown type"),
            };
        }
        CheckValues(values, openId);
        return values;
    }

    /// <summary>What the game would only misread: a balance, a level or a slot out of range, someone else's account.</summary>
    private static void CheckValues(Dictionary<string, PrefValue> values, string openId)
    {
        if (values.TryGetValue(StateKeys.WeChatOpenId, out var owner) && owner.String != openId)
            throw new FormatException("the save belongs to another WeChat account");
        if (values.TryGetValue(StateKeys.Coin, out var coin)
            && (coin.Type != PrefType.String || !long.TryParse(coin.String, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            throw new FormatException("the coins are not a whole number of coins");
        if (values.TryGetValue(StateKeys.CurrentLevel, out var level) && (level.Type != PrefType.Int || level.Int is < 1 or > SyntheticItem.TopLevel))
            throw new FormatException("the highest level is out of range");
        for (var n = 0; n < CommonData.MaxAnimal; n++)
            if (values.TryGetValue(StateKeys.SlotLevel(n), out var slot) && (slot.Type != PrefType.Int || slot.Int is < 0 or > SyntheticItem.TopLevel))
                throw new FormatException($"slot {n} holds no fruit level");
        if (values.TryGetValue(StateKeys.CloudRevision, out var revision) && (revision.Type != PrefType.Int || revision.Int < 0))
            throw new FormatException("the revision is out of range");
    }

    /// <summary>The coins and the highest level a save holds, as the dialog shows them.</summary>
    public static (long Coins, int Level) Summary(IReadOnlyDictionary<string, PrefValue> values)
    {
        long coins = values.TryGetValue(StateKeys.Coin, out var c) && long.TryParse(c.String, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n
            : values.ContainsKey(StateKeys.Init) ? 0 : CommonData.InitCoin;
        int level = values.TryGetValue(StateKeys.CurrentLevel, out var l) && l.Type == PrefType.Int ? l.Int : 1;
        return (coins, level);
    }
}
