using Engine.Storage;

namespace Game.Tests.TestSupport;

public static class Seed
{
    /// <summary>Stores board levels for slots 0, 1, 2, … (the rest stay empty).</summary>
    public static void Board(PreferenceStore s, params int[] levels)
    {
        for (int i = 0; i < levels.Length; i++) s.SetInt("game_item_level" + i, levels[i]);
    }

    public static void Coins(PreferenceStore s, long coins)
    {
        s.SetInt("_INIT", 1);
        s.SetString("_COIN", coins.ToString());
    }
}
