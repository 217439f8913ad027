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

    public const string OpenId = "o-returning-player-0001";

    /// <summary>A player who logged in with WeChat and finished the newcomer guide.</summary>
    public static void ReturningPlayer(PreferenceStore s)
    {
        s.SetString("_weChatOpenId", OpenId);
        s.SetString("_nickname", "老玩家");
        s.SetInt("_guide_1", 1);
        s.SetInt("_guide_3", 1);
    }
}
