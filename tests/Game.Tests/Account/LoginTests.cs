/*
 * Runs the first start outside the editor branch, from the login panel to the loading bar, and the
 * ways it can fail. Most tests use StandInGame, which joins a game to a local server and an SDK
 * whose sheets can be tapped. The failure rows use ProxyBridge instead, so the test itself answers
 * each wechatAuth call. Authorisation needs the agreement box ticked first, then the profile is
 * fetched and stored, and loading follows. Where an answer comes from the SDK or the server, the
 * tests wait on a condition instead of counting frames.
 */
using Game.Tests.Sdk;
using Game.Tests.TestSupport;
using Server;
using Xunit;

namespace Game.Tests.Account;

/// <summary>The first start on the device branch: agreement, WeChat authorisation, profile, then loading.</summary>
public sealed class LoginTests
{
    [Fact]
    public void A_new_player_agrees_authorises_and_the_profile_is_stored_before_loading()
    {
        using var s = new StandInGame();
        var g = s.Game;
        g.Host.Frames(3);
        Assert.True(g.Host.IsShown("gmButtonWeChatLogin"));
        Assert.False(g.Host.IsShown("gmImageProgress"));
        Assert.False(g.Host.IsShown("gmImageSelect"));

        // Unticked: the agreement panel, no authorisation.
        g.Host.Tap("gmButtonWeChatLogin");
        Assert.True(g.Host.IsShown("UserArgment/gmFrame/gmButtonR"));
        // A few more frames, so that a sheet opened late would still be caught.
        g.Host.Frames(5);
        Assert.False(s.Sdk.AuthShowing);

        // Agreeing in the panel ticks the box and goes straight on to authorisation, with no
        // second tap on the login button.
        g.Host.Tap("UserArgment/gmFrame/gmButtonR");
        Assert.False(g.Host.IsShown("UserArgment/gmFrame/gmButtonR"));
        Assert.True(g.Host.IsShown("gmImageSelect"));
        Assert.True(g.UntilReal(() => s.Sdk.AuthShowing), "no authorisation sheet");
        g.Host.Tap("sdkAuthConfirm");
        Assert.True(g.UntilReal(() => g.Host.IsShown("gmImageProgress")), "loading did not start");
        Assert.False(g.Host.IsShown("gmButtonWeChatLogin"));

        var openId = g.Data.GetWeChatOpenId();
        Assert.StartsWith("o", openId);
        // The avatar address is built from the server's WeChat host and the open id, so an id of
        // "oabc" gives a path ending in avatar/oabc.png.
        Assert.Equal(s.Server.WeChatHost + "avatar/" + openId + ".png", g.Store.GetString("_avatar"));
        Assert.False(string.IsNullOrEmpty(g.Store.GetString("_nickname")));
        Assert.Equal(openId, g.Store.GetString("_weChatOpenId"));
        g.UntilHome();
        // Counted after home is reached, so a second profile line written during loading would
        // fail it too.
        Assert.Single(g.LogLines, l => l.Contains("用户信息:", StringComparison.Ordinal));
    }

    [Fact]
    public void Closing_the_agreement_leaves_the_box_unticked_and_the_page_links_open_with_or_without_the_tick()
    {
        using var s = new StandInGame();
        var g = s.Game;
        g.Host.Frames(3);
        g.Host.Tap("gmButtonWeChatLogin");
        g.Host.Tap("UserArgment/gmFrame/gmButtonClose");
        Assert.False(g.Host.IsShown("UserArgment/gmFrame/gmButtonR"));
        Assert.False(g.Host.IsShown("gmImageSelect"));
        Assert.False(g.Host.IsShown("sdkAuthConfirm"));

        (string button, string page)[] links =
        {
            ("Login/AgreementRow/gmButtonUserAgreement", "open:user_agreement"),
            ("Login/AgreementRow/gmButtonPrivacyPolicy", "open:privacy_policy"),
            ("UserArgment/gmFrame/gmButtonU", "open:user_agreement"),
            ("UserArgment/gmFrame/gmButtonP", "open:privacy_policy"),
        };
        // The order matters: the box is ticked at the start of the second pass and never unticked,
        // so the unticked pass has to come first.
        foreach (var ticked in new[] { false, true })
        {
            if (ticked) g.Host.Tap("Login/gmButtonSelect");
            Assert.Equal(ticked, g.Host.IsShown("gmImageSelect"));
            foreach (var (button, page) in links)
            {
                // Opened directly with empty callbacks, because with the box ticked the login
                // button would go to authorisation instead of showing this panel.
                if (button.StartsWith("UserArgment", StringComparison.Ordinal)) g.Main.scriptLogin.scriptUserArgment.Show(() => { }, () => { });
                g.Host.Tap(button);
                Assert.True(g.UntilReal(() => s.Sdk.PageShowing == page), button + " did not open " + page);
                g.Host.Tap("sdkPageBack");
                // The page has to be gone before the next link is tapped; otherwise the next wait
                // could be looking at the old page.
                Assert.True(g.UntilReal(() => s.Sdk.PageShowing == null));
                if (button.StartsWith("UserArgment", StringComparison.Ordinal)) g.Host.Tap("UserArgment/gmFrame/gmButtonClose");
            }
        }
        // Eight page visits, four links in two passes, and none of them may have started an
        // authorisation.
        Assert.False(s.Sdk.AuthShowing);
    }

