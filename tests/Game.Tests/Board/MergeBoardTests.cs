/*
 * Runs the merge board in a headless game: a test seeds the preference store, plays up to the home
 * screen, drags or taps nodes by name, then reads the result. Results are compared in up to three
 * places: GameItems in memory, the stored keys and the scene nodes, which a drop must keep in
 * step. Slots count from 0, so node "item0", GameItems[0] and the keys ending in 0 belong
 * together, and level 0 means an empty slot. The seed has to be given to the constructor, because
 * the board is already loaded once UntilHome returns.
 */
using Game.Tests.TestSupport;
using Script.Common.Types;
using Xunit;

namespace Game.Tests.Board;

public class MergeBoardTests
{
    [Fact]
    public void Buying_twice_and_merging_stores_the_board_and_counters()
    {
        using var g = new HeadlessGame().UntilHome();
        g.Host.Tap("gmButtonBuy");
        g.Host.Tap("gmButtonBuy");
        g.Host.Drag("item0", "item1");

        // The level key has no underscore before the slot number, while the sprite key has one.
        // Saved boards are found by these exact names, so renaming a key would lose them.
        Assert.Equal(0, g.Store.GetInt("game_item_level0"));
        Assert.Equal(2, g.Store.GetInt("game_item_level1"));
        Assert.Equal(2, g.Store.GetInt("_buy_times"));
        Assert.Equal(1, g.Store.GetInt("_SynthesisTimes"));
        Assert.Equal("", g.Store.GetString("game_item_sprite_0"));
        Assert.Equal("Texture/items/2", g.Store.GetString("game_item_sprite_1"));
        Assert.Contains("Audio/synthesis", g.Host.Audio.Played);
    }

    // origin level, target level → origin after, target after, merges counted
    [Theory]
    [InlineData(5, 5, 0, 6, 1)]   // equal levels merge
    [InlineData(5, 7, 7, 5, 0)]   // different levels swap
    [InlineData(5, 0, 0, 5, 0)]   // onto an empty slot: a move
    [InlineData(48, 48, 48, 48, 0)] // top fruits never merge
    [InlineData(47, 47, 47, 47, 0)] // the pair waits for the dividend draw
    public void Drop_rules(int a, int b, int aAfter, int bAfter, int merges)
    {
        // The drag starts at slot 0 in each row. For 5 onto 7 the levels change places and give 7
        // and 5, with no merge counted. Checking both memory and store shows that a drop is
        // written at once rather than on exit.
        using var g = new HeadlessGame(seed: s => Seed.Board(s, a, b)).UntilHome();
        g.Host.Drag("item0", "item1");
        Assert.Equal(aAfter, g.Data.GameItems[0].Level);
        Assert.Equal(bAfter, g.Data.GameItems[1].Level);
        Assert.Equal(merges, g.Data.GetSynthesisTimes());
        Assert.Equal(aAfter, g.Store.GetInt("game_item_level0"));
        Assert.Equal(bAfter, g.Store.GetInt("game_item_level1"));
        // -1 means that no drag is in progress. It must come back after each kind of drop,
        // including those that leave both levels as they were.
        Assert.Equal(-1, g.Board.DragOrigin);
    }

    /// <summary>
    /// Both levels are 48 before and after, so the levels alone cannot tell a swap from a drop that
    /// did nothing. Two different stored pictures, 50 and 53, make the exchange visible.
    /// </summary>
    [Fact]
    public void Top_fruits_swap_their_picture_variants()
    {
        using var g = new HeadlessGame(seed: s =>
        {
            Seed.Board(s, 48, 48);
            s.SetString("game_item_sprite_0", "Texture/items/50");
            s.SetString("game_item_sprite_1", "Texture/items/53");
        }).UntilHome();
        g.Host.Drag("item0", "item1");
        Assert.Equal("Texture/items/53", g.Data.GameItems[0].GetSprite());
        Assert.Equal("Texture/items/50", g.Data.GameItems[1].GetSprite());
        Assert.Equal("Texture/items/53", g.Store.GetString("game_item_sprite_0"));
    }

