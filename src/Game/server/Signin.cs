namespace Script.Common.Types;

/// <summary>The sign-in record: days signed in and the milestone rewards, in the server's order.</summary>
public sealed class Signin
{
    public int Logins { get; init; }

    /// <summary>Never null: an answer without a list has none.</summary>
    public List<SigninItem> List { get; init; } = new();

    /// <summary>Decodes by member name; unknown members are ignored.</summary>
    internal static Signin From(JsonElement obj)
    {
        var list = new List<SigninItem>();
        if (obj.TryGetProperty("List", out var items) && items.ValueKind != JsonValueKind.Null)
        {
            if (items.ValueKind != JsonValueKind.Array) throw new JsonException("\"List\" is not an array");
            foreach (var item in items.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) throw new JsonException("a sign-in item is not an object");
                list.Add(new SigninItem
                {
                    ID = Int(item, "ID"),
                    Title = Text(item, "Title"),
                    TotalDays = Int(item, "TotalDays"),
                    State = Int(item, "State"),
                    AwardTitle = Text(item, "AwardTitle"),
                });
            }
        }
        return new Signin { Logins = Int(obj, "Logins"), List = list };
    }

    internal static int Int(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) return 0;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n)) return n;
        if (e.ValueKind == JsonValueKind.String
            && int.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n)) return n;
        throw new JsonException($"\"{name}\" is not a 32-bit integer");
    }

    internal static string Text(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) return "";
        return e.ValueKind switch
        {
            JsonValueKind.String => e.GetString()!,
            JsonValueKind.Number => e.GetRawText(),
            _ => throw new JsonException($"\"{name}\" is not a text"),
        };
    }
}
