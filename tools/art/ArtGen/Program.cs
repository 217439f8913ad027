/*
 * Turns a folder of emoji webp images into art under an assets directory. Main reads and checks
 * the options, then runs the items, ui, dialogs and bonuses renderers in turn, or just the one
 * named by --only. The renderers share one EmojiSource, which loads a glyph on first request and
 * hands back the cached image after that. The exit code is 0 on success, 1 when rendering fails
 * with one of the caught exceptions, and 2 for bad usage or a missing emoji folder.
 */
using SkiaSharp;

namespace ArtGen;

// Usage: ArtGen --emoji <dir of Fluent Emoji 3D webp files> --out <assets dir> [--only items|ui|dialogs|bonuses]
public static class Program
{
    public static int Main(string[] args)
    {
        string? emojiDir = null, outDir = null, only = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so a value is not parsed again as an option: with
            // --out at index 2 it returns args[3] and the loop goes on at 4.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--emoji": emojiDir = Next(); break;
                case "--out": outDir = Next(); break;
                case "--only": only = Next(); break;
                default:
                    Console.Error.WriteLine($"unknown argument: {args[i]}");
                    return Usage();
            }
        }
        if (emojiDir == null || outDir == null) return Usage();
        if (!Directory.Exists(emojiDir))
        {
            Console.Error.WriteLine($"emoji folder not found: {emojiDir}");
            return 2;
        }
        if (only is not (null or "items" or "ui" or "dialogs" or "bonuses")) return Usage();

        try
        {
            var emoji = new EmojiSource(emojiDir);
            if (only is null or "items")
                Items.Render(emoji, Path.Combine(outDir, "Texture", "items"));
            if (only is null or "ui")
                Ui.Render(emoji, Path.Combine(outDir, "Texture", "ui"));
            if (only is null or "dialogs")
                DialogArt.Render(emoji, outDir);
            if (only is null or "bonuses")
                Bonuses.Render(emoji, Path.Combine(outDir, "Texture", "bonuses"), Path.Combine(outDir, "fonts", "ZCOOLKuaiLe-Regular.ttf"));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
        {
            Console.Error.WriteLine($"ArtGen failed: {e.Message}");
            return 1;
        }
        return 0;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: ArtGen --emoji <emoji webp dir> --out <assets dir> [--only items|ui|dialogs|bonuses]");
        return 2;
    }
}

// Loads Fluent Emoji glyphs by file stem (lower-case code points joined by '-').
public sealed class EmojiSource(string dir)
{
    private readonly Dictionary<string, SKImage> _cache = new();

    public SKImage Get(string stem)
    {
        // The cache keeps its images and returns the same instance for a stem on each call, so a
        // caller must not dispose what it gets.
        if (_cache.TryGetValue(stem, out var img)) return img;
        string path = Path.Combine(dir, stem + ".webp");
        if (!File.Exists(path)) throw new InvalidDataException($"emoji glyph missing: {stem}.webp");
        using var data = SKData.Create(path);
        img = SKImage.FromEncodedData(data) ?? throw new InvalidDataException($"cannot decode {path}");
        // Raster copy so pixel access (tinting) works.
        img = img.ToRasterImage(true);
        _cache[stem] = img;
        return img;
    }
}
