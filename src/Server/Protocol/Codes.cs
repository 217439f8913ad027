/*
 * Gives each outcome of a request a fixed number for the "code" member of the answer; clients see
 * these values, so changing one changes the protocol.
 */
namespace Server.Protocol;

/// <summary>The "code" values of the server's answers. 0 is success; README.md lists them all.</summary>
internal static class Codes
{
    public const int Ok = 0;
    /// <summary>
    /// This and TooMany double as the HTTP status in Exchange; other refusals a handler returns go
    /// out with status 200.
    /// </summary>
    public const int NotJson = 400;
    public const int TooMany = 429;
    public const int NotEnvelope = 1001;
    public const int BadHex = 1002;
    public const int CannotDecrypt = 1003;
    public const int MissingField = 1004;
    public const int BadToken = 1005;
    public const int BadValue = 1006;
    public const int TokenUsed = 1007;
    public const int DuplicateAd = 2001;
    public const int UnlockLimit = 2002;
    public const int GateRewarded = 2003;
    public const int AdNotWatched = 2004;
    public const int DaysNotReached = 2101;
    public const int AlreadyClaimed = 2102;
    public const int UnknownItem = 2103;
    public const int CloudUnauthorised = 2201;
    public const int CloudStale = 2202;
    public const int Internal = 5000;
}
