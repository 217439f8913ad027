/*
 * Opens the my-fruit panel on a game seeded with a level and optional unlock flags, and checks its
 * cells against the item table. Open taps the home button and waits for the whole grid, so the
 * tests may index cells straight afterwards. One test covers totals and lock states, the other the
 * unlock dialog and reuse of the grid on a second opening.
 */
using Game.Tests.TestSupport;
using Script.Game.UI;

namespace Game.Tests.Withdrawal;

/// <summary>The my-fruit panel: a cell per level, the two totals, and each cell's unlock dialog.</summary>
public sealed class MyFruitTests
{
    private static HeadlessGame Game(int level, params int[] flagged) =>
        new HeadlessGame(seed: s =>
        {
            s.SetInt("_current_level", level);
            foreach (var f in flagged) s.SetInt("_SYNTHETIC_ITEM_UNLOCK" + f, 1);
        }).UntilHome();

    private static void Open(HeadlessGame g)
    {
        g.Host.Tap("gmButtonAllTransfer");
        // The tap alone does not guarantee the cells; frames run until there is one for each table
        // entry.
        Assert.True(g.Host.RunUntil(() => g.Home.scriptMyFruit.gmGridLayoutGroupContent.ChildCount == g.Data.ItemInfos.Count, 2));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(60)] // past the table: its last level is never counted
    public void The_totals_count_the_unlocked_levels_but_the_tables_last(int level)
    {
        using var g = Game(level, 20);
        Open(g);
        int count = g.Data.ItemInfos.Count;
        // Level 10 counts levels 1 to 10, while level 60 is capped at count - 1. The flag on level
        // 20 adds nothing to either total.
        int unlocked = Math.Min(level, count - 1);
        long sum = 0;
        for (int k = 1; k <= unlocked; k++) sum += g.Data.ItemInfos[k].amount;
        Assert.Equal(sum + "元", g.Host.TextOf("MyFruit/gmTextAmount"));
        Assert.Equal(unlocked + "/" + count, g.Host.TextOf("gmTextUlockNum"));

        var cells = g.Home.scriptMyFruit.gmGridLayoutGroupContent;
        for (int k = 1; k <= count; k++)
        {
            // Levels start at 1 and children at 0, so level 20 is child 19.
            var cell = cells.GetChild(k - 1);
            // A stored unlock flag shows the level as unlocked, though the totals leave it out.
            bool open = k <= level || k == 20;
            Assert.Equal(open, cell.GetChild(MyFruit.CellName).ActiveSelf);
            Assert.Equal(!open, cell.GetChild(MyFruit.CellLock).ActiveSelf);
            Assert.Equal(!open, cell.GetChild(MyFruit.CellReward).ActiveSelf);
        }
    }

    [Fact]
    public void A_cell_opens_its_levels_unlock_dialog_and_a_later_show_refreshes_the_same_cells()
    {
        using var g = Game(3);
        Open(g);
        var cells = g.Home.scriptMyFruit.gmGridLayoutGroupContent;
        g.Host.Tap("MyFruit/Fruit5");
        Assert.True(g.Host.IsShown("DialogUnlock/gmButtonOk"));
        Assert.Equal("状态: 未解锁", g.Host.TextOf("DialogUnlock/gmTextStatus"));
        g.Host.Tap("DialogUnlock/gmButtonOk");
        Assert.Equal("MyFruit", g.Data.GetCurrentUI());

        g.Host.Tap("MyFruit/gmButtonClose");
        // Raised from 3 to 5 while the panel is closed, so the cell of level 5, child 4, must turn
        // from locked to unlocked on the next opening.
        g.Data.SetCurrentLevel(5);
        Open(g);
        g.Host.Frames(2);
        Assert.Same(cells, g.Home.scriptMyFruit.gmGridLayoutGroupContent);
        Assert.Equal(g.Data.ItemInfos.Count, cells.ChildCount);
        Assert.True(cells.GetChild(4).GetChild(MyFruit.CellName).ActiveSelf);
        // A refresh that added its handler again would leave two listeners, and one tap would act
        // twice.
        Assert.Equal(1, cells.GetChild(4).GetComponent<Engine.Widgets.Button>()!.ListenerCount);

        g.Host.Tap("gmButtonTransferAll");
        Assert.True(g.Host.IsShown("DialogInsufficientBalance/gmButtonOk"));
    }
}
