/*
 * Drives the whole game through key presses and checks what each key does to the board, the panels
 * and the quit request. Which part of the game takes a key depends on what is open: a held fruit,
 * a dialog or a panel comes before the board, and Escape offers to quit only when nothing is left
 * to close. Tests therefore press keys in a set order and check the state between presses, through
 * the board levels, the current UI name and the nodes on screen. The last test finds the close
 * crosses in the scene tree itself, so a new dialog with the same cross sprite is covered without
 * a change here.
 */
using Engine.Input;
using Engine.Scene;
using Engine.Widgets;
using Game.Tests.TestSupport;
using Script.Game;
using Xunit;

namespace Game.Tests.Options;

/// <summary>Playing from the keyboard, on the whole game: buying, carrying fruit with the cursor, dialogs and quitting.</summary>
public sealed class KeyboardPlayTests
{
    /// <summary>
    /// Levels of the first slots in order; 0 is an empty slot.
    /// </summary>
    private static int[] Levels(HeadlessGame g, int count) => g.Data.GameItems.Values.Take(count).Select(i => i.Level).ToArray();
    private static void Keys(HeadlessGame g, params Key[] keys) { foreach (var k in keys) g.Host.Key(k); }

    [Fact]
    public void Keys_alone_buy_merge_and_press_the_dialogs_button()
    {
        using var g = new HeadlessGame(newPlayer: false).UntilHome();
        // No cursor is shown yet, so Space buys just as B does: two fruits at 105 each, leaving
        // 1790 of 2000 coins.
        Keys(g, Key.B, Key.Space);
        Assert.Equal(new[] { 1, 1, 0 }, Levels(g, 3));
        Assert.Equal(2000 - 105 - 105, g.Data.GetCoin());

        // The cursor appears on the first slot; Space lifts its fruit and drops it on the second.
        Keys(g, Key.Right);
        Assert.True(g.Host.IsShown("SyntheticArea/gmHighlights/gmKeyCursor"));
        Keys(g, Key.Space, Key.Right);
        // Held means lifted and not yet dropped; the fruit is drawn by gmSyntheticItemManual while
        // it is carried.
        Assert.True(g.Board.KeyHeld);
        Assert.True(g.Board.gmSyntheticItemManual.ActiveSelf);
        Keys(g, Key.Space);
        // Two fruits of level 1 merge into one of level 2 in the slot where the fruit is dropped,
        // and the first slot is left empty.
        Assert.Equal(new[] { 0, 2, 0 }, Levels(g, 3));
        Assert.Equal(2, g.Store.GetInt("game_item_level1"));
        Assert.Equal("DialogNewItemUnlock", g.Data.GetCurrentUI());

        // Space and B leave the board alone under a dialog; Enter presses its main button.
        Keys(g, Key.B, Key.Space);
        Assert.Equal(new[] { 0, 2, 0 }, Levels(g, 3));
        Keys(g, Key.Enter);
        // Closing may take some frames, so the dialog gets up to ten seconds to disappear.
        Assert.True(g.Host.RunUntil(() => !g.Host.IsShown("DialogNewItemUnlock/gmFrame"), 10));
    }

    /// <summary>
    /// The first arrow shows the cursor on slot 0 whatever its direction, so a list of n keys makes
    /// n - 1 moves. Rows have three slots: five times Down goes 0, 3, 6, 9 and then stops at the
    /// bottom, and three times Right after a Down goes 1, 2 and stops at the row's end.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right }, 0)]            // the first arrow only shows the cursor
    [InlineData(new[] { Key.Down, Key.Left }, 0)]     // left and right stay on their row
    [InlineData(new[] { Key.Down, Key.Up, Key.Up }, 0)] // the board's edge stops it
    [InlineData(new[] { Key.Down, Key.Right, Key.Right, Key.Right }, 2)]
    [InlineData(new[] { Key.Down, Key.Down, Key.Down, Key.Down, Key.Down }, 9)]
    public void Arrows_move_the_cursor_within_the_board(Key[] keys, int slot)
    {
        using var g = new HeadlessGame().UntilHome();
        Keys(g, keys);
        Assert.Equal(slot, g.Main.Node.GetComponent<Script.Game.UI.KeyboardPlay>()!.CursorSlot);
    }

