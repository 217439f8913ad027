/*
 * Drives a test scene with pointer, wheel and key input and checks who receives it, in what order
 * and for how long. The host's PointerDown, PointerMove, PointerUp and Key calls run a frame
 * themselves, so an explicit host.Frame() stands for a frame without new input, or lets a new list
 * settle first. Wheel input is put straight into Tree.Input and needs its own frame. Nodes are
 * placed by their centres, and many tests put their target at P. Probe records what a component
 * sees during updates, PointerRecorder the events a node is sent.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scene;
using Engine.Widgets;

namespace Engine.Tests;

public class InputTests
{
    /// <summary>
    /// The usual press point, equal to the centre of the nodes most tests press.
    /// </summary>
    private static readonly Vector2 P = new(100, 100);

    [Fact]
    public void Press_and_release_are_edges_of_one_frame_each()
    {
        var host = Kit.Host();
        var input = host.Tree.Input;
        var seen = new List<(bool down, bool held, bool up)>();
        // Samples the input state during the scene's own update, where game code would read it.
        host.Tree.Root.Add("Watcher").AddComponent(new Probe { OnUpdate = _ => seen.Add((input.PointerDownThisFrame, input.PointerHeld, input.PointerUpThisFrame)) });
        host.Frame();
        // Drops the sample from the frame above, so the four left match the four calls below.
        seen.Clear();

        host.PointerDown(P);
        host.Frame();
        host.PointerUp(P);
        host.Frame();

        // Down and up each last one frame. Held is already true in the frame of the press and
        // already false in that of the release.
        Assert.Equal(new[] { (true, true, false), (false, true, false), (false, false, true), (false, false, false) }, seen);
        Assert.Equal(P, input.PointerPosition);
    }

    [Fact]
    public void Hit_testing_finds_the_topmost_target_in_draw_order()
    {
        var host = Kit.Host();
        var root = host.Tree.Root;
        var back = root.Add("back", 100, 100, 200, 200); back.AddComponent<HitBox>();
        var front = root.Add("front", 100, 100, 50, 50); front.AddComponent<HitBox>();
        var child = back.Add("child", 50, 0, 20, 20); child.AddComponent<HitBox>(); // drawn above back, below front
        // This node and the next two cover the same spot and are added after front, so each would
        // win if hit testing ignored the target flag, the active state or the lack of a target.
        var ghost = root.Add("ghost", 100, 100, 300, 300); ghost.AddComponent(new HitBox { RaycastTarget = false });
        var hidden = root.Add("hidden", 100, 100, 300, 300); hidden.AddComponent<HitBox>(); hidden.SetActive(false);
        var plain = root.Add("plain", 100, 100, 300, 300); // no target at all

        // back spans 0 to 200 on both axes, front 75 to 125, and child 140 to 160 across. The
        // points below fall on front, on child over back, on back alone and on nothing.
        Assert.Same(front, host.Tree.Input.HitTest(new Vector2(100, 100)));
        Assert.Same(child, host.Tree.Input.HitTest(new Vector2(150, 100)));
        Assert.Same(back, host.Tree.Input.HitTest(new Vector2(20, 20)));
        Assert.Null(host.Tree.Input.HitTest(new Vector2(400, 400)));

        front.SetAsLastSibling(); // already last; moving back above it flips the answer
        back.SetAsLastSibling();
        Assert.Same(back, host.Tree.Input.HitTest(new Vector2(100, 100)));
    }

    [Fact]
    public void Hit_testing_respects_scale_and_clipping()
    {
        var host = Kit.Host();
        // Covers 150 to 250 on both axes. The outside node sits at (200, 400), beyond that area,
        // so clipping has to hide it from the hit test as well.
        var view = host.Tree.Root.Add("view", 200, 200, 100, 100);
        view.ClipChildren = true;
        var inside = view.Add("inside", 0, 0, 40, 40); inside.AddComponent<HitBox>();
        var outside = view.Add("outside", 0, 200, 40, 40); outside.AddComponent<HitBox>(); // scrolled out of the view
        var big = host.Tree.Root.Add("big", 600, 600, 10, 10); big.AddComponent<HitBox>();
        big.LocalScale = new Vector3(10, 10, 1);

        Assert.Same(inside, host.Tree.Input.HitTest(new Vector2(200, 200)));
        Assert.Null(host.Tree.Input.HitTest(new Vector2(200, 400)));
        // Scaled ten times, the node covers 550 to 650; unscaled it would end at 605 and miss this
        // point.
        Assert.Same(big, host.Tree.Input.HitTest(new Vector2(645, 555)));
    }

    [Theory]
    [InlineData(100f, 100f, true)]   // released on the button
    [InlineData(110f, 130f, true)]   // released on a child of the button
    [InlineData(400f, 400f, false)]  // slid off
    public void A_click_is_a_press_and_a_release_on_the_same_button(float upX, float upY, bool clicks)
    {
        var host = Kit.Host();
        var button = host.Tree.Root.AddButton("gmButtonBuy", 100, 100, 100, 60);
        var label = button.Node.Add("label", 10, 40, 40, 40);
        // Makes the label a target of its own. A release at (110, 130) lands on it, and the click
        // counts only because the label belongs to the pressed button.
        label.AddComponent<HitBox>();
        int clicked = 0;
        button.AddListener(() => clicked++);

        host.PointerDown(P);
        host.PointerUp(new Vector2(upX, upY));

        Assert.Equal(clicks ? 1 : 0, clicked);
        // Holds for the slid-off release too: letting go ends the press whether or not it clicks.
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_press_on_one_button_and_a_release_on_another_clicks_neither()
    {
        var host = Kit.Host();
        var a = host.Tree.Root.AddButton("a", 100, 100);
        var b = host.Tree.Root.AddButton("b", 300, 100);
        int clicks = 0;
        a.AddListener(() => clicks++);
        b.AddListener(() => clicks++);
        host.PointerDown(new Vector2(100, 100));
        host.PointerUp(new Vector2(300, 100));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Events_go_to_the_nearest_handler_up_the_chain()
    {
        var host = Kit.Host();
        var card = host.Tree.Root.Add("card", 100, 100, 200, 200);
        // The recorder is not a target itself, so its events can only arrive by way of the picture
        // above it.
        var rec = card.AddComponent(new PointerRecorder { RaycastTarget = false });
        var picture = card.Add("picture", 0, 0, 100, 100);
        picture.AddComponent(new Image { RaycastTarget = true });

        host.Tap(P);

        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);
        // PressTarget stays the node that was hit, even though an ancestor handles the event.
        Assert.All(rec.Args, e => Assert.Same(picture, e.PressTarget));
    }

    [Fact]
    public void A_drag_begins_once_moves_by_deltas_and_ends_on_release()
    {
        var host = Kit.Host();
        var item = host.Tree.Root.Add("item0", 100, 100, 100, 100);
        var rec = item.AddComponent<PointerRecorder>();

        host.PointerDown(P);
        host.PointerMove(new Vector2(120, 100));
        host.Frame(); // no move, no drag event
        host.PointerMove(new Vector2(150, 130));
        host.PointerUp(new Vector2(150, 130));

        // The first move gives both begin and drag, the second only drag. A release that is still
        // on the item also clicks, after the drag has ended.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "end", "click" }, rec.Events);
        var drags = rec.Args.Where((_, i) => rec.Events[i] == "drag").ToList();
        // The deltas cover the whole way from the press, (20, 0) and then (30, 30), so the
        // distance moved before the drag began is not lost.
        Assert.Equal(new Vector2(50, 30), drags[0].Delta + drags[1].Delta);
        // PressPosition keeps the starting point through the whole gesture, while Position follows
        // the pointer.
        Assert.All(rec.Args, e => Assert.Equal(P, e.PressPosition));
        Assert.Equal(new Vector2(150, 130), rec.Args[^1].Position);
    }

    [Fact]
    public void A_tap_is_not_a_drag()
    {
        var host = Kit.Host();
        var rec = host.Tree.Root.Add("item0", 100, 100, 100, 100).AddComponent<PointerRecorder>();
        host.Tap(P);
        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);
    }

    [Fact]
    public void Scrolling_a_list_does_not_click_the_button_under_the_finger()
    {
        var host = Kit.Host();
        var view = host.Tree.Root.Add("list", 375, 600, 600, 400);
        var scroll = view.AddComponent<ScrollView>();
        var content = view.Add("content", 0, 0, 600, 1200);
        scroll.Content = content;
        var row = content.Add("row", 0, -400, 600, 100).AddComponent<Button>();
        int clicks = 0;
        row.AddListener(() => clicks++);
        // Lets the scroll view place its content before the row's position is read below.
        host.Frame();

        var start = row.Node.WorldPosition.XY();
        host.PointerDown(start);
        // Five steps of 20 units add up to the offset of 100 checked below. The row moves along
        // with the finger, so the release is still over it and only the scrolling can cancel the
        // click.
        for (int i = 1; i <= 5; i++) host.PointerMove(start - new Vector2(0, 20 * i));
        host.PointerUp(start - new Vector2(0, 100));

        Assert.Equal(100, scroll.Offset, 3);
        Assert.Equal(0, clicks);

        // The position is read again because the row has moved with the content.
        host.Tap(row.Node.WorldPosition.XY()); // a plain tap still clicks
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_small_wobble_during_a_press_still_clicks()
    {
        var host = Kit.Host();
        var view = host.Tree.Root.Add("list", 375, 600, 600, 400);
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = view.Add("content", 0, 0, 600, 1200);
        var row = scroll.Content.Add("row", 0, -400, 600, 100).AddComponent<Button>();
        int clicks = 0;
        row.AddListener(() => clicks++);
        host.Frame();

        var p = row.Node.WorldPosition.XY();
        host.PointerDown(p);
        // A move of 2 by 3 units is small enough to count as unsteadiness, so the list does not
        // take the press away from the row.
        host.PointerMove(p + new Vector2(2, -3));
        host.PointerUp(p + new Vector2(2, -3));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Destroying_the_pressed_object_mid_press_is_harmless()
    {
        var host = Kit.Host();
        var button = host.Tree.Root.AddButton("b", 100, 100);
        int clicks = 0;
        button.AddListener(() => clicks++);
        host.PointerDown(P);
        // Destroyed between press and release, while the input still has it as the pressed target.
        // The move and the release must cope with that and not click.
        button.Node.Destroy();
        host.PointerMove(P + new Vector2(5, 5));
        host.PointerUp(P);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_frame_goes_on()
    {
        using var logs = new LogCapture();
        var host = Kit.Host();
        var button = host.Tree.Root.AddButton("b", 100, 100);
        button.Pressed += () => throw new InvalidOperationException("boom-input");
        var probe = host.Tree.Root.Add("probe").AddComponent<Probe>();

        host.PointerDown(P);
        host.PointerUp(P);

        // One update for each of the two pointer calls: the exception raised during the press
        // stopped neither frame.
        Assert.Equal(2, probe.Updates);
        Assert.True(logs.Has("boom-input"));
    }

    [Fact]
    public void Button_press_feedback_scales_while_held_and_restores()
    {
        var host = Kit.Host();
        var button = host.Tree.Root.AddButton("b", 100, 100);
        button.Node.LocalScale = new Vector3(2, 2, 1);
        button.PressScale = 0.9f;
        int pressed = 0, released = 0;
        button.Pressed += () => pressed++;
        button.Released += () => released++;

        host.PointerDown(P);
        Assert.True(button.IsPressed);
        // PressScale multiplies the node's own scale: 2 * 0.9 = 1.8.
        Kit.Near(new Vector2(1.8f, 1.8f), button.Node.WorldScale);
        // Released away from the button, where no click follows; the scale must return and
        // Released must still be raised.
        host.PointerUp(new Vector2(500, 500));
        Assert.Equal(new Vector3(2, 2, 1), button.Node.LocalScale);
        Assert.Equal((1, 1), (pressed, released));
    }

    [Fact]
    public void A_disabled_button_neither_presses_nor_clicks()
    {
        var host = Kit.Host();
        var button = host.Tree.Root.AddButton("b", 100, 100);
        button.Interactable = false;
        int clicks = 0;
        button.AddListener(() => clicks++);
        host.Tap(P);
        // Click called from code must respect Interactable just as a tap does.
        button.Click();
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void The_back_key_is_seen_for_one_frame_and_raises_its_event()
    {
        var host = Kit.Host();
        int raised = 0;
        host.Tree.Input.BackKey += () => raised++;
        var seen = new List<bool>();
        host.Tree.Root.Add("w").AddComponent(new Probe { OnUpdate = _ => seen.Add(host.Tree.Input.BackPressed) });

        host.Key(Key.Escape);
        host.Frame();
        host.Key(Key.Back);

        // The middle frame has no key and reads false, so the state does not carry over. The event
        // is raised once for Escape and once for Back.
        Assert.Equal(new[] { true, false, true }, seen);
        Assert.Equal(2, raised);
    }

    [Fact]
    public void Every_key_a_script_names_is_the_key_the_scene_polls_and_the_name_a_recording_writes()
    {
        var host = Kit.Host();
        var seen = new List<Key>();
        // Asks for every key in each update, so a key that stayed pressed for a second frame would
        // appear twice in the list.
        host.Tree.Root.Add("w").AddComponent(new Probe { OnUpdate = _ => seen.AddRange(Enum.GetValues<Key>().Where(host.Tree.Input.KeyPressed)) });
        // Names are written in lower case, so the script must accept them whatever their case.
        var script = string.Join("\n", Enum.GetValues<Key>().Select(k => "key " + KeyNames.Of(k).ToLowerInvariant()));

        var run = host.RunScript(script);

        Assert.Null(run.Error);
        // Escape and Back go to the back handling, which nobody here takes: the pollers see them too.
        Assert.Equal(Enum.GetValues<Key>(), seen);
        // Name and key must convert both ways, or a recorded script would play back a different
        // key.
        Assert.All(Enum.GetValues<Key>(), k => Assert.True(KeyNames.TryParse(KeyNames.Of(k), out var back) && back == k));
    }

    /// <summary>
    /// Counts how often it is offered the back key and answers as the test sets it; returning true
    /// ends the search.
    /// </summary>
    private sealed class BackTaker : Component, IBackHandler
    {
        public bool Takes;
        public int Offered;
        public bool OnBack() { Offered++; return Takes; }
    }

    [Theory]
    // Which of the three takes the key → who is offered it, and whether the event and the pollers hear it.
    [InlineData(true, true, true, new[] { 1, 0, 0 }, false)]    // the topmost takes it: nothing beneath hears
    [InlineData(false, true, true, new[] { 1, 1, 0 }, false)]   // the top declines, the next takes it
    [InlineData(false, false, false, new[] { 1, 1, 1 }, true)]  // nobody takes it: the event and the pollers hear it
    public void The_back_key_goes_to_what_is_on_top(bool top, bool middle, bool bottom, int[] offered, bool heard)
    {
        var host = Kit.Host();
        int raised = 0;
        host.Tree.Input.BackKey += () => raised++;
        var seen = new List<bool>();
        var root = host.Tree.Root;
        var dialog = root.Add("dialog");
        var low = dialog.AddComponent(new BackTaker { Takes = bottom });
        var mid = dialog.Add("inner").AddComponent(new BackTaker { Takes = middle }); // drawn over its parent
        var over = root.Add("overlay").AddComponent(new BackTaker { Takes = top });   // drawn over the dialog
        // Added after the overlay and willing to take the key, so it would swallow the key if
        // inactive nodes were asked. The case where nobody takes it would then fail.
        root.Add("hidden").AddComponent(new BackTaker { Takes = true }).Node.SetActive(false);
        root.Add("poller").AddComponent(new Probe { OnUpdate = _ => seen.Add(host.Tree.Input.BackPressed) });

        host.Key(Key.Escape);

        // Listed in the order of asking, topmost first. When the overlay declines and the inner
        // node accepts, the counts are 1, 1, 0.
        Assert.Equal(offered, new[] { over.Offered, mid.Offered, low.Offered });
        Assert.Equal(heard ? 1 : 0, raised);
        // Once a handler has taken the key, pollers read false even in the frame of the press.
        Assert.Equal(new[] { heard }, seen);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer()
    {
        var host = Kit.Host();
        var view = host.Tree.Root.Add("list", 375, 600, 600, 400);
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = view.Add("content", 0, 0, 600, 1000);
        // The wheel has no position of its own, so the pointer must be over the view first.
        host.PointerMove(new Vector2(375, 600));
        host.Tree.Input.AddScroll(-1);
        host.Frame();
        Assert.Equal(60, scroll.Offset, 3);
        // At 60 units a step this asks for far more than the content's height, so the offset has
        // to stop at MaxOffset.
        host.Tree.Input.AddScroll(-100);
        host.Frame();
        Assert.Equal(scroll.MaxOffset, scroll.Offset, 3);
    }
}
