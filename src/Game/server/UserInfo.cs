namespace Script.Common.Entity;

/// <summary>The player's account as the game server returns it; unknown members are ignored, missing ones stay empty.</summary>
public sealed class UserInfo
{
    public string userId = "";
    public string nickname = "";
    public string avatar = "";

    internal static UserInfo From(JsonElement obj) => new()
    {
        userId = Member(obj, "userId"),
        nickname = Member(obj, "nickname"),
        avatar = Member(obj, "avatar"),
    };

    private static string Member(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var e)) return "";
        return e.ValueKind switch
        {
            JsonValueKind.String => e.GetString()!,
            JsonValueKind.Null => "",
            JsonValueKind.Number => e.GetRawText(),
            _ => throw new JsonException($"\"{name}\" is not a text"),
        };
    }
}
