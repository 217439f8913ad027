using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Server.Tests;

/// <summary>The server as its own process, the way an operator starts it: a command line and variables.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _stdout = new();
    private readonly TaskCompletionSource<string> _baseUrl = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<string> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _pumps;

    private ServerProcess(Process process)
    {
        _process = process;
        _pumps = Task.WhenAll(Pump(process.StandardOutput, true), Pump(process.StandardError, false));
    }

    /// <summary>Server.dll, copied beside the tests, or another entry such as a published folder's.</summary>
    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Server.dll");

    /// <summary>
    /// Starts <paramref name="program"/> (the dotnet muxer by default) with <paramref name="args"/>.
    /// The variables are added to this process's own, with HARVEST_ and ASPNETCORE_ ones of the
    /// test run removed, so only what the test names reaches the server.
    /// </summary>
    public static ServerProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, string? program = null, string? workingDirectory = null)
    {
        // The test host runs under the dotnet muxer; use the same one for the server.
        var muxer = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var start = new ProcessStartInfo(program ?? muxer)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingDirectory is not null) start.WorkingDirectory = workingDirectory;
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var name in start.Environment.Keys.ToList())
            if (name.StartsWith("HARVEST_", StringComparison.Ordinal) || name.StartsWith("ASPNETCORE_", StringComparison.Ordinal)
                || name.StartsWith("Server__", StringComparison.Ordinal) || name.StartsWith("Logging__", StringComparison.Ordinal))
                start.Environment.Remove(name);
        if (environment is not null)
            foreach (var (name, value) in environment) start.Environment[name] = value;
        return new ServerProcess(Process.Start(start)!);
    }

    public Process Process => _process;

    /// <summary>Every line the server wrote to standard output so far.</summary>
    public IReadOnlyList<string> Output => [.. _stdout];

    public string Errors { get; private set; } = "";

    /// <summary>The base URL the server announces once it serves (its public URL when it has one).</summary>
    public Task<string> BaseUrlAsync() => AwaitLineAsync(_baseUrl.Task);

    /// <summary>The address the framework says it listens on, ending in "/".</summary>
    public Task<string> ListeningAsync() => AwaitLineAsync(_listening.Task);

    private async Task<string> AwaitLineAsync(Task<string> line)
    {
        var done = await Task.WhenAny(line, _process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
        if (done == line) return await line;
        await Task.Delay(200);
        throw new InvalidOperationException($"The server did not announce itself (exited: {_process.HasExited}): {Errors}\n{string.Join('\n', Output)}");
    }

    /// <summary>Waits for the process to end by itself and gives its exit code.</summary>
    public async Task<int> ExitCodeAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await _process.WaitForExitAsync(timeout.Token);
        await _pumps;
        return _process.ExitCode;
    }

    /// <summary>SIGTERM, as systemd and a container engine stop it; the exit code once it has stopped.</summary>
    public async Task<int> TerminateAsync()
    {
        if (!_process.HasExited) _ = kill(_process.Id, 15);
        return await ExitCodeAsync();
    }

    private async Task Pump(StreamReader reader, bool stdout)
    {
        while (await reader.ReadLineAsync() is { } line)
        {
            if (!stdout)
            {
                Errors += line + "\n";
                continue;
            }
            _stdout.Enqueue(line);
            var match = Announcement().Match(line);
            if (match.Success) _baseUrl.TrySetResult(match.Groups[1].Value);
            var listening = Listening().Match(line);
            if (listening.Success) _listening.TrySetResult(listening.Groups[1].Value + "/");
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [GeneratedRegex(@"Game server on (http://[^\s""]+/) ")]
    private static partial Regex Announcement();

    [GeneratedRegex(@"Now listening on: (http://[^\s""]+)")]
    private static partial Regex Listening();

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
