using System.Collections;
using System.Numerics;
using Engine.Hosting;
using Engine.Scene;
using Engine.Input;
using Engine.Timing;

namespace Engine.Tests;

/// <summary>
/// A recording replays to the same state however unevenly either run's frames came and however long
/// either took to load: the frame loop is the window's (whole steps of the fixed clock; script, then
/// recorder, then the scene's frame), the scene a loading bar and a home panel with a coin tick.
/// </summary>
public class RecordReplayTests
{
    private sealed class Park
    {
        public readonly HeadlessHost Host = Kit.Host();
        public long Coins;
        public int Level = 1;
        public readonly List<long> CoinsAtBuy = new(), CoinsAtDrop = new();
        public long HomeFrame = -1;

        /// <param name="waitFrames">Frames the loading waits on something outside the scene (a server's answer).</param>
        public Park(int waitFrames)
        {
            var root = Host.Tree.Root;
            var home = root.Add("Home", 375, 667, 750, 1334);
            home.AddButton("gmButtonBuy", 0, 500, 200, 100).AddListener(() => { CoinsAtBuy.Add(Coins); Level++; });
            home.AddComponent(new Ticker(this));
            home.Add("item0", -200, 0, 120, 120).AddComponent(new Slot(this));
            home.SetActive(false);
            root.Add("Loading").AddComponent(new Loader(home, waitFrames));
        }

        public string State => $"coins {Coins}, level {Level}, at buys {string.Join(" ", CoinsAtBuy)}, at drops {string.Join(" ", CoinsAtDrop)}, "
                               + $"frames from home {Host.Tree.FrameCount - HomeFrame}";
    }

    /// <summary>A bar that fills in 0.02 s steps of scene time, as the game's does, after an outside wait.</summary>
    private sealed class Loader(Node home, int waitFrames) : Component
    {
        protected internal override void Start() => StartRoutine(Fill());

        private IEnumerator Fill()
        {
            for (int i = 0; i < waitFrames; i++) yield return null;
            for (int i = 0; i < 40; i++) yield return new WaitSeconds(0.02f);
            home.SetActive(true);
        }
    }

    /// <summary>Pays the level every second, from the frame after the panel starts (as the board's slots do).</summary>
    private sealed class Ticker(Park park) : Component
    {
        protected internal override void Start()
        {
            park.HomeFrame = Tree.FrameCount;
            StartRoutine(Begin());
        }

        private IEnumerator Begin()
        {
            yield return null;
            InvokeRepeating("coin", () => park.Coins += park.Level, 1, 1);
        }
    }

