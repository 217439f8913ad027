namespace Desktop;

/// <summary>
/// The secret the SDK stand-in signs its reports to the game server with (completed videos, levels).
/// The embedded server and the stand-in get the same one; against a server of its own, set
/// HARVEST_AD_SECRET to that server's.
/// </summary>
public static class AdSecretSetting
{
    public const string Variable = "HARVEST_AD_SECRET";
    public const string FileVariable = "HARVEST_AD_SECRET_FILE";

    /// <summary>The variable, else the first line of the file the other variable names, else the stand-in's default.</summary>
    public static string Load()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } secret) return secret;
        if (Environment.GetEnvironmentVariable(FileVariable) is not { Length: > 0 } file) return NativeSdk.SdkOptions.DefaultAdSecret;
        try
        {
            var line = File.ReadAllText(file).Split('\n', 2)[0].TrimEnd('\r');
            if (line.Length > 0) return line;
            throw new InvalidDataException($"the ad secret file {file} is empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"the ad secret file {file} cannot be read: {e.Message}");
        }
    }
}
