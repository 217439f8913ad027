/*
 * Checks the command line at two levels: CommandLine.Parse called directly for the values and
 * messages, and the real program for what a player sees, meaning the exit code and the text on
 * each stream.
 */
namespace Desktop.Tests;

/// <summary>The flags as a player types them, and what a mistyped one says.</summary>
public class CommandLineTests
{
    [Theory]
    [InlineData("--data-dir", "d1", "--window", "506x900", "--seed", "7")]
    [InlineData("--data-dir=d1", "--window=506x900", "--seed=7")]
    [InlineData("--data-dir=d1", "--window", "506x900", "--seed=7")]
    public void An_option_takes_its_value_after_a_space_or_an_equals_sign(params string[] args)
    {
        var c = CommandLine.Parse(args);
        // All three spellings must give the same result, with 506x900 split into a width and a
        // height.
        Assert.Equal(("d1", (506, 900), 7), (c.DataDir, c.Window, c.Seed));
    }

    [Fact]
    public void A_value_may_itself_hold_an_equals_sign()
    {
        // Only the first equals sign separates name from value, so "?a=b" stays whole; the parsed
        // address also gains a closing slash.
        Assert.Equal("http://127.0.0.1:5080/?a=b/", CommandLine.Parse(["--server=http://127.0.0.1:5080/?a=b"]).ServerUrl);
    }

    [Theory]
    [InlineData("--fly", "unknown option '--fly'")]
    [InlineData("--data-dir=", "--data-dir needs a value")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--editor=yes", "--editor takes no value")]
    [InlineData("--seed=x", "--seed takes a whole number")]
    [InlineData("data", "'data' is not an option")]
    public void A_bad_option_is_one_sentence_that_points_at_help(string arg, string message)
    {
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => CommandLine.Parse([arg])).Message);

        // The same mistake through the program: exit code 2, nothing on standard output, and a
        // single line on the error stream that carries the parser's message.
        var (code, output, err) = GameProcess.Run(TimeSpan.FromSeconds(60), arg);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains(message, line);
        Assert.EndsWith("see --help", line);
    }

    [Fact]
    public void Version_prints_the_version_and_exits()
    {
        var (code, output, err) = GameProcess.Run(TimeSpan.FromSeconds(60), "--version");
        Assert.True(code == 0, err);
        Assert.Matches(@"^HarvestPark 1\.0\.0", output.Trim());
        Assert.Single(output.Trim().Split('\n'));
    }
}
