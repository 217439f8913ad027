using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Tests.TestSupport;

/// <summary>
/// A throw-away assets folder holding four small, valid configuration tables that a test can then
/// break one entry at a time.
/// </summary>
public sealed class ConfigFolder : IDisposable
{
    public ConfigFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Config"));
        Tables["Config/GenCoin"] = Levels(1, 48, l => JsonValue.Create(4 * l));
        Tables["Config/RecyclingPrice"] = Levels(1, 48, l => JsonValue.Create(10 * l));
        Tables["Config/Item"] = Levels(1, 53, l => new JsonObject
        {
            ["name"] = "fruit" + l,
            ["texture"] = "Texture/items/" + l,
            ["amount"] = 1,
        });
        var price = Levels(7, 51, l => JsonValue.Create(l));
        price["53"] = 53;
        Tables["Config/ItemPrice"] = price;
        WriteAll();
    }

    public string Root { get; }

    public Dictionary<string, JsonObject> Tables { get; } = new();

    public void WriteAll()
    {
        foreach (var (asset, table) in Tables) Write(asset, table.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>Writes an asset's raw text (for text that is not valid JSON or repeats a key).</summary>
    public void Write(string asset, string text) => File.WriteAllText(Path.Combine(Root, asset + ".json"), text);

    public void Delete(string asset) => File.Delete(Path.Combine(Root, asset + ".json"));

    private static JsonObject Levels(int from, int to, Func<int, JsonNode> value)
    {
        var o = new JsonObject();
        for (var l = from; l <= to; l++) o[l.ToString()] = value(l);
        return o;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
