using System.Diagnostics;

namespace Tests.Shared;

/// <summary>
/// `dotnet publish` of one of the repository's programs in Release, as a user would make it. The
/// test assemblies run side by side and the desktop program builds the server too, so two
/// publishes would write the same obj/Release files at once: a lock file beside the solution
/// lets one run at a time.
/// </summary>
public static class Publish
{
    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "HarvestPark.slnx"))) return dir.FullName;
            throw new InvalidOperationException("The tests run outside the repository.");
        }
    }

    /// <summary>Publishes <paramref name="project"/> (relative to the repository) into <paramref name="output"/>; returns the exit code and what it printed.</summary>
    public static (int Code, string Output) Run(string project, string output, TimeSpan timeout)
    {
        var root = RepoRoot;
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-o", output, "-nologo", "-v", "q", "-nodeReuse:false" })
            psi.ArgumentList.Add(a);
        // The test host's own build variables must not steer this build.
        foreach (var key in new[] { "MSBuildExtensionsPath", "MSBuildSDKsPath", "MSBUILD_EXE_PATH" }) psi.Environment.Remove(key);
        // No build server left behind holding this test's output pipes open.
        psi.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        psi.Environment["MSBUILDDISABLENODEREUSE"] = "1";

        var clock = Stopwatch.StartNew();
        using var held = Lock(Path.Combine(root, "obj", "publish.lock"), timeout);
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout - clock.Elapsed))
        {
            process.Kill(entireProcessTree: true);
            return (-1, $"dotnet publish did not finish within {timeout}: {stdout.Result}{stderr.Result}");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static FileStream Lock(string path, TimeSpan timeout)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (clock.Elapsed < timeout)
            {
                Thread.Sleep(200);
            }
        }
    }
}
