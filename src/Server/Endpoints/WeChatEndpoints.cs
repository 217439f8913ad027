using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Server.Protocol;

namespace Server.Endpoints;

/// <summary>
/// WeChat's open API as the game sees it, under "wechat/": the profile lookup, the avatar it
/// points to, and the authorisation mint that the SDK stand-in calls in place of the WeChat app.
/// </summary>
internal static class WeChatEndpoints
{
    /// <summary>
    /// Used for both the stored expiry (7,200,000 ms after now) and the "expires_in" sent to the
    /// client (7200 s), so the two cannot drift apart.
    /// </summary>
    private static readonly TimeSpan TokenLife = TimeSpan.FromHours(2);

    private static readonly string[] NicknameStems = ["果园小能手", "快乐果农", "丰收达人", "水果收藏家", "开心园丁"];

    public static void Map(IEndpointRouteBuilder app, ServerCore core)
    {
        app.MapPost("wechat/sdk/authorize", ctx => AuthorizeAsync(ctx, core));
        app.MapGet("wechat/sns/userinfo", ctx => UserInfoAsync(ctx, core));
        app.MapGet("wechat/avatar/{file}", ctx => AvatarAsync(ctx, core));
    }

    private static async Task AuthorizeAsync(HttpContext ctx, ServerCore core)
    {
        using var doc = await PlainJson.ReadObjectAsync(ctx.Request);
        if (doc is null)
        {
            core.Refusals.Refused("wechat/sdk/authorize", 40097, "body is not a JSON object");
            await WriteAsync(ctx, StatusCodes.Status400BadRequest, Error(40097, "invalid args"));
            return;
        }
        if (!Field.Text(doc.RootElement, "userId", out var userId))
        {
            core.Refusals.Refused("wechat/sdk/authorize", 40097, "missing, null or mistyped field \"userId\"");
            await WriteAsync(ctx, StatusCodes.Status200OK, Error(40097, "invalid args"));
            return;
        }

        if (!core.Limits.AllowUser(userId))
        {
            // WeChat's own answer for too many calls.
            core.Refusals.Refused("wechat/sdk/authorize", 45009, "over the request limit of one user");
            await WriteAsync(ctx, StatusCodes.Status429TooManyRequests, Error(45009, "api freq out of limit"));
            return;
        }

        // The sheet may name an existing account (the same player on another machine): the token is that account's.
        if (!Field.OptionalText(doc.RootElement, "openid", out var named, 64))
        {
            core.Refusals.Refused("wechat/sdk/authorize", 40097, "mistyped field \"openid\"");
            await WriteAsync(ctx, StatusCodes.Status200OK, Error(40097, "invalid args"));
            return;
        }
        if (named is not null)
        {
            if (await core.Store.AccountForOpenIdAsync(named) is not { } existing)
            {
                core.Refusals.Refused("wechat/sdk/authorize", 40003, "named account unknown");
                await WriteAsync(ctx, StatusCodes.Status200OK, Error(40003, "invalid openid"));
                return;
            }
            userId = existing.UserId;
        }

        var now = core.NowMs;
        var openId = "o" + RandomText(20);
        var nickname = NicknameStems[RandomNumberGenerator.GetInt32(NicknameStems.Length)] + RandomNumberGenerator.GetInt32(1000, 10000);
        var token = RandomText(32);
        var account = await core.Store.AuthorizeAsync(userId, openId, nickname, TokenHash(token), now, now + (long)TokenLife.TotalMilliseconds);
        await WriteAsync(ctx, StatusCodes.Status200OK, JsonOut.Build((account, token, named: named is not null), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteString("access_token", s.token);
            w.WriteNumber("expires_in", (long)TokenLife.TotalSeconds);
            w.WriteString("refresh_token", "");
            w.WriteString("openid", s.account.OpenId);
            w.WriteString("scope", "snsapi_userinfo");
            w.WriteString("unionid", "u" + s.account.OpenId[1..]);
            // A named account's SDK user: the SDK signs in as that user, so balance and withdrawals are the account's.
            if (s.named) w.WriteString("userId", s.account.UserId);
            w.WriteEndObject();
        }));
    }

    private static async Task UserInfoAsync(HttpContext ctx, ServerCore core)
    {
        var token = ctx.Request.Query["access_token"].ToString();
        var openId = ctx.Request.Query["openid"].ToString();
        if (token.Length == 0)
        {
            await Refuse(ctx, core, 41001, "access_token missing");
            return;
        }
        if (openId.Length == 0)
        {
            await Refuse(ctx, core, 41009, "missing openid");
            return;
        }
        var tokenUsable = token.Length <= 128 && Field.IsClean(token);
        var account = !tokenUsable || openId.Length > 64 || !Field.IsClean(openId) ? null : await core.Store.AccountForTokenAsync(TokenHash(token), openId, core.NowMs);
        if (account is null)
        {
            // A live token asked about someone else's open id is an open-id error, as WeChat answers it.
            if (tokenUsable && await core.Store.TokenKnownAsync(TokenHash(token), core.NowMs))
                await Refuse(ctx, core, 40003, "invalid openid");
            else
                await Refuse(ctx, core, 40001, "invalid credential, access_token is invalid or not latest");
            return;
        }

        var a = account.Value;
        await WriteAsync(ctx, StatusCodes.Status200OK, JsonOut.Build((core, a), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteString("openid", s.a.OpenId);
            w.WriteString("nickname", s.a.Nickname);
            w.WriteNumber("sex", 0);
            w.WriteString("language", "zh_CN");
            w.WriteString("province", "");
            w.WriteString("city", "");
            w.WriteString("country", "CN");
            w.WriteString("headimgurl", s.core.AvatarUrl(s.a.OpenId));
            w.WriteStartArray("privilege");
            w.WriteEndArray();
            w.WriteString("unionid", "u" + s.a.OpenId[1..]);
            w.WriteEndObject();
        }));
    }

    private static async Task AvatarAsync(HttpContext ctx, ServerCore core)
    {
        var file = ctx.Request.RouteValues["file"] as string ?? "";
        var openId = file.EndsWith(".png", StringComparison.Ordinal) ? file[..^4] : "";
        if (openId.Length is 0 or > 64 || !Field.IsClean(openId) || await core.Store.AccountForOpenIdAsync(openId) is null)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var png = core.Avatars.Png(openId);
        ctx.Response.ContentType = "image/png";
        ctx.Response.ContentLength = png.Length;
        ctx.Response.Headers.CacheControl = "public, max-age=86400";
        await ctx.Response.Body.WriteAsync(png);
    }

    /// <summary>
    /// For the profile lookup only: the endpoint name in the log is fixed here, and the client gets
    /// the same text that is logged.
    /// </summary>
    private static Task Refuse(HttpContext ctx, ServerCore core, int errcode, string errmsg)
    {
        core.Refusals.Refused("wechat/sns/userinfo", errcode, errmsg);
        return WriteAsync(ctx, StatusCodes.Status200OK, Error(errcode, errmsg));
    }

    private static byte[] Error(int errcode, string errmsg) => JsonOut.Build((errcode, errmsg), static (w, s) =>
    {
        w.WriteStartObject();
        w.WriteNumber("errcode", s.errcode);
        w.WriteString("errmsg", s.errmsg);
        w.WriteEndObject();
    });

    private static Task WriteAsync(HttpContext ctx, int status, byte[] json) => Exchange.WriteAsync(ctx, status, json);

    /// <summary>
    /// What the database keeps of an access token: its SHA-256, so a copy of the database (a backup,
    /// a dump) opens no one's profile. The token is 32 random bytes: no salt or slow hash is needed.
    /// </summary>
    private static string TokenHash(string token) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    /// <summary>URL-safe random text: letters, digits, '-' and '_'.</summary>
    private static string RandomText(int bytes)
    {
        // Every 3 bytes become 4 characters, and the padding is dropped: 20 bytes give 27
        // characters, 32 give 43.
        var raw = RandomNumberGenerator.GetBytes(bytes);
        return Convert.ToBase64String(raw).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}