    [Fact]
    public void Cancelling_the_sheet_shows_the_error_and_retry_opens_the_sheet_again()
    {
        using var s = new StandInGame();
        var g = s.Game;
        g.Host.Frames(3);
        // Ticking the box first makes the login button open the sheet without the agreement panel.
        g.Host.Tap("Login/gmButtonSelect");
        g.Host.Tap("gmButtonWeChatLogin");
        Assert.True(g.UntilReal(() => s.Sdk.AuthShowing));
        g.Host.Tap("sdkAuthCancel");
        Assert.True(g.UntilReal(() => g.Host.IsShown("gmButtonRetry")));
        Assert.Equal("用户取消了微信授权", g.Host.TextOf("DialogException/gmTextContent"));

        // Retry goes back to the authorisation sheet; the tick is kept, so the agreement is not
        // asked for again.
        g.Host.Tap("gmButtonRetry");
        Assert.True(g.UntilReal(() => s.Sdk.AuthShowing), "retry did not authorise again");
        g.Host.Tap("sdkAuthConfirm");
        Assert.True(g.UntilReal(() => g.Host.IsShown("gmImageProgress")));
        Assert.False(string.IsNullOrEmpty(g.Data.GetWeChatOpenId()));
    }

    /// <summary>
    /// The points where a login can break: the SDK's answer, the connection to WeChat, an error
    /// reply, and profiles that arrive but must be turned down. Those are an id missing, containing
    /// spaces or 201 characters long, and a nickname of 65 characters or with a line break, which
    /// the JSON escape turns into a real one.
    /// </summary>
    public enum Row { SdkFailure, WeChatUnreachable, WeChatErrcode, NoOpenId, OpenIdRefused, LongOpenId, NicknameRefused, LongNickname }

    /// <summary>The profile a canned WeChat answers with, for the rows whose profile names nobody the store would keep.</summary>
    private static string CannedProfile(Row row) => row switch
    {
        Row.OpenIdRefused => "{\"openid\":\"o has spaces\",\"nickname\":\"果农\",\"headimgurl\":\"\"}",
        Row.LongOpenId => "{\"openid\":\"o" + new string('x', 200) + "\",\"nickname\":\"果农\",\"headimgurl\":\"\"}",
        Row.NicknameRefused => "{\"openid\":\"o-fine-0001\",\"nickname\":\"果\\n农\",\"headimgurl\":\"\"}",
        Row.LongNickname => "{\"openid\":\"o-fine-0002\",\"nickname\":\"" + new string('果', 65) + "\",\"headimgurl\":\"\"}",
        // A profile that names nobody: no "errcode", but no open id either.
        _ => "{\"nickname\":\"无名\",\"headimgurl\":\"\"}",
    };

