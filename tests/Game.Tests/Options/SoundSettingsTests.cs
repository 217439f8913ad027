/*
 * Checks the music player, the sound switches and the view scale on the whole game, by tapping the
 * settings panel or pressing M and then reading what plays, what is shown and what is stored.
 * Tests of remembering run two games one after the other on the same preference file, the second
 * standing for a restart. A change often reaches the music source only in a later frame, so the
 * tests run a frame or advance time between a change and its check. Silence of effects is checked
 * by the number of clips played, which must not grow.
 */
using Engine.Input;
using Engine.Storage;
using Game.Tests.TestSupport;
using Script.Game.UI;
using Xunit;

namespace Game.Tests.Options;

/// <summary>The music loop and the sound settings, on the whole game.</summary>
public sealed class SoundSettingsTests
{
    /// <summary>
    /// Looked up in the game passed in, since each restart builds a new player.
    /// </summary>
    private static MusicPlayer Music(HeadlessGame g) => g.Main.Node.GetComponent<MusicPlayer>()!;

    private static void OpenOptions(HeadlessGame g)
    {
        g.Host.Tap("Home/gmButtonAvatar");
        g.Host.Tap("Settings/gmFrame/gmButtonGameOptions");
        Assert.True(g.Host.IsShown("GameOptions/gmFrame"));
    }

    [Fact]
    public void Volumes_and_switches_change_what_plays_and_are_remembered_after_a_restart()
    {
        // A new folder name for each run, so no earlier settings are read.
        var file = Path.Combine(Path.GetTempPath(), "sound-" + Guid.NewGuid().ToString("N"), "prefs.db");
        // The game is disposed before the store it writes to, and both are closed before the file
        // is opened again.
        using (var store = new PreferenceStore(file))
        using (var g = new HeadlessGame(store).UntilHome())
        {
            Assert.True(Music(g).gmSource.IsPlaying);
            Assert.Contains(MusicPlayer.Clip, g.Host.Audio.Played);
            OpenOptions(g);
            Assert.Equal("70%", g.Host.TextOf("gmMusic/gmTextValue"));
            // Each tap takes off 10 points, from the default 70% to 50%.
            g.Host.Tap("gmMusic/gmButtonMinus");
            g.Host.Tap("gmMusic/gmButtonMinus");
            // Lets the player take over the new volume before the source is read.
            g.Host.Frame();
            Assert.Equal("50%", g.Host.TextOf("gmMusic/gmTextValue"));
            Assert.Equal(0.5f, Music(g).gmSource.Volume, 3);
            for (int i = 0; i < 3; i++) g.Host.Tap("gmEffects/gmButtonPlus"); // already at the top
            Assert.Equal("100%", g.Host.TextOf("gmEffects/gmTextValue"));
            g.Host.Tap("gmEffects/gmButtonMinus");
            Assert.Equal("90%", g.Host.TextOf("gmEffects/gmTextValue"));

            // The music switch stops the loop; the effects switch silences the clicks.
            g.Host.Tap("gmMusic/gmButtonToggle");
            g.Host.Frame();
            Assert.False(Music(g).gmSource.IsPlaying);
            g.Host.Tap("gmEffects/gmButtonToggle");
            g.Host.Advance(1);
            // Counted after the switch was tapped, so only the close button's click could raise
            // it.
            int played = g.Host.Audio.Played.Count;
            g.Host.Tap("GameOptions/gmFrame/gmButtonClose");
            Assert.Equal(played, g.Host.Audio.Played.Count);
        }
        using (var store = new PreferenceStore(file))
        using (var g = new HeadlessGame(store).UntilHome())
        {
            Assert.False(Music(g).gmSource.IsPlaying);
            OpenOptions(g);
            Assert.Equal("50%", g.Host.TextOf("gmMusic/gmTextValue"));
            Assert.Equal("90%", g.Host.TextOf("gmEffects/gmTextValue"));
            // TickBox is the empty box, TickBoxOn the ticked one: the switch was left off before
            // the restart.
            Assert.Equal(Ui.TickBox, g.Home.scriptSettings.scriptGameOptions.scriptMusic.gmImageToggle!.Sprite);
            // Switching on must start the loop in a game that began with the music off.
            g.Host.Tap("gmMusic/gmButtonToggle");
            g.Host.Frame();
            Assert.True(Music(g).gmSource.IsPlaying);
        }
    }

    [Fact]
    public void In_the_background_the_game_falls_silent_unless_the_player_turned_that_off_and_its_timers_keep_running()
    {
        using var g = new HeadlessGame().UntilHome();
        Assert.True(Music(g).gmSource.IsPlaying);
        string coins = g.Host.TextOf("gmTextTotalCoin");
        g.Host.Tap("gmButtonBuy");
        g.Host.Tree.InBackground = true;
        g.Host.Frame();
        Assert.False(Music(g).gmSource.IsPlaying);
        // Counted after going to the background, so the purchase's own sounds are already
        // included.
        int played = g.Host.Audio.Played.Count;
        g.Host.Advance(8); // the board's coin tick still pays, silently
        Assert.NotEqual(coins, g.Host.TextOf("gmTextTotalCoin"));
        Assert.Equal(played, g.Host.Audio.Played.Count);
        g.Host.Tree.InBackground = false;
        g.Host.Frame();
        // Coming back restarts the music without any action by the player.
        Assert.True(Music(g).gmSource.IsPlaying);

        // The choice, on by default, is in 游戏设置 and kept.
        OpenOptions(g);
        var options = g.Home.scriptSettings.scriptGameOptions;
        Assert.Equal(Ui.TickBoxOn, options.gmImageMuteInBackground.Sprite);
        g.Host.Tap("GameOptions/gmFrame/gmButtonMuteInBackground");
        Assert.Equal(Ui.TickBox, options.gmImageMuteInBackground.Sprite);
        // The default of 1 is what a missing key would give, so 0 proves that the choice was
        // written.
        Assert.Equal(0, g.Store.GetInt(SoundSettings.MuteInBackgroundKey, 1));
        g.Host.Tree.InBackground = true;
        g.Host.Advance(1);
        // Same background state as above, but with the choice off the music goes on.
        Assert.True(Music(g).gmSource.IsPlaying);
    }

