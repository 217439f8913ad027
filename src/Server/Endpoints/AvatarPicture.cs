/*
 * Draws a small fruit picture from an open id and returns it as PNG bytes. Png hashes the id to
 * choose two colours, Draw computes the pixels by sampling Shade, and Encode packs them into a PNG
 * with the help of Chunk and Crc32. No randomness or changing state is involved, which is what
 * makes caching the result by id possible.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Server.Endpoints;

/// <summary>
/// A stand-in profile picture drawn per open id: a fruit on a pastel ground, the same picture
/// for the same id. Drawn in code so no picture file has to ship with the server.
/// </summary>
internal static class AvatarPicture
{
    public const int Size = 132;

    private static readonly (byte R, byte G, byte B)[] Grounds =
        [(255, 236, 204), (221, 242, 255), (232, 246, 221), (255, 226, 234), (240, 230, 255)];

    private static readonly (byte R, byte G, byte B)[] Fruits =
        [(255, 140, 26), (230, 57, 70), (255, 204, 41), (142, 68, 173), (120, 190, 60)];

    public static byte[] Png(string openId)
    {
        // The first two hash bytes pick the colours, each modulo 5, so there are 25 different
        // pictures and many ids share one. Reordering or resizing either array changes the picture
        // of existing ids.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(openId));
        var ground = Grounds[hash[0] % Grounds.Length];
        var fruit = Fruits[hash[1] % Fruits.Length];
        var rgb = Draw(ground, fruit);
        return Encode(rgb);
    }

    private static byte[] Draw((byte R, byte G, byte B) ground, (byte R, byte G, byte B) fruit)
    {
        const int samples = 3;
        var rgb = new byte[Size * Size * 3];
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            int r = 0, g = 0, b = 0;
            for (var sy = 0; sy < samples; sy++)
            for (var sx = 0; sx < samples; sx++)
            {
                // Samples at the centres of a 3 by 3 grid inside the pixel, in picture units from
                // 0 to 1. Averaging the nine smooths the edges.
                var px = (x + (sx + 0.5) / samples) / Size;
                var py = (y + (sy + 0.5) / samples) / Size;
                var c = Shade(px, py, ground, fruit);
                r += c.R;
                g += c.G;
                b += c.B;
            }
            var i = (y * Size + x) * 3;
            // Nine samples sum to at most 2295, so the quotient stays within 255 and the cast
            // loses nothing.
            rgb[i] = (byte)(r / (samples * samples));
            rgb[i + 1] = (byte)(g / (samples * samples));
            rgb[i + 2] = (byte)(b / (samples * samples));
        }
        return rgb;
    }

    /// <summary>
    /// The first shape that matches wins, so the order of tests is the stacking order: leaf over
    /// stem over fruit over ground. y grows downwards.
    /// </summary>
    private static (byte R, byte G, byte B) Shade(double x, double y, (byte R, byte G, byte B) ground, (byte R, byte G, byte B) fruit)
    {
        // Leaf: a tilted ellipse above the fruit.
        double lx = x - 0.60, ly = y - 0.22;
        // Rotates the offset before the ellipse test; 0.80² + 0.60² = 1, so lengths are kept.
        double rx = lx * 0.80 + ly * 0.60, ry = -lx * 0.60 + ly * 0.80;
        if (rx * rx / 0.012 + ry * ry / 0.003 < 1) return (86, 170, 60);
        // Stem.
        if (Math.Abs(x - 0.5) < 0.018 && y > 0.17 && y < 0.30) return (120, 80, 40);
        // Fruit body with a soft highlight.
        double fx = x - 0.5, fy = y - 0.58;
        var d = fx * fx + fy * fy;
        if (d < 0.33 * 0.33)
        {
            double hx = x - 0.40, hy = y - 0.46;
            if (hx * hx / 0.006 + hy * hy / 0.003 < 1) return (255, 255, 255);
            // Darkens towards the rim: the factor is 1 at the centre and 0.75 at radius 0.33,
            // turning 140 into 105.
            var dark = 1 - 0.25 * Math.Sqrt(d) / 0.33;
            return ((byte)(fruit.R * dark), (byte)(fruit.G * dark), (byte)(fruit.B * dark));
        }
        return ground;
    }

    private static byte[] Encode(byte[] rgb)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
        header[8] = 8;  // bits per channel
        header[9] = 2;  // truecolour
        Chunk(png, "IHDR", header);

        using var raw = new MemoryStream();
        // The inner block ends before raw is read, because disposing the ZLibStream writes out its
        // remaining data and checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < Size; y++)
            {
                // PNG expects a filter byte before each row, so the uncompressed data is 132 × 397
                // = 52404 bytes.
                z.WriteByte(0); // no filter
                z.Write(rgb, y * Size * 3, Size * 3);
            }
        }
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the data only, while the checksum below covers type and data.
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        var crc = Crc32(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// The running value carries over from type to data, giving the checksum of the two joined
    /// without copying them.
    /// </summary>
    private static uint Crc32(byte[] type, byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in type) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
