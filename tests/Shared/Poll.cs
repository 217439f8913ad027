using System.Diagnostics;

namespace Tests.Shared;

/// <summary>
/// The one place a test waits in real time: for something another thread or process does (an answer
/// on the network, a file written, a child's output). Everything else a test waits for is the scene's
/// clock, which the test moves itself.
/// </summary>
public static class Poll
{
    /// <summary>Checks <paramref name="condition"/> until it holds or <paramref name="timeout"/> has passed, running <paramref name="step"/> (a frame, say) between checks.</summary>
    public static bool Until(Func<bool> condition, TimeSpan timeout, Action? step = null, int intervalMs = 2)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout) return false;
            step?.Invoke();
            Thread.Sleep(intervalMs);
        }
        return true;
    }

    /// <summary>Lets real time pass: a child process's random kill moment, for instance. Print what was chosen.</summary>
    public static void Pause(TimeSpan span) => Thread.Sleep(span);
}
