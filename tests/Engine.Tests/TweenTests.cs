/*
 * Checks easing curves, single tweens and sequences by stepping a headless host and reading node
 * values at chosen times. Setup gives a host and one node under its root; a test starts tweens on
 * the node, advances the clock and compares position, rotation or scale along with the number of
 * callbacks. Linear easing is set wherever a value midway is checked, so the expected number is
 * plain interpolation. Later tests cover the ways a tween ends early: a kill, a kill that
 * completes, a destroyed target or an exception.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scene;
using Engine.Tweens;

namespace Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// No frame is run here, so the host's clock has not been stepped when the test body begins.
    /// </summary>
    private static (HeadlessHost host, Node node) Setup(float x = 0, float y = 0)
    {
        var host = Kit.Host();
        var node = host.Tree.Root.Add("N", x, y);
        return (host, node);
    }

    /// <summary>
    /// The values can be worked out by hand. InOutQuad at 0.25 is 2 × 0.25² = 0.125 and mirrors to
    /// 0.875 at 0.75; OutSine at 1/3 is the sine of 30 degrees, 0.5. The bounce curve at 0.5 is in
    /// its second arc, 0.75 + 0.015625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutSine, 1f / 3, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Easings_follow_their_curves(Ease ease, float t, float expected) =>
        Kit.Near(expected, Easing.Apply(ease, t));

    [Fact]
    public void Every_easing_starts_at_zero_and_ends_at_one()
    {
        // Walks the enum itself, so an ease added later is checked without a change here. Both
        // ends matter because a tween has to begin at its start value and land on its target.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Kit.Near(0, Easing.Apply(ease, 0));
            Kit.Near(1, Easing.Apply(ease, 1));
        }
        Assert.True(Easing.Apply(Ease.OutBack, 0.8f) > 1); // overshoots, as the name says
    }

    [Fact]
    public void A_move_reaches_its_target_at_its_duration_and_completes_once()
    {
        var (host, n) = Setup(100, 100);
        int completed = 0;
        var t = n.DoMove(new Vector3(300, 500, 0), 1).SetEase(Ease.Linear).OnComplete(() => completed++);

        host.Advance(0.5);
        Kit.Near(new Vector3(200, 300, 0), n.WorldPosition);
        Assert.True(t.IsActive);

        host.Advance(0.5);
        // Compared exactly, unlike the midway point: the end value must be the target itself, with
        // no rounding left over.
        Assert.Equal(new Vector3(300, 500, 0), n.WorldPosition);
        // Runs past the end to show that completion does not repeat and that the finished tween
        // has left the list.
        host.Advance(1);
        Assert.Equal(1, completed);
        Assert.True(t.IsComplete);
        Assert.Equal(0, host.Tree.Tweens.Count);
    }

    [Fact]
    public void Move_works_in_world_space_and_local_move_in_the_parent_space()
    {
        var (host, parent) = Setup(100, 0);
        // The parent sits at x = 100 with scale 2, so the two spaces differ. b's local (50, 20)
        // becomes 100 + 2 × 50 = 200 and 2 × 20 = 40 in the world, while a has to land on its
        // world target despite the same parent.
        parent.LocalScale = new Vector3(2, 2, 1);
        var a = parent.Add("a");
        var b = parent.Add("b");
        a.DoMove(new Vector3(300, 40, 0), 1);
        b.DoLocalMove(new Vector3(50, 20, 0), 1);
        host.Advance(1);
        Kit.Near(new Vector3(300, 40, 0), a.WorldPosition);
        Kit.Near(new Vector3(50, 20, 0), b.LocalPosition);
        Kit.Near(new Vector3(200, 40, 0), b.WorldPosition);
    }

    /// <summary>
    /// Fast turns the target into the nearest equivalent angle: from 350 to 10 is +20, so the
    /// rotation ends at 370, and from 0 to 270 is -90. FastBeyond360 takes the difference as given,
    /// so 0 to 720 passes 360 midway. The result is not wrapped back into 0 to 360, and code that
    /// reads Rotation afterwards must allow for that.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, RotateMode.Fast, 360f, 370f)]          // forward across 0
    [InlineData(10f, 350f, RotateMode.Fast, 0f, -10f)]            // backward across 0
    [InlineData(0f, 270f, RotateMode.Fast, -45f, -90f)]           // never more than half a turn
    [InlineData(0f, 720f, RotateMode.FastBeyond360, 360f, 720f)]  // two whole turns
    [InlineData(90f, -270f, RotateMode.FastBeyond360, -90f, -270f)]
    [InlineData(0f, 270f, RotateMode.FastBeyond360, 135f, 270f)]
    public void Rotate_takes_the_short_way_or_counts_whole_turns(float from, float to, RotateMode mode, float mid, float end)
    {
        var (host, n) = Setup();
        n.Rotation = from;
        n.DoRotate(to, 1, mode).SetEase(Ease.Linear);
        host.Advance(0.5);
        Kit.Near(mid, n.Rotation);
        host.Advance(0.5);
        Kit.Near(end, n.Rotation);
    }

    [Fact]
    public void Scale_tweens_the_local_scale()
    {
        var (host, n) = Setup();
        n.DoScale(3, 1).SetEase(Ease.Linear);
        host.Advance(0.5);
        // Only x and y follow the single number; z stays at 1.
        Kit.Near(new Vector3(2, 2, 1), n.LocalScale);
        host.Advance(0.5);
        Kit.Near(new Vector3(3, 3, 1), n.LocalScale);
    }

    /// <summary>
    /// With passes of 1 s from 0 to 100, a probe at 1.5 s is halfway through the second pass.
    /// Restart and Yoyo both read 50 there but end apart, at 100 and 0. Yoyo with three passes is
    /// moving forward again at 2.25 s, so it reads 25. Incremental adds 100 with each pass, so 2.5
    /// s gives 250.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 1.5, 50f, 100f)]
    [InlineData(LoopType.Yoyo, 2, 1.5, 50f, 0f)]      // the second pass goes back
    [InlineData(LoopType.Yoyo, 3, 2.25, 25f, 100f)]
    [InlineData(LoopType.Incremental, 3, 2.5, 250f, 300f)]
    public void Loops_restart_go_back_or_carry_on(LoopType type, int loops, double probeAt, float atProbe, float atEnd)
    {
        var (host, n) = Setup();
        int completed = 0;
        n.DoLocalMove(new Vector3(100, 0, 0), 1).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completed++);
        host.Advance(probeAt);
        Kit.Near(atProbe, n.LocalPosition.X);
        Assert.Equal(0, completed);
        // Brings the total to one second more than the loops take, so a second completion would be
        // counted.
        host.Advance(loops + 1 - probeAt);
        Kit.Near(atEnd, n.LocalPosition.X);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        var (host, n) = Setup();
        bool completed = false;
        var t = n.DoScale(2, 0.5f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        // 60 passes of 0.5 s, and the tween is still active.
        host.Advance(30);
        Assert.True(t.IsActive);
        Assert.False(completed);
        Assert.True(float.IsPositiveInfinity(t.TotalDuration));
    }

    [Fact]
    public void A_delay_holds_the_tween_and_its_start_value_is_read_when_it_begins()
    {
        var (host, n) = Setup();
        n.DoLocalMove(new Vector3(100, 0, 0), 1).SetEase(Ease.Linear).SetDelay(1);
        host.Advance(0.5);
        Assert.Equal(0, n.LocalPosition.X);
        n.LocalPosition = new Vector3(60, 0, 0); // moved by someone else during the delay
        // The tween begins at 1 s and reads 60 as its start, so at 1.5 s it is halfway from 60 to
        // 100, at 80. A start value read at creation would have given 50.
        host.Advance(1);
        Kit.Near(80, n.LocalPosition.X);
        host.Advance(0.5);
        Kit.Near(100, n.LocalPosition.X);
    }

    /// <summary>
    /// One frame of 0.125 s runs before the kill, and the delays put that moment in different
    /// states: already moving at 0 and 0.1, still waiting at 0.3 and 0.7. The outcome must be the
    /// same even for a tween that has not begun. With three incremental loops the end is 300, so
    /// the passes still to come have to be counted in.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.1f, 1)]
    [InlineData(0.3f, 1)]
    [InlineData(0f, 3)]
    [InlineData(0.7f, 3)]
    public void Kill_with_complete_jumps_to_the_end_and_runs_the_completion(float delay, int loops)
    {
        var (host, n) = Setup();
        int completed = 0;
        var t = n.DoLocalMove(new Vector3(100, 0, 0), 0.2f).SetDelay(delay).SetLoops(loops, LoopType.Incremental).OnComplete(() => completed++);
        host.Frame();
        t.Kill(complete: true);
        // The completion runs inside Kill, with no frame needed; the frames below show that it
        // does not run again.
        Assert.Equal(1, completed);
        Assert.True(t.IsComplete);
        Kit.Near(100 * loops, n.LocalPosition.X);
        host.Frames(3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Kill_stops_where_it_is_without_completion()
    {
        var (host, n) = Setup();
        bool completed = false, killed = false;
        var t = n.DoLocalMove(new Vector3(100, 0, 0), 1).SetEase(Ease.Linear).OnComplete(() => completed = true).OnKill(() => killed = true);
        host.Advance(0.5);
        // DoKill returns the number of tweens it stopped on this node. The position stays at 50,
        // and OnKill runs while OnComplete does not.
        Assert.Equal(1, n.DoKill());
        host.Advance(1);
        Kit.Near(50, n.LocalPosition.X);
        Assert.False(completed);
        Assert.True(killed);
        Assert.True(t.IsKilled);
    }

    [Fact]
    public void Destroying_the_target_kills_its_tweens()
    {
        var (host, n) = Setup();
        bool completed = false, killed = false;
        n.DoLocalMove(new Vector3(100, 0, 0), 1).OnComplete(() => completed = true).OnKill(() => killed = true);
        host.Advance(0.25);
        // The node goes away on its own, without a call to DoKill, and the tween still reports a
        // kill, not a completion.
        n.Destroy();
        host.Advance(2);
        Assert.False(completed);
        Assert.True(killed);
        Assert.Equal(0, host.Tree.Tweens.Count);
    }

    [Fact]
    public void Sequence_appends_joins_waits_and_calls_back_on_time()
    {
        var (host, n) = Setup();
        var other = host.Tree.Root.Add("other");
        var calls = new List<(string what, double at)>();
        double t0 = host.Tree.Time;
        var seq = host.Tree.Tweens.Sequence();
        // Append starts a part where the sequence ends so far, while Join starts one together with
        // the part appended last. The joined second adds no length, so the total is 1 + 1 + 1 = 3
        // s, and the callback, which has no length, sits at 2 s. The last move starts from where
        // the first one left the node.
        seq.Append(n.DoLocalMove(new Vector3(100, 0, 0), 1).SetEase(Ease.Linear))
           .Join(other.DoLocalMove(new Vector3(0, 100, 0), 1).SetEase(Ease.Linear))
           .AppendInterval(1)
           .AppendCallback(() => calls.Add(("callback", host.Tree.Time - t0)))
           .Append(n.DoLocalMove(new Vector3(100, 100, 0), 1).SetEase(Ease.Linear));
        seq.OnComplete(() => calls.Add(("complete", host.Tree.Time - t0)));
        Assert.Equal(3, seq.Duration);

        host.Advance(0.5);
        Kit.Near(new Vector3(50, 0, 0), n.LocalPosition);   // the sequence's own clock runs even
        Kit.Near(new Vector3(0, 50, 0), other.LocalPosition);

        host.Advance(1);                                     // 1.5 s: inside the interval
        Kit.Near(new Vector3(100, 0, 0), n.LocalPosition);
        Assert.Empty(calls);

        host.Advance(1);                                     // 2.5 s: halfway through the last move
        Kit.Near(new Vector3(100, 50, 0), n.LocalPosition);
        Assert.Equal(new[] { ("callback", 2.0) }, calls);

        host.Advance(2);
        Kit.Near(new Vector3(100, 100, 0), n.LocalPosition);
        Assert.Equal(new[] { ("callback", 2.0), ("complete", 3.0) }, calls);
    }

    /// <summary>
    /// The callbacks sit at the very start, between two parts and at the very end, the places where
    /// a step could miss one or run it twice. At 0.5 s the move ends and the middle callback falls
    /// due together, and the move's completion has to come first.
    /// </summary>
    [Fact]
    public void Every_callback_and_completion_inside_a_sequence_runs_exactly_once()
    {
        var (host, n) = Setup();
        var calls = new List<string>();
        var seq = host.Tree.Tweens.Sequence();
        seq.AppendCallback(() => calls.Add("start"))
           .Append(n.DoLocalMove(new Vector3(100, 0, 0), 0.5f).OnComplete(() => calls.Add("move")))
           .AppendCallback(() => calls.Add("middle"))
           .Append(n.DoScale(2, 0.5f).OnComplete(() => calls.Add("scale")))
           .AppendCallback(() => calls.Add("end"));
        seq.OnComplete(() => calls.Add("sequence"));

        host.Advance(3);

        Assert.Equal(new[] { "start", "move", "middle", "scale", "end", "sequence" }, calls);
    }

    /// <summary>
    /// Sums of such floats are seldom exact, so the last part's end may round to just beyond or
    /// just short of the sequence's own length. Each part must still complete, in order and before
    /// the sequence does, whether it is played through or killed to its end.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.2f, 0.7f)]
    [InlineData(0.3f, 0.3f, 0.3f)]
    [InlineData(0.7f, 0.1f, 0.1f)]
    [InlineData(0.01f, 0.02f, 0.5f)]
    [InlineData(0.01f, 0.03f, 0.99f)]
    public void Parts_of_odd_lengths_all_complete_with_their_sequence(float a, float b, float c)
    {
        foreach (bool killToEnd in new[] { false, true })
        {
            var (host, n) = Setup();
            var done = new List<string>();
            var seq = host.Tree.Tweens.Sequence();
            seq.Append(n.DoLocalMove(new Vector3(10, 0, 0), a).OnComplete(() => done.Add("a")))
               .Append(n.DoLocalMove(new Vector3(10, 20, 0), b).OnComplete(() => done.Add("b")))
               .Append(n.DoLocalMove(new Vector3(30, 20, 0), c).OnComplete(() => done.Add("c")));
            seq.OnComplete(() => done.Add("seq"));

            // After 0.05 s, parts of 0.01 and 0.02 s are already over, so the kill must not
            // complete them again; with a first part of 0.1 s, all three are left for the kill to
            // finish.
            if (killToEnd) { host.Frame(0.05f); seq.Kill(complete: true); }
            else host.Advance(a + b + c + 0.5);

            Assert.Equal(new[] { "a", "b", "c", "seq" }, done);
            Assert.Equal(new Vector3(30, 20, 0), n.LocalPosition);
        }
    }

    [Fact]
    public void Kill_with_complete_on_a_sequence_runs_what_is_left_once()
    {
        var (host, n) = Setup();
        var calls = new List<string>();
        var seq = host.Tree.Tweens.Sequence();
        seq.AppendCallback(() => calls.Add("start"))
           .Append(n.DoLocalMove(new Vector3(100, 0, 0), 1))
           .AppendCallback(() => calls.Add("end"));
        // This frame runs the start callback. The kill then has only the rest of the move and the
        // end callback left, and start must not be called again.
        host.Frame();
        seq.Kill(complete: true);
        host.Frames(2);
        Assert.Equal(new[] { "start", "end" }, calls);
        Assert.Equal(100, n.LocalPosition.X);
    }

    [Fact]
    public void A_looping_sequence_calls_back_once_per_pass()
    {
        var (host, n) = Setup();
        int calls = 0, completed = 0;
        var seq = host.Tree.Tweens.Sequence();
        // A pass lasts 2 s with the callback in its middle, so it is due at 1, 3 and 5 s. The
        // sequence ends at 6 s, well inside the 10 s run, and completes once, not once per pass.
        seq.AppendInterval(1).AppendCallback(() => calls++).AppendInterval(1);
        seq.SetLoops(3).OnComplete(() => completed++);
        host.Advance(10);
        Assert.Equal(3, calls);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void An_endless_tween_cannot_join_a_sequence()
    {
        var (host, n) = Setup();
        var seq = host.Tree.Tweens.Sequence();
        // A tween with -1 loops has an infinite duration, so a part after it could never get a
        // start time; Append refuses it at once instead of failing during play.
        Assert.Throws<ArgumentException>(() => seq.Append(n.DoScale(2, 1).SetLoops(-1)));
    }

    /// <summary>
    /// A sequence does not outlive a part that is killed: stopping the node's tween ends the whole
    /// sequence, so the callback and completion that would have followed do not run.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_or_destroying_a_node_stops_a_sequence_that_moves_it(bool destroy)
    {
        var (host, n) = Setup();
        bool completed = false, called = false;
        var seq = host.Tree.Tweens.Sequence();
        seq.Append(n.DoLocalMove(new Vector3(100, 0, 0), 1).SetEase(Ease.Linear)).AppendCallback(() => called = true);
        seq.OnComplete(() => completed = true);
        host.Advance(0.5);

        if (destroy) n.Destroy(); else n.DoKill();
        host.Advance(2);

        Assert.False(seq.IsActive);
        Assert.False(called);
        Assert.False(completed);
        // Checked only for the kill, as the other case has destroyed the node.
        if (!destroy) Kit.Near(50, n.LocalPosition.X);
    }

    [Fact]
    public void A_throwing_setter_kills_its_tween_and_the_frame_goes_on()
    {
        using var logs = new LogCapture();
        var (host, n) = Setup();
        // The setter is called while the tween is stepped, so the exception arises inside the
        // frame loop. The tween after it and the pending destroy show that the rest of the frame
        // still runs.
        var t = n.DoFloat(() => 0, _ => throw new InvalidOperationException("boom-tween"), 1, 1);
        var fine = n.DoLocalMove(new Vector3(100, 0, 0), 1);
        var doomed = host.Tree.Root.Add("doomed");
        doomed.Destroy();

        host.Advance(1);

        Assert.False(t.IsActive);
        Assert.True(fine.IsComplete);
        Assert.True(doomed.IsDestroyed);
        Assert.True(logs.Has("boom-tween"));
    }

    [Fact]
    public void A_throwing_kill_action_is_logged_and_the_kill_still_happens()
    {
        using var logs = new LogCapture();
        var (host, n) = Setup();
        var t = n.DoLocalMove(new Vector3(100, 0, 0), 1).OnKill(() => throw new InvalidOperationException("boom-onkill"));
        host.Frame();
        // The kill is counted and the tween marked killed although its OnKill action threw; the
        // exception reaches the log, not the caller.
        Assert.Equal(1, n.DoKill());
        Assert.True(t.IsKilled);
        Assert.True(logs.Has("boom-onkill"));
    }

    [Fact]
    public void Punch_scale_returns_to_the_rest_scale()
    {
        var (host, n) = Setup();
        n.LocalScale = new Vector3(2, 2, 1);
        n.DoPunchScale(0.2f, 0.4f);
        host.Advance(0.2);
        // Halfway through, the punch is at its peak and is taken relative to the rest scale: 2 ×
        // (1 + 0.2) = 2.4, where adding 0.2 would give 2.2.
        Kit.Near(new Vector2(2.4f, 2.4f), n.WorldScale);
        host.Advance(0.5);
        Kit.Near(new Vector2(2, 2), n.WorldScale);
    }

    [Theory]
    [InlineData(1.5)] // replayed after it finished
    [InlineData(0.5)] // replayed while still playing: restarts, and is not stepped twice a frame
    public void A_replayed_tween_runs_again_from_the_new_start_at_its_own_pace(double replayAt)
    {
        var (host, node) = Setup();
        float end = 100;
        // The target is a function, so a replay can pick up a new value of end; a fixed vector
        // would still lead to 100.
        var t = node.MoveTween(() => new Vector3(end, 0, 0), 1f).SetEase(Ease.Linear);
        int completions = 0;
        t.OnComplete(() => completions++);
        host.Tree.Tweens.Replay(t);
        host.Advance(replayAt);

        node.LocalPosition = Vector3.Zero;
        end = 200;
        host.Tree.Tweens.Replay(t);
        host.Advance(0.5);
        // Half of the way from 0 to 200 after half a second. A tween registered twice would be
        // stepped twice a frame and be at 200 already.
        Kit.Near(100, node.WorldPosition.X, 2);
        host.Advance(0.6);
        Kit.Near(200, node.WorldPosition.X);
        // A replay at 1.5 s follows a finished run, so two completions count; at 0.5 s the first
        // run is cut short and only the second completes.
        Assert.Equal(replayAt >= 1 ? 2 : 1, completions);
        // Only plain tweens can be replayed; a sequence is refused with an exception.
        Assert.Throws<ArgumentException>(() => host.Tree.Tweens.Replay(host.Tree.Tweens.Sequence()));
    }
}
