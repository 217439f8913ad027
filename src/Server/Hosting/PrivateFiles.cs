namespace Server.Hosting;

/// <summary>
/// The data directory holds the database, the log and the lock: only the server's own user may
/// enter it (0700) or read its files (0600). On Windows the folder's inherited access applies.
/// </summary>
internal static class PrivateFiles
{
    public const UnixFileMode DirectoryMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the directory when missing and closes it and every file in it to other users.</summary>
    public static void Restrict(string dir)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
            return;
        }
        Directory.CreateDirectory(dir, DirectoryMode);
        File.SetUnixFileMode(dir, DirectoryMode);
        foreach (var file in Directory.EnumerateFiles(dir)) RestrictFile(file);
    }

    /// <summary>One file the server wrote: its owner's alone.</summary>
    public static void RestrictFile(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            File.SetUnixFileMode(file, FileMode);
        }
        catch (FileNotFoundException)
        {
            // Gone meanwhile (a rolled-over log, a SQLite side file): nothing to close.
        }
    }

    /// <summary>Options for a file the server creates, made 0600 from the start.</summary>
    public static FileStreamOptions Create(System.IO.FileMode mode, FileAccess access, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return options;
    }
}
