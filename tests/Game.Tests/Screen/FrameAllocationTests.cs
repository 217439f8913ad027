using Engine.Scene;
using Engine.Tweens;
using Engine.Widgets;
using Game.Tests.TestSupport;
using Xunit;

namespace Game.Tests.Screen;

/// <summary>
/// A steady frame of the home screen allocates nothing: with a tween looping, coin and red-envelope
/// flights (a second burst replaying the first one's tweens), a dialog opening and a text changing every frame. Timers and routines run the game's own actions
/// (a balance formatted once a second, a request), so their phases are left out; everything the
/// engine does each frame is counted.
/// </summary>
[Collection(AllocationCollection.Name)]
public class FrameAllocationTests
{
    /// <summary>Flips a label between two ready strings every frame, as a ticking counter would.</summary>
    private sealed class Flipper : Component
    {
        public Text Label = null!;
        public string A = "", B = "";
        protected override void Update() => Label.Content = ReferenceEquals(Label.Content, A) ? B : A;
    }

    [Fact]
    public void A_steady_home_frame_allocates_nothing_in_the_engine()
    {
        using var g = new HeadlessGame().UntilHome();
        g.Host.Advance(2);
        var coins = g.Home.gmTextTotalCoin;
        coins.Node.AddComponent(new Flipper { Label = coins, A = "12.3万", B = "12.4万" });
        coins.Node.DoScale(1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        g.Host.Frames(5);

        // A first burst makes each picture's flight; the measured ones replay them.
        g.Home.PlayCoin();
        g.Home.PlayRed();
        g.Host.Advance(2);

        var probe = new AllocationProbe();
        g.Host.Tree.Probe = probe;
        var counted = new[] { FramePhase.Input, FramePhase.Dispatch, FramePhase.Starts, FramePhase.Updates, FramePhase.Tweens, FramePhase.Destroys };
        // The runtime can allocate on this thread once in a while; what the frame allocates shows in
        // every stretch, so one clean stretch of three will do.
        for (int stretch = 0; stretch < 3; stretch++)
        {
            Array.Clear(probe.Bytes);
            g.Home.PlayCoin();
            g.Home.PlayRed();
            g.Main.scriptHome.scriptDialogRatio.Show(() => { });
            g.Host.Frames(2); // opening builds the dialog's tweens; what follows is the frames they play in
            probe.On = true;
            g.Host.Frames(90);
            probe.On = false;
            if (counted.All(p => probe.Bytes[(int)p] == 0)) break;
            g.Host.Advance(2); // the flights land before the next stretch
        }
        g.Host.Tree.Probe = null;

        Assert.All(counted, p => Assert.True(probe.Bytes[(int)p] == 0, $"{p} allocated {probe.Bytes[(int)p]} bytes in 90 frames"));
    }
    /// <summary>
    /// The coin tick over a full board, levels unchanged: each fruit's gain keeps its text and replays its
    /// rise, so a tick costs the balance's new text in the save and its one sound, whatever the number of
    /// fruits; the first tick adds only the gains' texts.
    /// </summary>
    [Fact]
    public void A_coin_tick_over_twelve_fruits_costs_only_the_new_balance_and_its_sound()
    {
        using var g = new HeadlessGame(seed: s => Seed.Board(s, Enumerable.Repeat(4, 12).ToArray())).UntilHome();
        g.Board.CancelInvoke("AddCoinAnim"); // the ticks come from the test
        long first = GC.GetAllocatedBytesForCurrentThread();
        g.Board.AddCoinAnim();
        first = GC.GetAllocatedBytesForCurrentThread() - first;
        g.Host.Advance(1.2);
        // The first tick writes each fruit's gain ("+320") once; their rise and fade were made with the board.
        Assert.True(first <= 12 * 48 + 256, $"the first tick allocated {first} bytes");

        long coins = g.Data.GetCoin(), least = long.MaxValue;
        for (int stretch = 0; stretch < 3 && least > 256; stretch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            g.Board.AddCoinAnim();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            g.Host.Advance(1.2);
        }

        Assert.True(g.Data.GetCoin() > coins, "the ticks paid nothing");
        Assert.True(least <= 256, $"a tick allocated {least} bytes");
    }
    /// <summary>
    /// The home screen's once-a-second refreshes (balance, rate, transfer, sign-in, ingots, the buy price
    /// and level) allocate nothing while what they show stands still, at a level priced by the purchase
    /// count and at one priced from the coin rate.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void The_home_screens_refreshes_allocate_nothing_while_their_values_stand_still(int level)
    {
        using var g = new HeadlessGame(seed: s =>
        {
            Seed.Board(s, 3, 5, 0, 7);
            s.SetInt("_current_level", level);
        }).UntilHome();
        g.Host.Advance(1.5);
        var home = g.Home;
        void Refresh() { home.RefreshMyInfo(); home.RefreshBuyInfo(); home.RefreshLIngots(); }
        Refresh();

        long least = long.MaxValue;
        for (int stretch = 0; stretch < 3 && least > 0; stretch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) Refresh();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(level, g.Data.GetCurrentLevel());
        Assert.True(least == 0, $"ten refreshes allocated {least} bytes");
    }
    /// <summary>The once-a-second heartbeat costs only its timestamp's new text in the save.</summary>
    [Fact]
    public void The_heartbeat_costs_only_its_timestamps_text()
    {
        using var g = new HeadlessGame().UntilHome();
        g.Host.Advance(2);
        var probe = new AllocationProbe();
        g.Host.Tree.Probe = probe;
        long least = long.MaxValue;
        for (int stretch = 0; stretch < 3 && least > 10 * 56; stretch++)
        {
            Array.Clear(probe.Bytes);
            probe.On = true;
            g.Host.Advance(10);
            probe.On = false;
            least = Math.Min(least, probe.Bytes[(int)FramePhase.Routines]);
        }
        g.Host.Tree.Probe = null;
        Assert.True(long.Parse(g.Data.GetOnLineTimestamp()) > 0, "no heartbeat");
        Assert.True(least <= 10 * 56, $"ten beats allocated {least} bytes"); // a 13-digit text is 48 bytes
    }
}
