namespace Script.Game.UI;

/// <summary>
/// The board's rules on its slot records alone, without a scene: what a drop does, how a merge,
/// a swap and a dividend change the records, where a purchase lands, which pair an automatic pass
/// takes, and which merge counts open the gift bag. Slot N is record N, as everywhere.
/// </summary>
public static class BoardRules
{
    public const int Slots = CommonData.MaxAnimal;

    /// <summary>What a drop of one slot's fruit onto another does.</summary>
    public enum Drop
    {
        /// <summary>The drop lies on no other slot (nowhere, or the fruit's own): nothing changes.</summary>
        None,
        /// <summary>Different levels, an empty target or a top fruit: the two slots exchange contents.</summary>
        Swap,
        /// <summary>Two level-47 fruits: the dividend draw decides; nothing changes until it closes.</summary>
        Dividends,
        /// <summary>Equal levels below 47: one fruit of the next level on the target.</summary>
        Merge,
    }

    /// <summary>Which gift bag a merge count opens.</summary>
    public enum GiftBag
    {
        None,
        /// <summary>Every fifteenth merge up to 75 and from 157 on.</summary>
        EveryFifteen,
        /// <summary>The fixed counts between 76 and 156; these clear the "___12" flag first.</summary>
        Milestone,
    }

    /// <summary>The rule for a drop from slot <paramref name="origin"/> onto slot <paramref name="target"/> (-1: no slot).</summary>
    public static Drop RuleFor(IReadOnlyDictionary<int, SyntheticItem> slots, int origin, int target) =>
        origin < 0 || target < 0 || target == origin ? Drop.None : RuleFor(slots[origin], slots[target]);

    public static Drop RuleFor(SyntheticItem origin, SyntheticItem target)
    {
        // A top fruit only ever trades places, even with another top fruit.
        if (origin.Level >= SyntheticItem.TopLevel || origin.Level != target.Level) return Drop.Swap;
        if (origin.Level == SyntheticItem.TopLevel - 1) return Drop.Dividends;
        return Drop.Merge;
    }

    /// <summary>True when the drop highlight shows a merge (the level-47 pair included): a fruit onto an equal one below the top.</summary>
    public static bool ShowsMerge(SyntheticItem origin, SyntheticItem target) =>
        origin.Level > 0 && origin.Level < SyntheticItem.TopLevel && origin.Level == target.Level;

    /// <summary>Exchanges levels and pictures; each picture that moves is the record's own at this moment. Statuses stay.</summary>
    public static void Swap(SyntheticItem o1, SyntheticItem o2)
    {
        int l1 = o1.Level, l2 = o2.Level;
        var s1 = o1.GetSprite();
        var s2 = o2.GetSprite();
        o1.Level = l2;
        o1.SetSprite(s2);
        o2.Level = l1;
        o2.SetSprite(s1);
    }

    /// <summary>The origin empties (its stored picture is left), the target rises one level; both are free of any automatic merge. Returns the new level.</summary>
    public static int Merge(SyntheticItem origin, SyntheticItem target)
    {
        int level = origin.Level;
        origin.Level = SyntheticItem.Empty;
        origin.Status = SyntheticItem.StatusNormal;
        target.Level = level + 1;
        target.Status = SyntheticItem.StatusNormal;
        return level + 1;
    }

    /// <summary>The dividend draw's prize: the origin empties, the target rises one level and shows the drawn picture.</summary>
    public static void TakeDividend(SyntheticItem origin, SyntheticItem target, int picture)
    {
        origin.SetSprite(null);
        origin.Level = SyntheticItem.Empty;
        origin.Status = SyntheticItem.StatusNormal;
        target.Level += 1;
        target.Status = SyntheticItem.StatusNormal;
        target.SetSprite(Config.ItemPath + picture);
    }

    /// <summary>
    /// The first empty slot by number, -1 for none. A buyable one is also not held by an automatic merge.
    /// By number, in order: no enumerator or sort per purchase.
    /// </summary>
    public static int FirstEmpty(IReadOnlyDictionary<int, SyntheticItem> slots, bool buyable)
    {
        for (int n = 0; n < Slots; n++)
            if (slots[n].Level == SyntheticItem.Empty && (!buyable || slots[n].Status == SyntheticItem.StatusNormal)) return n;
        return -1;
    }

    /// <summary>Places a bought fruit in the first buyable slot; the slot, or -1 when none was free.</summary>
    public static int Place(IReadOnlyDictionary<int, SyntheticItem> slots, int level)
    {
        int slot = FirstEmpty(slots, buyable: true);
        if (slot >= 0) slots[slot].Level = level;
        return slot;
    }

    /// <summary>
    /// The pair an automatic pass merges: of the lowest level held twice, its first slot flies onto
    /// the next slot of that level. False when no level is held twice.
    /// </summary>
    public static bool AutomaticPair(IReadOnlyDictionary<int, SyntheticItem> slots, out int from, out int to)
    {
        from = to = -1;
        int lowest = int.MaxValue;
        for (int k = 0; k < Slots; k++)
        {
            int level = slots[k].Level;
            // A lower level seen first already had its own pair looked for.
            if (level <= 0 || level >= lowest) continue;
            for (int j = k + 1; j < Slots; j++)
            {
                if (slots[j].Level != level) continue;
                lowest = level;
                from = k;
                to = j;
                break;
            }
        }
        return from >= 0;
    }

    /// <summary>The gift bag the lifetime merge count reached by a merge opens.</summary>
    public static GiftBag GiftBagAt(int merges)
    {
        if (merges <= 75 && merges % 15 == 0) return GiftBag.EveryFifteen;
        if (merges is 88 or 103 or 115 or 130 or 142 or 155) return GiftBag.Milestone;
        if (merges >= 157 && merges % 15 == 0) return GiftBag.EveryFifteen;
        return GiftBag.None;
    }

    /// <summary>The ratio change shown when the level-unlock dialog of this level closes; null for the levels that show none.</summary>
    public static (string Old, string New)? RatioAfterUnlock(int level) => level switch
    {
        30 => ("1.2%", "1.5%"),
        8 => ("1%", "1.2%"),
        _ => null,
    };
}
