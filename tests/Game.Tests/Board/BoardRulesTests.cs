using Script.Common.Types;
using Script.Game.UI;
using Xunit;
using static Script.Game.UI.BoardRules;

namespace Game.Tests.Board;

/// <summary>The board's rules on plain slot records: no scene, no store.</summary>
public sealed class BoardRulesTests
{
    /// <summary>Twelve records with these levels in slots 0, 1, 2, … (the rest empty).</summary>
    private static Dictionary<int, SyntheticItem> Slots(params int[] levels)
    {
        var slots = new Dictionary<int, SyntheticItem>();
        for (int n = 0; n < BoardRules.Slots; n++) slots[n] = new SyntheticItem { Level = n < levels.Length ? levels[n] : 0 };
        return slots;
    }

    /// <summary>Drops slot 0 on <paramref name="target"/> as the board does: the rule, then its change to the records.</summary>
    private static Drop DropOn(Dictionary<int, SyntheticItem> slots, int target)
    {
        var rule = RuleFor(slots, 0, target);
        if (rule == Drop.Swap) Swap(slots[0], slots[target]);
        else if (rule == Drop.Merge) Merge(slots[0], slots[target]);
        return rule;
    }

    // origin level, target level, target slot → rule, origin after, target after
    [Theory]
    [InlineData(5, 5, 1, Drop.Merge, 0, 6)]       // equal levels merge
    [InlineData(1, 1, 1, Drop.Merge, 0, 2)]
    [InlineData(46, 46, 1, Drop.Merge, 0, 47)]
    [InlineData(5, 7, 1, Drop.Swap, 7, 5)]        // different levels swap
    [InlineData(7, 5, 1, Drop.Swap, 5, 7)]
    [InlineData(5, 0, 1, Drop.Swap, 0, 5)]        // onto an empty slot: a move
    [InlineData(47, 47, 1, Drop.Dividends, 47, 47)] // the pair waits for the dividend draw
    [InlineData(47, 46, 1, Drop.Swap, 46, 47)]
    [InlineData(48, 48, 1, Drop.Swap, 48, 48)]    // top fruits never merge
    [InlineData(48, 0, 1, Drop.Swap, 0, 48)]
    [InlineData(5, 5, 0, Drop.None, 5, 5)]        // on its own slot: put back
    [InlineData(5, 5, -1, Drop.None, 5, 5)]       // on no slot
    public void A_drop_follows_the_levels_of_the_two_slots(int a, int b, int target, Drop rule, int aAfter, int bAfter)
    {
        var slots = Slots(a, b);
        Assert.Equal(rule, DropOn(slots, target));
        Assert.Equal(aAfter, slots[0].Level);
        Assert.Equal(bAfter, slots[1].Level);
    }

    [Fact]
    public void A_merge_frees_both_slots_of_an_automatic_merge_and_a_swap_leaves_statuses_where_they_were()
    {
        var slots = Slots(3, 3, 4);
        slots[0].Status = slots[1].Status = SyntheticItem.StatusAutoSynthesisMove;
        Assert.Equal(4, Merge(slots[0], slots[1]));
        Assert.All(new[] { slots[0], slots[1] }, s => Assert.Equal(SyntheticItem.StatusNormal, s.Status));

        slots[2].Status = SyntheticItem.StatusAutoSynthesisMove;
        Swap(slots[1], slots[2]);
        Assert.Equal(SyntheticItem.StatusNormal, slots[1].Status);
        Assert.Equal(SyntheticItem.StatusAutoSynthesisMove, slots[2].Status);
    }

    [Fact]
    public void A_swap_carries_each_fruits_own_picture_and_an_empty_slot_carries_none()
    {
        var slots = Slots(48, 48, 5, 0);
        slots[0].SetSprite("Texture/items/50");
        slots[1].SetSprite("Texture/items/53");
        Swap(slots[0], slots[1]);
        Assert.Equal("Texture/items/53", slots[0].GetSprite());
        Assert.Equal("Texture/items/50", slots[1].GetSprite());

        Swap(slots[2], slots[3]);
        Assert.Null(slots[2].Sprite);
        Assert.Equal("Texture/items/5", slots[3].Sprite);
    }

    [Fact]
    public void The_dividend_prize_empties_the_origin_and_makes_the_drawn_top_fruit()
    {
        var slots = Slots(47, 47);
        slots[0].SetSprite("Texture/items/47");
        TakeDividend(slots[0], slots[1], 51);
        Assert.Equal((0, (string?)null), (slots[0].Level, slots[0].Sprite));
        Assert.Equal((48, "Texture/items/51"), (slots[1].Level, slots[1].GetSprite()));
    }

    [Fact]
    public void A_purchase_fills_the_first_empty_slot_not_held_by_an_automatic_merge()
    {
        var slots = Slots(3, 0, 4, 0);
        slots[1].Status = SyntheticItem.StatusAutoSynthesisMove;
        Assert.Equal(1, FirstEmpty(slots, buyable: false));
        Assert.Equal(3, Place(slots, 2));
        Assert.Equal(2, slots[3].Level);
        Assert.Equal(0, slots[1].Level);

        var full = Slots(Enumerable.Repeat(2, 12).ToArray());
        Assert.Equal(-1, Place(full, 1));
        Assert.Equal(-1, FirstEmpty(full, buyable: false));

        // Empty, but every empty slot is held: space by level, yet nowhere to buy into.
        var held = Slots(Enumerable.Repeat(2, 11).ToArray());
        held[11].Status = SyntheticItem.StatusAutoSynthesisMove;
        Assert.Equal(11, FirstEmpty(held, buyable: false));
        Assert.Equal(-1, Place(held, 1));
    }

    // board levels → the pair an automatic pass flies (from, to), or none
    [Theory]
    [InlineData(new[] { 3, 3, 5, 5 }, 0, 1)]         // the lowest level goes first
    [InlineData(new[] { 5, 5, 3, 0, 3 }, 2, 4)]
    [InlineData(new[] { 6, 2, 6, 2, 6 }, 1, 3)]
    [InlineData(new[] { 48, 0, 48 }, 0, 2)]          // the rules then make it a swap
    [InlineData(new[] { 2, 4, 6 }, -1, -1)]          // no pair
    [InlineData(new int[0], -1, -1)]
    public void An_automatic_pass_takes_the_first_pair_of_the_lowest_level_held_twice(int[] levels, int from, int to)
    {
        Assert.Equal(from >= 0, AutomaticPair(Slots(levels), out int f, out int t));
        Assert.Equal((from, to), (f, t));
    }

    [Fact]
    public void The_gift_bag_opens_at_its_merge_counts()
    {
        // Every fifteenth up to 75 and again from 165; 90 to 150 give way to the fixed counts.
        var every15 = new[] { 15, 30, 45, 60, 75 }.Concat(Enumerable.Range(11, 10).Select(i => i * 15)).ToArray();
        var milestones = new[] { 88, 103, 115, 130, 142, 155 };
        for (int t = 1; t <= 300; t++)
        {
            var expected = every15.Contains(t) ? GiftBag.EveryFifteen : milestones.Contains(t) ? GiftBag.Milestone : GiftBag.None;
            Assert.True(expected == GiftBagAt(t), $"merge {t}: {GiftBagAt(t)}, not {expected}");
        }
    }

    [Fact]
    public void Levels_8_and_30_show_their_ratio_change_when_unlocked()
    {
        Assert.Equal(("1%", "1.2%"), RatioAfterUnlock(8));
        Assert.Equal(("1.2%", "1.5%"), RatioAfterUnlock(30));
        Assert.Null(RatioAfterUnlock(9));
    }
}
