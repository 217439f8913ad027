/*
 * Plays out manual drags with pointer events and checks the hints shown on the way and the board
 * afterwards. A press picks up a fruit, moves place the drop marker or enlarge the bin, and the
 * release merges, moves or sends the fruit home. The flight home takes host time, during which the
 * board reports Returning and accepts no new press. A dialog opening in the middle of a drag
 * cancels it.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Widgets;
using Game.Tests.TestSupport;
using Script.Game.UI;
using Xunit;

namespace Game.Tests.Board;

/// <summary>While a fruit is dragged the board shows where it would land, and a drop nowhere flies it home.</summary>
public sealed class ForgivingDragTests
{
    /// <summary>
    /// The host takes pointer positions in world coordinates, so a node's own position can be used
    /// to point at it.
    /// </summary>
    private static Vector2 At(HeadlessGame g, string path) { var p = g.Host.Find(path).WorldPosition; return new Vector2(p.X, p.Y); }
    private static int[] Levels(HeadlessGame g, int count) => g.Data.GameItems.Values.Take(count).Select(i => i.Level).ToArray();

    [Fact]
    public void The_slot_under_a_dragged_fruit_is_green_for_a_merge_neutral_otherwise_and_the_bin_lights_up()
    {
        // The current level of 3 equals the result of merging two 2s, so the final drop opens no
        // new-level dialog.
        using var g = new HeadlessGame(seed: s => { Seed.Board(s, 2, 2, 3); s.SetInt("_current_level", 3); }).UntilHome();
        var target = g.Board.scriptDropTarget!;
        g.Host.PointerDown(At(g, "item0"));
        g.Host.PointerMove(At(g, "item0") + new Vector2(20, 0));
        Assert.False(target.Node.ActiveSelf); // over its own slot: no target

        (string slot, Color4 color)[] cases = { ("item1", SyntheticArea.MergeHint), ("item2", SyntheticArea.MoveHint), ("item5", SyntheticArea.MoveHint) };
        foreach (var (slot, color) in cases)
        {
            g.Host.PointerMove(At(g, slot));
            Assert.True(SceneTree.IsShownOnScreen(target.Node), slot);
            Assert.Equal(At(g, slot), new Vector2(target.Node.WorldPosition.X, target.Node.WorldPosition.Y));
            Assert.Equal(color, target.Color);
        }

        var bin = g.Home.gmRecycel;
        g.Host.PointerMove(At(g, "gmRecycel"));
        Assert.False(target.Node.ActiveSelf);
        Assert.True(bin.LocalScale.X > 1);
        // Leaving the bin has to restore its scale at once, without waiting for the release.
        g.Host.PointerMove(At(g, "item1"));
        Assert.Equal(1, bin.LocalScale.X);

        g.Host.PointerUp(At(g, "item1"));
        Assert.False(target.Node.ActiveSelf);
        Assert.Equal(new[] { 0, 3, 3 }, Levels(g, 3));
    }

    [Fact]
    public void A_drop_outside_every_target_flies_the_fruit_back_and_changes_nothing()
    {
        using var g = new HeadlessGame(seed: s => Seed.Board(s, 2, 2)).UntilHome();
        var home = At(g, "item0");
        // The coin total lies above the board and is no drop target. Y grows downwards, so the way
        // home leads from a smaller Y to a larger one.
        var outside = At(g, "gmTextTotalCoin");
        g.Host.PointerDown(home);
        g.Host.PointerMove(outside);
        g.Host.PointerUp(outside);

        var flying = g.Board.gmSyntheticItemManual;
        Assert.True(flying.ActiveSelf);
        Assert.True(g.Board.Returning);
        // A third of the way through the 0.3 seconds after which the fruit must be home, so it has
        // to be strictly between both ends.
        g.Host.Advance(0.1);
        float y = flying.WorldPosition.Y;
        Assert.True(y > outside.Y && y < home.Y, "on its way home");
        // A press during the flight does not pick anything up.
        g.Host.PointerDown(At(g, "item1"));
        // Had this press been accepted, item1 would have been picked up and the flight to slot 0
        // disturbed.
        g.Host.PointerUp(At(g, "item1"));

        g.Host.Advance(0.2);
        Assert.False(flying.ActiveSelf);
        Assert.False(g.Board.Returning);
        Assert.Equal(new[] { 2, 2 }, Levels(g, 2));
        Assert.True(g.Host.IsShown("item0/Image"));
        Assert.Equal(0, g.Data.GetSynthesisTimes());

        // The next one from another slot flies to that slot.
        var home1 = At(g, "item1");
        g.Host.PointerDown(home1);
        g.Host.PointerMove(outside);
        g.Host.PointerUp(outside);
        g.Host.Advance(0.3);
        Assert.False(g.Board.Returning);
        // The hidden flying node keeps its last position, which shows where it landed. Starting
        // from slot 1 rules out a flight that returns to slot 0 regardless of its origin.
        Assert.True(Vector2.Distance(home1, new Vector2(flying.WorldPosition.X, flying.WorldPosition.Y)) < 1, "landed on its own slot");
        Assert.True(g.Host.IsShown("item1/Image"));

        // The board takes the next drag as usual.
        g.Host.Drag("item0", "item1");
        Assert.Equal(new[] { 0, 3 }, Levels(g, 2));
    }

    [Fact]
    public void A_fruit_held_when_a_dialog_opens_goes_back_to_its_slot_and_the_board_takes_the_next_drag()
    {
        using var g = new HeadlessGame(seed: s => Seed.Board(s, 2, 2, 3)).UntilHome();
        var dialog = g.Host.Tree.FindAll<Script.Game.Dialog.DialogReward2>().First();
        g.Host.PointerDown(At(g, "item0"));
        g.Host.PointerMove(At(g, "item1"));
        dialog.ShowCoin(() => { }, "5000");
        g.Host.Advance(0.5);
        // Item1 holds an equal 2, so a release that still counted would turn 2,2,3 into 0,3,3.
        g.Host.PointerUp(At(g, "item1"));   // let go while the dialog is open: no merge
        g.Host.Tap("gmButtonReceiver");
        g.Host.Advance(1);

        Assert.Equal(new[] { 2, 2, 3 }, Levels(g, 3));
        Assert.True(g.Host.IsShown("item0/Image"));
        Assert.False(g.Board.gmSyntheticItemManual.ActiveSelf);
        Assert.False(g.Board.scriptDropTarget!.Node.ActiveSelf);

        // Unequal fruits swap places: the 3 from slot 2 and the 2 from slot 1 turn 2,2,3 into
        // 2,3,2. Slot 0 must keep showing its picture, since it was the source of the cancelled
        // drag.
        g.Host.Drag("item2", "item1");
        Assert.Equal(new[] { 2, 3, 2 }, Levels(g, 3));
        Assert.True(g.Host.IsShown("item0/Image"));
    }
}