    [Fact]
    public void Escape_or_a_press_puts_a_held_fruit_back_and_an_empty_slot_is_not_picked()
    {
        using var g = new HeadlessGame(seed: s => Seed.Board(s, 3, 0, 4)).UntilHome();
        // Shows the cursor on slot 0, moves it to the empty slot 1 and tries to lift there.
        Keys(g, Key.Right, Key.Right, Key.Space);
        Assert.False(g.Board.KeyHeld);
        // Back on slot 0 Space lifts the level 3 fruit, and Escape is used up by putting it back,
        // so it does not go on to the quit dialog.
        Keys(g, Key.Left, Key.Space, Key.Escape);
        Assert.False(g.Board.KeyHeld);
        Assert.False(g.Host.IsShown("DialogQuit/gmFrame"));
        Assert.Equal(new[] { 3, 0, 4 }, Levels(g, 3));
        // The slot's own picture is visible again after the fruit was carried.
        Assert.True(g.Host.IsShown("item0/Image"));

        Keys(g, Key.Space);
        Assert.True(g.Board.KeyHeld);
        g.Host.Tap("gmButtonBuy");
        Assert.False(g.Board.KeyHeld);
        Assert.False(g.Board.gmSyntheticItemManual.ActiveSelf);
        // The held fruit returned to slot 0 before the purchase was placed, so the new one lands
        // in slot 1, the first empty slot.
        Assert.Equal(new[] { 3, 1, 4 }, Levels(g, 3));
    }

    [Fact]
    public void A_full_screen_panel_keeps_the_board_keys_away_and_escape_closes_it()
    {
        using var g = new HeadlessGame().UntilHome();
        g.Home.gmButtonAllTransfer.Click();
        g.Host.Frame();
        Assert.True(g.Host.IsShown("MyFruit/gmButtonClose"));
        Keys(g, Key.B, Key.Space, Key.Right);
        // The board starts empty, so one purchase by B or Space would show as a level above 0.
        Assert.All(g.Data.GameItems.Values, i => Assert.Equal(0, i.Level));
        Keys(g, Key.Escape);
        Assert.False(g.Host.IsShown("MyFruit/gmButtonClose"));
        Assert.False(g.Host.IsShown("DialogQuit/gmFrame"));
    }

    [Fact]
    public void F1_opens_the_game_settings_over_an_open_panel_and_the_key_help_lists_it()
    {
        using var g = new HeadlessGame().UntilHome();
        g.Host.Tap("Home/gmButtonIllustrate");
        Keys(g, Key.F1);
        Assert.True(g.Host.IsShown("GameOptions/gmFrame"));
        // On top: its controls take the pointer, not the panel beneath.
        g.Host.Tap("gmScale/gmButtonPlus");
        // One step up from 100% shows that the tap reached the settings and not the panel below.
        Assert.Equal("110%", g.Host.TextOf("gmScale/gmTextValue"));
        Keys(g, Key.F1); // already open: nothing changes
        Assert.True(g.Host.IsShown("GameOptions/gmFrame"));
        g.Host.Tap("GameOptions/gmFrame/gmButtonKeyHelp");
        Assert.True(g.Host.IsShown("KeyHelp/gmFrame"));
        Assert.Contains(Script.Game.UI.KeyHelp.Entries, e => e.Keys == "F1");
        // One Escape for each layer: the key help first, then the settings.
        Keys(g, Key.Escape, Key.Escape);
        Assert.False(g.Host.IsShown("GameOptions/gmFrame"));
    }

