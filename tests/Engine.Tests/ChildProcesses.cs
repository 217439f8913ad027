using Tests.Shared;
using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Storage;

namespace Engine.Tests;

/// <summary>
/// Jobs this test assembly runs as a child process (dotnet Engine.Tests.dll JOB ARGS), so a test can
/// kill a writer at a moment of its choosing and look at what is left on disk.
/// </summary>
public static class ChildProcesses
{
    public const int KeysPerSave = 10;

    public static int Run(string[] args)
    {
        if (args.Length == 2 && args[0] == "prefs-writer") return Writer(args[1]);
        if (args.Length == 3 && args[0] == "prefs-once") return Once(args[1], args[2] == "save");
        Console.Error.WriteLine("usage: prefs-writer FILE | prefs-once FILE save|nosave");
        return 2;
    }

    /// <summary>Saves rounds of related keys until killed; each round's keys all carry the round number.</summary>
    private static int Writer(string file)
    {
        var store = new PreferenceStore(file);
        var stopAt = DateTime.UtcNow.AddSeconds(60); // never outlive a parent that died
        for (int round = store.GetInt("round") + 1; DateTime.UtcNow < stopAt; round++)
        {
            store.SetInt("round", round);
            for (int k = 0; k < KeysPerSave; k++) store.SetInt($"k{k}", round);
            store.SetFloat("half", round * 0.5f);
            store.SetString("text", "第" + round + "轮" + new string('x', round % 500));
            if (round % 7 == 0) store.DeleteKey("sometimes"); else store.SetInt("sometimes", round);
            store.Save();
            Console.Out.WriteLine("saved " + round);
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>Writes one set of values, saved or not, says so, then waits to be killed.</summary>
    private static int Once(string file, bool save)
    {
        var store = new PreferenceStore(file);
        store.SetInt("coins", 1234);
        store.SetString("name", "果园");
        if (save) store.Save();
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        // Waits to be killed; the minute is only a bound for a parent that never does.
        new ManualResetEventSlim().Wait(TimeSpan.FromSeconds(60));
        return 0;
    }
}

/// <summary>A running child job of this assembly with its output lines.</summary>
internal sealed class ChildJob : IDisposable
{
    private readonly Process _process;
    public readonly BlockingCollection<string> Lines = new();

    public ChildJob(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(ChildProcesses).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) Lines.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) Lines.Add("stderr: " + e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Waits for a line that starts with the prefix; fails the test on time-out or an early exit.</summary>
    public string WaitFor(string prefix, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (Lines.TryTake(out var line, 50))
            {
                if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
                if (line.StartsWith("stderr: ", StringComparison.Ordinal)) Assert.Fail("child wrote an error: " + line);
            }
            else if (_process.HasExited && Lines.Count == 0) Assert.Fail($"child exited with {_process.ExitCode} before '{prefix}'");
        }
        Assert.Fail($"child did not say '{prefix}' within {timeout}");
        return "";
    }

    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
