using Engine.Assets;
using Engine.Hosting;
using Engine.Net;

namespace Script.Common.Utils;

public static class ImageUtils
{
    /// <summary>Largest picture answer read; an avatar is far smaller.</summary>
    public const long MaxBytes = 2 * 1024 * 1024;

    /// <summary>Largest picture decoded (width × height, read from its header first); an avatar is far smaller.</summary>
    public const long MaxPixels = 1024 * 1024;

    /// <summary>
    /// Downloads a picture into <paramref name="image"/> (http and https only); width and height are not used.
    /// The picture is decoded on a worker thread and handed back through the scene's dispatcher, so a
    /// slow picture never holds up a frame. <paramref name="round"/> clips it to the ellipse its rectangle holds.
    /// </summary>
    public static IEnumerator LoadImage(Image image, string? url, int width, int height, Action success, Action failure, bool round = false)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            failure();
            yield break;
        }
        var request = new HttpRequest("GET", uri.AbsoluteUri) { MaxResponseBytes = MaxBytes };
        GameInstance.Require().Send(request);
        yield return request;
        if (image.Node.Tree?.Dispatcher is not { } dispatcher)
        {
            failure();
            yield break;
        }
        var decoded = new Decoded();
        if (request.IsSuccess && request.ResponseBytes is { } bytes)
        {
            yield return Decode(bytes, dispatcher, decoded, round);
            if (decoded.Picture != null) PictureCache.Keep(uri.AbsoluteUri, bytes);
        }
        // The server may be gone; the copy kept from the last good download stands in.
        if (decoded.Picture == null && PictureCache.Read(uri.AbsoluteUri) is { } kept)
            yield return Decode(kept, dispatcher, decoded, round);
        if (decoded.Picture == null || image.Node.IsDestroyed)
        {
            failure();
            yield break;
        }
        image.Picture = decoded.Picture;
        success();
    }

    private sealed class Decoded
    {
        public Picture? Picture;
    }

    /// <summary>Checks the size from the header, then decodes on a worker thread; the result comes back on the main thread.</summary>
    private static IEnumerator Decode(byte[] bytes, MainThreadDispatcher dispatcher, Decoded into, bool round)
    {
        if (!Picture.TryReadSize(bytes, out int w, out int h) || (long)w * h > MaxPixels)
        {
            Log.Warn($"avatar refused before decoding: {w}×{h} is over {MaxPixels} pixels or unreadable");
            yield break;
        }
        var decode = GameInstance.Require().DecodePicture ?? DecodeOrNull;
        Picture? picture = null;
        bool done = false;
        _ = Task.Run(() =>
        {
            Picture? p = null;
            try
            {
                p = decode(bytes);
                if (p != null && round) ClipRound(p);
            }
            catch (Exception e) { Log.Warn("avatar does not decode: " + e.Message); }
            dispatcher.Enqueue(() => { picture = p; done = true; });
        });
        yield return new WaitUntil(() => done);
        into.Picture = picture;
    }

    /// <summary>
    /// Makes everything outside the ellipse inscribed in the picture transparent, with a one-pixel soft
    /// edge, so a square photo shows round in a round frame.
    /// </summary>
    public static void ClipRound(Picture picture)
    {
        int w = picture.Width, h = picture.Height;
        if (w <= 0 || h <= 0) return;
        var px = picture.Rgba;
        float rx = w / 2f, ry = h / 2f, edge = Math.Min(rx, ry);
        for (int y = 0; y < h; y++)
        {
            float ny = (y + 0.5f - ry) / ry;
            for (int x = 0; x < w; x++)
            {
                float nx = (x + 0.5f - rx) / rx;
                // Distance to the rim in pixels (negative outside), near enough for the soft edge.
                float inside = (1 - MathF.Sqrt(nx * nx + ny * ny)) * edge;
                if (inside >= 0.5f) continue;
                int a = (y * w + x) * 4 + 3;
                float cover = Math.Clamp(inside + 0.5f, 0, 1);
                px[a] = (byte)MathF.Round(px[a] * cover);
            }
        }
    }

    private static Picture? DecodeOrNull(byte[] bytes) => Picture.TryDecode(bytes, out var p) ? p : null;
}
