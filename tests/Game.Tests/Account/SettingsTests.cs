/*
 * Opens the settings, log-out and developer panels on a running game and checks what they show,
 * what they store and when they quit. GetCurrentUI names the panel on top: "LogOut" over
 * "Settings", then null once home is clear. Tests that need SDK pages, level answers or server
 * files use StandInGame; the rest use a plain HeadlessGame. Two tests carry one store across a
 * restart, one to prove that logging out emptied it, the other to prove that the avatar outlives
 * its server.
 */
using Engine.Input;
using Game.Tests.TestSupport;
using Script.Game.UI;
using Xunit;

namespace Game.Tests.Account;

/// <summary>The settings panel, the log-out panel and the developer panel, on the whole game.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// Checks that the panel is really up, so a blocked tap fails here and not at some later step.
    /// </summary>
    private static void OpenSettings(HeadlessGame g)
    {
        g.Host.Tap("Home/gmButtonAvatar");
        Assert.True(g.Host.IsShown("Settings/gmFrame"));
    }

    [Fact]
    public void Settings_shows_the_profile_and_every_tenth_avatar_tap_toasts_the_user_id()
    {
        using var g = new HeadlessGame(seed: s => s.SetString("_nickname", "果园主人")).UntilHome();
        OpenSettings(g);
        Assert.Equal("Settings", g.Data.GetCurrentUI());
        Assert.Equal("果园主人", g.Host.TextOf("gmTextNickname"));
        // A missing user id is compared as an empty text, matching a label that shows nothing.
        Assert.Equal(Script.Common.Sdk.SdkClient.GetInstance().GetParamsSync(Script.Common.Sdk.SdkClient.GET_USER_ID) ?? "",
            g.Host.TextOf("Settings/gmFrame/Card/gmTextUserId"));

        var avatar = g.Main.scriptHome.scriptSettings.gmButtonAvatar;
        for (int tap = 1; tap <= 20; tap++)
        {
            avatar.Click();
            // Only taps 10 and 20 may toast; the other eighteen must leave no toast at all.
            bool toast = tap % 10 == 0;
            Assert.Equal(toast ? g.Data.getUserId() : null, g.Toast);
            // Waits for the toast to go, or tap 11 would still see the one from tap 10.
            if (toast) g.Host.Advance(2.1);
        }

        g.Host.Tap("Settings/gmFrame/gmButtonClose");
        Assert.False(g.Host.IsShown("Settings/gmFrame"));
        Assert.Null(g.Data.GetCurrentUI());
        Assert.False(g.Host.IsShown("gmButtonInvite"));
    }

    /// <summary>
    /// Escape closes one panel at a time: the first press leaves "Settings" current, the second
    /// leaves no panel and home showing.
    /// </summary>
    [Fact]
    public void The_back_key_closes_log_out_then_settings_then_leaves_the_home_screen_alone()
    {
        using var g = new HeadlessGame().UntilHome();
        OpenSettings(g);
        g.Host.Tap("gmButtonLogout");
        g.Host.Key(Key.Escape);
        Assert.False(g.Host.IsShown("LogOut/gmFrame"));
        Assert.Equal("Settings", g.Data.GetCurrentUI());
        g.Host.Key(Key.Escape);
        Assert.False(g.Host.IsShown("Settings/gmFrame"));
        Assert.Null(g.Data.GetCurrentUI());
        Assert.True(g.Host.IsShown("Home/gmButtonBuy"));
    }

    [Fact]
    public void Settings_pages_open_in_the_sdk_and_sign_out_quits()
    {
        using var s = new StandInGame(newPlayer: false);
        var g = s.Game.UntilHome();
        OpenSettings(g);
        (string button, string page)[] pages =
        {
            ("Settings/gmFrame/gmButtonFeedback", "open:feedback"),
            ("Settings/gmFrame/gmButtonUserAgreement", "open:user_agreement"),
            ("Settings/gmFrame/gmButtonPrivacyPolicy", "open:privacy_policy"),
            ("gmButtonNickname", "open:adtesttool"),
        };
        // The pages open one after another; each must have closed before the next button is
        // tapped.
        foreach (var (button, page) in pages)
        {
            g.Host.Tap(button);
            Assert.True(g.UntilReal(() => s.Sdk.PageShowing == page), button);
            g.Host.Tap("sdkPageBack");
            Assert.True(g.UntilReal(() => s.Sdk.PageShowing == null));
        }
        // Checked before signing out, so the quit seen below can only come from the sign-out
        // button.
        Assert.False(g.Host.Tree.QuitRequested);
        g.Host.Tap("gmButtonSignOut");
        Assert.True(g.Host.Tree.QuitRequested);
        // Signing out quits but keeps the stored open id, while logging out wipes it.
        Assert.Equal(Seed.OpenId, g.Store.GetString("_weChatOpenId"));
    }

    [Fact]
    public void Log_out_needs_the_tick_then_wipes_both_stores_and_the_next_start_logs_in_again()
    {
        var store = new Engine.Storage.PreferenceStore();
        // The two level-9 fruits are there so that the second start can tell a wiped board from a
        // kept one.
        using (var s = new StandInGame(newPlayer: false, store: store, seed: st => Seed.Board(st, 9, 9)))
        {
            var g = s.Game.UntilHome();
            s.Sdk.SetLevelAnswer(-100);
            // Waits until the server has written its own copy; without that, finding no
            // settings.json after the log-out would prove nothing.
            Assert.True(g.UntilReal(() => Directory.GetFiles(s.DataDir, "settings.json", SearchOption.AllDirectories).Length == 1));
            OpenSettings(g);
            g.Host.Tap("gmButtonLogout");
            Assert.Equal("LogOut", g.Data.GetCurrentUI());
            // One child for each notice text, so the expected count follows the layout's list when
            // notices are added.
            Assert.Equal(LogOutLayout.NoticeTexts.Length, g.Host.Find("gmVerticalLayoutGroupContent").ChildCount);

            // Closing returns to the settings panel.
            g.Host.Tap("LogOut/gmFrame/gmButtonClose");
            Assert.Equal("Settings", g.Data.GetCurrentUI());
            g.Host.Tap("gmButtonLogout");

            // One toast at a time: any earlier one has gone first.
            Assert.True(g.Host.RunUntil(() => g.Toast == null, 5));
            // Without the tick the button only toasts: the game keeps running and the store keeps
            // the open id.
            g.Host.Tap("gmButtonLogOut");
            Assert.Equal(LogOut.NeedTick, g.Toast);
            Assert.False(g.Host.Tree.QuitRequested);
            Assert.Equal(Seed.OpenId, store.GetString("_weChatOpenId"));

            g.Host.Tap("LogOut/gmFrame/gmButtonSelect");
            Assert.True(g.Host.IsShown("gmSelect"));
            g.Host.Tap("gmButtonLogOut");
            Assert.True(g.Host.Tree.QuitRequested);
            // Both sides are checked, the local store here and the server's settings.json and
            // device.json below.
            Assert.Empty(store.All());
            Assert.Empty(Directory.GetFiles(s.DataDir, "settings.json", SearchOption.AllDirectories));
            Assert.Empty(Directory.GetFiles(s.DataDir, "device.json", SearchOption.AllDirectories));
            // The balance answer and the heartbeat that come after it leave the wiped save alone.
            g.UntilQuiet();
            g.Host.Advance(2);
            Assert.Empty(store.All());
        }
        using (var s = new StandInGame(newPlayer: true, store: store))
        {
            // The store object is the one just wiped. An empty store brings back the login panel,
            // and slot 0 reads 0 instead of the seeded 9.
            Assert.True(s.Game.Host.RunUntil(() => s.Game.Host.IsShown("gmButtonWeChatLogin"), 5), "no login panel after the log-out");
            Assert.Equal(0, s.Game.Data.GameItems[0].Level);
        }
    }

    [Fact]
    public void The_avatar_shows_after_a_restart_without_its_server()
    {
        var store = new Engine.Storage.PreferenceStore();
        // The picture directory is shared by both games; together with the store it is what the
        // second start has to work from.
        var cache = Directory.CreateTempSubdirectory("picture-cache-").FullName;
        try
        {
            // Past the newcomer guide: its mask, shown a second after the home panel, would take the taps
            // if the avatar's download were slow (a loaded machine).
            using (var s = new StandInGame(store: store, pictureCache: cache, seed: p => { p.SetInt("_guide_1", 1); p.SetInt("_guide_3", 1); }))
            {
                // The first game logs in against a live server, so the profile, with its avatar
                // address, reaches the store and the picture reaches the cache.
                s.LogIn();
                var g = s.Game.UntilHome();
                Assert.True(g.UntilReal(() => g.Home.gmImageAvatar.Picture != null, 30), "the home avatar did not load");
                OpenSettings(g);
                var settings = g.Main.scriptHome.scriptSettings;
                Assert.True(g.UntilReal(() => settings.gmImageAvatar.Picture != null, 30), "the settings avatar did not load");
            }
            // The server is gone: the address in the store points nowhere.
            using (var g = new HeadlessGame(store, editor: false, newPlayer: true, settings: st => st with
            {
                ServerBaseUrl = "http://127.0.0.1:9/",
                WeChatHost = "http://127.0.0.1:9/wechat/",
                PictureCacheDir = cache,
            }))
            {
                // Home is reached with no server to answer, on the profile kept in the store.
                g.UntilHome();
                OpenSettings(g);
                var settings = g.Main.scriptHome.scriptSettings;
                // Both server addresses point to a dead port, so the picture has to come from the
                // cache directory.
                Assert.True(g.UntilReal(() => settings.gmImageAvatar.Picture != null, 30), "the kept avatar was not shown");
                Assert.True(g.UntilReal(() => g.Home.gmImageAvatar.Picture != null, 30), "the home avatar was not shown");
            }
        }
        finally
        {
            try { Directory.Delete(cache, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_developer_panel_forces_six_slots_to_level_46_and_clears_the_store_but_not_memory()
    {
        using var g = new HeadlessGame(seed: s => Seed.Board(s, 3, 0, 48, 7, 0, 2, 5, 5), settings: s => s with { DevTools = true }).UntilHome();
        g.Host.Tap("gmButtonDev");
        Assert.True(g.Host.IsShown("DevHelper/gmFrame"));
        // Forces slots 0 to 5 to level 46 whatever they held, even the empty ones and the 48.
        // Slots 6 and 7 keep their 5s and the last four stay empty.
        g.Host.Tap("gmButtonGen39");
        Assert.Equal(new[] { 46, 46, 46, 46, 46, 46, 5, 5, 0, 0, 0, 0 }, Enumerable.Range(0, 12).Select(i => g.Data.GameItems[i].Level));
        // The forced levels live in memory only: the store still has the seeded 3.
        Assert.Equal(3, g.Store.GetInt("game_item_level0"));

        // Clearing works the other way round: the store is emptied while the board in memory keeps
        // its 46s.
        g.Host.Tap("gmButtonClear");
        Assert.Empty(g.Store.All());
        Assert.Equal(46, g.Data.GameItems[0].Level);
        Assert.False(string.IsNullOrEmpty(g.Toast));
        g.Host.Tap("DevHelper/gmFrame/gmButtonClose");
        Assert.False(g.Host.IsShown("DevHelper/gmFrame"));
    }

    [Fact]
    public void Without_the_dev_flag_there_is_no_developer_control()
    {
        using var g = new HeadlessGame().UntilHome();
        // Looks for the node itself and not its visibility: without the flag the button is not in
        // the scene at all, not merely hidden.
        Assert.False(g.Host.Exists("gmButtonDev"));
    }

    /// <summary>
    /// An answer of 0 leaves no level pending. With -100 the reported level, 30, stays pending.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-100, 30)]
    public void A_level_report_toasts_the_answer_and_keeps_the_level_only_when_refused(int answer, int pending)
    {
        using var s = new StandInGame(newPlayer: false);
        var g = s.Game.UntilHome();
        s.Sdk.SetLevelAnswer(answer);
        var dev = g.Host.Find("DevHelper").GetComponent<DevHelper>()!;
        // Shown through its component, so the test does not depend on the button that opens the
        // panel.
        dev.Show();
        g.Host.Tap("gmButtonUpdateLevel30");
        Assert.True(g.UntilReal(() => g.Toast != null), "no answer");
        // The toast holds the answer as JSON, so its Code field is compared instead of the whole
        // text.
        using (var shown = System.Text.Json.JsonDocument.Parse(g.Toast!))
            Assert.Equal(answer, shown.RootElement.GetProperty("Code").GetInt32());
        Assert.Equal(pending, g.Data.GetUpdateLevel());
    }
}
