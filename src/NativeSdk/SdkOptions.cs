namespace NativeSdk;

/// <summary>Where the stand-in keeps its store and whom it asks for authorisation, transfers and level reports.</summary>
public sealed record SdkOptions
{
    /// <summary>The program's data directory; the stand-in keeps its files in its "sdk" folder.</summary>
    public required string DataDir { get; init; }

    /// <summary>The game server's base URL: transfers go to "sdk/transfer", level reports to "sdk/level".</summary>
    public required string ServerBaseUrl { get; init; }

    /// <summary>The secret the back-end shares with the game server (HARVEST_AD_SECRET there too); its reports carry its signature.</summary>
    public const string DefaultAdSecret = "harvest-ad-secret";

    /// <summary>Signs what the back-end tells the server: completed videos and level reports.</summary>
    public string AdSecret { get; init; } = DefaultAdSecret;

    /// <summary>WeChat's open-API base, whose "sdk/authorize" mints tokens; default: the server's "wechat/".</summary>
    public string? WeChatHost { get; init; }

    /// <summary>The screen's size in pixels, as the game measures it (native-ad positions come in those pixels).</summary>
    public Func<(int Width, int Height)>? ScreenSize { get; init; }

    /// <summary>How long a call to the server may take.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The open id of an existing WeChat account the sheet offers to sign in as (the same player on
    /// another machine); null: the HARVEST_WECHAT_ACCOUNT variable, or none.
    /// </summary>
    public string? WeChatAccount { get; init; }

    /// <summary>Seeds the random eCPM of the ads, so a replayed session credits the same ingots; null: unseeded.</summary>
    public int? Seed { get; init; }
}
