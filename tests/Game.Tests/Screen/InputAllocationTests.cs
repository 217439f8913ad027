using System.Text;
using Engine.Hosting;
using Engine.Scene;
using Engine.Storage;
using Game.Tests.TestSupport;
using Script.Common;
using Xunit;

namespace Game.Tests.Screen;

/// <summary>
/// Playing the board allocates nothing frame by frame: a script presses, drags and drops fruits
/// (swaps and moves, each drop saved to disk as one action, and a fruit put back that flies home) with the
/// drop highlight following the pointer.
/// The script's own work, the input and the components' updates are counted; timers and routines
/// (the coin tick) are left to their own tests.
/// </summary>
[Collection(AllocationCollection.Name)]
public class InputAllocationTests
{
    private static string Rounds(int n)
    {
        var s = new StringBuilder();
        for (int i = 0; i < n; i++)
            s.AppendLine("drag item0 item1").AppendLine("drag item3 item2").AppendLine("wait 0.1").AppendLine("drag item2 item3").AppendLine("tap 375 300")
                .AppendLine("drag item1 item0 hold 0.2 item1").AppendLine("wait 0.3"); // back over its own slot: it flies home
        return s.ToString();
    }

    /// <summary>Runs the script to its end; the bytes its own ticks allocated while the probe counts.</summary>
    private static long Play(HeadlessGame g, ScriptRunner runner, AllocationProbe probe)
    {
        long bytes = 0;
        for (int frame = 0; frame < 10_000 && !runner.IsFinished; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            runner.Tick();
            if (probe.On) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            if (runner.IsFinished) break;
            g.Host.Tree.Step(g.Host.FrameSeconds);
        }
        Assert.Null(runner.Error);
        return bytes;
    }

    [Fact]
    public void Dragging_and_dropping_fruits_allocates_nothing_in_the_script_the_input_or_the_updates()
    {
        var dir = Path.Combine(Path.GetTempPath(), "drag-alloc-" + Guid.NewGuid().ToString("N"));
        using var store = new PreferenceStore(Path.Combine(dir, "prefs.db"));
        using var g = new HeadlessGame(store, seed: s => Seed.Board(s, 3, 5, 0, 7)).UntilHome();
        int saves = store.SaveCount;
        g.Host.Advance(5); // past the first coin tick, whose texts start then
        var probe = new AllocationProbe();
        g.Host.Tree.Probe = probe;
        Play(g, new ScriptRunner(g.Host, Rounds(2)), probe); // the first drops make what the later ones reuse

        // The runtime itself can allocate on this thread once in a while (tiering a method up, a
        // collection that another test set off); what the game allocates shows in every stretch.
        // So the claim is that some stretch of three rounds is clean, and the last one is shown.
        var counted = new[] { FramePhase.Input, FramePhase.Updates };
        long script = 0;
        for (int stretch = 0; stretch < 3; stretch++)
        {
            var runner = new ScriptRunner(g.Host, Rounds(3));
            Array.Clear(probe.Bytes);
            probe.On = true;
            script = Play(g, runner, probe);
            probe.On = false;
            if (script == 0 && counted.All(p => probe.Bytes[(int)p] == 0)) break;
        }
        g.Host.Tree.Probe = null;

        var levels = g.Data.GameItems.Values.Take(4).Select(i => i.Level).ToArray();
        Assert.Equal(new[] { 3, 5 }, levels[..2].Order()); // the swaps happened, and nothing else
        Assert.Equal(new[] { 0, 7 }, levels[2..]);
        Assert.True(store.SaveCount - saves >= 15, "every drop is saved");
        using (var again = new PreferenceStore(store.FilePath!)) Assert.Equal(levels[0], again.GetInt("game_item_level0")); // on disk
        Assert.True(script == 0, $"the script's ticks allocated {script} bytes");
        Assert.All(counted, p => Assert.True(probe.Bytes[(int)p] == 0, $"{p} allocated {probe.Bytes[(int)p]} bytes in three rounds"));
    }
    /// <summary>
    /// A purchase the full board refuses shows its toast, hides it two seconds later, and the next refusal
    /// shows the same toast again: the frames cost the click (its sound, the button's listeners), not a
    /// toast's nodes and texts built from the template each time.
    /// </summary>
    [Fact]
    public void A_refused_purchase_shows_the_same_toast_again_for_a_few_bytes()
    {
        using var g = new HeadlessGame(seed: s => Seed.Board(s, Enumerable.Repeat(2, 12).ToArray())).UntilHome();
        g.Host.Advance(5);
        const string script = "tap gmButtonBuy\nwait 2.1\n";
        var probe = new AllocationProbe();
        g.Host.Tree.Probe = probe;
        Play(g, new ScriptRunner(g.Host, script), probe); // the first refusal makes the toast
        var toast = ToastUtils.myToast;
        Assert.NotNull(toast);
        Assert.Null(g.Toast);

        var counted = new[] { FramePhase.Starts, FramePhase.Updates, FramePhase.Tweens, FramePhase.Destroys };
        const int refusals = 3;
        bool Clean() => probe.Bytes[(int)FramePhase.Input] <= refusals * 256 && counted.All(p => probe.Bytes[(int)p] == 0);
        for (int stretch = 0; stretch < 3; stretch++)
        {
            Array.Clear(probe.Bytes);
            for (int i = 0; i < refusals; i++)
            {
                var runner = new ScriptRunner(g.Host, "tap gmButtonBuy\n");
                probe.On = true;
                Play(g, runner, probe);
                probe.On = false;
                Assert.Equal("没有空位了，请先合成或者拖动回收", g.Toast);
                Assert.Same(toast, ToastUtils.Showing);
                g.Host.Advance(2.1);
                Assert.Null(g.Toast);
            }
            if (Clean()) break;
        }
        g.Host.Tree.Probe = null;

        Assert.Single(g.Host.Tree.Root.Descendants(), n => n.Name == "Toast");
        Assert.True(probe.Bytes[(int)FramePhase.Input] <= refusals * 256, $"{refusals} refusals allocated {probe.Bytes[(int)FramePhase.Input]} bytes in input");
        Assert.All(counted, p => Assert.True(probe.Bytes[(int)p] == 0, $"{p} allocated {probe.Bytes[(int)p]} bytes"));
    }
}
