using System.Collections;
using Engine.Assets;
using Engine.Net;
using Engine.Widgets;

namespace Script.Common.Utils;

public static class ImageUtils
{
    /// <summary>Largest picture answer read; an avatar is far smaller.</summary>
    public const long MaxBytes = 2 * 1024 * 1024;

    /// <summary>Downloads a picture into <paramref name="image"/> (http and https only); width and height are not used.</summary>
    public static IEnumerator LoadImage(Image image, string? url, int width, int height, Action success, Action failure)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            failure();
            yield break;
        }
        var request = new HttpRequest("GET", uri.AbsoluteUri) { MaxResponseBytes = MaxBytes }.Send();
        yield return request;
        if (!request.IsSuccess || request.ResponseBytes is not { } bytes)
        {
            failure();
            yield break;
        }
        if (!Picture.TryDecode(bytes, out var picture))
        {
            failure();
            yield break;
        }
        image.Picture = picture;
        success();
    }
}
