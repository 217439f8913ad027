namespace Engine.MonoGame.Rendering;

/// <summary>CPU work on RGBA8 pixel buffers: premultiplying, greying, padding, generated shapes.</summary>
internal static class PixelOps
{
    public static void Premultiply(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
    }

    /// <summary>Replaces colour by its luminance. On premultiplied data the result stays premultiplied.</summary>
    public static void Desaturate(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int y = (rgba[i] * 77 + rgba[i + 1] * 150 + rgba[i + 2] * 29 + 128) >> 8;
            byte g = (byte)Math.Min(y, rgba[i + 3]);
            rgba[i] = rgba[i + 1] = rgba[i + 2] = g;
        }
    }

    /// <summary>
    /// The picture placed at (<paramref name="padding"/>, <paramref name="padding"/>) in a cell of the given size,
    /// its edge pixels repeated outwards over the rest, so filtering at the picture's edge never reaches a neighbour.
    /// </summary>
    public static byte[] Pad(byte[] rgba, int width, int height, int padding, int cellWidth, int cellHeight)
    {
        var dst = new byte[cellWidth * cellHeight * 4];
        for (int cy = 0; cy < cellHeight; cy++)
        {
            int sy = Math.Clamp(cy - padding, 0, height - 1);
            int row = cy * cellWidth * 4;
            // The picture's row in one copy, then the edge pixels on either side.
            Buffer.BlockCopy(rgba, sy * width * 4, dst, row + padding * 4, width * 4);
            for (int cx = 0; cx < padding; cx++) Buffer.BlockCopy(rgba, sy * width * 4, dst, row + cx * 4, 4);
            for (int cx = padding + width; cx < cellWidth; cx++) Buffer.BlockCopy(rgba, (sy * width + width - 1) * 4, dst, row + cx * 4, 4);
        }
        return dst;
    }

    /// <summary>
    /// A white anti-aliased rounded square of side 2r+2, premultiplied: corners of radius r and a
    /// two-pixel straight band in the middle, meant to be drawn 9-sliced with border r.
    /// </summary>
    public static byte[] RoundedSquare(int radius, out int size)
    {
        size = radius * 2 + 2;
        var data = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Distance to the nearest corner centre, only inside the corner squares.
            float cx = x < radius ? radius : x >= size - radius ? size - radius : x + 0.5f;
            float cy = y < radius ? radius : y >= size - radius ? size - radius : y + 0.5f;
            float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
            float dist = MathF.Sqrt(dx * dx + dy * dy);
            float cover = Math.Clamp(radius - dist + 0.5f, 0, 1);
            byte v = (byte)MathF.Round(cover * 255);
            int o = (y * size + x) * 4;
            data[o] = data[o + 1] = data[o + 2] = data[o + 3] = v;
        }
        return data;
    }
}
