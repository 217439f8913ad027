using System.Globalization;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Game.Tests.TestSupport;

/// <summary>
/// What the ad network's back-end tells the game server when a rewarded video was watched to its end,
/// for tests that write the SDK's close info themselves: the server credits only an ad id it heard of so.
/// </summary>
public static class AdAnnouncer
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>The signature of "userId|adId" under the ad secret, as the back-end signs it.</summary>
    public static string Sign(string message, string secret) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(message)));

    /// <summary>Announces one completed video; true when the server took it.</summary>
    public static bool Announce(string serverBaseUrl, string userId, long adId, string secret = NativeSdk.SdkOptions.DefaultAdSecret)
    {
        var body = new JsonObject
        {
            ["userId"] = userId,
            ["customAdId"] = adId,
            ["sign"] = Sign(userId + "|" + adId.ToString(CultureInfo.InvariantCulture), secret),
        };
        using var content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        using var answer = Http.PostAsync(new Uri(new Uri(serverBaseUrl), "sdk/ad/complete"), content).GetAwaiter().GetResult();
        var json = answer.Content.ReadFromJsonAsync<JsonObject>().GetAwaiter().GetResult();
        return json?["Code"]?.GetValue<int>() == 0;
    }
}
