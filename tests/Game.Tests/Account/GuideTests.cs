/*
 * Plays the newcomer guide on a headless game and checks which overlay is up, what lies on the
 * board and whether the home panel's timers run. Progress shows in two flags: GetGuide(3) turns
 * true with the guided purchase, GetGuide(1) with the guided merge, and the timers start at the
 * merge. The steps depend on their order: wait about a second for the welcome panel, tap its
 * button, buy, then merge. The restart tests hand one PreferenceStore to several games in turn, so
 * what survives from one start to the next has gone through that store.
 */
using System.Numerics;
using Game.Tests.TestSupport;
using Xunit;

namespace Game.Tests.Account;

/// <summary>The newcomer guide on the home screen: welcome, guided purchase, guided merge, then the timers.</summary>
public sealed class GuideTests
{
    /// <summary>
    /// Looked up by name through IsInvoking. A misspelt name would slip through the "not running"
    /// checks but fail TimersRunning, so keep the two kinds of check paired when the list changes.
    /// </summary>
    private static readonly string[] GameTimers = { "RefreshMyInfo", "RefreshBuyInfo", "PlayTreasureChest", "ShowRedEnvelopeBubbles1", "AnimCoin" };

    /// <summary>
    /// True when the whole list is running. The opposite state is checked with DoesNotContain
    /// instead of negating this, because the negation would already hold with a single timer
    /// stopped.
    /// </summary>
    private static bool TimersRunning(HeadlessGame g) => GameTimers.All(g.Home.IsInvoking);

    [Fact]
    public void A_new_player_is_walked_through_one_purchase_and_one_merge_before_the_timers_start()
    {
        using var g = new HeadlessGame(newPlayer: true).UntilHome();
        // RefreshThaw already runs during the guide, which is why it is not in GameTimers.
        Assert.True(g.Home.IsInvoking("RefreshThaw"));
        Assert.DoesNotContain(GameTimers, g.Home.IsInvoking);
        Assert.False(g.Host.IsShown("Guide1/gmButtonStart"));

        // The welcome panel comes about one second after home; the extra 0.05 s steps just past
        // that moment.
        g.Host.Advance(1.05);
        Assert.True(g.Host.IsShown("Guide1/gmButtonStart"));
        Assert.Equal("Guide1", g.Data.GetCurrentUI());

        g.Host.Tap("Guide1/gmButtonStart");
        Assert.Null(g.Data.GetCurrentUI());
        Assert.False(g.Host.IsShown("Guide1/gmButtonStart"));
        Assert.True(g.Home.gmGuide3!.ActiveInHierarchy);
        // Tapping the welcome button is what puts the level-1 fruit into slot 0.
        Assert.Equal(1, g.Data.GameItems[0].Level);

        // Slot 0 holds the welcome fruit, so the purchase lands in slot 1 and gives the guide its
        // pair. It also swaps overlays, gmGuide3 for gmGuide2, while the timers stay off.
        g.Host.Tap("gmButtonBuy");
        Assert.False(g.Home.gmGuide3.ActiveInHierarchy);
        Assert.True(g.Data.GetGuide(3));
        Assert.True(g.Home.gmGuide2!.ActiveInHierarchy);
        Assert.Equal(1, g.Data.GameItems[1].Level);
        Assert.DoesNotContain(GameTimers, g.Home.IsInvoking);

        // The finger slides from the bought fruit onto the guide's fruit, again every 3 s.
        var finger = g.Host.Find("gmImageFinger");
        var from = g.Host.Find("gmMovePath/From").WorldPosition;
        var to = g.Host.Find("gmMovePath/To").WorldPosition;
        // Times from the purchase: a slide has just begun at 1.05 s, the finger rests on the
        // target at 3.05 s and still at 3.95 s, and at 4.05 s it is back near the start. The wide
        // tolerance of 30 at the start allows for the 0.05 s it has already moved.
        g.Host.Advance(1.05);
        Assert.True(Vector3.Distance(finger.WorldPosition, from) < 30);
        g.Host.Advance(2.0);
        Assert.True(Vector3.Distance(finger.WorldPosition, to) < 1);
        g.Host.Advance(0.9);
        Assert.True(Vector3.Distance(finger.WorldPosition, to) < 1);
        g.Host.Advance(0.1);
        Assert.True(Vector3.Distance(finger.WorldPosition, from) < 30);

        g.Host.Drag("item1", "item0");
        Assert.Equal(2, g.Data.GameItems[0].Level + g.Data.GameItems[1].Level);
        Assert.True(g.Data.GetGuide(1));
        Assert.False(g.Home.gmGuide2.ActiveInHierarchy);
        Assert.True(TimersRunning(g));
        // Once its last slide has ended, the hidden finger no longer moves.
        g.Host.Advance(2.1);
        var restAt = finger.WorldPosition;
        g.Host.Advance(3.5);
        Assert.Equal(restAt, finger.WorldPosition);
        Assert.False(g.Home.gmButtonRedEnvelopeBubbles1.Node.ActiveSelf);
        // 2.1 s and 3.5 s have passed since the merge, 5.6 s in all, so this stops 10.05 s after
        // it. The bubble is still hidden at 5.6 s and must be up by then.
        g.Host.Advance(10.05 - 5.6);
        Assert.True(g.Home.gmButtonRedEnvelopeBubbles1.Node.ActiveSelf);
    }

