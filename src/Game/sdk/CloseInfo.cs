namespace Script.Common.Sdk;

/// <summary>
/// Reads the members panels act on from a close info. A member that is missing, or a text that
/// is no JSON object, reads as its empty value: an ad that does not say it rewarded did not.
/// </summary>
public static class CloseInfo
{
    /// <summary>True only when "on_reward" is JSON true (or the text "true").</summary>
    public static bool OnReward(string? adInfo) => Read(adInfo, "on_reward", e => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.String => string.Equals(e.GetString(), "true", StringComparison.OrdinalIgnoreCase),
        _ => false,
    }, false);

    /// <summary>"custom_ad_id" as the text of its value; empty when missing.</summary>
    public static string CustomAdId(string? adInfo) => Text(adInfo, "custom_ad_id");

    /// <summary>"reward_type" compared through its text ("1" means coins); empty when missing.</summary>
    public static string RewardType(string? adInfo) => Text(adInfo, "reward_type");

    public static string CurrentIncome(string? adInfo) => Text(adInfo, "CurrentIncome");

    public static string Text(string? adInfo, string member) => Read(adInfo, member, e => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString() ?? "",
        JsonValueKind.Null => "",
        _ => e.GetRawText(),
    }, "");

    private static T Read<T>(string? adInfo, string member, Func<JsonElement, T> read, T none)
    {
        if (string.IsNullOrEmpty(adInfo)) return none;
        try
        {
            using var doc = JsonDocument.Parse(adInfo);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(member, out var e)
                ? read(e)
                : none;
        }
        catch (JsonException)
        {
            return none;
        }
    }
}
