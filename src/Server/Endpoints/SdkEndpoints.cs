/*
 * Takes three plain JSON calls: a finished ad, a level report and a cash transfer. Each handler
 * reads the body with PlainJson, checks its fields, calls core.Store and writes one JSON answer.
 * The ad and level calls must carry a signature over their values, and what they record is used
 * later: the ad id by the game's video credit, the level by the withdrawal ratio. Transfer instead
 * relies on a per-user limit, the store's check of the open id and a request id. Refusals go
 * through Answer, which also reports them to core.Refusals.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Server.Data;
using Server.Protocol;
using Server.Rules;

namespace Server.Endpoints;

/// <summary>
/// The native SDK's own back-end, which the desktop SDK stand-in calls: cash transfer and level
/// reports. Not encrypted (it is not the game's traffic) but checked like everything else.
/// Answers carry "Code" (0 = success) and "Msg", as the SDK's bridge answers do.
/// </summary>
internal static class SdkEndpoints
{
    /// <summary>
    /// Values of "Code" in the answers, so clients depend on the numbers. Most refusals travel with
    /// HTTP 200 and are told apart by this code alone; an unreadable body gets HTTP 400, and
    /// TooMany goes out with HTTP 429.
    /// </summary>
    public const int TransferTooLittle = 1;
    public const int TransferNotAuthorised = 2;
    public const int BadSignature = 3;
    public const int BadRequest = 4;
    public const int AdOfAnotherUser = 6;
    public const int TooMany = 429;

    public static void Map(IEndpointRouteBuilder app, ServerCore core)
    {
        app.MapPost("sdk/transfer", ctx => TransferAsync(ctx, core));
        app.MapPost("sdk/level", ctx => LevelAsync(ctx, core));
        app.MapPost("sdk/ad/complete", ctx => AdCompleteAsync(ctx, core));
    }

    /// <summary>
    /// A rewarded video watched to its end, told by the ad network's back-end (the SDK stand-in)
    /// before the game hears of the close: only an ad id announced here credits a red envelope.
    /// </summary>
    private static async Task AdCompleteAsync(HttpContext ctx, ServerCore core)
    {
        const string name = "sdk/ad/complete";
        // The fields read below are views into this document, so it has to stay undisposed until
        // the handler is done with them.
        using var doc = await PlainJson.ReadObjectAsync(ctx.Request);
        if (doc is null)
        {
            await Answer(ctx, core, name, StatusCodes.Status400BadRequest, BadRequest, "参数错误", "body is not a JSON object");
            return;
        }
        var f = doc.RootElement;
        // An id of zero or less is refused, matching the check the game's video credit makes on
        // the same field.
        if (!Field.Text(f, "userId", out var userId) || !Field.Int64(f, "customAdId", out var adId) || adId <= 0)
        {
            await Answer(ctx, core, name, StatusCodes.Status200OK, BadRequest, "参数错误", "missing or invalid \"userId\" or \"customAdId\"");
            return;
        }
        // The signed text is the user id, a bar and the number: user "u1" with ad 42 gives
        // "u1|42". The signer must build it identically, so the number is formatted without regard
        // to culture.
        if (!Signed(f, userId + "|" + adId.ToString(System.Globalization.CultureInfo.InvariantCulture), core))
        {
            await Answer(ctx, core, name, StatusCodes.Status200OK, BadSignature, "签名错误", "missing or wrong signature");
            return;
        }
        // OtherUser is the only status refused. Any other one is answered with code 0.
        if (await core.Store.AnnounceAdAsync(userId, adId, core.NowMs) == AnnounceStatus.OtherUser)
        {
            await Answer(ctx, core, name, StatusCodes.Status200OK, AdOfAnotherUser, "广告编号已被使用", "ad id announced for another user");
            return;
        }
        await Answer(ctx, core, name, StatusCodes.Status200OK, 0, "成功", null);
    }

    /// <summary>
    /// A missing or mistyped sign fails before Verify is called, and the caller gives the same
    /// answer as for a wrong one.
    /// </summary>
    private static bool Signed(JsonElement f, string message, ServerCore core) =>
        Field.Text(f, "sign", out var sign) && core.Signature.Verify(message, sign);

    /// <summary>
    /// Pays out the user's withdrawable amount, which the store works out; the request names no
    /// sum. Every check returns early, so the store is reached only with a user, an open id and a
    /// request id in hand.
    /// </summary>
    private static async Task TransferAsync(HttpContext ctx, ServerCore core)
    {
        using var doc = await PlainJson.ReadObjectAsync(ctx.Request);
        if (doc is null)
        {
            await Answer(ctx, core, "sdk/transfer", StatusCodes.Status400BadRequest, BadRequest, "参数错误", "body is not a JSON object");
            return;
        }
        var f = doc.RootElement;
        if (!Field.Text(f, "userId", out var userId))
        {
            await Answer(ctx, core, "sdk/transfer", StatusCodes.Status200OK, BadRequest, "参数错误", "missing, null or mistyped field \"userId\"");
            return;
        }
        // Placed as soon as the user is known and before the remaining fields, so malformed
        // requests of that user pass through the limit too.
        if (!core.Limits.AllowUser(userId))
        {
            await Answer(ctx, core, "sdk/transfer", StatusCodes.Status429TooManyRequests, TooMany, "请求过于频繁，请稍后再试", "over the request limit of one user");
            return;
        }
        // The SDK's own request names them "openid" and "user_name"; both spellings are taken.
        if (!Field.Text(f, "openId", out var openId) && !Field.Text(f, "openid", out openId))
        {
            await Answer(ctx, core, "sdk/transfer", StatusCodes.Status200OK, BadRequest, "参数错误", "missing, null or mistyped field \"openId\"");
            return;
        }
        // Either name may be absent. If both are given, "nickname" is used and "user_name" is
        // ignored, though a bad value in either one refuses the request.
        if (!Field.OptionalText(f, "nickname", out var nickname, 64) || !Field.OptionalText(f, "user_name", out var userName, 64))
        {
            await Answer(ctx, core, "sdk/transfer", StatusCodes.Status200OK, BadRequest, "参数错误", "mistyped field \"nickname\"");
            return;
        }

        // One tap, one payout: a retry or a double tap carries the same id and is paid once. The
        // game always sends one; without it a replayed request would pay again.
        if (!Field.OptionalText(f, "request_id", out var requestId, 64) || requestId is null)
        {
            await Answer(ctx, core, "sdk/transfer", StatusCodes.Status200OK, BadRequest, "参数错误", "missing, mistyped or too long field \"request_id\"");
            return;
        }

        var result = await core.Store.TransferAsync(userId, openId, nickname ?? userName, requestId, core.NowMs);
        // Only the two refusals return from here. Every other status goes on to the success answer
        // below.
        switch (result.Status)
        {
            case TransferStatus.NotAuthorised:
                await Answer(ctx, core, "sdk/transfer", StatusCodes.Status200OK, TransferNotAuthorised, "请先绑定微信", "open id is not this user's");
                return;
            case TransferStatus.TooLittle:
                await Answer(ctx, core, "sdk/transfer", StatusCodes.Status200OK, TransferTooLittle, "金额大于0.3元才能提现", "withdrawable amount below the minimum");
                return;
        }
        // Only a payout made by this very request is counted and audited. Another status that gets
        // this far receives the same success answer, with the amounts from the result, but leaves
        // no second record.
        if (result.Status == TransferStatus.Done)
        {
            core.Metrics.Withdrawn(result.AmountFen);
            core.Audit.Withdrawn(userId, result.AmountFen, requestId);
        }
        // Written directly because Answer sends only a code and a message, and this reply also
        // carries the paid amount and the remaining balance.
        await Exchange.WriteAsync(ctx, StatusCodes.Status200OK, JsonOut.Build(result, static (w, r) =>
        {
            w.WriteStartObject();
            w.WriteNumber("Code", 0);
            w.WriteString("Msg", "提现成功");
            w.WriteString("Amount", Money.Text(r.AmountFen));
            w.WriteString("TotalRedPacket", Money.Text(r.BalanceFen));
            w.WriteEndObject();
        }));
    }

    private static async Task LevelAsync(HttpContext ctx, ServerCore core)
    {
        using var doc = await PlainJson.ReadObjectAsync(ctx.Request);
        if (doc is null)
        {
            await Answer(ctx, core, "sdk/level", StatusCodes.Status400BadRequest, BadRequest, "参数错误", "body is not a JSON object");
            return;
        }
        var f = doc.RootElement;
        // Levels 1 to 48 are accepted, both ends included. The tests run left to right, so level
        // is compared only once it has been read.
        if (!Field.Text(f, "userId", out var userId) || !Field.Int32(f, "level", out var level) || level is < 1 or > 48)
        {
            await Answer(ctx, core, "sdk/level", StatusCodes.Status200OK, BadRequest, "参数错误", "missing or invalid \"userId\" or \"level\"");
            return;
        }
        // The level sets the withdrawal ratio: only the SDK's back-end may report it.
        if (!Signed(f, userId + "|" + level.ToString(System.Globalization.CultureInfo.InvariantCulture), core))
        {
            await Answer(ctx, core, "sdk/level", StatusCodes.Status200OK, BadSignature, "签名错误", "missing or wrong signature");
            return;
        }
        // Stored for later: the explain endpoints read the level back with the user and derive the
        // withdrawable amount from it.
        await core.Store.ReportLevelAsync(userId, level, core.NowMs);
        await Answer(ctx, core, "sdk/level", StatusCodes.Status200OK, 0, "成功", null);
    }

    /// <summary>
    /// msg goes to the client, while reason goes only to the refusal record. A null reason marks
    /// success, so nothing is recorded; a refusal passed without a reason would go unnoticed there.
    /// </summary>
    private static Task Answer(HttpContext ctx, ServerCore core, string name, int status, int code, string msg, string? reason)
    {
        if (reason is not null) core.Refusals.Refused(name, code, reason);
        return Exchange.WriteAsync(ctx, status, JsonOut.Build((code, msg), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteNumber("Code", s.code);
            w.WriteString("Msg", s.msg);
            w.WriteEndObject();
        }));
    }
}
