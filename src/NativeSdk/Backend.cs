using System.Net.Http.Headers;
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

    public Backend(string serverBaseUrl, string? weChatHost, TimeSpan timeout)
    {
        // A larger answer fails the request instead of being read into memory whole.
        _http = new HttpClient { Timeout = timeout, MaxResponseContentBufferSize = MaxAnswerBytes };
        _server = BaseUri(serverBaseUrl, "server base URL");
        _weChat = weChatHost == null ? (_server == null ? null : new Uri(_server, "wechat/")) : BaseUri(weChatHost, "WeChat host");
    }

    /// <summary><paramref name="account"/>: an existing account's open id to sign in as, or null for this user's own.</summary>
    public Task<JsonObject?> MintAsync(string userId, string? account = null) =>
        PostAsync(_weChat, "sdk/authorize", account == null ? new JsonObject { ["userId"] = userId } : new JsonObject { ["userId"] = userId, ["openid"] = account });

    public Task<JsonObject?> TransferAsync(JsonObject body) => PostAsync(_server, "sdk/transfer", body);

    public Task<JsonObject?> ReportLevelAsync(string userId, int level) =>
        PostAsync(_server, "sdk/level", new JsonObject { ["userId"] = userId, ["level"] = level });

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