    [Fact]
    public void M_mutes_and_unmutes_both_and_the_panel_shows_it()
    {
        using var g = new HeadlessGame().UntilHome();
        g.Host.Key(Key.M);
        g.Host.Frame();
        Assert.False(Music(g).gmSource.IsPlaying);
        Assert.Equal("已静音", g.Toast);
        // From here neither the purchase nor anything else may add a clip while muted.
        int played = g.Host.Audio.Played.Count;
        g.Host.Advance(2.5);
        g.Host.Tap("gmButtonBuy");
        Assert.Equal(played, g.Host.Audio.Played.Count);
        OpenOptions(g);
        // The panel is opened after the key was pressed, so it has to take the state from the
        // settings.
        Assert.Equal(Ui.TickBoxOn, g.Home.scriptSettings.scriptGameOptions.gmImageMute.Sprite);
        // This time the panel is open, so its box has to change in place.
        g.Host.Key(Key.M);
        g.Host.Frame();
        Assert.True(Music(g).gmSource.IsPlaying);
        Assert.Equal(Ui.TickBox, g.Home.scriptSettings.scriptGameOptions.gmImageMute.Sprite);
        Assert.Equal(0, g.Store.GetInt(SoundSettings.MutedKey));
    }

    [Fact]
    public void Music_falls_silent_when_the_device_goes_and_comes_back_with_it()
    {
        using var g = new HeadlessGame().UntilHome();
        Assert.True(Music(g).gmSource.IsPlaying);
        g.Host.Audio.Unplugged = true;
        g.Host.Advance(5);
        Assert.False(Music(g).gmSource.IsPlaying);
        g.Host.Tap("gmButtonBuy"); // effects fail quietly too
        // The purchase still goes through without a device: slot 0 holds a level 1 fruit.
        Assert.Equal(1, g.Data.GameItems[0].Level);

        g.Host.Audio.Unplugged = false;
        // The player looks for the device again at intervals; half a second more than one interval
        // makes sure that a try falls within the wait.
        g.Host.Advance(MusicPlayer.RetrySeconds + 0.5);
        Assert.True(Music(g).gmSource.IsPlaying);
    }
}

/// <summary>The view scale setting: its steps, its bounds, and the save.</summary>
public sealed class ViewScaleSettingTests
{
    [Fact]
    public void The_scale_steps_between_80_and_150_percent_reaches_the_view_and_is_remembered()
    {
        var file = Path.Combine(Path.GetTempPath(), "scale-" + Guid.NewGuid().ToString("N"), "prefs.db");
        using (var store = new PreferenceStore(file))
        using (var g = new HeadlessGame(store).UntilHome())
        {
            Assert.Equal(1f, g.Host.Tree.ViewScale);
            g.Host.Tap("Home/gmButtonAvatar");
            g.Host.Tap("Settings/gmFrame/gmButtonGameOptions");
            Assert.Equal("100%", g.Host.TextOf("gmScale/gmTextValue"));
            // Steps of 10 points: two taps reach the lower bound of 80% and the other two change
            // nothing.
            for (int i = 0; i < 4; i++) g.Host.Tap("gmScale/gmButtonMinus");
            Assert.Equal("80%", g.Host.TextOf("gmScale/gmTextValue"));
            // Compared to three decimals, as 0.8 and 1.4 have no exact float value.
            Assert.Equal(0.8f, g.Host.Tree.ViewScale, 3);
            // Seven taps go from 80% to the upper bound of 150%; the last two change nothing.
            for (int i = 0; i < 9; i++) g.Host.Tap("gmScale/gmButtonPlus");
            Assert.Equal("150%", g.Host.TextOf("gmScale/gmTextValue"));
            // One step back from the bound gives 140%, a value that is neither a bound nor the
            // default, so the restart below can only get it from the file.
            g.Host.Tap("gmScale/gmButtonMinus");
            Assert.Equal(1.4f, g.Host.Tree.ViewScale, 3);
        }
        using (var store = new PreferenceStore(file))
        using (var g = new HeadlessGame(store).UntilHome())
            Assert.Equal(1.4f, g.Host.Tree.ViewScale, 3);
        // A stored value out of range is read as the nearest bound.
        using (var g = new HeadlessGame(seed: s => s.SetInt(ViewScaleSetting.Key, 900)).UntilHome())
            Assert.Equal(1.5f, g.Host.Tree.ViewScale, 3);
    }
}
