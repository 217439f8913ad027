/*
 * Tests the host that runs a scene without a window: its clock, and the helpers that let a test
 * act on objects by name. Advance and RunUntil move time in frames, Tap and Drag send pointer
 * input to the centres of objects, and Find, IsShown and TextOf read the scene. Names go through
 * one rule: a bare name or partial path must match exactly one object, or the call throws.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Widgets;

namespace Engine.Tests;

public class HeadlessHostTests
{
    [Fact]
    public void Advance_runs_whole_frames_then_a_short_one_to_land_on_the_time()
    {
        var host = Kit.Host(0.25f);
        var steps = new List<float>();
        host.Tree.Root.Add("w").AddComponent(new Probe { OnUpdate = _ => steps.Add(host.Tree.DeltaTime) });

        // 1.1 seconds at 0.25 a frame give four whole frames, up to 1.0, and a fifth of 0.1 for
        // the rest.
        host.Advance(1.1);

        Assert.Equal(1.1, host.Tree.Time, 6);
        Assert.Equal(5, host.Tree.FrameCount);
        Assert.Equal(new[] { 0.25f, 0.25f, 0.25f, 0.25f }, steps.Take(4));
        Assert.Equal(0.1f, steps[4], 5);

        // The step given here replaces the host's 0.25, so half a second takes four frames and the
        // count goes from 5 to 9.
        host.Advance(0.5, step: 0.125f);
        Assert.Equal(9, host.Tree.FrameCount);
    }

    [Fact]
    public void Run_until_reports_whether_the_condition_came_true_in_time()
    {
        var host = Kit.Host();
        Assert.True(host.RunUntil(() => host.Tree.Time >= 2, 5));
        double t = host.Tree.Time;
        Assert.False(host.RunUntil(() => false, 1));
        // The condition never comes true, so the full second passes. Time moves in whole frames,
        // so the run may end a little late.
        Assert.InRange(host.Tree.Time - t, 1, 1.25);
    }

    [Fact]
    public void Tap_by_name_presses_the_centre_of_the_object()
    {
        var host = Kit.Host();
        var panel = host.Tree.Root.Add("Home", 375, 667, 750, 1334);
        var buy = panel.AddButton("gmButtonBuy", 100, 400, 200, 90);
        int clicks = 0;
        buy.AddListener(() => clicks++);

        host.Tap("Home/gmButtonBuy");
        host.Tap("gmButtonBuy");

        Assert.Equal(2, clicks);
        // A child is placed from its parent's centre: 375 + 100 and 667 + 400 give (475, 1067),
        // where the pointer stays after the tap.
        Assert.Equal(new Vector2(475, 1067), host.Tree.Input.PointerPosition);
    }

    [Fact]
    public void Tap_and_find_refuse_unknown_and_ambiguous_names()
    {
        var host = Kit.Host();
        host.Tree.Root.Add("A").Add("gmButtonClose");
        host.Tree.Root.Add("B").Add("gmButtonClose");

        var missing = Assert.Throws<InvalidOperationException>(() => host.Tap("gmButtonNope"));
        Assert.Contains("no object named 'gmButtonNope'", missing.Message);
        // The message lists the full path of each match, which shows the caller how to make the
        // name unique. "B/gmButtonClose" is enough; the path need not start at the root.
        var ambiguous = Assert.Throws<InvalidOperationException>(() => host.Find("gmButtonClose"));
        Assert.Contains("Root/A/gmButtonClose", ambiguous.Message);
        Assert.Contains("Root/B/gmButtonClose", ambiguous.Message);
        Assert.Same(host.Tree.Root.Find("B")!.Find("gmButtonClose"), host.Find("B/gmButtonClose"));
    }

    [Fact]
    public void Drag_carries_the_pointer_from_one_object_onto_the_other()
    {
        var host = Kit.Host();
        var item0 = host.Tree.Root.Add("item0", 200, 600, 120, 120).AddComponent<PointerRecorder>();
        host.Tree.Root.Add("item1", 500, 900, 120, 120).AddComponent<HitBox>();

        host.Drag("item0", "item1");

        Assert.Equal("down", item0.Events[0]);
        Assert.Equal("begin", item0.Events[1]);
        // Events 0 and 1 are the press and the start of the drag, and 2 to 7 are the six moves, so
        // the release begins at index 8.
        Assert.Equal(6, item0.Events.Count(e => e == "drag"));
        Assert.Equal(new[] { "up", "end" }, item0.Events.Skip(8));
        Assert.Equal(new Vector2(500, 900), item0.Args[^1].Position);
        // Events and Args run in parallel, so the index picks the arguments of the drag events.
        // Their deltas must add up to the whole way, from (200, 600) to (500, 900).
        var total = item0.Args.Where((_, i) => item0.Events[i] == "drag").Aggregate(Vector2.Zero, (s, e) => s + e.Delta);
        Kit.Near(new Vector2(300, 300), total);
    }

    [Fact]
    public void Shown_exists_and_text_read_the_scene_by_name()
    {
        var host = Kit.Host();
        var home = host.Tree.Root.Add("Home", 375, 667, 750, 1334);
        // The text sits on a child of the named object, so TextOf must look below it, and it
        // returns the content without the colour tags.
        var label = home.Add("gmTextTotalCoin", 0, -600, 200, 50).Add("label");
        label.AddComponent(new Text { Content = "<color=#ffcc00>1.2万</color>金币" });
        // 4000 units away from the centre puts the dialog off the screen: it exists but is not
        // shown.
        var dialog = host.Tree.Root.Add("DialogSign", 375, 667 + 4000, 600, 600);

        Assert.Equal("1.2万金币", host.TextOf("gmTextTotalCoin"));
        Assert.True(host.IsShown("gmTextTotalCoin"));
        Assert.True(host.Exists("DialogSign"));
        Assert.False(host.IsShown("DialogSign"));
        Assert.False(host.Exists("DialogNope"));
        // The object is found but has no text anywhere, which is an error and not an empty string.
        Assert.Throws<InvalidOperationException>(() => host.TextOf("DialogSign"));
    }

    [Fact]
    public void A_headless_host_cannot_take_screenshots()
    {
        // With nothing drawn there is no picture to save, and the caller learns this from false,
        // not from an exception.
        Assert.False(Kit.Host().SaveScreenshot("x.png"));
    }
}
