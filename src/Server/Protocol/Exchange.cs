/*
 * Turns one HTTP request into one JSON answer. For builds the endpoint's delegate; RunAsync reads
 * the body into a pooled array, and HandleAsync checks it, decrypts it through Open where the form
 * calls for it, and passes the fields through Limited to the handler. Problems found on the way
 * travel back as Reply values, from which RunAsync picks the HTTP status, reports the refusal and
 * writes the answer. The parsed body reads straight from the pooled array, so the array goes back
 * only after the handler has finished.
 */
using System.Buffers;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Server.Crypto;

namespace Server.Protocol;

/// <summary>
/// The fields live in a JsonDocument that is disposed once the handler's task completes, so a
/// handler must copy out whatever it wants to keep.
/// </summary>
internal delegate ValueTask<Reply> Handler(ServerCore core, JsonElement fields);

/// <summary>
/// Reads a request body, opens the envelope, runs the handler and writes the answer. Every bad
/// input ends here as a refusal with a non-zero "code" (status 400 when the body is not JSON at
/// all); nothing the client sends can make it throw past this point.
/// </summary>
internal static class Exchange
{
    /// <summary>
    /// Nesting deeper than 32 levels makes the parser throw, which ends as 400 for the body and as
    /// 1003 for the decrypted text.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 32 };

    public static RequestDelegate For(ServerCore core, string name, BodyForm body, DataForm data, Handler handler) =>
        ctx => RunAsync(ctx, core, name, body, data, handler);

    private static async Task RunAsync(HttpContext ctx, ServerCore core, string name, BodyForm form, DataForm dataForm, Handler handler)
    {
        // Stays null when ReadBodyAsync throws, as that method has then returned its array itself
        // and the finally must not do so again.
        byte[]? rented = null;
        Reply reply;
        try
        {
            int length;
            (rented, length) = await ReadBodyAsync(ctx.Request);
            reply = await HandleAsync(core, form, handler, rented, length);
        }
        catch (BadHttpRequestException e)
        {
            // Too large or cut off: Kestrel has already decided the status.
            core.Refusals.Refused(name, e.StatusCode, "unreadable body");
            await WriteStatusAsync(ctx, e.StatusCode, e.StatusCode, "请求无效");
            return;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            core.Failures.Failed(name, e);
            await WriteStatusAsync(ctx, StatusCodes.Status500InternalServerError, Codes.Internal, "服务器错误");
            return;
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }

        if (reply.Code == Codes.TooMany)
        {
            core.Refusals.Refused(name, reply.Code, reply.Reason ?? "");
            await WriteStatusAsync(ctx, StatusCodes.Status429TooManyRequests, Codes.TooMany, reply.Msg);
            return;
        }
        if (reply.Code == Codes.NotJson)
        {
            core.Refusals.Refused(name, reply.Code, reply.Reason ?? "");
            await WriteStatusAsync(ctx, StatusCodes.Status400BadRequest, Codes.NotJson, reply.Msg);
            return;
        }
        // Any other refusal still goes out as HTTP 200: a bad token, say, gives status 200 with
        // "code":1005 in the body. The client sees Msg, while Reason goes only to the refusal
        // record.
        if (!reply.IsOk) core.Refusals.Refused(name, reply.Code, reply.Reason ?? "");
        await WriteAsync(ctx, StatusCodes.Status200OK, Answer(core, reply, dataForm));
    }

    private static async ValueTask<Reply> HandleAsync(ServerCore core, BodyForm form, Handler handler, byte[] body, int length)
    {
        var bytes = new ReadOnlyMemory<byte>(body, 0, length);
        // The parser does not check the bytes inside strings, so ill-formed UTF-8 would otherwise
        // surface only when the text is read. An empty body passes here and fails in the parse
        // below.
        if (!Utf8.IsValid(bytes.Span)) return NotJson("body is not UTF-8");
        JsonDocument outer;
        try
        {
            outer = JsonDocument.Parse(bytes, DocumentOptions);
        }
        catch (JsonException)
        {
            return NotJson("body is not JSON");
        }

        using (outer)
        {
            var root = outer.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Reply.Refuse(Codes.NotEnvelope, "请求格式错误", "body is not a JSON object");

            // With Given, the mere presence of "param" decides: {"param":5} counts as encrypted
            // and is then refused by Open, since 5 is no text.
            var encrypted = form is BodyForm.Encrypted or BodyForm.Nested
                || (form == BodyForm.Given && root.TryGetProperty("param", out _));
            // Awaited here rather than handed back as a task, because leaving the using block
            // disposes the document the handler is still reading.
            if (!encrypted) return await Limited(core, handler, root);

            var opened = Open(core, root, out var inner);
            if (!opened.IsOk) return opened;
            using (inner)
            {
                var fields = inner!.RootElement;
                if (fields.ValueKind != JsonValueKind.Object)
                    return Reply.Refuse(Codes.NotEnvelope, "请求格式错误", "decrypted text is not a JSON object");
                if (form == BodyForm.Nested)
                {
                    if (!fields.TryGetProperty("appParam", out var app) || app.ValueKind != JsonValueKind.Object)
                        return Reply.Refuse(Codes.NotEnvelope, "请求格式错误", "decrypted object has no \"appParam\" object");
                    fields = app;
                }
                return await Limited(core, handler, fields);
            }
        }
    }

