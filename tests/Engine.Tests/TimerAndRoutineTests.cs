/*
 * Pins down when timers and routines run, in simulated time on a headless host. Most tests start
 * from Setup, which gives a host and a Probe on an Owner node, then step time with Frame, Frames
 * or Advance and look at what was recorded. Timers belong to an owner and a name and keep running
 * while the node is inactive. Routines are enumerators that go on when what they yielded lets
 * them, and they end for good when their owner is deactivated.
 */
using Tests.Shared;
using System.Collections;
using Engine.Hosting;
using Engine.Timing;

namespace Engine.Tests;

public class TimerAndRoutineTests
{
    /// <summary>
    /// One frame has already run when this returns, so the tests take times and frame counts
    /// relative to a value read afterwards.
    /// </summary>
    private static (HeadlessHost host, Probe owner) Setup()
    {
        var host = Kit.Host();
        var owner = host.Tree.Root.Add("Owner").AddComponent<Probe>();
        host.Frame();
        return (host, owner);
    }

    // ---- timers ----

    [Fact]
    public void A_repeating_timer_fires_after_its_first_delay_then_every_period()
    {
        var (host, owner) = Setup();
        double start = host.Tree.Time;
        var at = new List<double>();
        // The first number is the delay, the second the period: 1, then 1 + 2, and so on. Within
        // 7.5 s that gives four calls, the next being due at 9.
        owner.InvokeRepeating("tick", () => at.Add(host.Tree.Time - start), 1, 2);

        host.Advance(7.5);

        Assert.Equal(new[] { 1.0, 3.0, 5.0, 7.0 }, at);
        Assert.True(owner.IsInvoking("tick"));
    }

    [Fact]
    public void A_long_step_fires_timers_in_due_order_and_as_often_as_they_fell_due()
    {
        var (host, owner) = Setup();
        var fired = new List<string>();
        owner.InvokeRepeating("a", () => fired.Add("a"), 0.5f, 1);
        owner.InvokeRepeating("b", () => fired.Add("b"), 1, 1);

        // A single frame of 3.2 s: a is due at 0.5, 1.5 and 2.5, b at 1, 2 and 3. Sorting by due
        // time interleaves them; running each timer to its end would give a, a, a, b, b, b.
        host.Frame(3.2f);

        Assert.Equal(new[] { "a", "b", "a", "b", "a", "b" }, fired);
    }

    [Fact]
    public void The_same_name_twice_adds_a_second_timer_and_cancel_stops_both()
    {
        var (host, owner) = Setup();
        int n = 0;
        owner.InvokeRepeating("x", () => n++, 1, 1);
        owner.InvokeRepeating("x", () => n++, 1, 1);
        Assert.Equal(new[] { "x", "x" }, host.Tree.Timers.NamesOf(owner));

        host.Advance(2);
        // Two timers, each firing at 1 s and 2 s.
        Assert.Equal(4, n);

        owner.CancelInvoke("x");
        Assert.False(owner.IsInvoking("x"));
        host.Advance(3);
        Assert.Equal(4, n);
    }

    [Fact]
    public void Timers_go_on_while_the_node_is_inactive_and_end_with_it()
    {
        var (host, owner) = Setup();
        int n = 0;
        owner.InvokeRepeating("tick", () => n++, 1, 1);
        // Deactivating stops routines but not timers, so the count below still reaches 3.
        owner.Node.SetActive(false);

        host.Advance(3);
        Assert.Equal(3, n);

        owner.Node.Destroy();
        host.Advance(3);
        Assert.Equal(3, n);
        // The timer is removed from the tree's list as well, not just kept from firing.
        Assert.Equal(0, host.Tree.Timers.Count);
    }

    [Fact]
    public void Invoke_fires_once()
    {
        var (host, owner) = Setup();
        int n = 0;
        owner.Invoke("once", () => n++, 0.5f);
        // Ten times the delay, enough for a timer that wrongly repeated to show up in the count.
        host.Advance(5);
        Assert.Equal(1, n);
        Assert.False(owner.IsInvoking("once"));
    }

    [Fact]
    public void A_throwing_timer_is_logged_and_keeps_its_schedule()
    {
        using var logs = new LogCapture();
        var (host, owner) = Setup();
        int n = 0;
        // Counts before it throws, so n shows every call, including the failing ones.
        owner.InvokeRepeating("bad", () => { n++; throw new InvalidOperationException("boom-timer"); }, 1, 1);
        host.Advance(3);
        // Fires at 1, 2 and 3 s: an exception neither cancels the timer nor escapes through
        // Advance.
        Assert.Equal(3, n);
        Assert.True(logs.Has("boom-timer"));
    }

