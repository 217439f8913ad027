/*
 * Serves a four-route save service in which each handler takes the decoded request fields and
 * returns a Reply, while Exchange.For deals with the envelope around it. A client starts with
 * Session, which trades a live token for a random key. Upload, Fetch and Delete then present that
 * key with the open id, and Authorised checks the pair before anything else happens. All lasting
 * state sits behind core.Store, which is given hashes of tokens and keys and not their text. An
 * upload is also decoded and unpacked as a test before its compressed bytes are stored.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Server.Protocol;

namespace Server.Endpoints;

/// <summary>
/// The cloud save, in the game's envelope (encrypted body, encrypted data): a key for a WeChat
/// account (given for a live WeChat access token of that account), then upload, fetch and delete
/// of the account's one save. The save is the game's store exported as JSON and compressed (gzip).
/// </summary>
internal static class CloudEndpoints
{
    /// <summary>Largest compressed save taken.</summary>
    public const int MaxSaveBytes = 256 * 1024;

    /// <summary>Largest export a save may unpack to: a save is thousands of small values, never this.</summary>
    public const int MaxUnpackedBytes = 8 * 1024 * 1024;

    /// <summary>An upload's body: the save as base64, in the envelope's hex (about 2.7 times the save).</summary>
    public const long MaxUploadBodyBytes = 1024 * 1024;

    public static void Map(IEndpointRouteBuilder app, ServerCore core)
    {
        app.MapPost("cloud/session", Exchange.For(core, "cloud/session", BodyForm.Encrypted, DataForm.Encrypted, Session));
        var upload = Exchange.For(core, "cloud/upload", BodyForm.Encrypted, DataForm.Encrypted, Upload);
        // The limit must be raised before upload(ctx) starts on the body. Once reading has begun
        // the feature turns read-only and setting it would throw, hence the IsReadOnly test.
        app.MapPost("cloud/upload", ctx =>
        {
            // Only this endpoint takes more than the server's usual body limit.
            if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = MaxUploadBodyBytes;
            return upload(ctx);
        });
        app.MapPost("cloud/fetch", Exchange.For(core, "cloud/fetch", BodyForm.Encrypted, DataForm.Encrypted, Fetch));
        app.MapPost("cloud/delete", Exchange.For(core, "cloud/delete", BodyForm.Encrypted, DataForm.Encrypted, Delete));
    }

    private static async ValueTask<Reply> Session(ServerCore core, JsonElement f)
    {
        if (!Field.Text(f, "openId", out var openId)) return Field.Refusal(f, "openId");
        if (!Field.Text(f, "token", out var token)) return Field.Refusal(f, "token");
        // Tokens are stored as their hashes, as the WeChat stand-in keeps them.
        if (await core.Store.AccountForTokenAsync(Hash(token), openId, core.NowMs) is null)
            return Reply.Refuse(Codes.CloudUnauthorised, "未授权", "no live WeChat token for this open id");
        // 32 random bytes become 64 hex characters. The reply carries the key itself and the store
        // gets only its hash, so the client has to keep it: it cannot be worked back from what is
        // stored.
        var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        await core.Store.AddCloudKeyAsync(openId, Hash(key), core.NowMs);
        return Reply.Ok(JsonOut.Build(key, static (w, k) =>
        {
            w.WriteStartObject();
            w.WriteString("cloudKey", k);
            w.WriteEndObject();
        }));
    }

    /// <summary>
    /// Checks run from cheap to costly: key, revision, text length, base64, and only then
    /// unpacking. Nothing is written until all of them have passed.
    /// </summary>
    private static async ValueTask<Reply> Upload(ServerCore core, JsonElement f)
    {
        var (allowed, openId) = await Authorised(core, f);
        if (!allowed.IsOk) return allowed;
        if (!Field.Int64(f, "revision", out var revision)) return Reply.Missing("revision");
        if (revision < 1) return Reply.BadValue("revision");
        // The longest base64 text for a full save: (262144 + 2) / 3 * 4 = 349528 characters. That
        // many can still decode to 262146 bytes, so the decoded length is checked again below.
        if (!Field.Text(f, "save", out var text, (MaxSaveBytes + 2) / 3 * 4)) return Field.Refusal(f, "save");
        // Room for any text that passed the limit: 8 characters give a 9-byte buffer for at most 6
        // decoded bytes.
        var save = new byte[text.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(text, save, out var length) || length > MaxSaveBytes)
            return Reply.Refuse(Codes.BadValue, "存档无效", "save is not base64 or too large");
        // Cuts off the unused tail of the buffer, which would otherwise be stored as part of the
        // save.
        save = save[..length];
        if (!IsExport(save)) return Reply.Refuse(Codes.BadValue, "存档无效", "save does not unpack to a JSON object");
        // The store compares revisions and reports the outcome in Stored, so a stale upload is
        // refused here without a separate read first.
        var put = await core.Store.PutCloudSaveAsync(openId, revision, save, core.NowMs);
        if (!put.Stored) return Reply.Refuse(Codes.CloudStale, "云端存档更新", "revision not above the stored one");
        return Reply.Ok(JsonOut.Build((put.Revision, core.NowMs), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteNumber("revision", s.Revision);
            w.WriteNumber("savedMs", s.NowMs);
            w.WriteEndObject();
        }));
    }

    private static async ValueTask<Reply> Fetch(ServerCore core, JsonElement f)
    {
        var (allowed, openId) = await Authorised(core, f);
        if (!allowed.IsOk) return allowed;
        long have = 0;
        // An absent or null revision leaves have at 0. A value of the wrong type is refused rather
        // than taken as 0.
        if (f.TryGetProperty("revision", out var r) && r.ValueKind != JsonValueKind.Null && !Field.Int64(f, "revision", out have))
            return Reply.Missing("revision");
        var row = await core.Store.ReadCloudSaveAsync(openId, have);
        return Reply.Ok(JsonOut.Build(row, static (w, row) =>
        {
            w.WriteStartObject();
            // The reply has three shapes: no row gives revision 0 alone, a row without bytes gives
            // revision and savedMs, and a row with bytes adds the save as base64.
            w.WriteNumber("revision", row?.Revision ?? 0);
            if (row is { } saved)
            {
                w.WriteNumber("savedMs", saved.SavedMs);
                if (saved.Save is { } bytes) w.WriteString("save", Convert.ToBase64String(bytes));
            }
            w.WriteEndObject();
        }));
    }

    private static async ValueTask<Reply> Delete(ServerCore core, JsonElement f)
    {
        var (allowed, openId) = await Authorised(core, f);
        if (!allowed.IsOk) return allowed;
        // Authorised has already accepted cloudKey as text, so it is read here without another
        // check.
        var deleted = await core.Store.DeleteCloudSaveAsync(openId, Hash(f.GetProperty("cloudKey").GetString()!));
        return Reply.Ok(JsonOut.Build(deleted, static (w, d) =>
        {
            w.WriteStartObject();
            w.WriteBoolean("deleted", d);
            w.WriteEndObject();
        }));
    }

    /// <summary>
    /// Returns a refusal with an empty open id, or an empty Ok that only marks success. Callers
    /// must test IsOk before using the open id. An unknown key and a key of another account get the
    /// same answer.
    /// </summary>
    private static async ValueTask<(Reply, string)> Authorised(ServerCore core, JsonElement f)
    {
        if (!Field.Text(f, "openId", out var openId)) return (Field.Refusal(f, "openId"), "");
        if (!Field.Text(f, "cloudKey", out var key)) return (Field.Refusal(f, "cloudKey"), "");
        var owner = await core.Store.CloudKeyOwnerAsync(Hash(key));
        if (!string.Equals(owner, openId, StringComparison.Ordinal))
            return (Reply.Refuse(Codes.CloudUnauthorised, "未授权", "cloud key unknown or of another open id"), "");
        return (Reply.Ok([]), openId);
    }

    /// <summary>
    /// Tokens and cloud keys are looked up by this exact form, lower-case hex of the SHA-256 of the
    /// UTF-8 text. Changing it would leave hashes already stored without a match.
    /// </summary>
    private static string Hash(string key) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key)));

    /// <summary>Gzip that unpacks, within the bound, to one JSON object: what the game's export is.</summary>
    private static bool IsExport(byte[] save)
    {
        // Unpacks in pieces and tests the total before each write, because a small gzip can expand
        // enormously. Memory use therefore stays tied to MaxUnpackedBytes and not to what the
        // upload claims.
        try
        {
            using var gzip = new GZipStream(new MemoryStream(save), CompressionMode.Decompress);
            using var unpacked = new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = gzip.Read(buffer)) > 0)
            {
                if (unpacked.Length + read > MaxUnpackedBytes) return false;
                unpacked.Write(buffer, 0, read);
            }
            // GetBuffer avoids a copy but may be longer than the data, so it is sliced to Length;
            // the spare bytes would break the parse. Nesting deeper than 8 throws JsonException
            // and so counts as no export.
            using var doc = JsonDocument.Parse(unpacked.GetBuffer().AsMemory(0, (int)unpacked.Length), new JsonDocumentOptions { MaxDepth = 8 });
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException)
        {
            return false;
        }
    }
}
