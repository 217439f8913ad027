/*
 * Drives text scripts against a headless scene and checks what their pointer, key and wait
 * commands did to it. Scene builds the tree, counts clicks and back keys, and passes a script to
 * the host, which steps frames until the script ends or the frame limit is hit. The tests then
 * read the returned runner's Error and flags next to the scene's counters. The screenshot tests
 * that need their own host build a ScriptRunner around CameraHost instead and alternate Tick with
 * a tree step.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scene;
using Engine.Widgets;

namespace Engine.Tests;

public class ScriptRunnerTests
{
    /// <summary>
    /// Child positions are relative to the parent, and Home's centre is (375, 667), so item0 sits
    /// at (175, 667) and item1 at (575, 667) on screen. The drag tests rely on those numbers, so
    /// moving a node here means changing them there too.
    /// </summary>
    private sealed class Scene
    {
        public readonly HeadlessHost Host = Kit.Host();
        public int Buys, CornerClicks, Backs, Doubles;
        public readonly PointerRecorder Item0;
        public readonly Node Welcome;

        public Scene()
        {
            var root = Host.Tree.Root;
            var home = root.Add("Home", 375, 667, 750, 1334);
            home.AddButton("gmButtonBuy", 0, 500, 200, 100).AddListener(() => Buys++);
            // Sits directly under the root at (100, 700), so a script can hit it with plain
            // coordinates. Its left part is clear of item0, which starts at x = 115.
            root.AddButton("corner", 100, 700, 80, 80).AddListener(() => CornerClicks++);
            Item0 = home.Add("item0", -200, 0, 120, 120).AddComponent<PointerRecorder>();
            home.Add("item1", 200, 0, 120, 120).AddComponent<HitBox>();
            Welcome = root.Add("DialogWelcomeBack", 375, 667 + 5000, 600, 600); // parked off screen
            Welcome.AddButton("gmButtonDoubleReceive", 0, 100).AddListener(() => Doubles++);
            // Shares its name with the button in DialogReward2 on purpose: a bare gmButtonClose
            // then matches two objects and has to be refused as ambiguous.
            Welcome.AddButton("gmButtonClose", 250, -250, 60, 60);
            root.Add("DialogReward2", 375, 667 + 5000).AddButton("gmButtonClose", 0, 0);
            Host.Tree.Input.BackKey += () => Backs++;
            Host.Frame();
        }

        public ScriptRunner Run(string script) => Host.RunScript(script, maxFrames: 10_000);
    }

    [Fact]
    public void A_script_waits_taps_drags_presses_keys_and_logs()
    {
        using var logs = new LogCapture();
        var s = new Scene();
        double t0 = s.Host.Tree.Time;
        // Time is compared with a start value taken after the scene's first frame, so the 1.5 s
        // belongs to the script alone. The comment and the blank line in the script must be
        // skipped without an error.
        var run = s.Run("""
            # a walk through the home panel
            wait 1.5

            tap gmButtonBuy
            tap 100 700
            drag item0 item1
            key Escape
            log hello from the script
            """);

        Assert.Null(run.Error);
        Assert.True(run.IsFinished);
        Assert.False(run.QuitRequested);
        Assert.False(run.ControlsPointer);
        Assert.True(s.Host.Tree.Time - t0 >= 1.5);
        // One click by object name, one by coordinates and one Escape, which arrives as the tree's
        // back key.
        Assert.Equal((1, 1, 1), (s.Buys, s.CornerClicks, s.Backs));
        Assert.Equal(new[] { "down", "begin" }, s.Item0.Events.Take(2));
        Assert.Equal(new[] { "up", "end" }, s.Item0.Events.TakeLast(2)); // released over item1: no click
        // The centre of item1: 375 + 200 across, and Home's own 667 down.
        Assert.Equal(new Vector2(575, 667), s.Item0.Args.Last().Position);
        Assert.True(logs.Has("script: hello from the script"));
    }

    [Fact]
    public void A_drag_can_rest_over_an_end_before_going_on_to_the_next()
    {
        var s = new Scene();
        var input = s.Host.Tree.Input;
        double overItem1 = 0;
        var watch = s.Host.Tree.Root.Add("watch").AddComponent<Probe>();
        // Adds up frame time while the pointer is down exactly on item1's centre, which measures
        // the rest from outside the runner.
        watch.OnUpdate = p => { if (input.PointerHeld && input.PointerPosition == new Vector2(575, 667)) overItem1 += p.Tree.DeltaTime; };
        s.Host.Frame();

        var run = s.Run("drag item0 item1 hold 0.5 item0");

        Assert.Null(run.Error);
        Assert.False(run.ControlsPointer);
        // At least the 0.5 s asked for; the upper bound leaves a quarter second for frame rounding
        // and for arriving and leaving.
        Assert.InRange(overItem1, 0.5, 0.75);
        Assert.Equal(new[] { "down", "begin" }, s.Item0.Events.Take(2));
        // Exactly one "end" shows that the rest in the middle did not release the pointer, so all
        // three stops belong to a single drag.
        Assert.Single(s.Item0.Events, "end");
        Assert.Equal(new Vector2(175, 667), s.Item0.Args.Last().Position); // let go where it started
    }

    [Fact]
    public void Waitfor_holds_the_script_until_the_object_is_on_screen()
    {
        var s = new Scene();
        var opener = s.Host.Tree.Root.Add("opener").AddComponent<Probe>();
        s.Host.Frame();
        // After 2 s the dialog moves from its parked place to the centre. It exists all along, so
        // waitfor has to look at whether it is on screen and not merely at whether it is in the
        // tree.
        opener.Invoke("open", () => s.Welcome.LocalPosition = new Vector3(375, 667, 0), 2);
        double t0 = s.Host.Tree.Time;

        var run = s.Run("waitfor DialogWelcomeBack/gmButtonDoubleReceive\ntap DialogWelcomeBack/gmButtonDoubleReceive");

        Assert.Null(run.Error);
        Assert.Equal(1, s.Doubles);
        // Two seconds of waiting, plus up to 0.75 s for noticing the dialog and tapping.
        Assert.InRange(s.Host.Tree.Time - t0, 2, 2.75);
    }

    /// <summary>
    /// The two cases get different messages: the first object exists but stays parked off screen,
    /// the second is not in the tree at all.
    /// </summary>
    [Theory]
    [InlineData("waitfor DialogWelcomeBack", "'DialogWelcomeBack' was not shown on screen within 1 s")]
    [InlineData("waitfor gmButtonNever", "no object named 'gmButtonNever' appeared within 1 s")]
    public void Waitfor_gives_up_after_its_time_out(string line, string message)
    {
        var s = new Scene();
        double t0 = s.Host.Tree.Time;
        var run = s.Host.RunScript(line + "\ntap gmButtonBuy", maxFrames: 10_000, waitForTimeoutSeconds: 1);
        Assert.Equal("script line 1: " + message, run.Error);
        Assert.InRange(s.Host.Tree.Time - t0, 1, 1.5);
        // The tap on the following line did not run, so a time-out ends the script instead of
        // moving on.
        Assert.Equal(0, s.Buys);
    }

    [Theory]
    [InlineData("fly away", 1, "unknown command 'fly'")]
    [InlineData("wait 1\nwait soon", 2, "wait takes a number of seconds from 0 to 86400, not 'soon'")]
    [InlineData("wait -1", 1, "wait takes a number")]
    [InlineData("wait Infinity", 1, "wait takes a number")]
    [InlineData("wait NaN", 1, "wait takes a number")]
    [InlineData("tap gmNowhere", 1, "no object named 'gmNowhere'")]
    [InlineData("tap", 1, "no object named ''")]
    [InlineData("tap gmButtonBuy hold soon", 1, "tap takes an object path or X Y, optionally followed by hold SECONDS")]
    [InlineData("tap 100 700 hold 0", 1, "tap takes an object path")]
    [InlineData("tap gmButtonClose", 1, "'gmButtonClose' names 2 objects; say which: Root/DialogWelcomeBack/gmButtonClose, Root/DialogReward2/gmButtonClose")]
    [InlineData("waitfor gmButtonClose", 1, "names 2 objects")]
    [InlineData("drag item0", 1, "drag takes two ends")]
    [InlineData("drag item0 hold 1", 1, "drag takes two ends")]
    [InlineData("drag item0 item1 hold", 1, "drag takes two ends")]
    [InlineData("drag item0 item1 hold soon", 1, "drag takes two ends")]
    [InlineData("drag item0 item1 hold -1", 1, "drag takes two ends")]
    [InlineData("drag item0 hold 1 hold 1 item1", 1, "drag takes two ends")]
    [InlineData("drag item0 gmNowhere", 1, "no object named 'gmNowhere'")]
    [InlineData("wait 1e308", 1, "wait takes a number of seconds from 0 to 86400, not '1e308'")]
    [InlineData("tap gmButtonBuy hold 1e30", 1, "tap takes an object path or X Y, optionally followed by hold SECONDS")]
    [InlineData("drag item0 item1 hold 1e30", 1, "drag takes two ends")]
    [InlineData("key", 1, "key takes a key name")]
    [InlineData("key Enter\nkey Entr", 2, "unknown key 'Entr' (Escape, ")]
    [InlineData("screenshot", 1, "screenshot takes a file name")]
    [InlineData("\n# comments and blank lines keep their numbers\n\nTAPX 1 2", 4, "unknown command 'TAPX'")]
    public void A_bad_line_stops_the_script_with_a_message_naming_the_line(string script, int line, string message)
    {
        using var logs = new LogCapture();
        var s = new Scene();
        // The extra tap is a tripwire: it would raise Buys if the runner carried on past the bad
        // line.
        var run = s.Run(script + "\ntap gmButtonBuy");

        Assert.True(run.IsFinished);
        Assert.NotNull(run.Error);
        Assert.StartsWith($"script line {line}: ", run.Error);
        Assert.Contains(message, run.Error);
        Assert.Equal(0, s.Buys);                  // nothing after the bad line ran
        Assert.False(run.ControlsPointer);
        Assert.True(logs.Has(run.Error!));
    }

    [Fact]
    public void Quit_ends_the_script_and_asks_the_host_to_stop()
    {
        var s = new Scene();
        // Upper-case QUIT is accepted, so command names do not depend on case. The second tap must
        // not run, which leaves Buys at 1.
        var run = s.Run("tap gmButtonBuy\nQUIT\ntap gmButtonBuy");
        Assert.True(run.QuitRequested);
        Assert.Null(run.Error);
        Assert.Equal(1, s.Buys);
    }

    /// <summary>
    /// A host that shares the inner host's tree but answers screenshots itself. It notes the file
    /// and the frame count at the moment of the call; when broken it records nothing and returns
    /// false.
    /// </summary>
    private sealed class CameraHost(HeadlessHost inner, bool broken = false) : IGameHost
    {
        public readonly List<(string file, long frame)> Shots = new();
        public SceneTree Tree => inner.Tree;
        public bool SaveScreenshot(string file) { if (!broken) Shots.Add((file, Tree.FrameCount)); return !broken; }
    }

    [Fact]
    public void A_screenshot_that_cannot_be_saved_stops_the_script_naming_its_line()
    {
        var s = new Scene();
        var runner = new ScriptRunner(new CameraHost(s.Host, broken: true), "tap gmButtonBuy\nscreenshot /no/such/dir/x.png\ntap gmButtonBuy");
        // The script ticks before the frame it acts on. The second check stops the loop from
        // stepping one more frame after the script has ended.
        while (!runner.IsFinished) { runner.Tick(); if (!runner.IsFinished) s.Host.Tree.Step(0.125f); }
        Assert.Equal("script line 2: the screenshot '/no/such/dir/x.png' could not be saved", runner.Error);
        Assert.Equal(1, s.Buys);
    }

    [Fact]
    public void Screenshots_go_to_a_host_that_can_draw_and_are_skipped_with_a_warning_where_it_cannot()
    {
        using var logs = new LogCapture();
        var s = new Scene();
        // The headless host cannot draw, yet this is a warning and no error: Error stays null and
        // the tap after it still runs.
        var run = s.Run("screenshot shot-a.png\ntap gmButtonBuy");
        Assert.Null(run.Error);
        Assert.Equal(1, s.Buys);
        Assert.True(logs.Has("script line 1: this host cannot take screenshots"));

        var camera = new CameraHost(s.Host);
        var runner = new ScriptRunner(camera, "tap gmButtonBuy\nscreenshot out/home.png");
        // Read before the first Tick, so the later comparison counts the frames that the tap took
        // before the screenshot.
        long before = camera.Tree.FrameCount;
        while (!runner.IsFinished) { runner.Tick(); if (!runner.IsFinished) camera.Tree.Step(0.125f); }
        Assert.Null(runner.Error);
        Assert.Equal("out/home.png", Assert.Single(camera.Shots).file);
        Assert.True(camera.Shots[0].frame > before + 2); // after the tap's frames were drawn
        // The scene is shared by both scripts of this test, so this is one click from each.
        Assert.Equal(2, s.Buys);
    }
}
