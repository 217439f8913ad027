namespace NativeSdk;

/// <summary>What the ad test tool sets: fill, the eCPM range, the video's length, the level-report and transfer answers.</summary>
public sealed record SdkSettings
{
    public const int LevelAccepted = 0;
    public const int LevelNotAccepted = -100;

    /// <summary>False: every ad request answers no-fill.</summary>
    public bool Fill { get; init; } = true;
    public int EcpmMin { get; init; } = 1000;
    public int EcpmMax { get; init; } = 50000;
    /// <summary>How long a rewarded video plays before its reward is earned.</summary>
    public float VideoSeconds { get; init; } = 8;
    /// <summary>When the video's close button appears.</summary>
    public float VideoCloseAfterSeconds { get; init; } = 3;
    /// <summary>When the interstitial's close button appears.</summary>
    public float InterstitialCloseAfterSeconds { get; init; } = 3;
    /// <summary>The "Code" of level reports: 0 accepted, -100 not accepted this time.</summary>
    public int LevelAnswer { get; init; } = LevelAccepted;
    /// <summary>
    /// True: a transfer's answer comes after the SDK has stopped waiting — the server pays, the game
    /// hears a time-out — as on a slow network.
    /// </summary>
    public bool TransferLate { get; init; }

    /// <summary>The same settings with every value in its range.</summary>
    public SdkSettings Normalised()
    {
        int min = Math.Clamp(EcpmMin, 1, 1_000_000);
        int max = Math.Clamp(EcpmMax, min, 1_000_000);
        return this with
        {
            EcpmMin = min,
            EcpmMax = max,
            VideoSeconds = Clamp(VideoSeconds, 0.1f, 60, 8),
            VideoCloseAfterSeconds = Clamp(VideoCloseAfterSeconds, 0, 60, 3),
            InterstitialCloseAfterSeconds = Clamp(InterstitialCloseAfterSeconds, 0, 60, 3),
            LevelAnswer = LevelAnswer == LevelNotAccepted ? LevelNotAccepted : LevelAccepted,
        };
    }

    private static float Clamp(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}
