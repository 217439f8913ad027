using System.Buffers;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;

namespace Server.Endpoints;

/// <summary>Bodies of the unencrypted side doors: one JSON object, read whole.</summary>
internal static class PlainJson
{
    private const int MaxBody = 16 * 1024;

    /// <summary>Null when the body is not a UTF-8 JSON object (or too large); never throws for bad input.</summary>
    public static async Task<JsonDocument?> ReadObjectAsync(HttpRequest request)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(MaxBody + 1);
        try
        {
            var length = 0;
            while (length <= MaxBody)
            {
                var read = await request.Body.ReadAsync(buffer.AsMemory(length, MaxBody + 1 - length));
                if (read == 0) break;
                length += read;
            }
            if (length > MaxBody || !Utf8.IsValid(buffer.AsSpan(0, length))) return null;
            var doc = JsonDocument.Parse(buffer.AsMemory(0, length).ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
            doc.Dispose();
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
        catch (BadHttpRequestException)
        {
            // Declared or sent past Kestrel's body limit.
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