    // ---- routines ----

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_then_one_step_a_frame()
    {
        var (host, owner) = Setup();
        var frames = new List<long>();
        IEnumerator Body()
        {
            frames.Add(host.Tree.FrameCount);
            yield return null;
            frames.Add(host.Tree.FrameCount);
            yield return WaitFrame.Instance;
            frames.Add(host.Tree.FrameCount);
        }

        long f0 = host.Tree.FrameCount;
        var r = owner.StartRoutine(Body());
        // No frame has run since the start, so the first entry was written inside StartRoutine
        // itself.
        Assert.Equal(new[] { f0 }, frames);

        host.Frames(3);
        // Yielding null and yielding WaitFrame.Instance each cost one frame. The body ends in the
        // second frame, and the third adds nothing.
        Assert.Equal(new[] { f0, f0 + 1, f0 + 2 }, frames);
        Assert.True(r.IsDone);
        // IsDone without IsStopped means the body reached its own end; a routine that was cut
        // short reports IsStopped.
        Assert.False(r.IsStopped);
    }

    [Fact]
    public void A_routine_that_yields_what_is_no_wait_fails_at_once_instead_of_passing_for_a_frame()
    {
        var (_, owner) = Setup();
        static IEnumerator YieldsANumber() { yield return 42; }
        // The first step runs inside StartRoutine, so the exception reaches the caller directly.
        // Its message names the type of the yielded value.
        var e = Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(YieldsANumber()));
        Assert.Contains("Int32", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Wait_seconds_counts_from_the_yield()
    {
        var (host, owner) = Setup();
        double? resumedAt = null;
        // Moves the clock away from its start, so that a wait measured from zero would end too
        // early and be caught.
        host.Advance(1);
        double yieldedAt = host.Tree.Time;
        IEnumerator Body() { yield return new WaitSeconds(2); resumedAt = host.Tree.Time; }
        owner.StartRoutine(Body());

        // Stops an eighth of a second short of the two seconds; the next 0.125 s lands exactly on
        // the end of the wait.
        host.Advance(1.875);
        Assert.Null(resumedAt);
        host.Advance(0.125);
        Assert.Equal(yieldedAt + 2, resumedAt);
    }

    [Fact]
    public void One_wait_object_can_be_shared_by_routines_that_yield_it_at_different_times()
    {
        var (host, owner) = Setup();
        var twoSeconds = new WaitSeconds(2); // cached, as callers do to spare garbage
        var resumed = new List<(string who, double at)>();
        double t0 = host.Tree.Time;
        IEnumerator Body(string who) { yield return twoSeconds; resumed.Add((who, host.Tree.Time - t0)); }

        owner.StartRoutine(Body("first"));
        host.Advance(1);
        owner.StartRoutine(Body("second"));
        host.Advance(3);

        // Started at 0 and 1 s, the routines resume at 2 and 3 s. The end time must therefore be
        // kept per routine: held in the shared object, one routine's yield would disturb the
        // other's.
        Assert.Equal(new[] { ("first", 2.0), ("second", 3.0) }, resumed);
    }

    [Fact]
    public void Wait_until_resumes_in_the_frame_the_condition_holds()
    {
        var (host, owner) = Setup();
        bool flag = false, done = false;
        IEnumerator Body() { yield return new WaitUntil(() => flag); done = true; }
        owner.StartRoutine(Body());

        // Five frames with the condition false show that the routine keeps waiting, before one
        // frame with it true is enough.
        host.Frames(5);
        Assert.False(done);
        flag = true;
        host.Frame();
        Assert.True(done);
    }

    /// <summary>
    /// A wait defined outside the engine: the routine stays put while KeepWaiting returns true.
    /// Done is volatile because a worker thread sets it while the main thread polls it.
    /// </summary>
    private sealed class Request : IRoutineWait
    {
        public volatile bool Done;
        public bool KeepWaiting(double now) => !Done;
    }

    [Fact]
    public void A_routine_waits_for_a_request_finished_on_another_thread_and_resumes_on_the_main_thread()
    {
        var (host, owner) = Setup();
        var req = new Request();
        int mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        IEnumerator Body() { yield return req; resumedOn = Environment.CurrentManagedThreadId; }
        owner.StartRoutine(Body());

        // The request completes on another thread while the scene runs frames.
        using var go = new ManualResetEventSlim();
        // Held at the event until three frames have run, so the check that nothing resumed yet
        // does not depend on thread timing.
        var worker = new Thread(() => { go.Wait(); req.Done = true; });
        worker.Start();
        host.Frames(3);
        Assert.Null(resumedOn);
        go.Set();
        // After the join Done is surely set, so the routine has what it needs to go on when frames
        // run again.
        worker.Join();
        Assert.True(host.RunUntil(() => resumedOn != null, 5));
        // The worker only sets a flag; the body goes on from the frame loop, on the thread that
        // steps the host.
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_one_goes_on()
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner1"); yield return null; log.Add("inner2"); }
        IEnumerator Other() { yield return new WaitSeconds(1); log.Add("other"); }
        IEnumerator Outer()
        {
            // Two ways to wait for another routine: yielding a bare enumerator runs it as part of
            // this one, while yielding the result of StartRoutine waits for a routine started on
            // its own.
            yield return Inner();
            log.Add("outer");
            yield return owner.StartRoutine(Other());
            log.Add("after other");
        }
        owner.StartRoutine(Outer());
        host.Advance(2);
        Assert.Equal(new[] { "inner1", "inner2", "outer", "other", "after other" }, log);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("deactivate and reactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    [InlineData("stop all")]
    public void A_routine_stops_for_good_when_its_owner_is_deactivated_or_destroyed(string how)
    {
        var host = Kit.Host();
        var parent = host.Tree.Root.Add("Parent");
        var owner = parent.Add("Owner").AddComponent<Probe>();
        host.Frame();
        int steps = 0;
        IEnumerator Body() { while (true) { steps++; yield return null; } }
        var r = owner.StartRoutine(Body());
        host.Frames(2);
        // One step inside StartRoutine and one in each of the two frames.
        Assert.Equal(3, steps);

        switch (how)
        {
            case "deactivate": owner.Node.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            // Both calls happen between two frames, so the routine must be stopped at the
            // deactivation itself; a check made once a frame would see an active node and miss it.
            case "deactivate and reactivate": owner.Node.SetActive(false); owner.Node.SetActive(true); break;
            case "destroy": owner.Node.Destroy(); host.Frame(); break; // gone at the end of that frame
            case "stop": owner.StopRoutine(r); break;
            case "stop all": owner.StopAllRoutines(); break;
        }
        // Read after the switch, because the destroy case runs a frame of its own in which the
        // routine may still take a step.
        int stoppedAt = steps;
        // Making both nodes active again must not revive the routine.
        owner.Node.SetActive(true);
        parent.SetActive(true);
        host.Frames(3);

        Assert.Equal(stoppedAt, steps);
        Assert.True(r.IsDone);
        Assert.Equal(0, host.Tree.Routines.Count);
    }

    [Fact]
    public void A_routine_is_not_started_on_an_inactive_object()
    {
        var (host, owner) = Setup();
        owner.Node.SetActive(false);
        bool ran = false;
        IEnumerator Body() { ran = true; yield break; }
        var r = owner.StartRoutine(Body());
        host.Frames(2);
        Assert.False(ran);
        // The caller still gets a routine object, one that is already stopped, instead of null or
        // an exception.
        Assert.True(r.IsStopped);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped_and_the_others_go_on()
    {
        using var logs = new LogCapture();
        var (host, owner) = Setup();
        int good = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom-routine"); }
        IEnumerator Good() { while (true) { good++; yield return null; } }
        var bad = owner.StartRoutine(Bad());
        owner.StartRoutine(Good());

        host.Frames(3);

        Assert.True(bad.IsStopped);
        // One step at the start and three in the frames: the failure next to it cost this routine
        // no frame.
        Assert.Equal(4, good);
        Assert.True(logs.Has("boom-routine"));
    }

    [Fact]
    public void A_throwing_wait_condition_stops_only_its_routine()
    {
        using var logs = new LogCapture();
        var (host, owner) = Setup();
        int polls = 0, good = 0;
        // The first poll returns false and the second throws, so the failure comes from polling
        // the condition and not from the routine's body.
        IEnumerator Bad() { yield return new WaitUntil(() => ++polls > 1 ? throw new InvalidOperationException("boom-wait") : false); }
        IEnumerator Good() { while (true) { good++; yield return null; } }
        var bad = owner.StartRoutine(Bad());
        owner.StartRoutine(Good());
        var later = host.Tree.Root.Add("Later");

        host.Frame();          // the condition throws in the routine phase
        later.Destroy();
        host.Frames(2);        // the frame loop keeps going: tweens, destroys

        Assert.True(bad.IsStopped);
        // One step at the start, one in the failing frame and two in the frames after it.
        Assert.Equal(4, good);
        Assert.True(later.IsDestroyed);
        Assert.True(logs.Has("boom-wait"));
    }
}
