/*
 * Replaces, sets aside and deletes the SDK's files. I/O and access errors are logged instead of
 * thrown; only Write tells its caller, by returning false.
 */
using Engine;

namespace NativeSdk;

/// <summary>Small JSON files written whole: a temporary file replaces the old one, so a crash leaves one or the other.</summary>
internal static class AtomicFile
{
    public static bool Write(string file, byte[] content, string what)
    {
        // Beside the target, so the move stays within one volume and is a rename, not a copy.
        var tmp = file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // The block closes the stream before the move; an open handle that shares nothing
            // would make the move fail on Windows.
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(content);
                // Forces the bytes to disk before the rename, or a power cut could leave the new
                // name on incomplete content.
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("NativeSdk: cannot write the " + what + ": " + e.Message);
            try { File.Delete(tmp); } catch (Exception) { /* best effort */ }
            return false;
        }
    }

    /// <summary>Keeps an unreadable file for inspection instead of overwriting it.</summary>
    public static void SetAside(string file, string what)
    {
        var aside = file + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        Log.Warn("NativeSdk: the " + what + " is damaged; kept as " + Path.GetFileName(aside));
        try
        {
            File.Move(file, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("NativeSdk: cannot set the damaged " + what + " aside: " + e.Message);
        }
    }

    public static void Delete(string file, string what)
    {
        try
        {
            // A file that does not exist is no error here, so clearing twice is harmless.
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("NativeSdk: cannot clear the " + what + ": " + e.Message);
        }
    }
}