    [Fact]
    public void A_drop_on_no_slot_or_on_itself_only_ends_the_drag()
    {
        // Equal levels are chosen on purpose: a wrong merge would leave 0 and 4 instead of 3 and
        // 3.
        using var g = new HeadlessGame(seed: s => Seed.Board(s, 3, 3)).UntilHome();
        g.Host.Drag("item0", "gmButtonBuy");
        g.Host.Advance(0.3); // the fruit flies home first
        // A slot always matches its own level, so without a check for the same slot this drop
        // would count as a merge of the fruit with itself.
        g.Host.Drag("item0", "item0");
        g.Host.Advance(0.3);
        Assert.Equal(3, g.Data.GameItems[0].Level);
        Assert.Equal(3, g.Data.GameItems[1].Level);
        Assert.Equal(-1, g.Board.DragOrigin);
        Assert.False(g.Board.gmSyntheticItemManual.ActiveSelf);
    }

    [Fact]
    public void Pressing_an_empty_slot_picks_nothing_up_and_a_fruit_bought_into_it_shows_at_once()
    {
        // The pointer goes down on an empty slot and is never released. The purchase therefore
        // happens during the press, and the new fruit must not be hidden as if it were being
        // dragged.
        using var g = new HeadlessGame().UntilHome();
        var slot = g.Host.Find("item0");
        g.Host.PointerDown(new System.Numerics.Vector2(slot.WorldPosition.X, slot.WorldPosition.Y));
        Assert.False(g.Board.gmSyntheticItemManual.ActiveSelf);
        Assert.False(g.Home.gmRecycel.ActiveSelf);
        g.Home.BuyItem();
        // The scene is read only after a frame has run, so that the slot can show its new level.
        // Child 1 of a slot is its fruit picture.
        g.Host.Frame();
        Assert.True(slot.GetChild(1).ActiveSelf);
        Assert.Equal("Texture/items/1", slot.GetChild(1).GetComponent<Engine.Widgets.Image>()!.Sprite);
    }

    [Theory]
    [InlineData(null, "Texture/items/48")]                // no stored variant: the standard top picture, as the drag shows
    [InlineData("", "Texture/items/48")]
    [InlineData("Texture/items/52", "Texture/items/52")]  // a stored variant is shown
    public void A_top_fruit_shows_its_variant_or_the_standard_picture(string? stored, string shown)
    {
        using var g = new HeadlessGame(seed: s =>
        {
            Seed.Board(s, 48);
            // For null nothing is written, so the key is absent, which is a different case from a
            // key that is stored but empty.
            if (stored != null) s.SetString("game_item_sprite_0", stored);
        }).UntilHome();
        Assert.Equal(shown, g.Host.Find("item0").GetChild(1).GetComponent<Engine.Widgets.Image>()!.Sprite);
    }

    [Fact]
    public void A_drag_shows_the_floating_fruit_and_the_recycle_area_until_release()
    {
        using var g = new HeadlessGame(seed: s => Seed.Board(s, 9)).UntilHome();
        var from = g.Host.Find("item0").WorldPosition;
        var p = new System.Numerics.Vector2(from.X, from.Y);
        g.Host.PointerDown(p);
        Assert.True(g.Board.gmSyntheticItemManual.ActiveSelf);
        // The floating fruit carries its level as text, here 9, while the slot's own picture is
        // hidden so that the fruit is not seen twice.
        Assert.Equal("9", g.Host.TextOf("gmSyntheticItemManual"));
        Assert.True(g.Home.gmRecycel.ActiveSelf);
        Assert.False(g.Host.Find("item0").GetChild(1).ActiveSelf);
        g.Host.PointerMove(p + new System.Numerics.Vector2(40, 90));
        // The floating fruit follows the pointer one to one: moving up by 90 raises it by 90,
        // compared to one decimal place.
        Assert.Equal(p.Y + 90, g.Board.gmSyntheticItemManual.WorldPosition.Y, 1);
        g.Host.PointerUp(p + new System.Numerics.Vector2(40, 90));
        // The recycle area hides at the release itself, before the fruit has finished its flight
        // home.
        Assert.False(g.Home.gmRecycel.ActiveSelf);
        g.Host.Advance(0.3); // dropped between the slots: it flies home
        Assert.False(g.Board.gmSyntheticItemManual.ActiveSelf);
    }

    [Fact]
    public void Presses_are_ignored_while_a_dialog_is_open()
    {
        using var g = new HeadlessGame(seed: s => Seed.Board(s, 4, 4)).UntilHome();
        // The name alone blocks the board, as no dialog is opened here. Any code that closes a
        // dialog must therefore clear the current UI, or the board stays locked. If the press got
        // through, the two 4s would become 0 and 5.
        g.Data.SetCurrentUI("DialogSomething");
        g.Host.Drag("item0", "item1");
        Assert.Equal(4, g.Data.GameItems[0].Level);
        Assert.Equal(4, g.Data.GameItems[1].Level);
    }

