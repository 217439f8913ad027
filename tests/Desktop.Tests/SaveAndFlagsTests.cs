/*
 * Runs the desktop program as a child process and judges it by its exit code, its error text and
 * the preferences it leaves behind. The save tests give the program data directories below a temp
 * folder, so one run hands state to the next only through the paths named on the command line. The
 * round trip imports into one directory, exports from it and imports into a second, whose dump is
 * then checked.
 */
using System.Text.Json;

namespace Desktop.Tests;

/// <summary>The program's save commands and flags, run as the real program (no window needed).</summary>
public class SaveAndFlagsTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public void Export_and_import_carry_every_type_and_a_bad_file_changes_nothing()
    {
        var dir = GameProcess.TempDir();
        var save = Path.Combine(dir, "save.json");
        // One entry for each stored type. The coin value is a string of 12 digits, too large for a
        // 32-bit int, so a detour through int would show up in the dump.
        File.WriteAllText(save, """
            {"game_item_level3": {"type": "int", "value": 7},
             "_COIN": {"type": "string", "value": "123456789012"},
             "LIngots": {"type": "float", "value": 2.5}}
            """);
        var a = Path.Combine(dir, "a");
        Assert.Equal(0, GameProcess.Run(Limit, "--data-dir", a, "--import-save", save).Code);

        var exported = Path.Combine(dir, "out.json");
        Assert.Equal(0, GameProcess.Run(Limit, "--data-dir", a, "--export-save", exported).Code);
        // The second directory starts without data, so whatever its dump holds must have come
        // through the exported file.
        var b = Path.Combine(dir, "b");
        Assert.Equal(0, GameProcess.Run(Limit, "--data-dir", b, "--import-save", exported).Code);
        var prefs = GameProcess.DumpPrefs(b);
        Assert.Equal(7, prefs.GetProperty("game_item_level3").GetInt32());
        Assert.Equal("123456789012", prefs.GetProperty("_COIN").GetString());
        Assert.Equal(2.5, prefs.GetProperty("LIngots").GetDouble());

        // One wrong entry refuses the whole file.
        var bad = Path.Combine(dir, "bad.json");
        // The valid _COIN entry stands before the wrong one. An importer that stored entries as it
        // read them would leave "1" behind, while the last assert expects the earlier
        // 123456789012.
        File.WriteAllText(bad, """{"_COIN": {"type": "string", "value": "1"}, "x": {"type": "int", "value": "seven"}}""");
        var (code, _, err) = GameProcess.Run(Limit, "--data-dir", b, "--import-save", bad);
        Assert.NotEqual(0, code);
        Assert.Contains("\"x\"", err);
        Assert.Equal("123456789012", GameProcess.DumpPrefs(b).GetProperty("_COIN").GetString());
    }

    [Theory]
    [InlineData("--bench", "zero")]
    [InlineData("--window", "10x10")]
    [InlineData("--server", "ftp://example")]
    [InlineData("--nonsense", "")]
    public void Bad_flags_are_refused_with_a_message(string flag, string value)
    {
        // An empty value means the flag goes alone: "--nonsense" is passed as one argument, with
        // no empty second one.
        var args = value.Length > 0 ? new[] { flag, value } : new[] { flag };
        var (code, _, err) = GameProcess.Run(Limit, args);
        Assert.Equal(2, code);
        Assert.Contains(flag, err);
    }

    [Fact]
    public void A_save_that_is_not_json_is_refused()
    {
        var dir = GameProcess.TempDir();
        var bad = Path.Combine(dir, "bad.json");
        File.WriteAllText(bad, "not json");
        var (code, _, err) = GameProcess.Run(Limit, "--data-dir", Path.Combine(dir, "d"), "--import-save", bad);
        Assert.Equal(2, code);
        Assert.Contains("not JSON", err);
    }
}
