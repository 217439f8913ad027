/*
 * Checks how the JSON tables under Config are parsed and validated when CommonData is created.
 * Most tests edit the tables held by a ConfigFolder, write them out, point the assets at that
 * folder and only then touch CommonData, which reads them once as it is built; a later edit would
 * go unnoticed. Good tables are checked through the parsed values, broken ones through the
 * ConfigException that names asset and key. The last tests leave the assets alone and examine the
 * shipped content.
 */
using System.Text.Json.Nodes;
using Common;
using Game.Tests.TestSupport;

namespace Game.Tests.State;

public class ConfigTableTests : GameFixture
{
    /// <summary>
    /// xUnit creates a new test class instance for each case, so edits to these tables never leak
    /// from one case into another.
    /// </summary>
    private readonly ConfigFolder _folder = new();

    public override void Dispose()
    {
        _folder.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The order matters: files first, then the asset root, then Data, whose first use triggers the
    /// load. Call it after all edits to the tables.
    /// </summary>
    private CommonData Load()
    {
        _folder.WriteAll();
        UseAssets(_folder.Root);
        return Data;
    }

    [Fact]
    public void CoinRatesArePerSecondRoundedDown()
    {
        // The rate is the table value divided by 4, with the remainder dropped: 10 gives 2 and 3
        // gives 0. The last value exceeds 32 bits, so the division has to be done in 64.
        _folder.Tables["Config/GenCoin"]["10"] = 10;
        _folder.Tables["Config/GenCoin"]["3"] = 3;
        _folder.Tables["Config/GenCoin"]["4"] = 4_000_000_000_003;
        var d = Load();
        Assert.Equal(2, d.GetGenCoin(10));
        Assert.Equal(0, d.GetGenCoin(3));
        Assert.Equal(1_000_000_000_000, d.GetGenCoin(4));
    }

    [Fact]
    public void PriceMultiplierMayBeANumberOrADigitString()
    {
        // The same multiplier once as text and once as a number; both must load as the integer 15.
        _folder.Tables["Config/ItemPrice"]["8"] = "15";
        _folder.Tables["Config/ItemPrice"]["9"] = 15;
        var d = Load();
        Assert.Equal(15, d.ItemProce[8]);
        Assert.Equal(15, d.ItemProce[9]);
    }

    [Fact]
    public void KeysAreReadWhateverTheirOrderInTheText()
    {
        var gen = new JsonObject();
        // Written from 48 down to 1, so neither reading order nor text order can stand in for the
        // key. Each value is four times its level, which makes every rate equal to its level and
        // exposes a mixed-up row at once.
        for (var l = 48; l >= 1; l--) gen[l.ToString()] = 4 * l;
        _folder.Tables["Config/GenCoin"] = gen;
        var d = Load();
        Assert.Equal(2, d.GetGenCoin(2));
        Assert.Equal(10, d.GetGenCoin(10));
        Assert.Equal(12, d.GetGenCoin(12));
    }

    [Fact]
    public void RowsCarryNameTextureAndAmount()
    {
        _folder.Tables["Config/Item"]["12"] = new JsonObject { ["name"] = "红苹果", ["texture"] = "Texture/items/12", ["amount"] = 3 };
        _folder.Tables["Config/RecyclingPrice"]["6"] = 77;
        var d = Load();
        var row = d.ItemInfos[12];
        Assert.Equal(("红苹果", "Texture/items/12", 3), (row.name, row.texture, row.amount));
        Assert.Equal(77, d.recyclingPrice[6]);
    }

    [Fact]
    public void ExtraLevelsBeyondTheRequiredOnesAreKept()
    {
        // Recycling prices are required up to level 48 and item rows up to 53; anything beyond is
        // optional but kept. Row 54 follows directly on 53, because item levels may not have a
        // gap: adding 55 alone is rejected for the missing 54.
        _folder.Tables["Config/RecyclingPrice"]["53"] = 9;
        _folder.Tables["Config/Item"]["54"] = new JsonObject { ["name"] = "x", ["texture"] = "t", ["amount"] = 0 };
        var d = Load();
        Assert.Equal(9, d.recyclingPrice[53]);
        Assert.Equal(54, d.ItemInfos.Count);
    }

    /// <summary>
    /// A well-formed row, so that cases with a bad or gapped key fail on the key and not on the
    /// row's content.
    /// </summary>
    private const string Row = "{\"name\":\"a\",\"texture\":\"b\",\"amount\":1}";

    /// <summary>asset, change ("set", "remove", "raw" text, "delete" the file), key, JSON value or text, expected message.</summary>
    public static TheoryData<string, string, string, string, string> BrokenTables => new()
    {
        { "Config/Item", "set", "7x", Row, "Config/Item: key \"7x\" is not a level number" },
        { "Config/GenCoin", "set", "-1", "4", "Config/GenCoin: key \"-1\" is not a level number" },
        { "Config/GenCoin", "set", " 7", "4", "Config/GenCoin: key \" 7\" is not a level number" },
        { "Config/GenCoin", "set", "99999999999", "4", "Config/GenCoin: key \"99999999999\" is not a level number" },
        { "Config/RecyclingPrice", "set", "07", "4", "Config/RecyclingPrice: key \"7\" repeats level 7 of key \"07\"" },
        { "Config/GenCoin", "raw", "", "{\"1\":4,\"1\":8}", "Config/GenCoin: key \"1\" appears twice" },
        { "Config/GenCoin", "remove", "17", "", "Config/GenCoin: key \"17\" is missing" },
        { "Config/RecyclingPrice", "remove", "48", "", "Config/RecyclingPrice: key \"48\" is missing" },
        { "Config/Item", "remove", "52", "", "Config/Item: key \"52\" is missing" },
        { "Config/Item", "set", "55", Row, "Config/Item: key \"54\" is missing" },
        { "Config/ItemPrice", "remove", "7", "", "Config/ItemPrice: key \"7\" is missing" },
        { "Config/ItemPrice", "remove", "53", "", "Config/ItemPrice: key \"53\" is missing" },
        { "Config/ItemPrice", "set", "20", "\"1 5\"", "Config/ItemPrice: key \"20\": \"1 5\" is not a price multiplier" },
        { "Config/ItemPrice", "set", "20", "2.5", "Config/ItemPrice: key \"20\": 2.5 is not a price multiplier" },
        { "Config/ItemPrice", "set", "20", "3000000000", "Config/ItemPrice: key \"20\": 3000000000 is not a price multiplier" },
        { "Config/GenCoin", "set", "5", "\"8\"", "Config/GenCoin: key \"5\": \"8\" is not a whole number of coins" },
        { "Config/RecyclingPrice", "set", "5", "-10", "Config/RecyclingPrice: key \"5\": -10 is not a whole number of coins" },
        { "Config/Item", "set", "3", "{\"name\":\"a\",\"amount\":1}", "Config/Item: key \"3\": \"texture\" is missing or not a text" },
        { "Config/Item", "set", "3", "{\"name\":\"a\",\"texture\":\"b\",\"amount\":\"1\"}", "Config/Item: key \"3\": \"amount\" is missing or not a whole number of yuan" },
        { "Config/Item", "set", "3", "[1]", "Config/Item: key \"3\": [1] is not a fruit row" },
        { "Config/ItemPrice", "raw", "", "{\"7\": 2,", "Config/ItemPrice: malformed JSON" },
        { "Config/Item", "raw", "", "[1,2]", "Config/Item: the asset is not a JSON object" },
        { "Config/RecyclingPrice", "delete", "", "", "Config/RecyclingPrice: the asset is missing" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void ABrokenTableStopsTheLoadNamingAssetAndKey(string asset, string change, string key, string value, string message)
    {
        // Changes to the tables happen before WriteAll, while raw text and deletion act on the
        // written files after it; the other way round WriteAll would undo them.
        if (change == "set") _folder.Tables[asset][key] = JsonNode.Parse(value);
        // Asserts that the key was there, so a misspelt key in the case data cannot pass for a
        // removal.
        if (change == "remove") Assert.True(_folder.Tables[asset].Remove(key));
        _folder.WriteAll();
        if (change == "raw") _folder.Write(asset, value);
        if (change == "delete") _folder.Delete(asset);
        UseAssets(_folder.Root);

        var e = Assert.Throws<ConfigException>(() => CommonData.GetInstance());
        // Only the beginning is compared, which leaves room for further detail after it, such as a
        // parser's position for malformed JSON.
        Assert.StartsWith(message, e.Message);
        Assert.Equal(asset, e.Asset);

        // a failed load leaves no half-built instance behind: with good tables the next use works
        using var good = new ConfigFolder();
        UseAssets(good.Root);
        Assert.Equal(53, CommonData.GetInstance().ItemInfos.Count);
    }

    [Fact]
    public void TheShippedTablesLoad()
    {
        var d = Data;
        Assert.Equal(53, d.ItemInfos.Count);
        Assert.All(Enumerable.Range(1, 48), l => Assert.True(d.GetGenCoin(l) > 0));
        // Zero would be a valid whole number for the parser, so the demand that every level from 1
        // to 48 earns and sells for something is made here.
        Assert.All(Enumerable.Range(1, 48), l => Assert.True(d.recyclingPrice[l] > 0));
        // the coin tick credits 4 x the rate, so a rate that is not a whole multiple of 4 would lose coins
        var text = Script.Common.Platform.Assets.LoadText("Config/GenCoin")!;
        // Looks at the raw text because GetGenCoin has already dropped any remainder: a table
        // value of 10 loads as 2, and four times that would pay only 8.
        Assert.All(JsonNode.Parse(text)!.AsObject(), p => Assert.Equal(0, p.Value!.GetValue<long>() % 4));
    }

    [Fact]
    public void FruitNamesAreTheArtSetsNames()
    {
        // The art set's own list decides which rows are compared. Its keys are level numbers and
        // double as the picture's file name in the texture path.
        var names = JsonNode.Parse(File.ReadAllText(Path.Combine(Script.Common.Platform.Assets.Root, "Texture/items/names.json")))!.AsObject();
        var d = Data;
        foreach (var (key, name) in names)
        {
            var row = d.ItemInfos[int.Parse(key)];
            Assert.Equal(name!.GetValue<string>(), row.name);
            Assert.Equal("Texture/items/" + key, row.texture);
        }
    }

    [Fact]
    public void PokedexHasTenRowsWithTheirTexts()
    {
        // Read straight from the asset text, since these rows are not taken from CommonData. Rows
        // 1 to 10 must each have three non-blank texts, and the name may not contain a slash.
        var o = JsonNode.Parse(Script.Common.Platform.Assets.LoadText("Config/Pokedex")!)!.AsObject();
        for (var i = 1; i <= 10; i++)
        {
            var row = o[i.ToString()]!.AsObject();
            foreach (var member in new[] { "name", "skill", "introduce" })
                Assert.False(string.IsNullOrWhiteSpace(row[member]!.GetValue<string>()));
            Assert.DoesNotContain('/', row["name"]!.GetValue<string>());
        }
    }
}
