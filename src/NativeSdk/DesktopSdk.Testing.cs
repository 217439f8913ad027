namespace NativeSdk;

/// <summary>What a headless test or script does instead of tapping; every member runs on the main thread.</summary>
public sealed partial class DesktopSdk
{
    public bool VideoShowing => _video != null;
    public bool InterstitialShowing => _interstitial != null;
    public bool BannerShowing => _banner != null;
    public Engine.Scene.Rect? BannerArea => _banner?.Area;
    /// <summary>The banner's card, inside <see cref="BannerArea"/>.</summary>
    public Engine.Scene.Rect? BannerCard => _banner?.Card;
    public bool AuthShowing => _auth != null;
    /// <summary>The page constant of the open native page, or null.</summary>
    public string? PageShowing => _page?.Type;
    /// <summary>How many completed videos the server has taken from the stand-in.</summary>
    public int AnnouncedAds => Volatile.Read(ref _announcedAds);
    private int _announcedAds;

    /// <summary>How many level reports the game has sent.</summary>
    public int LevelReports => Volatile.Read(ref _levelReports);
    private int _levelReports;

    /// <summary>
    /// Ends the video as watched to the end, and waits (off the scene's clock) until the server has
    /// heard of it, as a player's last seconds of the video would give it time to: the close then
    /// comes at the next frames.
    /// </summary>
    public bool FinishVideo()
    {
        if (!EndVideo(true)) return false;
        _announcing?.Wait(_options.RequestTimeout * 3);
        return true;
    }

    /// <summary>Closes the video early: no reward.</summary>
    public bool AbortVideo() => EndVideo(false);

    private bool EndVideo(bool rewarded)
    {
        if (_video == null) return false;
        _video.Close(rewarded);
        return true;
    }

    /// <summary>Closes the interstitial, also before its close button shows.</summary>
    public bool CloseInterstitial()
    {
        if (_interstitial == null) return false;
        _interstitial.Close(force: true);
        return true;
    }

    public void SetFill(bool fill) => ChangeSettings(s => s with { Fill = fill });

    public void SetLevelAnswer(int code) => ChangeSettings(s => s with { LevelAnswer = code });

    public void SetTransferLate(bool late) => ChangeSettings(s => s with { TransferLate = late });

    public void SetEcpm(int min, int max) => ChangeSettings(s => s with { EcpmMin = min, EcpmMax = max });

    public void SetVideoSeconds(float seconds, float closeAfter) =>
        ChangeSettings(s => s with { VideoSeconds = seconds, VideoCloseAfterSeconds = closeAfter });
}