    /// <summary>The user's share of requests, counted once the user id is read; over it, refused before any work.</summary>
    private static ValueTask<Reply> Limited(ServerCore core, Handler handler, JsonElement fields)
    {
        // A user id that is no clean text is left for the handler to refuse.
        foreach (var member in UserMembers)
            if (Field.Text(fields, member, out var id) && !core.Limits.AllowUser(id))
                return new(Reply.Refuse(Codes.TooMany, "请求过于频繁，请稍后再试", "over the request limit of one user"));
        return handler(core, fields);
    }

    /// <summary>
    /// Each name present is checked on its own, so a request with both must pass the limiter twice;
    /// one with neither goes to the handler without asking it.
    /// </summary>
    private static readonly string[] UserMembers = ["userId", "phoneId"];

    /// <summary>
    /// On success inner is a parsed document the caller must dispose; on refusal it is null. The Ok
    /// reply only signals success, and its empty data is not sent.
    /// </summary>
    private static Reply Open(ServerCore core, JsonElement root, out JsonDocument? inner)
    {
        inner = null;
        if (!root.TryGetProperty("param", out var param) || param.ValueKind != JsonValueKind.String)
            return Reply.Refuse(Codes.NotEnvelope, "请求格式错误", "no \"param\" text in the envelope");
        switch (Hex.TryDecode(param.GetString()!, out var cipher))
        {
            case HexStatus.OddLength:
                return Reply.Refuse(Codes.BadHex, "参数长度不正确,必须是偶数位。", "\"param\" hex of odd length");
            case HexStatus.BadCharacter:
                return Reply.Refuse(Codes.BadHex, "参数格式错误", "\"param\" holds characters outside hex digits");
        }
        if (!core.Aes.TryDecrypt(cipher, out var plain))
            return Reply.Refuse(Codes.CannotDecrypt, "解密失败", "\"param\" does not decrypt under the server key");
        if (!Utf8.IsValid(plain))
            return Reply.Refuse(Codes.CannotDecrypt, "解密失败", "decrypted bytes are not UTF-8");
        try
        {
            inner = JsonDocument.Parse(plain, DocumentOptions);
            return Reply.Ok([]);
        }
        catch (JsonException)
        {
            return Reply.Refuse(Codes.CannotDecrypt, "解密失败", "decrypted text is not JSON");
        }
    }

    private static Reply NotJson(string reason) => Reply.Refuse(Codes.NotJson, "请求体不是JSON", reason);

    private static byte[] Answer(ServerCore core, Reply reply, DataForm dataForm) =>
        JsonOut.Build((core, reply, dataForm), static (w, s) =>
        {
            var (core, reply, dataForm) = s;
            w.WriteStartObject();
            w.WriteNumber("code", reply.Code);
            w.WriteString("msg", reply.Msg);
            if (reply.IsOk)
            {
                if (dataForm == DataForm.Encrypted)
                    w.WriteString("data", Hex.ToLower(core.Aes.Encrypt(reply.Data!, 0, reply.Data!.Length)));
                else
                {
                    // Data goes in unchecked, so it must already be one complete JSON value, or
                    // the whole answer is malformed.
                    w.WritePropertyName("data");
                    w.WriteRawValue(reply.Data!, skipInputValidation: true);
                }
            }
            w.WriteEndObject();
        });

    /// <summary>The whole body in one pooled array; Kestrel's body size limit bounds it.</summary>
    private static async ValueTask<(byte[] Buffer, int Length)> ReadBodyAsync(HttpRequest request)
    {
        // A declared length from 1 to 1,048,575 sizes the first array; anything else starts at
        // 1024. A body of 3000 bytes without a length grows it from 1024 to 2048 and then 4096.
        var expected = request.ContentLength is > 0 and < 1 << 20 ? (int)request.ContentLength.Value : 1024;
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(expected, 256));
        var length = 0;
        try
        {
            while (true)
            {
                // Growing comes before reading: a read into zero free bytes returns 0, which would
                // pass for the end of the body and cut it short.
                if (length == buffer.Length)
                {
                    var bigger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                var read = await request.Body.ReadAsync(buffer.AsMemory(length));
                // The array may be longer than the body, and what lies past length is leftover
                // data. From here the caller owns it and must return it.
                if (read == 0) return (buffer, length);
                length += read;
            }
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    public static Task WriteAsync(HttpContext ctx, int status, byte[] json)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = json.Length;
        return ctx.Response.Body.WriteAsync(json).AsTask();
    }

    private static Task WriteStatusAsync(HttpContext ctx, int status, int code, string msg)
    {
        // Once the response has started, its status and headers can no longer change, so nothing
        // more is written.
        if (ctx.Response.HasStarted) return Task.CompletedTask;
        return WriteAsync(ctx, status, JsonOut.Build((code, msg), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteNumber("code", s.code);
            w.WriteString("msg", s.msg);
            w.WriteEndObject();
        }));
    }
}
