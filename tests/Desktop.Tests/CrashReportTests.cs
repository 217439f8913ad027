/*
 * Makes the real program crash on purpose, on the main thread or on another one, and follows the
 * trail it leaves. The error line names the crash file, that file and the day's log must both hold
 * the stack, and the same start must also have cleared out old logs. The log folder is therefore
 * filled with back-dated files before the program runs.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>An error nobody caught: its stack in the log, a file a player can send, one sentence naming it; old logs go.</summary>
public class CrashReportTests
{
    [Theory]
    [InlineData("thread")]
    [InlineData("main")]
    public void A_crash_on_any_thread_leaves_a_crash_file_that_the_one_sentence_names(string where)
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        var logs = Path.Combine(data, "logs");
        Directory.CreateDirectory(logs);
        // Logs not written to for more than two weeks go at the start; younger ones and other files stay.
        var old = new[] { "game-2020-01-01.log", "crash-20200101T000000Z.txt" };
        // One file for each reason to stay: the log is 13 days old, inside the two weeks, and
        // notes.txt is 30 days old but is not named like a log or a crash file.
        var young = new[] { "game-2020-01-02.log", "notes.txt" };
        foreach (var f in old.Concat(young)) File.WriteAllText(Path.Combine(logs, f), "x");
        foreach (var f in old) File.SetLastWriteTimeUtc(Path.Combine(logs, f), DateTime.UtcNow.AddDays(-15));
        File.SetLastWriteTimeUtc(Path.Combine(logs, young[0]), DateTime.UtcNow.AddDays(-13));
        File.SetLastWriteTimeUtc(Path.Combine(logs, young[1]), DateTime.UtcNow.AddDays(-30));
        // The variable tells the program where to crash; it is set for the child process only.
        var psi = new ProcessStartInfo("dotnet") { ArgumentList = { GameProcess.ProgramDll }, Environment = { ["HARVEST_CRASH_TEST"] = where } };

        var (code, output, err) = GameProcess.Run(psi, TimeSpan.FromSeconds(60), "--data-dir", data, "--editor");

        Assert.Equal(70, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("the game stopped on an unexpected error (InvalidOperationException: a crash asked for by HARVEST_CRASH_TEST); the details are in ", line);
        // The path is whatever follows the last " in ", and 4 is the length of that separator, so
        // the path itself must not contain it.
        var crash = line[(line.LastIndexOf(" in ", StringComparison.Ordinal) + 4)..];
        Assert.Equal(logs, Path.GetDirectoryName(crash));
        Assert.Matches(@"^crash-\d{8}T\d{6}Z\.txt$", Path.GetFileName(crash));
        var text = File.ReadAllText(crash);
        Assert.Contains("(HarvestPark) 1.0.0", text);
        Assert.Contains("at Desktop.CrashReport.", text);      // the stack
        // The report names the thread that failed, which tells the two cases apart.
        Assert.Contains(where == "thread" ? "thread: crash test" : "thread: main", text);
        var day = Assert.Single(Directory.GetFiles(logs, $"game-{DateTime.Now:yyyy-MM-dd}.log"));
        Assert.Contains("at Desktop.CrashReport.", File.ReadAllText(day));

        Assert.All(old, f => Assert.False(File.Exists(Path.Combine(logs, f)), f + " was kept"));
        Assert.All(young, f => Assert.True(File.Exists(Path.Combine(logs, f)), f + " was removed"));
    }
}
