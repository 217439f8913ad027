namespace Desktop;

/// <summary>
/// The secret the SDK stand-in signs its reports to the game server with (completed videos, levels).
/// The embedded server and the stand-in get the same one; against a server of its own, set
/// HARVEST_AD_SECRET to that server's.
/// </summary>
public static class AdSecretSetting
{
    public const string Variable = "HARVEST_AD_SECRET";

    public static string Load() =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } secret ? secret : NativeSdk.SdkOptions.DefaultAdSecret;
}