    [Fact]
    public void A_merge_to_a_new_highest_level_raises_it_and_a_known_level_does_not()
    {
        // Two pairs are needed: 2 + 2 makes level 3 and raises the highest level, then 1 + 1 makes
        // level 2, which is below 3 and must not lower it.
        using var g = new HeadlessGame(seed: s => Seed.Board(s, 2, 2, 1, 1)).UntilHome();
        g.Host.Drag("item0", "item1");
        Assert.Equal(3, g.Data.GetCurrentLevel());
        Assert.True(g.Data.GetItemUnlock(3));
        g.Host.Drag("item2", "item3");
        Assert.Equal(3, g.Data.GetCurrentLevel());
    }

    [Theory]
    [InlineData(14, true, false)]   // the 15th merge
    [InlineData(74, true, false)]   // the 75th
    [InlineData(89, false, false)]  // the 90th opens nothing
    [InlineData(87, true, true)]    // the 88th, and "___12" goes to 0
    [InlineData(154, true, true)]   // the 155th
    [InlineData(164, true, false)]  // the 165th
    [InlineData(179, true, false)]  // the 180th
    [InlineData(100, false, false)] // the 101st
    public void Gift_bag_milestones(int mergesBefore, bool opens, bool clears12)
    {
        using var g = new HeadlessGame(seed: s =>
        {
            Seed.Board(s, 1, 1);
            s.SetInt("_SynthesisTimes", mergesBefore);
            // With the highest level at 5, the level 2 made by this merge is no new record, so
            // only the merge count can open a dialog.
            s.SetInt("_current_level", 5);
        }).UntilHome();
        g.Host.Drag("item0", "item1");
        Assert.Contains(g.LogLines, l => l.EndsWith("合成次数:" + (mergesBefore + 1)));
        Assert.Equal(opens, g.Host.IsShown("DialogGiftBag/gmFrame"));
        if (opens) Assert.Equal("{\"ad_type\":\"REWARDED_VIDEO\",\"reward_type\":0}", g.Board.scriptDialogGiftBag.ParamsJson);
        // The read falls back to 1 when the key is missing, so 0 is seen only if the merge really
        // wrote it.
        Assert.Equal(clears12 ? 0 : 1, g.Store.GetInt("___12", 1));
    }

    [Fact]
    public void The_days_hundredth_merge_reports_the_task_once()
    {
        // The counter's key starts with the day, so the game's clock is fixed to the same moment
        // from which the key is built.
        string day = HeadlessGame.Day(HeadlessGame.Noon);
        var bridge = new RecordingBridge();
        using var g = new HeadlessGame(editor: false, bridge: bridge, utcNow: HeadlessGame.Noon, seed: s =>
        {
            Seed.Board(s, 1, 1, 1, 1);
            s.SetInt(day + "_CurrentDaySynthesisTimes", 99);
            s.SetInt("_current_level", 5);
        }).UntilHome();
        // The first merge takes the day's count from 99 to 100 and reports the task; the second
        // takes it to 101 and must not report again.
        g.Host.Drag("item0", "item1");
        g.Host.Drag("item2", "item3");
        Assert.Equal(101, g.Data.GetCurrentDaySynthesisTimes());
        Assert.Single(bridge.Calls, c => c.Method == "task" && c.Args.SequenceEqual(new[] { "task_hc_100_sg" }));
    }

    [Fact]
    public void The_board_as_saved_comes_back_on_the_next_start()
    {
        // A new Guid gives each run its own file, so no earlier board can leak in.
        var file = Path.Combine(Path.GetTempPath(), "board-" + Guid.NewGuid().ToString("N"), "prefs.db");
        using (var store = new Engine.Storage.PreferenceStore(file))
        using (var g = new HeadlessGame(store, seed: s => Seed.Board(s, 6, 6, 3)).UntilHome())
            g.Host.Drag("item0", "item1");
        // The stacked usings dispose the game before its store, and the file is reopened only
        // after that. No seed is passed this time, so 0, 7 and 3 can come only from what the first
        // game saved.
        using (var store = new Engine.Storage.PreferenceStore(file))
        using (var g = new HeadlessGame(store).UntilHome())
        {
            Assert.Equal(new[] { 0, 7, 3 }, g.Data.GameItems.Values.Take(3).Select(i => i.Level));
            Assert.Equal("Texture/items/7", g.Host.Find("item1").GetChild(1).GetComponent<Engine.Widgets.Image>()!.Sprite);
            Assert.False(g.Host.Find("item0").GetChild(1).ActiveSelf);
        }
    }
}
