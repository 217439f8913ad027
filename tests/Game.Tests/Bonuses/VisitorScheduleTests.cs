/*
 * Checks the timing of the visitors on simulated time: Host.Advance moves the game clock, so two
 * minutes pass without waiting. The constructor brings the game to the home screen, from where the
 * timers are measured. The schedule test lets the visitors come by themselves, while the others
 * call Play or the Show methods to skip the wait. Afterwards a tap, a closed dialog or a used-up
 * count decides whether a visitor stays.
 */
using System.Numerics;
using Game.Tests.TestSupport;
using Xunit;

namespace Game.Tests.Bonuses;

/// <summary>When the visitors and bubbles come, how the chest walks, and which taps send them away.</summary>
public sealed class VisitorScheduleTests : IDisposable
{
    /// <summary>
    /// 04:00 UTC is noon at UTC+8. The fixed start keeps even the longest run far from a change of
    /// day, which matters for counts kept per day.
    /// </summary>
    private static readonly DateTime Noon = new(2024, 3, 5, 4, 0, 0, DateTimeKind.Utc);
    private readonly HeadlessGame _g = new(seed: s => s.SetInt("_guide_1", 1), utcNow: Noon);

    public VisitorScheduleTests() => _g.UntilHome();

    public void Dispose() => _g.Dispose();

    [Theory]
    [InlineData("gmButtonRedEnvelopeBubbles1", 10)]
    [InlineData("gmButtonRedEnvelopeBubbles2", 21)]
    [InlineData("TreasureChest", 30)]
    [InlineData("Rabbit", 60)]
    [InlineData("Turtle", 120)]
    public void Each_visitor_comes_on_its_schedule_from_the_start_of_the_timers(string path, double seconds)
    {
        // The two checks enclose the moment: a visitor due at 10 seconds is still hidden at 9.8
        // and shown at 10.1.
        _g.Host.Advance(seconds - 0.2);
        Assert.False(_g.Host.IsShown(path));
        _g.Host.Advance(0.3);
        Assert.True(_g.Host.IsShown(path));
    }

    [Fact]
    public void The_chest_pauses_walks_its_waypoints_ignores_a_replay_mid_run_and_restarts_from_the_first()
    {
        var chest = _g.Home.scriptTreasureChest;
        Vector3 Waypoint(int i) => chest.gmTransformPaths.GetChild(i).WorldPosition;
        // Half a unit of tolerance, since the chest need not stop exactly on the marker in the
        // frame that is checked.
        void At(int i) => Assert.True(Vector3.Distance(Waypoint(i), chest.Node.WorldPosition) < 0.5f, "not at waypoint " + i);

        chest.Play();
        At(0);
        _g.Host.Advance(2.9); // the first leg goes to where it stands
        At(0);
        chest.Play(); // ignored: a run is under way
        // The chest reaches its waypoints at about 3, 6 and 9 seconds. Had the second Play
        // restarted the run at 2.9, the chest would only now, at 6.0, be leaving the first
        // waypoint.
        _g.Host.Advance(3.1);
        At(1);
        _g.Host.Advance(3.1);
        At(2);
        Assert.False(chest.IsRunning);
        Assert.True(_g.Host.IsShown("TreasureChest"));

        chest.Play();
        At(0);
        Assert.True(chest.IsRunning);
    }

    [Fact]
    public void Closing_a_bubbles_dialog_leaves_both_bubbles_and_the_rabbit_spills_one_item_per_marker()
    {
        _g.Home.ShowRedEnvelopeBubbles1();
        _g.Home.ShowRedEnvelopeBubbles2();
        _g.Host.Frames(2);
        _g.Host.Tap("gmButtonRedEnvelopeBubbles1");
        Assert.True(_g.Host.IsShown("DialogRedEnvelopeBubbles/gmFrame"));
        Assert.Equal("DialogRedEnvelopeBubbles", _g.Data.GetCurrentUI());
        _g.Host.Tap("DialogRedEnvelopeBubbles/gmFrame/gmButtonOrdinaryReceive");
        Assert.False(_g.Host.IsShown("DialogRedEnvelopeBubbles/gmFrame"));
        Assert.Null(_g.Data.GetCurrentUI());
        Assert.True(_g.Host.IsShown("gmButtonRedEnvelopeBubbles1"));
        Assert.True(_g.Host.IsShown("gmButtonRedEnvelopeBubbles2"));

        var rabbit = _g.Home.scriptRabbit;
        rabbit.Play();
        _g.Host.Advance(3.1); // the first spill
        Assert.Equal(rabbit.gmItems.ChildCount, rabbit.Flying);
        // Spills come three seconds apart, at about 3 and 6 seconds. At 5.1 the first has landed,
        // so the count at 6.1 belongs to the second alone.
        _g.Host.Advance(2);
        Assert.Equal(0, rabbit.Flying);
        _g.Host.Advance(1);
        Assert.Equal(rabbit.gmItems.ChildCount, rabbit.Flying); // the copies are reused, the markers stay as they were
    }

    [Fact]
    public void The_chest_shows_todays_count_and_refuses_a_video_once_it_is_used_up()
    {
        _g.Home.scriptTreasureChest.Play();
        _g.Host.Frames(2);
        _g.Host.Tap("TreasureChest");
        Assert.Equal("今日剩余次数:30", _g.Host.TextOf("DialogGetTreasureChest/gmFrame/gmTextTimes"));
        _g.Host.Tap("DialogGetTreasureChest/gmFrame/gmButtonClose");
        Assert.False(_g.Host.IsShown("TreasureChest")); // turning the chest down sends it away

        _g.Data.SetTreasureChestTimes(0);
        // The chest has to be started again, because closing its dialog sent it away.
        _g.Home.scriptTreasureChest.Play();
        _g.Host.Frames(2);
        _g.Host.Tap("TreasureChest");
        Assert.Equal("今日剩余次数:0", _g.Host.TextOf("DialogGetTreasureChest/gmFrame/gmTextTimes"));
        _g.Host.Tap("DialogGetTreasureChest/gmFrame/gmButtonReceive");
        Assert.Equal("今日宝箱次数已用完，明天再来吧", _g.Toast);
        // With nothing left the tap only shows the message; the count stays at 0 and does not go
        // below it.
        Assert.Equal(0, _g.Data.GetTreasureChestTimes());
    }
}
