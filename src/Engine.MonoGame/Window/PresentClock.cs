using System.Diagnostics;

namespace Engine.MonoGame.Window;

/// <summary>
/// When the window was last presented, so a frame that draws exactly what it already shows may be left
/// as it is, but never for longer than <see cref="RedrawSeconds"/> (a display that lost what it showed
/// gets it back); and how many frames went each way.
/// </summary>
internal sealed class PresentClock
{
    /// <summary>The longest the window goes without being drawn again.</summary>
    public const double RedrawSeconds = 0.5;

    private long _last;

    /// <summary>True while a frame equal to the last one drawn may be left as shown.</summary>
    public bool MayReuse => _last != 0 && Stopwatch.GetElapsedTime(_last).TotalSeconds < RedrawSeconds;

    /// <summary>Frames drawn and presented, and frames that were the same as the last and left as shown.</summary>
    public long Drawn { get; private set; }
    public long Reused { get; private set; }

    /// <summary>The next frame is drawn and presented even if it is the same as the last.</summary>
    public void Force() => _last = 0;

    public void Presented()
    {
        _last = Stopwatch.GetTimestamp();
        Drawn++;
    }

    public void LeftAsShown() => Reused++;
}
