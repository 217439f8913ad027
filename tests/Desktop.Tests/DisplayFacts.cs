namespace Desktop.Tests;

/// <summary>A test that needs a display (and optionally a file of the machine): without it, reported as skipped, not passed.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute(string? needs = null) => Skip = DisplayNeeds.Missing(needs);
}

/// <summary>The <see cref="DisplayFactAttribute"/> of a table of cases.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute(string? needs = null) => Skip = DisplayNeeds.Missing(needs);
}

internal static class DisplayNeeds
{
    public static string? Missing(string? file) =>
        !GameProcess.HasDisplay ? "no display: run under Xvfb (bash tools/test.sh does)"
        : file != null && !File.Exists(file) ? file + " is missing on this machine"
        : null;
}
