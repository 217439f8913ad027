namespace Script.Common;

/// <summary>Build settings of the game: where the servers are, the shared key, the editor's test identity.</summary>
public sealed record GameSettings
{
    public string ServerBaseUrl { get; init; } = "http://127.0.0.1:5080/";
    public string AesKey { get; init; } = "";
    public string WeChatHost { get; init; } = "http://127.0.0.1:5080/wechat/";
    /// <summary>Runs the development-editor branch: no login, canned SDK answers, fixed test user.</summary>
    public bool IsEditor { get; init; }
    public string EditorTestUserId { get; init; } = "";
    public string EditorAvatarUrl { get; init; } = "";
    /// <summary>Adds the developer panel's control to the home panel.</summary>
    public bool DevTools { get; init; }
    /// <summary>Where downloaded pictures are kept between runs (the avatar); null keeps none.</summary>
    public string? PictureCacheDir { get; init; }
}
