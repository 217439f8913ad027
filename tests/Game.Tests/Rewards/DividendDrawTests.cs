/*
 * Drags one level-47 fruit onto another in a seeded game, which opens the dividend dialog, and
 * follows the draw from the start button to the prize on the board. Simulated time moves the
 * light, so the tests advance the clock by exact amounts to look at it between steps. The number
 * of earlier draws, seeded in the store, decides the first five prizes. The remaining tests cover
 * later draws, closing the dialog at different moments, repeated presses and the pictures in the
 * cells.
 */
using Game.Tests.TestSupport;
using Xunit;

namespace Game.Tests.Rewards;

/// <summary>The dividend draw two level-47 fruits open, its running light and the crowned king it hands to the board.</summary>
public sealed class DividendDrawTests
{
    /// <summary>
    /// Returns with the dialog already open: slots 0 and 1 hold level 47 and the drag has been
    /// made. The earlier draws must be seeded before the game starts, as they select the prize.
    /// </summary>
    private static HeadlessGame TwoGoldenApples(int drawsBefore = 0)
    {
        var g = new HeadlessGame(seed: s =>
        {
            Seed.Board(s, 47, 47);
            s.SetInt("_current_level", 47);
            s.SetInt("38_Lottery_Times", drawsBefore);
        }).UntilHome();
        g.Host.Drag("item0", "item1");
        return g;
    }

    private static bool Shown(HeadlessGame g) => g.Host.IsShown("DialogReceiveDividends/gmFrame");

    /// <summary>
    /// Index of the first cell whose first child is active, or -1 when no cell is lit.
    /// </summary>
    private static int Lit(HeadlessGame g) =>
        g.Board.scriptDialogReceiveDividends.gmItems.FindIndex(c => c.GetChild(0).ActiveSelf);

    [Fact]
    public void The_first_draw_gives_king_51_to_the_slot_and_the_unlock_dialog_reads_48()
    {
        var g = TwoGoldenApples();
        Assert.True(Shown(g));
        Assert.Equal(0, Lit(g));
        Assert.Equal(new[] { 47, 47 }, g.Data.GameItems.Values.Take(2).Select(i => i.Level));

        g.Host.Tap("DialogReceiveDividends/gmButtonStart");
        Assert.True(g.Host.RunUntil(() => !Shown(g), 10));
        // The dragged fruit's slot is emptied and the target slot takes the king. Its level is 48
        // whatever the picture, so picture 51 has to be kept separately, under the slot's own key
        // in the store.
        Assert.Equal(new[] { 0, 48 }, g.Data.GameItems.Values.Take(2).Select(i => i.Level));
        Assert.Equal("Texture/items/51", g.Data.GameItems[1].GetSprite());
        Assert.Equal("Texture/items/51", g.Store.GetString("game_item_sprite_1"));
        g.Host.Frame();
        Assert.Equal("Texture/items/51", g.Host.Find("item1").GetChild(1).GetComponent<Engine.Widgets.Image>()!.Sprite);

        Assert.True(g.Host.IsShown("DialogNewItemUnlock/gmFrame"));
        Assert.Equal("Lv.48", g.Host.TextOf("DialogNewItemUnlock/gmFrame/LevelBadge/gmTextLevel"));
        Assert.Equal("Texture/items/51", g.Board.scriptDialogNewItemUnlock.gmImagePrice.Sprite);
        Assert.Equal(51, g.Data.GetCurrentLevel());
        Assert.Equal(1, g.Data.Get38LotteryTimes());
        // The pair was not a merge.
        Assert.Equal(0, g.Data.GetSynthesisTimes());
    }