    /// <summary>A fruit slot: a drag that ends on it merges (two levels up).</summary>
    private sealed class Slot(Park park) : Component, IRaycastTarget, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public bool RaycastTarget => true;
        public void OnPointerDown(PointerEvent e) { }
        public void OnBeginDrag(PointerEvent e) { }
        public void OnDrag(PointerEvent e) { }
        public void OnEndDrag(PointerEvent e)
        {
            park.CoinsAtDrop.Add(park.Coins);
            park.Level += 2;
        }
    }

    /// <summary>The window's frame loop, fed the real seconds each frame took; a player's hand, when given, moves the pointer before the recorder looks.</summary>
    private static void Play(Park park, ScriptRunner script, InputRecorder? recorder, double[] realFrames, Action<Park>? hand = null)
    {
        var clock = new FixedStepClock();
        for (int f = 0; f < 100_000 && !script.IsFinished; f++)
            for (int n = clock.Advance(realFrames[f % realFrames.Length]); n > 0 && !script.IsFinished; n--)
            {
                script.Tick();
                hand?.Invoke(park);
                recorder?.Observe();
                park.Host.Tree.Step(FixedStepClock.Step); // the frame that quits still runs
            }
        recorder?.Finish();
    }

    private const string Player = """
        waitfor gmButtonBuy
        tap gmButtonBuy
        wait 1.3
        tap gmButtonBuy
        wait 0.45
        tap gmButtonBuy
        wait 0.9
        tap gmButtonBuy
        wait 1.21
        quit
        """;

    private static readonly double[] Steady60 = [1.0 / 60];
    private static readonly double[] Steady144 = [1.0 / 144];
    private static readonly double[] Loaded = [0.05, 0.1, 0.013, 0.31, 0.02, 0.07, 0.004, 0.045];
    private static readonly double[] Jittery = [0.015, 0.019, 0.016, 0.033, 0.001, 0.017];

    public static TheoryData<string, int, string, int> Runs => new()
    {
        { nameof(Steady60), 0, nameof(Loaded), 0 },
        { nameof(Loaded), 5, nameof(Steady60), 5 },
        { nameof(Steady60), 3, nameof(Steady60), 47 },
        { nameof(Loaded), 60, nameof(Jittery), 1 },
        { nameof(Steady144), 12, nameof(Loaded), 30 },
    };

    private static double[] Frames(string name) => name switch
    {
        nameof(Steady60) => Steady60,
        nameof(Steady144) => Steady144,
        nameof(Loaded) => Loaded,
        _ => Jittery,
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_replay_reaches_the_recorded_state_whatever_its_frames_and_loading_took(string recordFrames, int recordWait, string replayFrames, int replayWait)
    {
        var first = new Park(recordWait);
        var output = new StringWriter();
        var recorder = new InputRecorder(first.Host.Tree, output, readyPath: "Home");
        var player = new ScriptRunner(first.Host, Player);
        Play(first, player, recorder, Frames(recordFrames));
        Assert.Null(player.Error);
        var recording = output.ToString();
        Assert.Contains("waitfor Home", recording);
        Assert.Equal(4, first.CoinsAtBuy.Count);

        var second = new Park(replayWait);
        var replay = new ScriptRunner(second.Host, recording);
        Play(second, replay, null, Frames(replayFrames));
        Assert.Null(replay.Error);
        Assert.True(replay.QuitRequested);
        Assert.Equal(first.State, second.State);
    }

    /// <summary>A player's press held over a coin tick, and a drag slower than a replayed one, keep their releases' frames.</summary>
    [Fact]
    public void A_held_tap_and_a_slow_drag_replay_with_their_release_where_it_was()
    {
        static void Hand(Park p)
        {
            if (p.HomeFrame < 0) return;
            long f = p.Host.Tree.FrameCount - p.HomeFrame;
            var input = p.Host.Tree.Input;
            if (f == 70) input.SetPointer(new Vector2(375, 1167), true);
            else if (f == 145) input.SetPointer(new Vector2(375, 1167), false);
            else if (f == 200) input.SetPointer(new Vector2(175, 667), true);
            else if (f is > 200 and <= 240) input.SetPointer(Vector2.Lerp(new(175, 667), new(575, 667), (f - 200) / 40f), true);
            else if (f == 250) input.SetPointer(new Vector2(575, 667), false);
        }

        var first = new Park(9);
        var output = new StringWriter();
        var recorder = new InputRecorder(first.Host.Tree, output, readyPath: "Home");
        Play(first, new ScriptRunner(first.Host, "waitfor gmButtonBuy\nwait 6\nquit"), recorder, Jittery, Hand);
        var recording = output.ToString().Replace("\r", "");
        Assert.True(recording.Contains("tap gmButtonBuy hold 1.25\n"), recording);
        Assert.Matches(@"drag item0 575 667 hold 0\.66\d*\n", recording);
        Assert.Equal((1, 1), (first.CoinsAtBuy.Count, first.CoinsAtDrop.Count));

        var second = new Park(40);
        var replay = new ScriptRunner(second.Host, recording);
        Play(second, replay, null, Loaded);
        Assert.Null(replay.Error);
        Assert.Equal(first.State, second.State);
    }

    [Fact]
    public void Old_recordings_without_a_ready_line_still_play_from_the_start()
    {
        var first = new Park(4);
        var output = new StringWriter();
        var recorder = new InputRecorder(first.Host.Tree, output);
        Play(first, new ScriptRunner(first.Host, Player), recorder, Loaded);
        var recording = output.ToString();
        Assert.DoesNotContain("waitfor", recording);

        var second = new Park(4);
        var replay = new ScriptRunner(second.Host, recording);
        Play(second, replay, null, Steady60);
        Assert.Null(replay.Error);
        Assert.Equal(first.State, second.State);
    }
}
