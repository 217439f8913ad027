using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace NativeSdk;

/// <summary>
/// The SDK's own back-end, played by the server stand-in: the WeChat mint, cash transfer and level
/// reports, as plain JSON over HTTP. Answers are read as JSON objects; anything else is a failure.
/// </summary>
internal sealed class Backend : IDisposable
{
    /// <summary>Largest answer read; the back-end's answers are a few hundred bytes.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    private readonly HttpClient _http;
    private readonly Uri? _server;
    private readonly Uri? _weChat;
    private readonly byte[] _secret;

    public Backend(string serverBaseUrl, string? weChatHost, TimeSpan timeout, string adSecret = SdkOptions.DefaultAdSecret)
    {
        _secret = Encoding.UTF8.GetBytes(adSecret);
        // A larger answer fails the request instead of being read into memory whole.
        _http = new HttpClient { Timeout = timeout, MaxResponseContentBufferSize = MaxAnswerBytes };
        _server = BaseUri(serverBaseUrl, "server base URL");
        _weChat = weChatHost == null ? (_server == null ? null : new Uri(_server, "wechat/")) : BaseUri(weChatHost, "WeChat host");
    }

    /// <summary><paramref name="account"/>: an existing account's open id to sign in as, or null for this user's own.</summary>
    public Task<JsonObject?> MintAsync(string userId, string? account = null) =>
        PostAsync(_weChat, "sdk/authorize", account == null ? new JsonObject { ["userId"] = userId } : new JsonObject { ["userId"] = userId, ["openid"] = account });

    public Task<JsonObject?> TransferAsync(JsonObject body) => PostAsync(_server, "sdk/transfer", body);

    public Task<JsonObject?> ReportLevelAsync(string userId, int level) => PostAsync(_server, "sdk/level", new JsonObject
    {
        ["userId"] = userId,
        ["level"] = level,
        ["sign"] = Sign(userId + "|" + level.ToString(CultureInfo.InvariantCulture)),
    });

    /// <summary>
    /// The ad network's word that a rewarded video was watched to its end: the server credits a red
    /// envelope only for an ad id it heard of this way. Tried a few times, as a back-end would.
    /// </summary>
    public async Task<bool> AnnounceAdAsync(string userId, long adId)
    {
        if (_server == null) return false;
        var body = new JsonObject
        {
            ["userId"] = userId,
            ["customAdId"] = adId,
            ["sign"] = Sign(userId + "|" + adId.ToString(CultureInfo.InvariantCulture)),
        };
        for (int attempt = 1; ; attempt++)
        {
            var answer = await PostAsync(_server, "sdk/ad/complete", body).ConfigureAwait(false);
            if (answer?["Code"] is JsonValue code && code.TryGetValue(out int c))
            {
                if (c != 0) Log.Warn("NativeSdk: the server refused the completed video " + adId + ": " + c);
                return c == 0;
            }
            if (attempt == 3) return false;
            await Task.Delay(TimeSpan.FromMilliseconds(200 * attempt)).ConfigureAwait(false);
        }
    }

    /// <summary>Lowercase hex HMAC-SHA256 of the message under the ad secret.</summary>
    private string Sign(string message) => Convert.ToHexStringLower(HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes(message)));

    private async Task<JsonObject?> PostAsync(Uri? baseUri, string path, JsonObject body)
    {
        if (baseUri == null)
        {
            Log.Warn("NativeSdk: no usable address for " + path);
            return null;
        }
        try
        {
            using var content = new StringContent(body.ToJsonString(), Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var answer = await _http.PostAsync(new Uri(baseUri, path), content).ConfigureAwait(false);
            var text = await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (JsonNode.Parse(text) is JsonObject o) return o;
            Log.Warn("NativeSdk: " + path + " answered " + (int)answer.StatusCode + " without a JSON object");
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            Log.Warn("NativeSdk: " + path + " failed: " + e.GetType().Name + ": " + e.Message);
            return null;
        }
    }

    private static Uri? BaseUri(string? text, string what)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
        Log.Warn("NativeSdk: the " + what + " is not an http(s) address; calls that need it fail");
        return null;
    }

    public void Dispose() => _http.Dispose();
}
