using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>A data folder that cannot be written, or a disk with no room left, on a small file system of its own.</summary>
internal sealed class SmallDisk : IDisposable
{
    private readonly string _mount;

    /// <summary>Why a test of a full disk cannot run here, or null: it needs a file system of a fixed size (Linux, as root).</summary>
    public static string? Missing =>
        !OperatingSystem.IsLinux() ? "a small disk of its own is made on Linux only"
        : !Environment.IsPrivilegedProcess ? "making a small disk of its own needs root"
        : null;

    public SmallDisk(int megabytes)
    {
        Root = GameProcess.TempDir();
        _mount = Path.Combine(Root, "disk");
        Directory.CreateDirectory(_mount);
        Sh("mount", "-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", _mount);
        Data = Path.Combine(_mount, "data");
    }

    public string Root { get; }
    public string Data { get; }

    /// <summary>Fills what is left of the disk.</summary>
    public void Fill()
    {
        using var f = new FileStream(Path.Combine(_mount, "filler"), FileMode.Create);
        var block = new byte[64 * 1024];
        try { while (true) f.Write(block); }
        catch (IOException) { }
    }

    public void MakeReadOnly() => Sh("mount", "-o", "remount,ro", _mount);

    public void Dispose()
    {
        Sh("umount", "-l", _mount);
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    private static void Sh(string program, params string[] args)
    {
        var (code, _, err) = GameProcess.Run(new ProcessStartInfo(program), TimeSpan.FromSeconds(30), args);
        Assert.True(code == 0, $"{program} {string.Join(' ', args)}: {err}");
    }
}

public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute() => Skip = SmallDisk.Missing;
}

/// <summary>What the reading commands and the start do when the data folder's disk is read-only or full.</summary>
public class DataFolderTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private static void Seed(string data, string coins)
    {
        var save = data + "-seed.json";
        File.WriteAllText(save, "{\"_COIN\": {\"type\": \"string\", \"value\": \"" + coins + "\"}}");
        var (code, _, err) = GameProcess.Run(Limit, "--data-dir", data, "--import-save", save);
        Assert.True(code == 0, err);
    }

    [RootFact]
    public void A_read_only_data_folder_still_lists_dumps_and_exports()
    {
        using var disk = new SmallDisk(16);
        Seed(disk.Data, "4321");
        Seed(disk.Data, "8765");
        disk.MakeReadOnly();
        var export = Path.Combine(GameProcess.TempDir(), "save.json");

        var dump = GameProcess.Run(Limit, "--data-dir", disk.Data, "--dump-prefs");
        var list = GameProcess.Run(Limit, "--data-dir", disk.Data, "--list-backups");
        var exported = GameProcess.Run(Limit, "--data-dir", disk.Data, "--export-save", export);

        Assert.True(dump.Code == 0, dump.Err);
        Assert.Contains("\"_COIN\": \"8765\"", dump.Out);
        Assert.True(list.Code == 0, list.Err);
        var lines = list.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains("coins 4321", lines[0]); // the newest backup was taken before the second import
        Assert.True(exported.Code == 0, exported.Err);
        Assert.Contains("8765", File.ReadAllText(export));

        // Writing still says why it cannot.
        var play = GameProcess.Run(Limit, "--data-dir", disk.Data, "--editor");
        Assert.Equal(3, play.Code);
        Assert.Contains("cannot be written", play.Err);
    }

    [RootFact]
    public void A_full_disk_at_start_is_named_and_no_backup_is_offered()
    {
        using var disk = new SmallDisk(8);
        Seed(disk.Data, "4321");
        disk.Fill();
        var script = Path.Combine(disk.Root, "quit.txt");
        File.WriteAllText(script, "wait 1\nquit\n");

        var (code, output, err) = GameProcess.Run(Limit, "--data-dir", disk.Data, "--editor", "--script", script);

        Assert.Equal(3, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains($"the disk that holds the data directory {disk.Data} is full", line);
        Assert.DoesNotContain("embedded game server", output);
    }
}