    [Fact]
    public void Merges_before_the_guided_purchase_or_under_the_welcome_panel_do_not_move_the_guide()
    {
        // Slots 0 and 1 hold a pair to merge before the welcome panel appears, slots 3 and 4 a
        // pair to try under it.
        using var g = new HeadlessGame(newPlayer: true, seed: s => Seed.Board(s, 3, 3, 0, 5, 5)).UntilHome();
        // This merge works on the board (3 + 3 gives a 4 in slot 1), but with no guided purchase
        // made yet it leaves flag 1 unset and the timers off.
        g.Host.Drag("item0", "item1");
        Assert.Equal(4, g.Data.GameItems[1].Level);
        Assert.False(g.Data.GetGuide(1));
        Assert.DoesNotContain(GameTimers, g.Home.IsInvoking);

        g.Host.Advance(1.05);
        // Same gesture with the welcome panel up: the board does not react and both 5s stay.
        g.Host.Drag("item3", "item4");
        Assert.Equal(5, g.Data.GameItems[3].Level);
        Assert.Equal(5, g.Data.GameItems[4].Level);

        // The welcome panel's fruit goes only into an empty first slot.
        g.Host.Tap("Guide1/gmButtonStart");
        Assert.Equal(1, g.Data.GameItems[0].Level);
    }

    /// <summary>
    /// Three starts on one store: the first stops after the purchase, the second finishes with a
    /// merge, the third finds the guide done.
    /// </summary>
    [Fact]
    public void A_restart_after_the_guided_purchase_shows_welcome_and_pointer_again_and_the_next_merge_finishes()
    {
        var store = new Engine.Storage.PreferenceStore();
        using (var g = new HeadlessGame(store, newPlayer: true).UntilHome())
        {
            g.Host.Advance(1.05);
            g.Host.Tap("Guide1/gmButtonStart");
            g.Host.Tap("gmButtonBuy");
            Assert.True(g.Data.GetGuide(3));
        }
        // The saved board and flags carry over even though newPlayer is true again: the bought
        // fruit is still in slot 1.
        using (var g = new HeadlessGame(store, newPlayer: true).UntilHome())
        {
            Assert.Equal(1, g.Data.GameItems[1].Level);
            g.Host.Advance(1.05);
            Assert.True(g.Host.IsShown("Guide1/gmButtonStart"));
            g.Host.Tap("Guide1/gmButtonStart");
            Assert.True(g.Home.gmGuide3!.ActiveInHierarchy);
            // No second purchase is needed. Flag 3 was stored by the first start, so this merge
            // counts, unlike a merge made before any purchase.
            g.Host.Drag("item1", "item0");
            Assert.True(g.Data.GetGuide(1));
            Assert.True(TimersRunning(g));
        }
        using (var g = new HeadlessGame(store, newPlayer: true).UntilHome())
        {
            // With flag 1 stored, the timers run as soon as home is reached, and the welcome panel
            // stays away after its usual second.
            Assert.True(TimersRunning(g));
            g.Host.Advance(1.05);
            Assert.False(g.Host.IsShown("Guide1/gmButtonStart"));
        }
    }

