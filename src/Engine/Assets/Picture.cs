using StbImageSharp;

namespace Engine.Assets;

/// <summary>A picture decoded in memory (a downloaded avatar): RGBA pixels, straight alpha.</summary>
public sealed class Picture
{
    public const int MaxSide = 2048;

    private Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>The picture's size from its header alone, without decoding it; false when the header cannot be read.</summary>
    public static bool TryReadSize(byte[] bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length == 0) return false;
        try
        {
            using var probe = new MemoryStream(bytes, writable: false);
            if (ImageInfo.FromStream(probe) is not { } i || i.Width <= 0 || i.Height <= 0) return false;
            (width, height) = (i.Width, i.Height);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or IndexOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>Decodes PNG, JPEG, BMP, GIF or TGA bytes; false for anything that is not a picture or is too large.</summary>
    public static bool TryDecode(byte[] bytes, out Picture? picture)
    {
        picture = null;
        if (bytes.Length == 0) return false;
        try
        {
            using (var probe = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide) return false;
            }
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (img.Data == null || img.Data.Length != img.Width * img.Height * 4) return false;
            picture = new Picture(img.Width, img.Height, img.Data);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or IndexOutOfRangeException)
        {
            Log.Warn("picture does not decode: " + e.Message);
            return false;
        }
    }
}
