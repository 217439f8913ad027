/*
 * Runs the whole headless game through its shell: the loading bar, the login choice, panel hiding,
 * toasts, sounds, the error and wait dialogs and the board's coin tick. Each test builds its own
 * game, usually steps it to the home screen, then calls the game directly or taps a node and moves
 * time on by frames or seconds. Results are read back from node visibility, label texts, the
 * current-dialog name, the sound list and the log.
 */
using Game.Tests.TestSupport;
using Script.Game;
using Xunit;

namespace Game.Tests.Screen;

public class SceneShellTests
{
    [Fact]
    public void Start_up_runs_the_loading_bar_then_opens_home()
    {
        using var g = new HeadlessGame();
        g.Host.Frame();
        Assert.True(g.Host.IsShown("gmImageProgress"));
        Assert.False(g.Host.IsShown("gmButtonBuy"));
        var seen = new HashSet<string>();
        // The stop condition also samples the label each time it is polled, so the set gathers the
        // texts the bar passed through on its way to home.
        g.Host.RunUntil(() => { seen.Add(g.Host.TextOf("Loading/gmTextProgress")); return g.Host.IsShown("gmButtonBuy"); }, 5);
        Assert.Contains("0%", seen);
        Assert.Contains("50%", seen);
        Assert.Contains("100%", seen);
        Assert.InRange(g.Host.Tree.Time, 2.0, 2.3);
        Assert.False(g.Host.IsShown("gmImageProgress"));
    }

    [Fact]
    public void Panels_hide_at_ten_times_the_root_x_mirrored()
    {
        using var g = new HeadlessGame().UntilHome();
        Assert.Equal(375, MainScene.Vector3Show.X);
        // Ten times the shown X with the sign turned: 375 becomes -3750, while Y stays the same.
        Assert.Equal(-3750, MainScene.Vector3Hide.X);
        Assert.Equal(MainScene.Vector3Show.Y, MainScene.Vector3Hide.Y);
        Assert.Equal(-3750, g.Host.Find("Loading").WorldPosition.X);
    }

    [Fact]
    public void A_second_toast_within_two_seconds_is_dropped()
    {
        using var g = new HeadlessGame().UntilHome();
        MainScene.ShowToast("一");
        // The first toast is still up, so this call must neither replace its text nor add a second
        // node.
        MainScene.ShowToast("二");
        g.Host.Frame();
        Assert.Equal("一", g.Toast);
        Assert.Single(g.Host.Tree.Root.Descendants(), n => n.Name == "Toast");
        // Just past the two seconds a toast lives, after which a new one is accepted again.
        g.Host.Advance(2.05);
        Assert.Null(g.Toast);
        MainScene.ShowToast("三");
        Assert.Equal("三", g.Toast);
    }

    [Fact]
    public void A_sound_requested_while_another_plays_is_dropped()
    {
        using var g = new HeadlessGame().UntilHome();
        int before = g.Host.Audio.Played.Count;
        // One request per frame, all within the first sound's playing time, so the list of played
        // sounds grows by one and not by five.
        for (int i = 0; i < 5; i++) { MainScene.PlaySound(SoundEffects.SYNTHESIS); g.Host.Frame(); }
        Assert.Equal(before + 1, g.Host.Audio.Played.Count);
        // Long enough for the first sound to end; otherwise the click would be dropped as well.
        g.Host.Advance(3);
        MainScene.PlaySound(SoundEffects.CLICK);
        Assert.Equal("Audio/click", g.Host.Audio.Played[^1]);
    }