    /// <summary>
    /// Three starts before the first purchase, each through the welcome panel; the player may have moved
    /// the welcome fruit off the first slot. One fruit stays, and the guided purchase and merge still start the game.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restarts_before_the_guided_purchase_give_the_welcome_fruit_once_and_the_guide_still_finishes(bool movedAway)
    {
        var store = new Engine.Storage.PreferenceStore();
        for (int start = 1; start <= 3; start++)
        {
            // Declared inside the loop, so each game is disposed before the next one starts on the
            // same store.
            using var g = new HeadlessGame(store, newPlayer: true).UntilHome();
            g.Host.Advance(1.05);
            g.Host.Tap("Guide1/gmButtonStart");
            Assert.True(g.Home.gmGuide3!.ActiveInHierarchy);
            // Moved on the first start only. Starts two and three then find slot 0 empty, and the
            // count over the 12 slots must still be one, so an empty first slot is not enough to
            // earn another welcome fruit.
            if (movedAway && start == 1) g.Host.Drag("item0", "item5");
            Assert.Equal(1, Enumerable.Range(0, 12).Count(n => g.Data.GameItems[n].Level == 1));
            Assert.DoesNotContain(GameTimers, g.Home.IsInvoking);
        }
        using (var g = new HeadlessGame(store, newPlayer: true).UntilHome())
        {
            Assert.Equal(1, Enumerable.Range(0, 12).Count(n => g.Data.GameItems[n].Level == 1));
            g.Host.Advance(1.05);
            g.Host.Tap("Guide1/gmButtonStart");
            g.Host.Tap("gmButtonBuy");
            Assert.True(g.Data.GetGuide(3));
            // The slots are looked up because they depend on movedAway: the welcome fruit may sit
            // in slot 0 or slot 5.
            var cherries = Enumerable.Range(0, 12).Where(n => g.Data.GameItems[n].Level == 1).ToArray();
            Assert.Equal(2, cherries.Length);
            g.Host.Drag("item" + cherries[1], "item" + cherries[0]);
            Assert.True(g.Data.GetGuide(1));
            Assert.True(TimersRunning(g));
        }
    }

    [Fact]
    public void The_welcome_fruit_never_replaces_a_fruit_in_the_first_slot()
    {
        // Slot 1 is empty here, so the test also shows that the welcome fruit does not move on to
        // the next free slot when slot 0 is taken.
        using var g = new HeadlessGame(newPlayer: true, seed: s => Seed.Board(s, 6, 0, 2)).UntilHome();
        g.Host.Advance(1.05);
        g.Host.Tap("Guide1/gmButtonStart");
        Assert.Equal(new[] { 6, 0, 2 }, Enumerable.Range(0, 3).Select(n => g.Data.GameItems[n].Level));
        Assert.Equal(6, g.Store.GetInt("game_item_level0"));
    }

    [Theory]
    [InlineData("gmGuide3")]
    [InlineData("gmGuide2")]
    public void The_spotlight_is_a_soft_rounded_hole_that_hugs_its_target_and_stays_inside_the_board_s_frame(string overlay)
    {
        // The overlays' geometry is read straight after home, without playing the guide up to
        // them.
        using var g = new HeadlessGame(newPlayer: true).UntilHome();
        var spot = g.Host.Find(overlay + "/Spotlight");
        var picture = spot.GetComponent<Engine.Widgets.Image>()!;
        Assert.Equal(Engine.Widgets.ImageType.Sliced, picture.Type);
        Assert.NotNull(picture.Sprite); // the soft edge is a picture, not a hard-edged block
        var r = spot.WorldRect;
        // The picture is larger than its hole by the inset on each side, so the hole is the
        // rectangle shrunk twice per axis: with an inset of 20, a picture 200 wide leaves a hole
        // 160 wide.
        float inset = Script.Game.UI.GuideLayout.SpotlightInset;
        var hole = new Engine.Scene.Rect(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset);

        Engine.Scene.Rect target;
        if (overlay == "gmGuide3") target = g.Home.gmButtonBuy.Node.WorldRect;
        else
        {
            // The target runs from the left edge of slot 0 to the right edge of slot 1, which
            // needs the two to lie side by side in one row.
            var a = g.Board.Items[0].WorldRect;
            var b = g.Board.Items[1].WorldRect;
            target = new Engine.Scene.Rect(a.X, a.Y, b.Right - a.X, b.Bottom - a.Y);
            // Hole and fade together stay inside the board, clear of its rounded outer corners.
            var board = g.Host.Find("SyntheticArea").WorldRect;
            Assert.True(hole.X - board.X >= 20 && hole.Y - board.Y >= 20, $"the hole {hole} reaches the frame's corner {board}");
        }
        Assert.True(hole.X <= target.X && hole.Y <= target.Y && hole.Right >= target.Right && hole.Bottom >= target.Bottom, $"{hole} cuts {target}");
        // Together with the check above, this holds the gap on each of the four sides between 0
        // and 10.
        foreach (float extra in new[] { target.X - hole.X, target.Y - hole.Y, hole.Right - target.Right, hole.Bottom - target.Bottom })
            Assert.True(extra <= 10, $"the hole {hole} is {extra} wider than {target}");

        // The plain shade meets the picture's edges, so the dim has no gap or double band.
        Assert.Equal(r.Y, g.Host.Find(overlay + "/ShadeTop").WorldRect.Bottom, 2);
        Assert.Equal(r.Bottom, g.Host.Find(overlay + "/ShadeBottom").WorldRect.Y, 2);
        Assert.Equal(r.X, g.Host.Find(overlay + "/ShadeLeft").WorldRect.Right, 2);
        Assert.Equal(r.Right, g.Host.Find(overlay + "/ShadeRight").WorldRect.X, 2);
    }
}
