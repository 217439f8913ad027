namespace Desktop;

/// <summary>What the program needs before it can start; each failure is one sentence for the player.</summary>
public static class StartupChecks
{
    /// <summary>The assets folder: HARVEST_ASSETS when set, else the one beside the program.</summary>
    public static string AssetsDir(string? programDir = null)
    {
        var env = Environment.GetEnvironmentVariable("HARVEST_ASSETS");
        if (!string.IsNullOrEmpty(env))
        {
            return HasConfig(env) ? Path.GetFullPath(env)
                : throw new StartupException($"the assets folder named by HARVEST_ASSETS ({env}) does not hold the game's assets");
        }
        var dir = Path.Combine(programDir ?? AppContext.BaseDirectory, "assets");
        return HasConfig(dir) ? dir
            : throw new StartupException($"there is no assets folder beside the program (in {Path.GetDirectoryName(dir)})");
    }

    /// <summary>Creates the data directory and proves it can be written.</summary>
    public static void WritableDataDir(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new StartupException($"the data directory {dir} cannot be written ({e.Message})");
        }
    }

    private static bool HasConfig(string dir) => Directory.Exists(Path.Combine(dir, "Config"));
}

/// <summary>The program cannot start; the message is the one sentence it prints.</summary>
public sealed class StartupException(string message) : Exception(message);