    /// <summary>Each failure row with a scripted SDK: the dialog's text, what retry does, and that exit quits storing nothing.</summary>
    [Theory]
    [InlineData(Row.SdkFailure, "授权失败了")]
    [InlineData(Row.WeChatUnreachable, "获取用户信息失败")]
    [InlineData(Row.WeChatErrcode, "获取用户信息失败")]
    [InlineData(Row.NoOpenId, "获取用户信息失败")]
    [InlineData(Row.OpenIdRefused, "获取用户信息失败")]
    [InlineData(Row.LongOpenId, "获取用户信息失败")]
    [InlineData(Row.NicknameRefused, "获取用户信息失败")]
    [InlineData(Row.LongNickname, "获取用户信息失败")]
    public async Task A_failed_login_shows_its_row_retries_from_authorisation_and_exit_quits(Row row, string message)
    {
        var dir = Directory.CreateTempSubdirectory("login-rows-").FullName;
        // Port 0 lets the system pick a free port, so the address has to be read back from
        // server.BaseUrl.
        var server = await ServerHost.StartAsync(new ServerOptions { DataDir = dir, AesKey = StandInGame.Key, Urls = "http://127.0.0.1:0" });
        // Started for every row, but used only by those that fall to the default arm of the
        // WeChatHost switch below.
        using var canned = new CannedHttp(CannedProfile(row));
        var sdk = new ProxyBridge();
        try
        {
            // Scoped to the try block, so the game is disposed before the finally block stops the
            // server it talks to.
            using var g = new HeadlessGame(editor: false, newPlayer: true, bridge: sdk, settings: s => s with
            {
                ServerBaseUrl = server.BaseUrl,
                AesKey = StandInGame.Key,
                WeChatHost = row switch
                {
                    Row.WeChatUnreachable => "http://127.0.0.1:9/wechat/",
                    Row.SdkFailure or Row.WeChatErrcode => server.WeChatHost,
                    _ => canned.Url,
                },
            });
            g.Host.Frames(3);
            g.Host.Tap("Login/gmButtonSelect");
            g.Host.Tap("gmButtonWeChatLogin");
            g.Host.Frames(2);
            var auth = Assert.Single(sdk.Calls, c => c.Method == "wechatAuth");
            // In the SdkFailure row the dialog repeats the message sent here. The other rows
            // report success, and their failure comes later, when the profile is fetched;
            // WeChatErrcode sends a made-up token to the real local server.
            if (row == Row.SdkFailure) auth.Proxy!.Invoke("OnFailure", "{\"code\":-1,\"message\":\"" + message + "\"}");
            else auth.Proxy!.Invoke("OnSuccess", "{\"access_token\":\"not-a-token\",\"openid\":\"o-nobody\"}");
            Assert.True(g.UntilReal(() => g.Host.IsShown("gmButtonRetry")), "no error dialog");
            Assert.Equal(message, g.Host.TextOf("DialogException/gmTextContent"));
            Assert.False(g.Host.IsShown("DialogLoading/Box"));

            g.Host.Tap("gmButtonRetry");
            g.Host.Frames(2);
            // A second wechatAuth call shows that retry starts over from authorisation and does
            // not just repeat the profile request.
            Assert.Equal(2, sdk.Calls.Count(c => c.Method == "wechatAuth"));
            // While the retry waits for its answer, the loading box is expected in six of the
            // eight rows, but not after an SDK failure or an unreachable WeChat.
            Assert.Equal(row is not (Row.SdkFailure or Row.WeChatUnreachable), g.Host.IsShown("DialogLoading/Box"));

            // Last picks the retry's call; the first one has already been answered.
            sdk.Calls.Last(c => c.Method == "wechatAuth").Proxy!.Invoke("OnFailure", "{\"code\":-2,\"message\":\"用户取消了微信授权\"}");
            Assert.True(g.UntilReal(() => g.Host.IsShown("gmButtonExit")));
            g.Host.Tap("gmButtonExit");
            Assert.True(g.Host.Tree.QuitRequested);
            // Two failed attempts must leave no part of a profile behind: no open id, no nickname,
            // no avatar.
            Assert.Equal("", g.Store.GetString("_weChatOpenId", ""));
            Assert.False(g.Store.HasKey("_nickname"));
            Assert.False(g.Store.HasKey("_avatar"));
            Assert.False(g.Host.IsShown("gmButtonBuy"));
        }
        finally
        {
            // The server stops before its data directory is deleted, and a failed delete is
            // ignored so that clean-up does not decide the test's result.
            await server.StopAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
