using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Server.Tests;

/// <summary>
/// A client written from the envelope rules alone: AES-128/ECB/PKCS#7 under the UTF-8 bytes of
/// the key, lower-case hex, {"param": …} bodies, {"code", "data"} answers.
/// </summary>
public sealed class EnvelopeClient : IDisposable
{
    /// <summary>The ad secret a server has unless it is given its own.</summary>
    public const string DefaultAdSecret = "harvest-ad-secret";

    private readonly HttpClient _http;
    private readonly string _key;
    private readonly string _adSecret;

    public EnvelopeClient(string baseUrl, string key, string adSecret = DefaultAdSecret)
    {
        _http = new HttpClient { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(30) };
        _key = key;
        _adSecret = adSecret;
    }

    /// <summary>The lowercase hex HMAC-SHA256 the SDK's back-end signs its reports with.</summary>
    public static string Sign(string message, string secret = DefaultAdSecret) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(message)));

    /// <summary>
    /// The n-th ad id of a user: ad ids are unique across all users, and the PostgreSQL tests share
    /// one database, so each user's ids come from a range of its own.
    /// </summary>
    public static long AdId(string user, long n)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(user));
        long range = (long)(BitConverter.ToUInt64(hash, 0) & ((1UL << 40) - 1));
        return range * 100_000 + n;
    }

    /// <summary>What the SDK's back-end tells the server when a rewarded video was watched to its end.</summary>
    public Task<JsonObject> AnnounceAsync(string userId, long customAdId) => PostSdkAsync("sdk/ad/complete", new JsonObject
    {
        ["userId"] = userId,
        ["customAdId"] = customAdId,
        ["sign"] = Sign(userId + "|" + customAdId.ToString(CultureInfo.InvariantCulture), _adSecret),
    });

    /// <summary>The SDK's back-end's report of the level a user reached, signed as it signs it.</summary>
    public Task<JsonObject> ReportLevelAsync(string userId, int level) => PostSdkAsync("sdk/level", new JsonObject
    {
        ["userId"] = userId,
        ["level"] = level,
        ["sign"] = Sign(userId + "|" + level.ToString(CultureInfo.InvariantCulture), _adSecret),
    });

    /// <summary>
    /// A video watched to its end: the back-end announces the user's n-th ad id, then the game asks its
    /// credit. The credit's answer tells how both went (a refused announcement makes it 2004).
    /// </summary>
    public async Task<Answer> WatchedVideoAsync(string userId, long n)
    {
        var adId = AdId(userId, n);
        await AnnounceAsync(userId, adId);
        return await RedPacketAsync(userId, 2, adId);
    }

    public HttpClient Http => _http;

    public static string Encrypt(string text, string key)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        var cipher = aes.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7);
        var sb = new StringBuilder(cipher.Length * 2);
        foreach (var b in cipher) sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    public static string Decrypt(string hex, string key)
    {
        var bytes = new byte[hex.Length / 2];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = byte.Parse(hex.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Encoding.UTF8.GetString(aes.DecryptEcb(bytes, PaddingMode.PKCS7));
    }

    public string Encrypt(string text) => Encrypt(text, _key);

    public string Decrypt(string hex) => Decrypt(hex, _key);

    public string EncryptedBody(JsonObject fields) => new JsonObject { ["param"] = Encrypt(fields.ToJsonString()) }.ToJsonString();

    public string NestedBody(JsonObject appParam) => EncryptedBody(new JsonObject
    {
        ["appParam"] = appParam,
        ["aliParam"] = new JsonObject { ["deviceToken"] = null },
        ["volParam"] = new JsonObject(),
    });

    /// <summary>"timestamp" and a "token" made from it, as the game's plain reward bodies carry them.</summary>
    public JsonObject Stamped(JsonObject fields, long timestampMs)
    {
        fields["timestamp"] = timestampMs;
        fields["token"] = Encrypt(timestampMs.ToString(CultureInfo.InvariantCulture));
        return fields;
    }

    public async Task<Answer> PostAsync(string path, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        return await SendAsync(path, content);
    }

    public async Task<Answer> PostBytesAsync(string path, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/json");
        return await SendAsync(path, content);
    }

    private async Task<Answer> SendAsync(string path, HttpContent content)
    {
        using var response = await _http.PostAsync(path, content);
        var text = await response.Content.ReadAsStringAsync();
        return new Answer(response.StatusCode, text, this);
    }

    public Task<Answer> RedPacketAsync(string userId, int rt, long customAdId) => PostAsync("Api/RedPacket", NestedBody(new JsonObject
    {
        ["userId"] = userId,
        ["customAdId"] = customAdId,
        ["rt"] = rt,
        ["vn"] = "1.0.0",
        ["vc"] = "100",
        ["channel"] = null,
        ["android_id"] = null,
        ["oaid"] = null,
        ["imei"] = null,
    }));

    public Task<Answer> RewardGuideAsync(string userId, int index) => PostAsync("biz/RewardGuide", NestedBody(new JsonObject
    {
        ["userId"] = userId,
        ["index"] = index,
        ["vn"] = "1.0.0",
        ["vc"] = "100",
        ["channel"] = null,
        ["android_id"] = null,
        ["oaid"] = null,
        ["imei"] = null,
        ["pkg"] = "com.dk.plumo",
    }));

    public Task<Answer> SignLogAsync(string userId) =>
        PostAsync("biz/getSgSignLog", EncryptedBody(new JsonObject { ["userId"] = userId, ["ts"] = 1L }));

    public Task<Answer> ClaimAsync(string userId, string id) =>
        PostAsync("biz/getSigninReward/", EncryptedBody(new JsonObject { ["userId"] = userId, ["ts"] = 1L, ["id"] = id }));

    public Task<Answer> WithdrawLogAsync(string userId) =>
        PostAsync("ballBiz/GetWithdrawLog", new JsonObject { ["phoneId"] = userId, ["pkg"] = "com.dk.plumo", ["ts"] = 1L }.ToJsonString());

    public Task<Answer> ExplainAsync(string userId) => PostAsync("biz/RewardExplainSgV2", new JsonObject
    {
        ["userId"] = userId,
        ["pkg"] = "com.dk.plumo",
        ["vn"] = "1.0.0",
        ["vc"] = "100",
        ["channel"] = null,
    }.ToJsonString());

    public async Task<JsonObject> PostSdkAsync(string path, JsonObject body)
    {
        using var content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        using var response = await _http.PostAsync(path, content);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }

    public async Task<JsonObject> GetJsonAsync(string pathAndQuery)
    {
        using var response = await _http.GetAsync(pathAndQuery);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>One answer: status, body, and the envelope read by the rules.</summary>
public sealed class Answer(HttpStatusCode status, string text, EnvelopeClient client)
{
    public HttpStatusCode Status { get; } = status;
    public string Text { get; } = text;

    public JsonObject Json => JsonNode.Parse(Text)!.AsObject();

    /// <summary>"code" read as an integer, whether it came as a number or as a text.</summary>
    public int Code
    {
        get
        {
            var code = Json["code"]!;
            return code.GetValueKind() == JsonValueKind.String
                ? int.Parse(code.GetValue<string>(), CultureInfo.InvariantCulture)
                : code.GetValue<int>();
        }
    }

    /// <summary>The decrypted "data" text; fails the test unless the answer is a success with hex data.</summary>
    public string DataText
    {
        get
        {
            Assert.Equal(HttpStatusCode.OK, Status);
            Assert.Equal(0, Code);
            var hex = Json["data"]!.GetValue<string>();
            Assert.Matches("^([0-9a-f]{32})+$", hex);
            return client.Decrypt(hex);
        }
    }

    public JsonNode Data => JsonNode.Parse(DataText)!;

    /// <summary>"data" as sent, for the answers that do not encrypt it.</summary>
    public JsonNode InlineData
    {
        get
        {
            Assert.Equal(HttpStatusCode.OK, Status);
            Assert.Equal(0, Code);
            return Json["data"]!;
        }
    }
}