    // draws made before → cell the light stops on, picture handed over, steps of 0.15 s
    [Theory]
    [InlineData(0, 7, 51, 32)]
    [InlineData(1, 8, 50, 33)]
    [InlineData(2, 9, 49, 34)]
    [InlineData(3, 10, 48, 35)]
    [InlineData(4, 11, 53, 36)]
    public void The_first_five_draws_give_the_kings_in_a_fixed_order(int before, int cell, int picture, int steps)
    {
        var g = TwoGoldenApples(before);
        g.Host.Tap("DialogReceiveDividends/gmButtonStart");
        // The target is known as soon as start is pressed, before the light has moved: 7 plus the
        // draws made before, for these five rows.
        Assert.Equal(cell, g.Board.scriptDialogReceiveDividends.target);
        // One step short of the end the light is still moving; the last one lands on the prize.
        g.Host.Advance(0.15 * steps - 0.05);
        // Step n lights cell (n - 1) % 12, since the first step lights cell 0. With 32 steps, at
        // 4.75 s the 31st has run and cell 30 % 12 = 6 is lit; at 4.85 s the 32nd has lit cell 7,
        // after two full rounds.
        Assert.Equal((steps - 2) % 12, Lit(g));
        g.Host.Advance(0.1);
        Assert.Equal(cell, Lit(g));
        Assert.True(Shown(g));
        // The dialog rests on the prize for a moment: still open at 4.85 s for 32 steps, closed
        // with the fruit handed over by 5.9 s.
        g.Host.Advance(1.05);
        Assert.False(Shown(g));
        Assert.Equal("Texture/items/" + picture, g.Data.GameItems[1].GetSprite());
    }

    [Fact]
    public void Later_draws_give_one_of_the_five_kings()
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < 6; i++)
        {
            using var g = TwoGoldenApples(5 + i);
            g.Host.Tap("DialogReceiveDividends/gmButtonStart");
            Assert.True(g.Host.RunUntil(() => !Shown(g), 10));
            seen.Add(g.Data.GameItems[1].GetSprite()!);
        }
        // The first set is the permitted superset, so a picture such as 52 fails, while six draws
        // need not produce all five kings.
        Assert.Subset(new HashSet<string> { "Texture/items/48", "Texture/items/49", "Texture/items/50", "Texture/items/51", "Texture/items/53" }, seen);
    }

    [Fact]
    public void Closing_before_a_draw_keeps_both_apples_and_start_twice_draws_once()
    {
        var g = TwoGoldenApples();
        g.Host.Tap("DialogReceiveDividends/gmFrame/gmButtonClose");
        Assert.False(Shown(g));
        Assert.Equal(new[] { 47, 47 }, g.Data.GameItems.Values.Take(2).Select(i => i.Level));
        Assert.False(g.Host.IsShown("DialogNewItemUnlock/gmFrame"));

        // The same drag opens the dialog again, because closing it left both fruits in place.
        g.Host.Drag("item0", "item1");
        g.Host.Tap("DialogReceiveDividends/gmButtonStart");
        g.Host.Tap("DialogReceiveDividends/gmButtonStart");
        // No time has passed since the presses, so the draw is counted when start is pressed and
        // not when the prize arrives.
        Assert.Equal(1, g.Data.Get38LotteryTimes());
    }

    [Fact]
    public void Closing_on_the_prize_hands_it_over_once()
    {
        var g = TwoGoldenApples();
        g.Host.Tap("DialogReceiveDividends/gmButtonStart");
        // At 4.9 s the light has stopped but the dialog has not yet closed by itself. The two
        // seconds after the tap run past that automatic close, which must not hand over a second
        // prize.
        g.Host.Advance(0.15 * 32 + 0.1);
        g.Host.Tap("DialogReceiveDividends/gmFrame/gmButtonClose");
        g.Host.Advance(2);
        Assert.Equal(new[] { 0, 48 }, g.Data.GameItems.Values.Take(2).Select(i => i.Level));
        Assert.Equal(51, g.Data.GetCurrentLevel());
    }

    [Fact]
    public void The_prize_cells_show_the_five_kings()
    {
        using var g = new HeadlessGame().UntilHome();
        var cells = g.Board.scriptDialogReceiveDividends.gmItems;
        Assert.Equal(12, cells.Count);
        // Cells 7 to 11 in order, matching the cell and picture pairs of the first five draws.
        Assert.Equal(new[] { "Texture/items/51", "Texture/items/50", "Texture/items/49", "Texture/items/48", "Texture/items/53" },
            cells.Skip(7).Select(c => c.Find("Picture")!.GetComponent<Engine.Widgets.Image>()!.Sprite));
    }
}
