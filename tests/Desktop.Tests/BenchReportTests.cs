using Engine.MonoGame.Bench;
using Engine.MonoGame.Rendering;
using Engine.Scene;

namespace Desktop.Tests;

public class BenchReportTests
{
    [Theory]
    [InlineData(0.0)]     // no driver time reported
    [InlineData(1e6)]     // the driver's figure is more than the whole draw: the draw is all driver, ours is none of it
    public void The_report_splits_each_frame_into_phases_and_the_driver(double glMs)
    {
        var r = new BenchRecorder(100);
        for (int f = 0; f < 100; f++)
        {
            r.BeginUpdate();
            foreach (var p in Enum.GetValues<FramePhase>()) r.Phase(p);
            r.EndUpdate();
            r.BeginDraw();
            r.EndDraw(new RenderStats(1, 2, 3, 4, 0, glMs));
        }
        var cpu = r.CpuTimes();
        int gl = BenchRecorder.TimeColumns - 1;
        for (int i = 0; i < cpu.Length; i++)
        {
            double sum = 0;
            for (int c = 0; c < BenchRecorder.TimeColumns; c++)
            {
                Assert.True(r.SlotMs(i, c) >= 0, $"frame {i}, {BenchRecorder.TimeColumn(c)}");
                sum += r.SlotMs(i, c);
            }
            Assert.Equal(cpu[i], sum, 6);
            if (glMs > 0) Assert.Equal(r.DrawTimes[i], r.SlotMs(i, gl), 9);
            else Assert.Equal(0, r.SlotMs(i, gl));
        }
        var report = BenchRunner.Report(r);
        Assert.Contains("    GL calls", report);
        Assert.Contains("    ours", report);
        Assert.Contains("update+draw by phase", report);
        Assert.Contains("slowest update+draw frames", report);
        Assert.Contains("  no-JIT", report);
    }

    [Fact]
    public void Once_the_scene_is_ready_and_warmed_up_the_floor_and_the_game_take_turns()
    {
        var session = new BenchSession(new Engine.Assets.AssetStore(Path.GetTempPath()), 200, 100);
        var turns = new System.Text.StringBuilder();
        for (int frame = 0; frame < 400; frame++)
        {
            bool floor = session.FloorUpdate();
            if (floor) session.Floor.EndDraw(default);
            else
            {
                session.Game.BeginUpdate();
                session.Game.EndUpdate();
                session.Game.BeginDraw();
                if (session.Game.EndDraw(default)) break;
                session.Game.Waiting = !session.Ready(frame >= 4);
                session.AfterGameFrame();
            }
            turns.Append(floor ? 'f' : 'g');
        }
        // Five frames of loading (the last is the one that finds it ready), then the game's own until a turn's
        // 50 are done and its peak at start is taken (after 40 of warm-up), before the floor loads anything;
        // then the floor's 25 and the game's 50 in turn until the game has its 200; the game's last frame
        // ends the run.
        Assert.True(session.PeakAtStart > 0);
        var expected = new string('g', 50) + string.Concat(Enumerable.Repeat(new string('f', 25) + new string('g', 50), 4))[..^46];
        Assert.Equal(expected, turns.ToString());
        Assert.Equal(200, session.Game.Recorded);
        Assert.Equal(100, session.Floor.Recorded);
    }

    [Fact]
    public void Play_is_counted_from_the_first_frame_with_the_pictures_loaded_and_the_scene_ready_and_then_stays_counted()
    {
        bool sceneUp = false;
        var session = new BenchSession(new Engine.Assets.AssetStore(Path.GetTempPath()), 10, 10, () => sceneUp);
        // (pictures loaded, scene ready) frame by frame: the scene may be ready before the pictures, and may
        // later say otherwise (a dialog over it): once counting starts it goes on.
        (bool Loaded, bool Scene, bool Ready)[] frames =
        {
            (false, false, false), (false, true, false), (true, false, false), (true, true, true), (true, false, true), (false, false, true),
        };
        foreach (var (loaded, scene, ready) in frames)
        {
            sceneUp = scene;
            Assert.Equal(ready, session.Ready(loaded));
        }
    }
}

/// <summary>The benchmark as the program runs it: its drivers play the scene and the floor in turns in one window.</summary>
public class BenchRunTests
{
    [DisplayFact]
    public void The_bench_plays_its_frames_reports_both_and_leaves_no_scratch_save()
    {
        using var p = GameProcess.Start("--bench", "60");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the bench did not finish: " + stderr.Result);
        }
        Assert.True(p.ExitCode == 0, stderr.Result);
        var report = stdout.Result;
        Assert.Contains("game / floor:", report);
        Assert.Contains("drag highlight: on in", report);
        Assert.Contains("bench: 60 frames after", report);
        Assert.Contains("floor frame", report);
        Assert.False(Directory.Exists(Path.Combine(Path.GetTempPath(), "harvest-bench-" + p.Id)), "the scratch save is left");
    }
}
