using StbImageSharp;

namespace Desktop.Tests;

/// <summary>A PNG the game saved, read back to check what a few known regions show.</summary>
internal sealed class Picture
{
    private readonly ImageResult _image;

    private Picture(ImageResult image) { _image = image; }

    public int Width => _image.Width;
    public int Height => _image.Height;

    public static Picture Read(string path)
    {
        using var stream = File.OpenRead(path);
        return new Picture(ImageResult.FromStream(stream, ColorComponents.RedGreenBlue));
    }

    /// <summary>The mean colour of a 16 × 16 square of the 750 × 1334 design space around (x, y).</summary>
    public Rgb Mean(float x, float y)
    {
        float scale = Width / 750f;
        long r = 0, g = 0, b = 0, n = 0;
        for (int py = (int)((y - 8) * scale); py <= (int)((y + 8) * scale); py++)
            for (int px = (int)((x - 8) * scale); px <= (int)((x + 8) * scale); px++)
            {
                int i = (Math.Clamp(py, 0, Height - 1) * Width + Math.Clamp(px, 0, Width - 1)) * 3;
                r += _image.Data[i]; g += _image.Data[i + 1]; b += _image.Data[i + 2]; n++;
            }
        return new Rgb((int)(r / n), (int)(g / n), (int)(b / n));
    }

    /// <summary>How many pixels of the design rectangle (x0, y0)-(x1, y1) match.</summary>
    public int Count(float x0, float y0, float x1, float y1, Func<Rgb, bool> match)
    {
        float scale = Width / 750f;
        int n = 0;
        for (int py = (int)(y0 * scale); py < (int)(y1 * scale) && py < Height; py++)
            for (int px = (int)(x0 * scale); px < (int)(x1 * scale) && px < Width; px++)
            {
                int i = (py * Width + px) * 3;
                if (match(new Rgb(_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]))) n++;
            }
        return n;
    }

    public readonly record struct Rgb(int R, int G, int B)
    {
        public int Luma => (299 * R + 587 * G + 114 * B) / 1000;
    }
}
