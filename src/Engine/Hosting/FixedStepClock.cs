namespace Engine.Hosting;

/// <summary>
/// The scene clock of a session that is scripted or recorded: steps of one fixed length, as many each
/// display frame as the real time since the last one holds. The scene then meets every timer, routine
/// and scripted step on the same frame however long the machine took over each frame, so a replay
/// sees the frames its recording saw. Real time a stall leaves owing beyond a few steps is dropped
/// (the scene runs slower rather than racing to catch up).
/// </summary>
public sealed class FixedStepClock
{
    /// <summary>The length of every step.</summary>
    public const float Step = 1f / 60;

    // A frame this close to a whole step counts as one, so a display's jitter does not alternate 0 and 2 steps.
    private const double Slack = Step / 4;

    private readonly int _maxSteps;
    private double _owed;

    /// <param name="maxFrameSeconds">The most real time one frame catches up.</param>
    public FixedStepClock(float maxFrameSeconds = 0.1f)
    {
        _maxSteps = Math.Max(1, (int)Math.Round(maxFrameSeconds / Step));
    }

    /// <summary>How many steps this frame runs, given the real seconds since the previous frame.</summary>
    public int Advance(double realSeconds)
    {
        if (double.IsFinite(realSeconds) && realSeconds > 0) _owed += realSeconds;
        int steps = (int)Math.Floor((_owed + Slack) / Step);
        if (steps > _maxSteps)
        {
            _owed = 0;
            return _maxSteps;
        }
        _owed = Math.Max(-Slack, _owed - steps * Step);
        return steps;
    }
}
