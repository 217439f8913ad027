/*
 * Runs the withdrawal screen end to end, from taps in a headless game through the desktop SDK
 * bridge to a game server started in the same process. The constructor builds server, bridge and
 * game in that order, because the later ones need the server's addresses, and then logs in through
 * the SDK. xUnit makes a new instance for every test, so none sees another's balance or records.
 * Answers come over real HTTP, so steps wait with UntilReal before asserting, and the server's own
 * records serve as proof of how often money was paid.
 */
using System.Text.Json.Nodes;
using Engine.Input;
using Engine.Widgets;
using Game.Tests.TestSupport;
using NativeSdk;
using Script.Common;
using Script.Common.Sdk;
using Script.Game.UI;
using Server;

namespace Game.Tests.Withdrawal;

/// <summary>The withdrawal screen and its records against the real game server and the SDK stand-in.</summary>
public sealed class WithdrawalTests : IDisposable
{
    /// <summary>
    /// Handed to both the server and the game, since what one side encrypts the other must be able
    /// to decrypt.
    /// </summary>
    private const string AesKey = "0123456789abcdef";
    private readonly string _dir = Directory.CreateTempSubdirectory("withdrawal-").FullName;
    private readonly ServerHandle _server;
    private readonly DesktopBridge _bridge;
    private readonly HeadlessGame _g;

    public WithdrawalTests()
    {
        // Port 0 lets the system pick a free port, so the address is known only once the server
        // runs and is read from the handle. The wait blocks because a constructor cannot await.
        _server = ServerHost.StartAsync(new ServerOptions { DataDir = Path.Combine(_dir, "server"), AesKey = AesKey, Urls = "http://127.0.0.1:0" })
            .GetAwaiter().GetResult();
        _bridge = new DesktopBridge(new SdkOptions
        {
            DataDir = _dir, ServerBaseUrl = _server.BaseUrl, WeChatHost = _server.WeChatHost, RequestTimeout = TimeSpan.FromSeconds(10),
        });
        _g = new HeadlessGame(editor: false, bridge: _bridge, seed: s => s.SetString("_weChatOpenId", "pending"),
            settings: s => s with { ServerBaseUrl = _server.BaseUrl, WeChatHost = _server.WeChatHost, AesKey = AesKey });
        // Must come before LogIn, which taps the SDK's consent button through the game's own
        // scene.
        _bridge.Sdk.AttachScene(_g.Host.Tree);
        _g.UntilHome();
        LogIn();
    }

