using System.Globalization;
using System.Runtime.InteropServices;
using Engine;

namespace Desktop;

/// <summary>
/// What an error nobody caught leaves behind: its call stack in the day's log, a file of its own in
/// logs/ (crash-STAMP.txt) that a player can send, and one sentence on standard error that names that
/// file. Any thread's: the program's own, the pool's, a task's that nobody awaited.
/// </summary>
public static class CrashReport
{
    /// <summary>The exit code of a crash.</summary>
    public const int ExitCode = 70;

    private static string? _dir;
    private static int _reported;

    /// <summary>Hears every thread from now on; where the files go comes later (<see cref="WriteTo"/>), once the data directory is known.</summary>
    public static void Install()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            Report(e.ExceptionObject as Exception ?? new InvalidOperationException(e.ExceptionObject?.ToString()), Thread.CurrentThread.Name);
            // The process is ending anyway: end it with the crash's own code, not the runtime's abort.
            Environment.Exit(ExitCode);
        };
        // A task's error that nobody looked at is not a crash, but it is worth its stack in the log.
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Log.Warn($"a background task failed: {e.Exception.InnerException?.Message ?? e.Exception.Message}");
            Log.Info(e.Exception.ToString());
            e.SetObserved();
        };
    }

    /// <summary>Where crash files go (DATA/logs).</summary>
    public static void WriteTo(string logsDir) => _dir = logsDir;

    /// <summary>Logs <paramref name="e"/> with its stack, writes the crash file and says so in one sentence; the first crash only.</summary>
    public static string? Report(Exception e, string? thread = null)
    {
        if (Interlocked.Exchange(ref _reported, 1) == 1) return null;
        Log.Info($"crash{(thread != null ? $" on the thread '{thread}'" : "")}: {e}");
        var file = _dir == null ? null : Write(_dir, e, thread, DateTime.UtcNow);
        var where = file != null ? $"; the details are in {file}" : "";
        try { Console.Error.WriteLine($"the game stopped on an unexpected error ({e.GetType().Name}: {e.Message}){where}"); }
        catch (IOException) { }
        return file;
    }

    /// <summary>Writes the crash file; null (and nothing else) when the folder cannot be written.</summary>
    public static string? Write(string logsDir, Exception e, string? thread, DateTime utc)
    {
        try
        {
            Directory.CreateDirectory(logsDir);
            var stamp = utc.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            var file = Path.Combine(logsDir, $"crash-{stamp}.txt");
            for (int n = 2; File.Exists(file); n++) file = Path.Combine(logsDir, $"crash-{stamp}-{n}.txt");
            File.WriteAllText(file, string.Join(Environment.NewLine,
                $"丰收乐园 (HarvestPark) {CommandLine.VersionText}",
                $"time: {utc:yyyy-MM-dd HH:mm:ss} UTC",
                $"system: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), .NET {Environment.Version}",
                $"thread: {thread ?? "(unnamed)"}",
                "",
                e.ToString(),
                ""));
            return file;
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Test hook: HARVEST_CRASH_TEST=thread or main makes the program fail there, so the report can be seen.</summary>
    public static void TestHook(string where)
    {
        var asked = Environment.GetEnvironmentVariable("HARVEST_CRASH_TEST");
        if (asked != where) return;
        if (where == "thread")
        {
            var t = new Thread(() => throw new InvalidOperationException("a crash asked for by HARVEST_CRASH_TEST")) { Name = "crash test", IsBackground = true };
            t.Start();
            t.Join();
        }
        else throw new InvalidOperationException("a crash asked for by HARVEST_CRASH_TEST");
    }
}
