namespace Common;

/// <summary>
/// The four tables the game reads from its assets when the state is first used: the fruits, the price
/// multipliers, the coin rates and the recycling prices.
/// </summary>
internal sealed class ConfigTables
{
    private readonly Dictionary<int, long> _genCoinConfig = new();
    private readonly Dictionary<int, ItemInfo> _itemInfos = new();
    private readonly Dictionary<int, int> _itemProce = new();
    private readonly Dictionary<int, long> _recyclingPrice = new();

    /// <summary>The fruit table by level (1..53).</summary>
    public IReadOnlyDictionary<int, ItemInfo> ItemInfos => _itemInfos;

    /// <summary>Purchase-price multiplier by highest level reached.</summary>
    public IReadOnlyDictionary<int, int> ItemProce => _itemProce;

    /// <summary>Coins paid for recycling one fruit, by level.</summary>
    public IReadOnlyDictionary<int, long> RecyclingPrice => _recyclingPrice;

    /// <summary>Coins per second of one fruit, by level.</summary>
    public IReadOnlyDictionary<int, long> GenCoin => _genCoinConfig;

    /// <summary>Reads the tables in their order; anything the game could not run with throws <see cref="ConfigException"/>.</summary>
    public void Load()
    {
        ReadRecyclingPriceConfig();
        ReadGenCoinConfig();
        ReadItemInfoConfig();
        ReadItemPriceConfig();
    }

    internal const string RecyclingPriceAsset = "Config/RecyclingPrice";
    internal const string GenCoinAsset = "Config/GenCoin";
    internal const string ItemAsset = "Config/Item";
    internal const string ItemPriceAsset = "Config/ItemPrice";

    /// <summary>Levels a board slot can hold.</summary>
    private static readonly int[] SlotLevels = Enumerable.Range(1, SyntheticItem.TopLevel).ToArray();

    /// <summary>Values the highest level reached can take from 7 on: 7..48 and the top variants.</summary>
    private static readonly int[] PricedLevels = Enumerable.Range(7, 45).Append(53).ToArray();

    /// <summary>Rows of the fruit table: the levels, the top variants and 52 to keep the keys unbroken.</summary>
    private const int ItemRows = 53;

    private void ReadRecyclingPriceConfig()
    {
        foreach (var (level, price) in ReadTable(RecyclingPriceAsset, (key, v) => ReadCoins(RecyclingPriceAsset, key, v)))
            _recyclingPrice.Add(level, price);
        RequireLevels(RecyclingPriceAsset, _recyclingPrice.Keys, SlotLevels);
    }

    private void ReadGenCoinConfig()
    {
        // The table holds coins per 4 s; everyone else works per second.
        foreach (var (level, per4s) in ReadTable(GenCoinAsset, (key, v) => ReadCoins(GenCoinAsset, key, v)))
            _genCoinConfig.Add(level, per4s / 4);
        RequireLevels(GenCoinAsset, _genCoinConfig.Keys, SlotLevels);
    }

    private void ReadItemInfoConfig()
    {
        foreach (var (level, info) in ReadTable(ItemAsset, ReadItemInfo))
            _itemInfos.Add(level, info);
        RequireLevels(ItemAsset, _itemInfos.Keys, Enumerable.Range(1, ItemRows));
        // The my-fruit panel reads keys 1..row count, so the keys must run on without a gap.
        RequireLevels(ItemAsset, _itemInfos.Keys, Enumerable.Range(1, _itemInfos.Keys.Max()));
    }

    private void ReadItemPriceConfig()
    {
        foreach (var (level, mult) in ReadTable(ItemPriceAsset, ReadMultiplier))
            _itemProce.Add(level, mult);
        RequireLevels(ItemPriceAsset, _itemProce.Keys, PricedLevels);
    }

    /// <summary>
    /// Parses one table: a JSON object keyed by decimal level. Anything the game could not run
    /// with stops here with a message naming the asset and the key.
    /// </summary>
    private static List<(int Level, T Value)> ReadTable<T>(string asset, Func<string, JsonElement, T> readValue)
    {
        string? text;
        try
        {
            text = Platform.Assets.LoadText(asset);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ConfigException(asset, null, "the asset cannot be read (" + e.Message + ")", e);
        }
        if (text == null) throw new ConfigException(asset, null, "the asset is missing");

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new ConfigException(asset, null, "malformed JSON (" + e.Message + ")", e);
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ConfigException(asset, null, "the asset is not a JSON object");

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                if (!seen.Add(p.Name))
                    throw new ConfigException(asset, p.Name, $"key \"{p.Name}\" appears twice");
            }

            var rows = new List<(int, T)>();
            var byLevel = new Dictionary<int, string>();
            foreach (var key in JSONUtils.GetKeys(root))
            {
                if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var level))
                    throw new ConfigException(asset, key, $"key \"{key}\" is not a level number");
                if (byLevel.TryGetValue(level, out var other))
                    throw new ConfigException(asset, key, $"key \"{key}\" repeats level {level} of key \"{other}\"");
                byLevel[level] = key;
                rows.Add((level, readValue(key, root.GetProperty(key))));
            }
            return rows;
        }
    }

    private static void RequireLevels(string asset, IEnumerable<int> present, IEnumerable<int> required)
    {
        var have = present.ToHashSet();
        foreach (var level in required)
        {
            if (!have.Contains(level))
                throw new ConfigException(asset, level.ToString(CultureInfo.InvariantCulture), $"key \"{level}\" is missing");
        }
    }

    private static long ReadCoins(string asset, string key, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var coins) && coins >= 0) return coins;
        throw new ConfigException(asset, key, $"key \"{key}\": {Describe(v)} is not a whole number of coins");
    }

    private static int ReadMultiplier(string key, JsonElement v)
    {
        int mult;
        var ok = v.ValueKind switch
        {
            JsonValueKind.Number => v.TryGetInt32(out mult),
            JsonValueKind.String => int.TryParse(v.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out mult),
            _ => (mult = 0) == 1,
        };
        if (ok && mult >= 0) return mult;
        throw new ConfigException(ItemPriceAsset, key, $"key \"{key}\": {Describe(v)} is not a price multiplier");
    }

    private static ItemInfo ReadItemInfo(string key, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw new ConfigException(ItemAsset, key, $"key \"{key}\": {Describe(v)} is not a fruit row");
        return new ItemInfo(
            ReadText(key, v, "name"),
            ReadText(key, v, "texture"),
            ReadAmount(key, v));
    }

    private static string ReadText(string key, JsonElement row, string member)
    {
        if (row.TryGetProperty(member, out var m) && m.ValueKind == JsonValueKind.String) return m.GetString()!;
        throw new ConfigException(ItemAsset, key, $"key \"{key}\": \"{member}\" is missing or not a text");
    }

    private static int ReadAmount(string key, JsonElement row)
    {
        if (row.TryGetProperty("amount", out var m) && m.ValueKind == JsonValueKind.Number &&
            m.TryGetInt32(out var amount) && amount >= 0)
            return amount;
        throw new ConfigException(ItemAsset, key, $"key \"{key}\": \"amount\" is missing or not a whole number of yuan");
    }

    private static string Describe(JsonElement v)
    {
        // compact, whatever the layout of the file
        var raw = JsonSerializer.Serialize(v);
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }
}
