using System.Security.Cryptography;
using System.Text;

namespace Script.Common.Utils;

/// <summary>
/// The last copy of each downloaded picture, kept in the data folder by its address, so a picture
/// whose server is gone today (the avatar) still shows. Off when no folder is set.
/// </summary>
public static class PictureCache
{
    private static string? Dir => Platform.Settings.PictureCacheDir is { Length: > 0 } d ? Path.Combine(d, "pictures") : null;

    private static string? FileFor(string url) =>
        Dir is { } dir ? Path.Combine(dir, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url))) + ".img") : null;

    public static void Keep(string url, byte[] bytes)
    {
        if (FileFor(url) is not { } file || bytes.Length > ImageUtils.MaxBytes) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var tmp = file + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("picture cache: not kept: " + e.Message);
        }
    }

    /// <summary>The kept copy, or null. The caller decodes it, so a damaged copy is refused like a bad download.</summary>
    public static byte[]? Read(string url)
    {
        if (FileFor(url) is not { } file) return null;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length > ImageUtils.MaxBytes) return null;
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("picture cache: not read: " + e.Message);
            return null;
        }
    }

    /// <summary>Forgets every kept picture (log-out).</summary>
    public static void Clear()
    {
        if (Dir is not { } dir) return;
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("picture cache: not cleared: " + e.Message);
        }
    }
}