    /// <summary>
    /// Takes things down in reverse order of their making, so the game and bridge are gone before
    /// the server they talk to.
    /// </summary>
    public void Dispose()
    {
        _g.Dispose();
        _bridge.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private Transfer Screen => _g.Home.scriptTransfer;
    /// <summary>
    /// Null until the screen has been shown, so a test calls Open before using it.
    /// </summary>
    private TransferContainerV1 Container => Screen.Container!;

    /// <summary>The open id and nickname a WeChat login would have stored.</summary>
    private void LogIn()
    {
        Result? auth = null;
        SdkClient.GetInstance().WeChatAuth(r => auth = r);
        // The consent page has to be up before its button can be tapped, and the callback fills
        // auth only after that tap; hence the two waits.
        Assert.True(_g.UntilReal(() => _bridge.Sdk.AuthShowing));
        _g.Host.Tap("sdkAuthConfirm");
        Assert.True(_g.UntilReal(() => auth != null));
        var a = JsonNode.Parse((string)auth!.Data!)!.AsObject();
        ScreenSteps.StoreProfile(_g, (string)a["access_token"]!, (string)a["openid"]!);
        _g.Store.Save();
    }

    private void CreditGuide() => ScreenSteps.CreditGuide(_g);

    private void Open() => ScreenSteps.Open(_g);

    private List<JsonObject> Records() => ScreenSteps.Records(_g);

    [Fact]
    public void The_screen_shows_the_servers_figures_and_a_second_open_refreshes_the_same_container()
    {
        // The envelope of 5.00 at the level 1 ratio of 30% gives the 1.50 expected below.
        CreditGuide();
        Open();
        Assert.True(_g.Host.IsShown("Transfer/gmButtonTransfer"));
        Assert.Equal("5.00元", _g.Host.TextOf("TransferContainerV1/gmAmount"));
        Assert.Equal("1.50元", _g.Host.TextOf("TransferContainerV1/gmTransferAmount"));
        Assert.Equal("当前解锁等级1级,提现比例30%", _g.Host.TextOf("gmAmountDesc"));
        Assert.Equal("30%", _g.Data.GetNewRatio());

        var rows = Container.gmItems.Children;
        Assert.Equal(5, rows.Count);
        var red = new Color4(255, 0, 0, 255);
        var other = Color4.Hex("#B67D2E");
        // The player is at level 1, so the first row of the ladder is the current one and alone is
        // red. Child 2 of a row is active in all but the last.
        for (int i = 0; i < rows.Count; i++)
        {
            var colour = i == 0 ? red : other;
            Assert.Equal(colour, rows[i].GetChild(0).GetComponent<Text>()!.Color);
            Assert.Equal(colour, rows[i].GetChild(1).GetComponent<Text>()!.Color);
            Assert.Equal(i < rows.Count - 1, rows[i].GetChild(2).ActiveSelf);
        }
        Assert.Contains("提现金额满0.3元", _g.Host.TextOf("gmRule"));

        // The wait panel lies over the screen it waits for.
        _g.Home.scriptDialogLoading.Show();
        var at = _g.Host.Find("Transfer/gmButtonTransfer").WorldPosition;
        // A hit test names the node that would receive a touch at the button's position without
        // setting off a withdrawal, as a tap might.
        var hit = _g.Host.Tree.Input.HitTest(new System.Numerics.Vector2(at.X, at.Y));
        // The added slash lets the panel's own node match as well as its children, since its path
        // would otherwise end in the bare name.
        Assert.Contains("/DialogLoading/", hit!.PathFromRoot() + "/", StringComparison.Ordinal);
        _g.Home.scriptDialogLoading.Hide();
        _g.Data.SetCurrentUI("Transfer");

        _g.Host.Tap("Transfer/gmButtonClose");
        Assert.False(_g.Host.IsShown("Transfer/gmButtonTransfer"));
        Open();
        // One container and still five rows: a reopening that built a second container or appended
        // the ladder again would fail here.
        Assert.Single(_g.Host.Tree.Root.Descendants(), n => n.Name == nameof(TransferContainerV1));
        Assert.Equal(5, Container.gmItems.ChildCount);
    }

    [Fact]
    public void A_withdrawal_pays_once_however_often_it_is_tapped_and_shows_up_in_the_records()
    {
        CreditGuide();
        Open();
        _g.Host.Tap("Transfer/gmButtonTransfer");
        // A second and third tap while the first is in flight: the wait panel lies over the button.
        _g.Host.Tap("Transfer/gmButtonTransfer");
        // Click goes to the button directly and so passes by the wait panel, which only stops real
        // taps; the payout must stay single even then.
        Container.gmButtonTransfer.Click();
        Assert.True(_g.UntilReal(() => _g.Host.IsShown("DialogTransferSuccess/gmButtonOk")), "no success dialog");
        Assert.Equal("恭喜您提现成功，1.50元现金已经打款到微信\t～", _g.Host.TextOf("DialogTransferSuccess/gmTextContent"));
        // The screen's refresh after the payout may show the wait panel for a moment; it never stays.
        Assert.True(_g.UntilReal(() => !_g.Host.IsShown("DialogLoading/Box")), "the wait panel stayed");

        _g.Host.Tap("DialogTransferSuccess/gmButtonOk");
        Assert.True(_g.UntilReal(() => _g.Host.TextOf("TransferContainerV1/gmAmount") == "3.50元" && !_g.Host.IsShown("DialogLoading/Box")), "the screen did not refresh");
        // The payout leaves 5.00 - 1.50 = 3.50, and 30% of that is 1.05.
        Assert.Equal("1.05元", _g.Host.TextOf("TransferContainerV1/gmTransferAmount"));
        Assert.Single(Records());

        _g.Host.Tap("gmButtonTransferRecord");
        Assert.True(_g.UntilReal(() => Screen.scriptTransferRecord.gmVerticalLayoutGroupContent.ChildCount == 1));
        var row = Screen.scriptTransferRecord.gmVerticalLayoutGroupContent.GetChild(0);
        // The children used here are the title (1) and the amount (3); child 5 must be active for
        // this paid record.
        Assert.Equal("丰收乐园提现", row.GetChild(1).GetComponent<Text>()!.Plain);
        Assert.Equal("1.50元", row.GetChild(3).GetComponent<Text>()!.Plain);
        Assert.True(row.GetChild(5).ActiveSelf);
        Assert.Equal("TransferRecord", _g.Data.GetCurrentUI());

        // Reopening lists each record once; leaving returns to the screen.
        _g.Host.Tap("TransferRecord/gmButtonClose");
        Assert.Equal("Transfer", _g.Data.GetCurrentUI());
        _g.Host.Tap("gmButtonTransferRecord");
        Assert.True(_g.UntilReal(() => Screen.scriptTransferRecord.gmVerticalLayoutGroupContent.ChildCount == 1));
        // Runs on for a while so that rows added late by the second load would be counted too.
        _g.Host.Frames(30);
        Assert.Equal(1, Screen.scriptTransferRecord.gmVerticalLayoutGroupContent.ChildCount);
    }

    [Fact]
    public void A_transfer_answer_the_ad_test_tool_makes_late_is_paid_once_when_tapped_again()
    {
        CreditGuide();
        Open();
        SdkClient.GetInstance().Open(SdkClient.OPEN_AD_TEST_TOOL);
        Assert.True(_g.UntilReal(() => _bridge.Sdk.PageShowing != null));
        _g.Host.Tap("sdkToolTransfer");
        // The tap on the tool's row switches the mode, and the label confirms it: time-out, though
        // already paid.
        Assert.Equal("超时 (已到账)", _g.Host.TextOf("sdkToolTransfer"));
        _g.Host.Tap("sdkPageBack");

        _g.Host.Tap("Transfer/gmButtonTransfer");
        Assert.True(_g.UntilReal(() => _g.Toast == "网络异常，请稍后再试"), "no time-out");
        // The balance has dropped to 3.50 although the player was told of a network error, which
        // shows that the money did go out.
        Assert.True(_g.UntilReal(() => _g.Host.TextOf("TransferContainerV1/gmAmount") == "3.50元" && !_g.Host.IsShown("DialogLoading/Box")), "the screen was not read again");
        Assert.Single(Records());

        // Ends the late mode before the second tap, as the repeated request would otherwise go
        // unanswered in time as well.
        _bridge.Sdk.SetTransferLate(false);
        _g.Host.Tap("Transfer/gmButtonTransfer");
        Assert.True(_g.UntilReal(() => _g.Host.IsShown("DialogTransferSuccess/gmButtonOk")), "no success dialog");
        // The amount is that of the first payout, not the 1.05 now on offer, and the single record
        // below shows that nothing was paid again.
        Assert.Equal("恭喜您提现成功，1.50元现金已经打款到微信\t～", _g.Host.TextOf("DialogTransferSuccess/gmTextContent"));
        Assert.Single(Records());
    }

    [Fact]
    public void Too_little_to_withdraw_is_refused_with_the_toast_and_asks_nothing_of_the_sdk()
    {
        // No envelope is credited first, so the balance is zero and the amount is under the 0.3
        // limit.
        Open();
        Assert.Equal("0.00元", _g.Host.TextOf("TransferContainerV1/gmTransferAmount"));
        _g.Host.Tap("Transfer/gmButtonTransfer");
        // Asserted without waiting: the refusal is decided on the spot, with no request whose
        // answer could be pending.
        Assert.Equal("金额大于0.3元才能提现", _g.Toast);
        Assert.False(_g.Host.IsShown("DialogLoading/Box"));
        Assert.Empty(Records());
    }

    [Fact]
    public void A_pending_level_is_reported_once_per_refresh_until_the_sdk_accepts_it()
    {
        // With this answer the SDK does not accept the level, so the 30 set below stays pending
        // after it has been reported.
        _bridge.Sdk.SetLevelAnswer(-100);
        _g.Data.SetUpdateLevel(30);
        _g.Store.Save();
        Open();
        Assert.True(_g.UntilReal(() => _bridge.Sdk.LevelReports >= 1));
        // Lets outstanding work finish before counting, so a report repeated in a loop would push
        // the count past 1.
        _g.UntilQuiet();
        Assert.Equal(1, _bridge.Sdk.LevelReports);
        Assert.Equal(30, _g.Data.GetUpdateLevel());
        // Compares Content, which still holds the colour markup; the later check uses Plain, which
        // is the text without it.
        Assert.Equal("把当前余额提完之后,提现比例变为<color='red'>50%</color>", Container.gmAmountDesc.Content);

        // Accepted at the next refresh: the old ratio is kept for the ratio dialog and the screen refreshes once more.
        _bridge.Sdk.SetLevelAnswer(0);
        Container.RefreshData();
        Assert.True(_g.UntilReal(() => _g.Data.GetUpdateLevel() == 0));
        Assert.Equal(2, _bridge.Sdk.LevelReports);
        Assert.True(_g.Data.GetShowRatioUI());
        Assert.Equal("30%", _g.Data.GetOldRatio());
        Assert.True(_g.UntilReal(() => Container.gmAmountDesc.Plain.StartsWith("当前解锁等级", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_back_key_leaves_the_screen_once_per_press_and_only_while_it_is_on_top()
    {
        int closes = 0;
        Open();
        // Shows the open screen again only to hand in a callback that counts how often it is
        // closed.
        Screen.Show(() => closes++);
        _g.Host.Frames(2);
        _g.Host.Key(Key.Escape);
        // Several frames pass after one press, so a key handled anew in each frame would give more
        // than one close.
        _g.Host.Frames(5);
        Assert.Equal(1, closes);
        Assert.False(_g.Host.IsShown("Transfer/gmButtonTransfer"));
        _g.Host.Key(Key.Escape);
        // The screen is already gone, so the second press must not reach its callback.
        Assert.Equal(1, closes);
    }

    [Fact]
    public void With_no_withdrawal_yet_the_records_page_shows_a_card_with_an_envelope_and_the_hint()
    {
        // Nothing has been withdrawn on this new server, so the records page gets an empty list.
        Open();
        _g.Host.Tap("gmButtonTransferRecord");
        Assert.True(_g.UntilReal(() => _g.Host.IsShown("TransferRecord/gmEmpty")), "no empty state");
        var card = _g.Host.Find("TransferRecord/gmEmpty");
        Assert.NotNull(card.GetComponent<Image>()); // a card behind the words, not a line on the scenery
        // Lower bounds and not exact sizes, so the layout may change as long as the card stays
        // large enough to be seen as one.
        Assert.True(card.Size.X >= 500 && card.Size.Y >= 300, "card " + card.Size);
        Assert.True(_g.Host.IsShown("TransferRecord/gmEmpty/Icon"));
        Assert.Equal("还没有提现记录，快去合成水果赚红包吧～", _g.Host.TextOf("TransferRecord/gmEmpty/Hint"));
    }
}
