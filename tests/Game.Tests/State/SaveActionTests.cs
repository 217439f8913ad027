/*
 * Drives a whole headless game through taps and drags and watches the store through its
 * BeforeCommit hook, which runs ahead of each commit. One use of the hook records the pending
 * keys, to show that an action's writes land together. The other throws, to show that a failed
 * save rolls back both data and screen. Each test waits for the home panel before setting the
 * hook, so start-up commits stay out of the results.
 */
using Game.Tests.TestSupport;
using Xunit;

namespace Game.Tests.State;

/// <summary>Each player action reaches the store as one transaction, and a failed one is undone and reported.</summary>
public class SaveActionTests
{
    private static List<string[]> RecordCommits(HeadlessGame g)
    {
        var commits = new List<string[]>();
        // Copies the keys at the moment of the commit, since the pending set changes afterwards.
        // The returned list keeps filling while the game runs.
        g.Store.BeforeCommit = () => commits.Add(g.Store.PendingKeys.Order(StringComparer.Ordinal).ToArray());
        return commits;
    }

    // action → keys that must land in one commit
    public static TheoryData<string, string[]> Actions => new()
    {
        { "buy", new[] { "_BUY_LEVEL_TIMES_1", "_COIN", "_buy_times", "game_item_level2" } },
        { "merge", new[] { "_SynthesisTimes", "game_item_level0", "game_item_level1" } },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void The_writes_of_one_action_commit_together(string action, string[] keys)
    {
        using var g = new HeadlessGame(seed: s => Seed.Board(s, 1, 1)).UntilHome();
        var commits = RecordCommits(g);
        if (action == "buy") g.Host.Tap("gmButtonBuy");
        else g.Host.Drag("item0", "item1");

        // Commits that share no key with the action are ignored. One that holds only part of the
        // keys would make a second entry and fail Single; extra keys in the same commit are
        // allowed.
        var touching = commits.Where(c => c.Intersect(keys).Any()).ToList();
        var only = Assert.Single(touching);
        Assert.Superset(keys.ToHashSet(), only.ToHashSet());
    }

    [Fact]
    public void A_failing_save_is_told_once_undoes_the_move_and_the_game_goes_on()
    {
        using var g = new HeadlessGame(seed: s => { Seed.Board(s, 3, 3); Seed.Coins(s, 5000); s.SetInt("_current_level", 5); }).UntilHome();
        // Commits the seeded state first, so that undoing a move returns to it and not to an empty
        // store.
        g.Store.Save();
        var failures = 0;
        g.Store.BeforeCommit = () => { failures++; throw new IOException("No space left on device"); };

        for (int i = 0; i < 3; i++) g.Host.Tap("gmButtonBuy");
        Assert.Equal("保存失败（存储空间不足），刚才的操作已撤销", g.Toast);
        g.Host.Drag("item0", "item1");
        g.Host.Advance(10);

        // Three buys and one merge each try to save, which makes at least four failures, yet the
        // log carries the buy error once.
        Assert.True(failures >= 4);
        Assert.Single(g.LogLines, l => l.StartsWith("ERROR ") && l.Contains("save (buy) failed"));
        Assert.Equal(5000, g.Data.GetCoin());
        Assert.Equal(new[] { 3, 3, 0 }, g.Data.GameItems.Values.Take(3).Select(i => i.Level));
        Assert.Equal((0, 0), (g.Data.GetBuyTimes(), g.Data.GetSynthesisTimes()));
        Assert.Equal("5000", g.Host.TextOf("gmTextTotalCoin"));

        // Once the disk takes writes again, so do the moves.
        g.Store.BeforeCommit = null;
        g.Host.Advance(3);
        g.Host.Tap("gmButtonBuy");
        // The purchase lands in the first empty slot, index 2; with highest level 5 the offer is
        // level 1.
        Assert.Equal(1, g.Data.GameItems[2].Level);
        Assert.False(g.Store.HasPendingChanges);
        Assert.True(g.Logged("saving works again"));
    }
}
