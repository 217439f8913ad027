/*
 * Pins down how a scene tree behaves when a headless host drives it: transforms, parenting,
 * activation, component life cycle and the order of work within a frame. Every test makes its own
 * host, builds a few nodes under the root, steps frames and then reads node state, Probe counters
 * or a list that callbacks wrote to. Start, Update and destruction happen only as frames run, so a
 * test has to step the host before it can expect them. Several expected lists also depend on the
 * order in which nodes were added, so moving an Add call can change what a test proves.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.Tests;

public class SceneTests
{
    [Fact]
    public void World_position_composes_parent_scale_rotation_and_translation()
    {
        var host = Kit.Host();
        var parent = host.Tree.Root.Add("P", 100, 200);
        parent.LocalScale = new Vector3(2, 2, 1);
        parent.Rotation = 90; // clockwise on screen: +x turns to +y (down)
        var child = parent.Add("C", 10, 0);

        // Scale comes first, then rotation, then translation: (10, 0) doubles to (20, 0), turns to
        // (0, 20) and lands at (100, 220).
        Kit.Near(new Vector3(100, 220, 0), child.WorldPosition);
        Assert.Equal(new Vector2(2, 2), child.WorldScale);

        // The setter runs the same chain backwards. The offset from the parent is (-20, 0);
        // undoing the quarter turn gives (0, 20), and halving that gives a local (0, 10).
        child.WorldPosition = new Vector3(80, 200, 0);
        Kit.Near(new Vector3(0, 10, 0), child.LocalPosition);
        Kit.Near(new Vector3(80, 200, 0), child.WorldPosition);
    }

    [Fact]
    public void Setting_world_position_under_a_zero_scale_parent_does_not_poison_the_node()
    {
        // Dialogs open by scaling up from zero; a child placed in world space meanwhile must survive.
        var host = Kit.Host();
        var dialog = host.Tree.Root.Add("Dialog", 375, 667);
        dialog.LocalScale = new Vector3(0, 0, 1);
        var icon = dialog.Add("icon", 10, 20);

        // Turning this world position into a local one means undoing a scale of zero. A plain
        // division would give infinity or NaN, and a NaN stored in LocalPosition would outlast the
        // parent's return to full scale.
        icon.WorldPosition = new Vector3(100, 100, 0);
        dialog.LocalScale = Vector3.One;

        // No particular position is promised for the icon, only that its coordinates are not NaN
        // once the dialog has its size back.
        Assert.False(float.IsNaN(icon.LocalPosition.X) || float.IsNaN(icon.LocalPosition.Y));
        Assert.False(float.IsNaN(icon.WorldPosition.X));
    }

    [Theory]
    [InlineData(true, 150f, 50f)]   // keeps where it was on screen
    [InlineData(false, 50f, -50f)]  // keeps its local numbers
    public void Reparenting_keeps_world_or_local_position(bool keepWorld, float localX, float localY)
    {
        var host = Kit.Host();
        var a = host.Tree.Root.Add("A", 0, 100);
        var b = host.Tree.Root.Add("B", -100, 0);
        var n = a.Add("n", 50, -50);

        // In the world n sits at (0, 100) + (50, -50) = (50, 50). Keeping that under b, which is
        // at (-100, 0), needs a local (150, 50); otherwise (50, -50) stays as it is and the node
        // moves on screen.
        n.SetParent(b, keepWorld);

        Assert.Same(b, n.Parent);
        Assert.DoesNotContain(n, a.Children);
        Kit.Near(new Vector3(localX, localY, 0), n.LocalPosition);
    }

    [Fact]
    public void A_node_cannot_become_a_child_of_its_own_descendant()
    {
        var host = Kit.Host();
        var a = host.Tree.Root.Add("A");
        var b = a.Add("B").Add("C");
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        // A refused move must leave the tree as it was, so the check has to come before the node
        // is taken from its old parent.
        Assert.Same(host.Tree.Root, a.Parent);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var host = Kit.Host();
        var p = host.Tree.Root.Add("P");
        var a = p.Add("a"); var b = p.Add("b"); var c = p.Add("c");
        a.SetAsLastSibling();
        // The first call turns a, b, c into b, c, a; moving c to the front then gives c, b, a.
        c.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "b", "a" }, p.Children.Select(x => x.Name));
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_ancestor()
    {
        var host = Kit.Host();
        var a = host.Tree.Root.Add("A");
        var b = a.Add("B");
        var c = b.Add("C");
        a.SetActive(false);
        // ActiveSelf holds the node's own switch and is untouched by an ancestor, which is why c
        // comes back when a does without being set again.
        Assert.True(c.ActiveSelf);
        Assert.False(c.ActiveInHierarchy);
        a.SetActive(true);
        b.SetActive(false);
        Assert.False(c.ActiveInHierarchy);
        Assert.True(a.ActiveInHierarchy);
    }

    [Fact]
    public void Templates_build_a_fresh_subtree_each_time()
    {
        var host = Kit.Host();
        int built = 0;
        // The factory returns a node that belongs to no tree yet, already carrying a child and a
        // component. Instantiate must call it anew for every copy, or two instances would share
        // the same children.
        var t = new Template("Prefab/Coin", () =>
        {
            built++;
            var n = new Node("Coin") { LocalPosition = new Vector3(10, 20, 0) };
            n.Add("shine");
            n.AddComponent<Probe>();
            return n;
        });
        var parent = host.Tree.Root.Add("P", 100, 100);

        var one = Template.Instantiate(t, parent);
        var two = Template.Instantiate(t, parent, keepWorldPosition: true);

        Assert.Equal(2, built);
        Assert.NotSame(one, two);
        Assert.NotSame(one.Find("shine"), two.Find("shine"));
        Kit.Near(new Vector3(110, 120, 0), one.WorldPosition); // template position taken as local
        Kit.Near(new Vector3(10, 20, 0), two.WorldPosition);   // template position kept in world space
        // The probe was added while its node was still loose, yet being placed in the tree must
        // neither skip Awake nor run it twice.
        Assert.Equal(1, one.GetComponent<Probe>()!.Awakes);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_only_while_active()
    {
        var host = Kit.Host();
        var log = new List<string>();
        var n = host.Tree.Root.Add("N");
        n.SetActive(false);
        var p = n.AddComponent(new Probe
        {
            OnStart = _ => log.Add("start"),
            OnUpdate = _ => log.Add("update"),
        });
        // Awake does not wait for the node to be active, unlike Start and Update.
        Assert.Equal(1, p.Awakes);

        host.Frames(2);
        Assert.Empty(log); // inactive: neither Start nor Update

        n.SetActive(true);
        host.Frame();
        Assert.Equal(new[] { "start", "update" }, log);

        n.SetActive(false);
        host.Frames(3);
        n.SetActive(true);
        host.Frame();
        // The second activation adds an update but no start: Start belongs to the component's
        // lifetime, not to each time it is switched on.
        Assert.Equal(new[] { "start", "update", "update" }, log);
        Assert.Equal(1, p.Starts);
    }

    [Fact]
    public void A_component_activated_during_a_start_starts_in_the_same_frame()
    {
        var host = Kit.Host();
        // Added before First on purpose. When First's Start switches this node on, a single pass
        // in order of adding would already have gone by it, so the tree has to look again for
        // components waiting to start.
        var later = host.Tree.Root.Add("Later");
        later.SetActive(false);
        var second = later.AddComponent<Probe>();
        host.Tree.Root.Add("First").AddComponent(new Probe { OnStart = _ => later.SetActive(true) });

        host.Frame();

        Assert.Equal(1, second.Starts);
        // The update in that same frame shows that pending starts are finished before updates
        // begin.
        Assert.Equal(1, second.Updates);
    }

    private class Ticker(List<string> log, string name) : Component
    {
        protected internal override void Update() => log.Add(name);
    }

    /// <summary>
    /// Declares no Update of its own, so a tree that picks out updating components by their own
    /// type's methods alone would miss it.
    /// </summary>
    private sealed class InheritedTicker(List<string> log, string name) : Ticker(log, name);

    private sealed class Quiet(List<string> log) : Component
    {
        protected internal override void Start() => log.Add("quiet start");
    }

    [Fact]
    public void Components_update_in_the_order_they_were_added_and_an_inherited_update_counts()
    {
        var host = Kit.Host();
        var log = new List<string>();
        var a = host.Tree.Root.Add("A");
        a.AddComponent(new Ticker(log, "a"));
        host.Tree.Root.Add("Q").AddComponent(new Quiet(log));
        host.Tree.Root.Add("B").AddComponent(new InheritedTicker(log, "b"));
        host.Frame();
        // Quiet was added between the two tickers, yet its line comes first, because starts run
        // ahead of updates.
        Assert.Equal(new[] { "quiet start", "a", "b" }, log);

        // Out of the scene and back: it updates again, now after the others.
        log.Clear();
        a.SetParent(null);
        host.Frame();
        a.SetParent(host.Tree.Root);
        host.Frame();
        // The first "b" is the frame without a. In the next frame a is back but has lost its old
        // place, so it follows b.
        Assert.Equal(new[] { "b", "b", "a" }, log);
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_others_still_run()
    {
        using var logs = new LogCapture();
        var host = Kit.Host();
        // Placed before Good so that the exception comes up first in the frame; if it ended the
        // update pass, Good would never be counted.
        host.Tree.Root.Add("Bad").AddComponent(new Probe { OnUpdate = _ => throw new InvalidOperationException("boom-update") });
        var good = host.Tree.Root.Add("Good").AddComponent<Probe>();

        host.Frames(3);

        Assert.Equal(3, good.Updates);
        Assert.True(logs.Has("boom-update"));
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_and_takes_the_subtree()
    {
        var host = Kit.Host();
        var parent = host.Tree.Root.Add("P");
        var child = parent.Add("C");
        var pc = parent.AddComponent<Probe>();
        var cc = child.AddComponent<Probe>();
        host.Frame();

        bool seenDuringFrame = false;
        host.Tree.Root.Add("Killer").AddComponent(new Probe
        {
            OnUpdate = self =>
            {
                // The probe has already counted the current update when this hook runs, so 1 means
                // the killer's first frame. The guard keeps the later frames from calling Destroy
                // on the parent again.
                if (self.Updates != 1) return;
                parent.Destroy();
                // Destroy only books the removal. For the rest of the frame the node stays
                // attached and usable, so other components do not lose it halfway through.
                seenDuringFrame = !parent.IsDestroyed && parent.Parent != null;
            },
        });
        host.Frame();

        Assert.True(seenDuringFrame);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Equal(1, pc.Destroys);
        Assert.Equal(1, cc.Destroys);
        Assert.Null(host.Tree.Root.Find("P"));

        int updates = cc.Updates;
        host.Frames(2);
        Assert.Equal(updates, cc.Updates);
    }

    [Fact]
    public void Delayed_destroy_waits_its_time()
    {
        var host = Kit.Host();
        var n = host.Tree.Root.Add("N");
        n.Destroy(1f);
        // Both amounts are exact binary fractions that add up to exactly 1, so rounding cannot
        // shift the moment of destruction across the assertion.
        host.Advance(0.875);
        Assert.False(n.IsDestroyed);
        host.Advance(0.125);
        Assert.True(n.IsDestroyed);
    }

    [Fact]
    public void Shown_on_screen_means_active_and_overlapping_the_design_rectangle()
    {
        var host = Kit.Host();
        var panel = host.Tree.Root.Add("Panel", 375, 667, 750, 1334);
        Assert.True(SceneTree.IsShownOnScreen(panel));

        // The panel is still active here, so overlap alone decides: 3000 down is more than twice
        // its height of 1334.
        panel.LocalPosition = new Vector3(375, 667 + 3000, 0); // hidden the way panels are: far off screen
        Assert.False(SceneTree.IsShownOnScreen(panel));

        panel.LocalPosition = new Vector3(375, 667, 0);
        panel.SetActive(false);
        Assert.False(SceneTree.IsShownOnScreen(panel));
    }

    [Fact]
    public void Frame_runs_input_dispatcher_updates_timers_routines_tweens_in_that_order()
    {
        var host = Kit.Host();
        var order = new List<string>();
        var n = host.Tree.Root.Add("N", 50, 50, 100, 100);
        n.AddComponent(new ClickOrder(order));
        var probe = n.AddComponent<Probe>();
        // Gets the starts out of the way while no hook is set, so the list is still empty when the
        // measured frame begins.
        host.Frame(); // starts

        probe.OnUpdate = _ => order.Add("update");
        // Due at once and then only after 10 s, so the timer can add one entry at most to this
        // frame.
        probe.InvokeRepeating("t", () => order.Add("timer"), 0, 10);
        probe.StartRoutine(OneStepThen(() => order.Add("routine")));
        Engine.Tweens.NodeTweens.DoFloat(n, () => 0, _ => order.Add("tween"), 1, 10);
        host.Tree.Dispatcher.Enqueue(() => order.Add("dispatcher"));
        // PointerDown runs the frame itself; no other call steps the host before the assertion.
        // The dispatcher item and the press come last here but first in the result, so the list
        // shows the frame's own order and not the order of these calls.
        host.PointerDown(new Vector2(50, 50));

        Assert.Equal(new[] { "input", "dispatcher", "update", "timer", "routine", "tween" }, order);

        // The yield moves the action out of the StartRoutine call and into the next frame's
        // routine phase.
        static System.Collections.IEnumerator OneStepThen(Action a) { yield return null; a(); }
    }

    private sealed class ClickOrder(List<string> order) : Component, Engine.Input.IRaycastTarget, Engine.Input.IPointerDownHandler
    {
        /// <summary>
        /// The node has to offer itself as a hit target, or the press at (50, 50) would not reach
        /// the handler below.
        /// </summary>
        public bool RaycastTarget => true;
        public void OnPointerDown(Engine.Input.PointerEvent e) => order.Add("input");
    }
}