    [Fact]
    public void Escape_closes_only_the_top_panel_then_asks_before_quitting()
    {
        using var g = new HeadlessGame().UntilHome();
        g.Host.Tap("Home/gmButtonAvatar");
        g.Host.Tap("Settings/gmFrame/gmButtonGameOptions");
        g.Host.Tap("GameOptions/gmFrame/gmButtonKeyHelp");
        Assert.True(g.Host.IsShown("GameOptions/gmFrame"), "options");
        Assert.True(g.Host.IsShown("KeyHelp/gmFrame"));

        (string open, string? current)[] steps = { ("GameOptions", "GameOptions"), ("Settings", "Settings"), ("Home", null) };
        // Each step is the panel expected on top after one more Escape, and the name the game must
        // then report as current.
        foreach (var (open, current) in steps)
        {
            Keys(g, Key.Escape);
            // Home is let through because only the name of the current UI is checked for it, which
            // must be null.
            Assert.True(g.Host.IsShown(open + "/gmFrame") || open == "Home");
            Assert.Equal(current, g.Data.GetCurrentUI());
        }
        Assert.False(g.Host.IsShown("Settings/gmFrame"));

        Keys(g, Key.Escape);
        Assert.True(g.Host.IsShown("DialogQuit/gmFrame"));
        Keys(g, Key.Escape);
        Assert.False(g.Host.IsShown("DialogQuit/gmFrame"));
        Assert.False(g.Host.Tree.QuitRequested);
        // Enter takes the safe choice and keeps playing; only the quit button itself quits.
        Keys(g, Key.Escape, Key.Enter);
        Assert.False(g.Host.IsShown("DialogQuit/gmFrame"));
        Assert.False(g.Host.Tree.QuitRequested);
        Assert.Null(g.Data.GetCurrentUI());
        Keys(g, Key.Escape);
        g.Host.Tap("DialogQuit/gmButtonQuit");
        Assert.True(g.Host.Tree.QuitRequested);
    }

    /// <summary>The panel a close cross belongs to: its ancestor that covers the whole screen.</summary>
    private static Node PanelOf(Node cross)
    {
        // Climbs from the cross's parent and stops at the first node at least as large as the
        // design screen on both axes, so the nearest such panel wins; having none is an error and
        // not a null.
        for (var n = cross.Parent; n != null; n = n.Parent)
            if (n.Size.X >= SceneTree.DesignWidth && n.Size.Y >= SceneTree.DesignHeight) return n;
        throw new InvalidOperationException("no panel above " + cross.Name);
    }

    [Fact]
    public void Escape_closes_every_dialog_that_shows_a_close_cross()
    {
        using var g = new HeadlessGame(newPlayer: false).UntilHome();
        var crosses = g.Host.Tree.Root.Descendants()
            .Where(n => n.GetComponent<Button>() != null && n.GetComponent<Image>()?.Sprite == "Texture/ui/close").ToList();
        // A search that found nothing would let the loop pass without testing anything.
        Assert.True(crosses.Count > 20, "close crosses found: " + crosses.Count);
        var stayed = new List<string>();
        foreach (var cross in crosses)
        {
            var panel = PanelOf(cross);
            // The panel is opened without its usual button: made active, shown through ShowUI,
            // then moved last among its siblings so that it lies on top for Escape.
            if (!panel.ActiveSelf) panel.SetActive(true);
            MainScene.ShowUI(panel);
            panel.SetAsLastSibling();
            g.Host.Frame();
            // A cross that is not offered yet (the gift bag's first seconds) is not this test's business.
            if (!SceneTree.IsShownOnScreen(cross)) { MainScene.HideUI(panel); continue; }
            Keys(g, Key.Escape);
            g.Host.Frame();
            // Failures are collected, so one run names the panels that stayed open instead of
            // stopping at the first.
            if (SceneTree.IsShownOnScreen(panel)) stayed.Add(panel.Name + "/" + cross.Name);
            // Clears up even if Escape did nothing; a panel left open would take the Escape meant
            // for the next one.
            MainScene.HideUI(panel);
            g.Data.SetCurrentUI(null);
            Assert.False(g.Host.IsShown("DialogQuit/gmFrame"), panel.Name + ": Escape asked to quit instead");
        }
        Assert.Empty(stayed);
    }
}
