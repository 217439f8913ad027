using Engine.Scene;
using Game.Tests.TestSupport;
using Script.Game.Dialog;
using Xunit;

namespace Game.Tests.Screen;

/// <summary>
/// The home screen's shows allocate nothing once each has played once, on the device branch with the
/// SDK stand-in: coin and red-envelope flights, the coin balance's pulse, the chest walking its path
/// again, the rabbit and the turtle spilling, the bubbles, and the reward dialog opened and closed (the close removes the banner
/// through the stand-in; every third opening brings an interstitial). Every phase of every frame is
/// counted but the timers and the routines, which run the game's own once-a-second work; the shows
/// are started between frames and measured one by one. What an event must allocate is bounded, and
/// why is said where it is.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class PanelAllocationTests : IDisposable
{
    private static readonly FramePhase[] Counted =
        [FramePhase.Input, FramePhase.Dispatch, FramePhase.Starts, FramePhase.Updates, FramePhase.Tweens, FramePhase.Destroys];

    private readonly StandInGame _s = new(newPlayer: false);
    private readonly HeadlessGame _g;
    private readonly DialogReward2 _reward;

    public PanelAllocationTests()
    {
        _g = _s.Game.UntilHome();
        Assert.True(_g.UntilReal(() => _g.Logged("RedPacket decrypt:"), 20), "no balance answer");
        _reward = _g.Host.Tree.FindAll<DialogReward2>().First();
        _g.Home.scriptRabbit.Play();
        _g.Home.scriptTurtle.Play();
    }

    public void Dispose() => _s.Dispose();

    private static long Bytes(Action show)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        show();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Every show once and the dialog <paramref name="openings"/> times, with the frames they play in; each start's bytes by name.</summary>
    private Dictionary<string, long> Round(int openings)
    {
        var home = _g.Home;
        var costs = new Dictionary<string, long>();
        void Add(string name, long bytes) => costs[name] = costs.GetValueOrDefault(name) + bytes;
        Add("flights", Bytes(() => { home.PlayCoin(); home.PlayRed(); }));
        _g.Host.Frames(30);
        Add("chest", Bytes(() => { home.scriptTreasureChest.Hide(); home.scriptTreasureChest.Play(); }));
        Add("spills", Bytes(() => { home.scriptRabbit.RedPlay(); home.scriptTurtle.RedPlay(); }));
        Add("bubbles", Bytes(() => { home.ShowRedEnvelopeBubbles1(); home.ShowRedEnvelopeBubbles2(); }));
        Add("coin pulse", Bytes(home.AnimCoin));
        _g.Host.Frames(30);
        for (int i = 0; i < openings; i++)
        {
            Add("dialog opens", Bytes(() => _reward.ShowCoin(() => { }, "123456")));
            _g.Host.Frames(40);
            Add("dialog closes", Bytes(() => _reward.gmButtonReceiver.Click()));
            _g.Host.Frames(20);
            // Every third opening since the start asks for an interstitial: wait for it then, and only then.
            if (_g.Main.enterCount % 3 != 0) continue;
            Assert.True(_g.UntilReal(() => _s.Sdk.InterstitialShowing, 20), "no interstitial on the third opening");
            _g.Host.Advance(3.1);
            _g.Host.Tap("sdkInterstitialClose");
            Assert.True(_g.UntilReal(() => !_s.Sdk.InterstitialShowing), "the interstitial did not close");
            _g.Host.Frames(20);
        }
        Add("flights", Bytes(() => { home.PlayCoin(); home.PlayRed(); }));
        _g.Host.Frames(150); // the flights land, the spills fade, the chest walks on
        return costs;
    }

    private (Dictionary<string, long> Costs, long[] Phases) Measured(int openings)
    {
        var probe = new AllocationProbe();
        _g.Host.Tree.Probe = probe;
        probe.On = true;
        var costs = Round(openings);
        probe.On = false;
        _g.Host.Tree.Probe = null;
        return (costs, probe.Bytes);
    }

    private static bool Clean(Dictionary<string, long> costs, long[] phases) =>
        Counted.All(p => phases[(int)p] == 0)
        && new[] { "flights", "chest", "spills", "bubbles", "coin pulse" }.All(k => costs[k] == 0)
        && costs["dialog opens"] <= 2 * 256 && costs["dialog closes"] <= 2 * 64;

    private static bool InterstitialClean(long[] phases) =>
        new[] { FramePhase.Starts, FramePhase.Updates, FramePhase.Tweens, FramePhase.Destroys }.All(p => phases[(int)p] == 0)
        && phases[(int)FramePhase.Dispatch] <= 512 && phases[(int)FramePhase.Input] <= 64;

    [Fact]
    public void Flights_visitors_and_a_reward_dialog_allocate_nothing_after_their_first_show()
    {
        Round(3); // makes what the later rounds reuse, an interstitial included
        // Two openings between interstitials (the fourth and fifth, then the seventh and eighth, ...).
        // The runtime can allocate on this thread once in a while, so one clean stretch of three will do.
        var (costs, phases) = Measured(2);
        for (int stretch = 1; stretch < 3 && !Clean(costs, phases); stretch++)
        {
            Round(1); // the interstitial's turn, unmeasured
            (costs, phases) = Measured(2);
        }

        Assert.All(Counted, p => Assert.True(phases[(int)p] == 0, $"{p} allocated {phases[(int)p]} bytes"));
        Assert.All(new[] { "flights", "chest", "spills", "bubbles", "coin pulse" }, k => Assert.True(costs[k] == 0, $"starting the {k} allocated {costs[k]} bytes"));
        // An opening writes its debug line ("CheckAdInterstitialfull enterCount: 4"): about a hundred bytes;
        // a close next to nothing; not a dialog's worth of nodes and texts.
        Assert.True(costs["dialog opens"] <= 2 * 256, $"two openings allocated {costs["dialog opens"]} bytes");
        Assert.True(costs["dialog closes"] <= 2 * 64, $"two closes allocated {costs["dialog closes"]} bytes");
    }

    [Fact]
    public void Widgets_starting_for_the_first_time_cost_the_frame_nothing()
    {
        var panel = _g.Host.Tree.Root.AddChild(new Node("Panel"));
        panel.SetActive(false);
        for (int i = 0; i < 5; i++)
        {
            var n = panel.AddChild(new Node("W" + i));
            n.AddComponent(new Engine.Widgets.Image());
            n.AddComponent(new Engine.Widgets.HitBox());
            n.AddComponent(new Engine.Widgets.Button());
        }
        _g.Host.Frames(2);

        var probe = new AllocationProbe();
        _g.Host.Tree.Probe = probe;
        panel.SetActive(true);
        probe.On = true;
        _g.Host.Frames(1);
        probe.On = false;
        _g.Host.Tree.Probe = null;

        Assert.True(panel.GetChild(4).GetComponent<Engine.Widgets.Button>() is { } b && b.Node.ActiveInHierarchy);
        Assert.True(probe.Bytes[(int)FramePhase.Starts] == 0, $"fifteen starts allocated {probe.Bytes[(int)FramePhase.Starts]} bytes");
    }

    [Fact]
    public void A_second_interstitial_shows_the_first_ones_poster_again()
    {
        Round(3);
        var poster = _g.Host.Find("SdkInterstitial");
        Assert.False(poster.ActiveSelf);

        var (_, phases) = Measured(3); // the sixth opening brings the second interstitial
        for (int stretch = 1; stretch < 3 && !InterstitialClean(phases); stretch++) (_, phases) = Measured(3); // the ninth, the twelfth

        Assert.Same(poster, _g.Host.Find("SdkInterstitial"));
        Assert.False(poster.ActiveSelf);
        Assert.All(new[] { FramePhase.Starts, FramePhase.Updates, FramePhase.Tweens, FramePhase.Destroys },
            p => Assert.True(phases[(int)p] == 0, $"{p} allocated {phases[(int)p]} bytes"));
        // On the main thread the close info is read as JSON for the video credit rule; building the
        // poster again would cost some 19 KB.
        Assert.True(phases[(int)FramePhase.Dispatch] <= 512, $"the interstitial's answers allocated {phases[(int)FramePhase.Dispatch]} bytes");
        Assert.True(phases[(int)FramePhase.Input] <= 64, $"the tap on its close allocated {phases[(int)FramePhase.Input]} bytes");
    }
}
