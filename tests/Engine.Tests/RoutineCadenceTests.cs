/*
 * Checks two promises the scene tree makes over many frames: routine waits keep to scene time, and
 * a detached node gets no updates until it is put back.
 */
using System.Collections;
using Engine.Timing;

namespace Engine.Tests;

public class RoutineCadenceTests
{
    [Theory]
    [InlineData(1f / 60)]
    [InlineData(1f / 30)]
    public void A_loop_of_short_waits_keeps_its_cadence_whatever_the_frame_rate(float frame)
    {
        var host = Kit.Host();
        host.FrameSeconds = frame;
        var owner = host.Tree.Root.Add("Owner").AddComponent<Probe>();
        host.Frame();
        int steps = 0;
        IEnumerator Loop()
        {
            for (int i = 0; i < 100; i++) { steps++; yield return new WaitSeconds(0.02f); }
        }
        double start = host.Tree.Time;
        owner.StartRoutine(Loop());
        // A 0.02 s wait rounded up to whole frames would cost 1/30 s at either rate, about 3.3 s
        // in total. The count reaches 100 before the last wait has passed, so the loop also waits
        // for the routine to leave the list.
        host.RunUntil(() => steps == 100 && host.Tree.Routines.Count == 0, 10);
        // 100 waits of 0.02 s: about two seconds, not 100 whole frames of rounding up.
        Assert.InRange(host.Tree.Time - start, 1.98, 2.0 + 2 * frame);
    }
}

public class DetachTests
{
    [Fact]
    public void A_node_taken_out_of_the_scene_stops_updating_and_comes_back_when_put_in_again()
    {
        var host = Kit.Host();
        var node = host.Tree.Root.Add("Owner");
        var probe = node.AddComponent<Probe>();
        host.Frame();
        int before = probe.Updates;
        node.SetParent(null);
        host.Frames(3);
        Assert.Equal(before, probe.Updates);
        Assert.Null(node.Tree);
        host.Tree.Root.AddChild(node);
        host.Frames(2);
        // Two frames add exactly two updates: the three missed frames are not made up, and the
        // first frame back already counts.
        Assert.Equal(before + 2, probe.Updates);
    }
}
