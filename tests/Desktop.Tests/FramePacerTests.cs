using System.Diagnostics;
using Engine.MonoGame.Window;

namespace Desktop.Tests;

/// <summary>The loop's pace on a clock of the test's own: held to the display when presenting does not wait, left alone when it does.</summary>
public class FramePacerTests
{
    private sealed class Loop
    {
        public long Now;
        public readonly List<long> Starts = new();
        public readonly FramePacer Pacer;

        public Loop(double hz) => Pacer = new FramePacer(() => Now, until => Now = Math.Max(Now, until)) { RefreshHz = hz };

        /// <summary>Runs frames of <paramref name="work"/> seconds, each presented at <paramref name="present"/>'s time.</summary>
        public void Run(int frames, double work, Func<long, long>? present = null)
        {
            for (int i = 0; i < frames; i++)
            {
                Starts.Add(Now);
                Now += Ticks(work);
                if (present != null) Now = present(Now);
                Pacer.AfterPresent();
            }
        }

        public double MeanPeriod(int skip) => (Starts[^1] - Starts[skip]) / (double)(Starts.Count - 1 - skip) / Stopwatch.Frequency;
    }

    private static long Ticks(double seconds) => (long)(seconds * Stopwatch.Frequency);

    [Theory]
    [InlineData(60, 0.002)]
    [InlineData(144, 0.001)]
    public void A_present_that_returns_at_once_is_held_to_the_display_s_rate(double hz, double work)
    {
        var loop = new Loop(hz);
        loop.Run(300, work);
        Assert.InRange(loop.MeanPeriod(skip: 2), 1 / (hz * FramePacer.VsyncMargin) * 0.999, 1 / hz);
    }

    [Fact]
    public void A_present_that_waits_for_the_display_is_never_held_back()
    {
        // The display runs a little faster than its whole-number rate says; present waits for its next refresh.
        double display = 1 / 60.05;
        long Vblank(long t) => (long)(Math.Ceiling(t / (display * Stopwatch.Frequency)) * display * Stopwatch.Frequency);
        var loop = new Loop(60);
        long waited = 0;
        var pacer = new FramePacer(() => loop.Now, until => { waited += until - loop.Now; loop.Now = Math.Max(loop.Now, until); }) { RefreshHz = 60 };
        for (int i = 0; i < 3000; i++)
        {
            long start = loop.Now;
            loop.Now = Vblank(loop.Now + Ticks(0.004));
            pacer.AfterPresent();
            // Every frame lands on the next refresh: none is missed.
            Assert.True(loop.Now - start < Ticks(display * 1.5), $"frame {i} missed a refresh");
        }
        Assert.True(waited < Ticks(0.001), $"waited {waited / (double)Stopwatch.Frequency} s");
    }

    [Fact]
    public void Frames_slower_than_the_display_do_not_wait_and_a_stall_is_not_made_up()
    {
        var loop = new Loop(60);
        loop.Run(50, 0.030);
        Assert.InRange(loop.MeanPeriod(skip: 1), 0.0299, 0.0301);
        // After a one-second stall the pace starts again: no burst of frames to catch up.
        loop.Run(1, 1.0);
        int before = loop.Starts.Count;
        loop.Run(20, 0.001);
        Assert.InRange((loop.Starts[^1] - loop.Starts[before]) / 19.0 / Stopwatch.Frequency, 1 / (60 * FramePacer.VsyncMargin) * 0.999, 1 / 60.0);
    }

    [Fact]
    public void A_cap_holds_the_loop_below_the_display_whatever_present_does()
    {
        var loop = new Loop(60);
        loop.Pacer.CapHz = 10;
        loop.Run(40, 0.002);
        Assert.InRange(loop.MeanPeriod(skip: 2), 0.0999, 0.1001);
    }
}
