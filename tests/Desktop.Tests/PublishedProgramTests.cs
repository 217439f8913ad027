/*
 * Publishes the desktop program once and checks the resulting folder by running its executable as
 * a separate process. xUnit builds the fixture before the first test of the class, hands the same
 * instance to the tests, and disposes it after the last. One test plays a short script from the
 * published folder itself and compares console output with the log file. The other damages a
 * private copy of that folder and expects a refusal, so the shared folder must stay unmodified.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Tests.Shared;

namespace Desktop.Tests;

/// <summary>Publishes the program once into a folder of its own, as a player would get it.</summary>
public sealed class PublishedProgram : IDisposable
{
    public PublishedProgram()
    {
        // The published folder sits one level below Root, which leaves room for the broken copies
        // beside it and lets one recursive delete remove them together.
        Root = GameProcess.TempDir();
        Dir = Path.Combine(Root, "published");
        var (code, output) = Publish.Run(Path.Combine("src", "Desktop", "Desktop.csproj"), Dir, TimeSpan.FromMinutes(10));
        Assert.True(code == 0, $"publish failed: {output}");
    }

    public string Root { get; }
    public string Dir { get; }

    /// <summary>
    /// Starts the published executable directly instead of passing a DLL to dotnet; only its file
    /// name depends on the platform.
    /// </summary>
    public ProcessStartInfo From(string programDir, string workingDir) => new(Path.Combine(programDir, OperatingSystem.IsWindows() ? "HarvestPark.exe" : "HarvestPark"))
    {
        WorkingDirectory = workingDir,
    };

    public void Dispose()
    {
        // Cleanup is best effort: a file still in use or denied must not turn finished tests into
        // failures.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The published folder runs from anywhere, keeps its console quiet, and refuses to start with one sentence.</summary>
public class PublishedProgramTests(PublishedProgram published) : IClassFixture<PublishedProgram>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    /// <summary>
    /// Unanchored, so 64 lowercase hex digits in a row match anywhere, also inside a longer run.
    /// </summary>
    private static readonly Regex HexBody = new("[0-9a-f]{64}");

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Plays_from_another_folder_with_the_debug_detail_in_the_log(bool verbose)
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "play.txt");
        var png = Path.Combine(dir, "shot.png");
        File.WriteAllText(script, "waitfor gmButtonBuy\ntap gmButtonBuy\nwait 1\nquit\n");
        var args = new List<string> { "--data-dir", data, "--editor", "--script", script, "--screenshot", png };
        if (verbose) args.Add("--verbose");

        // The working directory is the file system root, so files looked up relative to it instead
        // of the program's folder would not be found.
        var (code, output, err) = GameProcess.Run(published.From(published.Dir, Path.GetPathRoot(dir)!), Limit, args.ToArray());

        Assert.True(code == 0, err);
        Assert.True(new FileInfo(png).Length > 20_000, "the screenshot looks empty");
        Assert.Contains("screenshot saved", output);
        Assert.Contains("embedded game server on http://127.0.0.1:", output);
        Assert.DoesNotContain("   at ", output);
        Assert.DoesNotContain("paramsObj", output);
        Assert.DoesNotMatch(HexBody, output);

        // Single also requires that the run left exactly one file in logs.
        var log = File.ReadAllText(Directory.GetFiles(Path.Combine(data, "logs")).Single());
        Assert.Contains("paramsObj", log);
        Assert.Matches(HexBody, log);
        if (verbose) Assert.Contains("paramsObj", err);
        else
        {
            Assert.DoesNotContain("   at ", err);
            Assert.DoesNotContain("paramsObj", err);
            Assert.DoesNotMatch(HexBody, err);
        }
    }

    [Theory]
    [InlineData("assets", null, "no assets folder beside the program")]
    [InlineData("settings.json", "{ not json", "settings file settings.json is not valid")]
    [InlineData("settings.json", """{"AesKey": null}""", "the AES key setting must be 16 characters long")]
    [InlineData("settings.json", """{"AesKey": "short"}""", "the AES key setting must be 16 characters long")]
    public void A_broken_folder_says_what_is_wrong_in_one_sentence(string broken, string? content, string expected)
    {
        // The cases share Root, so a fresh GUID keeps their copies apart.
        var copy = Path.Combine(published.Root, "broken-" + Guid.NewGuid().ToString("N"));
        // Either the assets folder is left out, or the named file is damaged.
        CopyTree(published.Dir, copy, skip: broken == "assets" ? Path.Combine(published.Dir, "assets") : "");
        if (content != null) File.WriteAllText(Path.Combine(copy, broken), content);
        var dir = GameProcess.TempDir();

        var (code, output, err) = GameProcess.Run(published.From(copy, dir), Limit, "--data-dir", Path.Combine(dir, "data"), "--editor");

        Assert.Equal(3, code);
        Assert.Equal("", output);
        // Blank lines are dropped first, so a stack trace or second message fails here.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains(expected, line);
    }

    private static void CopyTree(string from, string to, string skip)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from))
        {
            // Compares path strings: GetDirectories prefixes names with the folder it was given,
            // so published.Dir plus "assets" matches at the top level only, and "" matches
            // nothing.
            if (d != skip) CopyTree(d, Path.Combine(to, Path.GetFileName(d)), skip);
        }
    }
}