    [Fact]
    public void The_error_dialog_clears_the_current_dialog_with_either_button()
    {
        using var g = new HeadlessGame().UntilHome();
        var dialog = g.Host.Find("DialogException").GetComponent<DialogException>()!;
        foreach (var button in new[] { "gmButtonRetry", "gmButtonExit" })
        {
            // Declared inside the loop so that the second button cannot pass on the first one's
            // callback.
            string? called = null;
            dialog.Show("网络异常", () => called = "retry", () => called = "exit");
            // Another dialog's name is set after Show, so the null expected below proves that the
            // button clears whatever is current, not just its own entry.
            g.Data.SetCurrentUI("DialogOther");
            g.Host.Frame();
            Assert.Equal("网络异常", g.Host.TextOf("DialogException/gmTextContent"));
            g.Host.Tap(button);
            Assert.Null(g.Data.GetCurrentUI());
            Assert.Equal(button == "gmButtonRetry" ? "retry" : "exit", called);
            Assert.False(g.Host.IsShown("DialogException/Panel"));
        }
    }

    [Fact]
    public void The_wait_panel_sets_and_clears_the_current_dialog()
    {
        using var g = new HeadlessGame().UntilHome();
        var wait = g.Host.Find("DialogLoading").GetComponent<Script.Game.Dialog.DialogLoading>()!;
        wait.Show();
        Assert.Equal("DialogLoading", g.Data.GetCurrentUI());
        Assert.True(g.Host.IsShown("DialogLoading/Shade"));
        wait.Hide();
        Assert.Null(g.Data.GetCurrentUI());
    }

    /// <summary>
    /// A null case leaves the key unset and an empty one stores an empty id; both must lead to the
    /// login panel, and a non-empty id goes straight to home.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("o-somebody", false)]
    public void Outside_the_editor_only_a_stored_open_id_skips_the_login_panel(string? openId, bool login)
    {
        using var g = new HeadlessGame(editor: false, newPlayer: true, seed: s =>
        {
            if (openId != null) s.SetString("_weChatOpenId", openId);
        });
        g.Host.Advance(3);
        Assert.Equal(login, g.Host.IsShown("gmButtonWeChatLogin"));
        Assert.Equal(!login, g.Host.IsShown("gmButtonBuy"));
        Assert.True(g.Logged(login ? "weChatOpenId null:" : "weChatOpenId !=null: 进入"));
    }

    [Fact]
    public void The_editor_never_shows_the_login_panel()
    {
        // No open id is seeded here either, the same start that brings up the login panel outside
        // the editor.
        using var g = new HeadlessGame(newPlayer: true).UntilHome();
        Assert.False(g.Host.IsShown("gmButtonWeChatLogin"));
    }

    [Fact]
    public void Coins_tick_every_four_seconds_from_the_board()
    {
        using var g = new HeadlessGame(seed: s => Seed.Board(s, 5, 5)).UntilHome();
        long before = g.Data.GetCoin();
        // Two fruits of level 5, each paying four seconds of its per-second coins in one tick.
        long perTick = 2 * 4 * g.Data.GetGenCoin(5);
        // Slightly over four seconds, so exactly one tick has paid out.
        g.Host.Advance(4.1);
        Assert.Equal(before + perTick, g.Data.GetCoin());
        var gain = g.Host.Find("item0").Find("AddCoin")!;
        Assert.True(gain.ActiveSelf);
        Assert.Equal("+" + Script.Common.Utils.UnitSizeUtils.GetUnit(4 * g.Data.GetGenCoin(5)), gain.GetComponent<Engine.Widgets.Text>()!.Plain);
        // Only the first two slots were seeded, so the third has no gain to show.
        Assert.False(g.Host.Find("item2").Find("AddCoin")!.ActiveSelf);
        // Each tick's gain rises from the same place and fades out.
        g.Host.Advance(1.5);
        // Read about 5.6 seconds in, after the fade has ended. Four seconds later the next tick's
        // gain is at the same point of its course, so the two heights must agree to one decimal.
        float top = gain.LocalPosition.Y;
        Assert.Equal(0, gain.GetComponent<Engine.Widgets.Text>()!.Color.A);
        g.Host.Advance(4);
        Assert.Equal(top, gain.LocalPosition.Y, 1);
    }
}
