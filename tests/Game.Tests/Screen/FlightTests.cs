/*
 * Plays the home screen's coin burst and checks, at chosen moments, which pictures are active and
 * whether their container is. PlayCoin shows the container, launches its children one after
 * another and hides the container again after the last launch. The tests cover a full burst, one
 * cut off by its panel and one with no pictures.
 */
using Engine.Scene;
using Game.Tests.TestSupport;
using Xunit;

namespace Game.Tests.Screen;

public class FlightTests
{
    [Fact]
    public void Ten_pictures_launch_a_tenth_apart_and_the_late_ones_vanish_with_the_container()
    {
        using var g = new HeadlessGame().UntilHome();
        var container = g.Home.scriptCoinFlightAnim.Node;
        Assert.Equal(10, container.ChildCount);
        Assert.False(container.ActiveSelf);
        var end = g.Home.gmCoinEnd.WorldPosition;

        double t0 = g.Host.Tree.Time;
        g.Home.PlayCoin();
        Assert.True(container.ActiveSelf);
        Assert.True(container.GetChild(0).ActiveSelf);
        Assert.False(container.GetChild(1).ActiveSelf);

        // Picture i leaves at 0.1 × i seconds and flies for 0.8 s. At 0.95 s the last, leaving at
        // 0.9 s, is under way, and picture 2 lands only at 1.0 s.
        g.Host.Advance(0.95);
        Assert.True(container.ActiveSelf);
        Assert.All(Enumerable.Range(2, 8), i => Assert.True(container.GetChild(i).ActiveSelf));
        Assert.False(container.GetChild(0).ActiveSelf); // landed at 0.8 s
        Assert.False(container.GetChild(1).ActiveSelf); // landed at 0.9 s

        g.Host.Advance(0.1); // 1.05 s: hidden 0.1 s after the last launch
        Assert.False(container.ActiveSelf);
        Assert.True(container.GetChild(3).ActiveSelf); // still flying, but no longer on screen
        Assert.False(SceneTree.IsShownOnScreen(container.GetChild(3)));

        // At 1.85 s the last flight, due at 1.7 s, is over too: flights finish and switch their
        // pictures off even under the hidden container.
        g.Host.Advance(0.8);
        Assert.All(Enumerable.Range(0, 10), i => Assert.False(container.GetChild(i).ActiveSelf));
        var p = container.GetChild(9).WorldPosition;
        Assert.Equal(end.X, p.X, 1);
        Assert.Equal(end.Y, p.Y, 1);
    }

    [Fact]
    public void A_burst_cut_off_by_switching_its_panel_off_does_not_resume_when_it_comes_back()
    {
        using var g = new HeadlessGame().UntilHome();
        var container = g.Home.scriptCoinFlightAnim.Node;
        var panel = container.Parent!;
        g.Home.PlayCoin();
        g.Host.Advance(0.25); // three pictures have left
        // The parent is switched off and not the container, whose own flag therefore stays set.
        panel.SetActive(false);
        g.Host.Advance(0.5);
        panel.SetActive(true);
        // A burst that resumed would have hidden the container within about 0.75 s, so finding it
        // active shows that the rest was dropped.
        g.Host.Advance(1.5);

        Assert.All(Enumerable.Range(3, 7), i => Assert.False(container.GetChild(i).ActiveSelf));
        Assert.True(container.ActiveSelf); // the burst ended where it was cut, before its hiding step

        g.Home.PlayCoin(); // the next burst plays whole
        g.Host.Advance(0.95);
        Assert.True(container.GetChild(9).ActiveSelf);
        g.Host.Advance(0.1);
        Assert.False(container.ActiveSelf);
    }

    [Fact]
    public void A_container_without_pictures_shows_and_hides_at_once()
    {
        using var g = new HeadlessGame().UntilHome();
        var container = g.Home.scriptCoinFlightAnim.Node;
        // Walks a copy, because detaching a child changes the list of children.
        foreach (var c in container.Children.ToList()) c.SetParent(null);
        g.Home.PlayCoin();
        // No frame runs after PlayCoin, so an empty container must be hidden again within the call
        // itself.
        Assert.False(container.ActiveSelf);
    }
}
