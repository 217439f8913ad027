using System.Diagnostics;
using System.Text.Json;

namespace Desktop.Tests;

/// <summary>Runs the built game program as a separate process, as a player or a script would.</summary>
internal static class GameProcess
{
    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "HarvestPark.dll");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static Process Start(params string[] args) => Start(new ProcessStartInfo("dotnet") { ArgumentList = { ProgramDll } }, args);

    /// <summary>Starts <paramref name="psi"/> (its program, working folder and environment) with these arguments added.</summary>
    public static Process Start(ProcessStartInfo psi, IEnumerable<string> args)
    {
        // Redirection works only with UseShellExecute off. Both streams are pipes from here on, so
        // a caller of Start that wants the text must read it itself.
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
    }

    /// <summary>
    /// Reads the running game's output until its script logs <paramref name="text"/>; hands back what the
    /// rest of its output and its errors will be once it ends. Fails when it ends before the line.
    /// </summary>
    public static (Task<string> Output, Task<string> Err) UntilLogged(Process game, string text)
    {
        var err = game.StandardError.ReadToEndAsync();
        string? line;
        while ((line = game.StandardOutput.ReadLine()) != null && !line.Contains("script: " + text)) { }
        if (line == null) Assert.Fail("the game ended before its script said " + text + ": " + err.Result);
        return (game.StandardOutput.ReadToEndAsync(), err);
    }

    public static (int Code, string Out, string Err) Run(TimeSpan timeout, params string[] args) =>
        Run(new ProcessStartInfo("dotnet") { ArgumentList = { ProgramDll } }, timeout, args);

    public static (int Code, string Out, string Err) Run(ProcessStartInfo psi, TimeSpan timeout, params string[] args)
    {
        using var p = Start(psi, args);
        // Both reads begin before the wait: a child that fills an unread pipe would block on its
        // write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeout}: {stderr.Result}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The document is not disposed, because the returned element reads from it and would become
    /// unusable.
    /// </summary>
    public static JsonElement DumpPrefs(string dataDir)
    {
        var (code, output, err) = Run(TimeSpan.FromSeconds(60), "--data-dir", dataDir, "--dump-prefs");
        Assert.True(code == 0, err);
        return JsonDocument.Parse(output).RootElement;
    }

    /// <summary>Stores a player who has logged in and finished the newcomer guide, so a start opens the home screen.</summary>
    public static void SeedReturningPlayer(string dataDir)
    {
        // The file lies beside the data folder, not in it, so the folder holds only what the
        // import itself creates.
        var save = Path.Combine(dataDir + "-seed.json");
        File.WriteAllText(save, """
            {"_weChatOpenId": {"type": "string", "value": "o-window-test-player"},
             "_nickname": {"type": "string", "value": "窗口测试"},
             "_guide_1": {"type": "int", "value": 1},
             "_guide_3": {"type": "int", "value": 1}}
            """);
        var (code, _, err) = Run(TimeSpan.FromSeconds(60), "--data-dir", dataDir, "--import-save", save);
        Assert.True(code == 0, err);
    }

    /// <summary>
    /// The random name keeps tests that run at the same time apart; nothing here deletes the
    /// folder.
    /// </summary>
    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "harvest-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
