/*
 * Runs the withdrawal screen without a server or SDK: Answering returns one fixed explanation for
 * each HTTP request, and a RecordingBridge notes what the screen asks of the SDK. Open wires both
 * in, starts the game and waits until the screen holds an amount. The tests then tap or read the
 * screen and filter the recorded calls by method name.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Game.Tests.TestSupport;
using Script.Game.UI;

namespace Game.Tests.Withdrawal;

/// <summary>The withdrawal screen's own rules, against a scripted server answer and a recording SDK.</summary>
public sealed class WithdrawalRuleTests
{
    private sealed class Answering(string body) : HttpMessageHandler
    {
        /// <summary>
        /// A new response is built for each request, because a response and its content are
        /// disposed by their reader and cannot be shared. Path and request body are ignored.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
    }

    /// <summary>
    /// Amount and ratio vary independently, so a test can pair any amount with a ratio that is
    /// missing from the three rungs below.
    /// </summary>
    private static string Explain(string amount, string ratio) => new JsonObject
    {
        ["code"] = "0",
        ["data"] = new JsonObject
        {
            ["redPacket"] = "9.99", ["amount"] = amount, ["ratio"] = ratio, ["ratioInfo"] = "",
            ["levelConfigs"] = new JsonArray(
                new JsonObject { ["title"] = "1-29级", ["ratio"] = "30%" },
                new JsonObject { ["title"] = "30-39级", ["ratio"] = "50%" },
                new JsonObject { ["title"] = "48级", ["ratio"] = "100%" }),
            ["tipBarList"] = new JsonArray("规则一", "规则二"),
        },
    }.ToJsonString();

    private static (HeadlessGame g, RecordingBridge sdk) Open(string amount, string ratio, int pendingLevel = 0)
    {
        var sdk = new RecordingBridge();
        var g = new HeadlessGame(editor: false, bridge: sdk, seed: s =>
        {
            s.SetString("_weChatOpenId", "o-player");
            s.SetString("_nickname", "小果");
            s.SetInt("re_update_level", pendingLevel);
        }, settings: s => s with { ServerBaseUrl = "http://game.test/" });
        // Replaced before the game runs on to the home screen, so requests sent on the way there
        // already get the scripted answer.
        g.Game.Http = new HttpClient(new Answering(Explain(amount, ratio)));
        g.UntilHome();
        g.Home.scriptTransfer.Show(() => { });
        // Show returns before the answer is in; a set Amount is the sign that it was applied.
        Assert.True(g.UntilReal(() => g.Home.scriptTransfer.Container?.Amount != null), "the screen did not fill");
        return (g, sdk);
    }

    private static List<string?[]> Calls(RecordingBridge sdk, string method) =>
        sdk.Calls.Where(c => c.Method == method).Select(c => c.Args).ToList();

    [Theory]
    [InlineData("0.29", false)]
    [InlineData("0.30", true)] // exactly 0.3 may be withdrawn
    [InlineData("12.00", true)]
    public void Only_an_amount_of_at_least_three_jiao_is_sent_to_the_sdk(string amount, bool sent)
    {
        var (g, sdk) = Open(amount, "50%");
        // Open hands the game back inside a tuple, so ownership is taken here and the game is
        // disposed even when an assertion fails or the test returns early.
        using var _ = g;
        g.Host.Tap("Transfer/gmButtonTransfer");
        var transfers = Calls(sdk, "transfer");
        if (!sent)
        {
            Assert.Equal("金额大于0.3元才能提现", g.Toast);
            Assert.Empty(transfers);
            return;
        }
        // The SDK receives its request as JSON text in the first argument.
        var request = JsonNode.Parse(Assert.Single(transfers)[0]!)!.AsObject();
        Assert.Equal(31, (int)request["wid"]!);
        Assert.Equal("o-player", (string)request["openid"]!);
        Assert.Equal("小果", (string)request["user_name"]!);
        Assert.False(string.IsNullOrEmpty((string?)request["request_id"]));
        Assert.True(g.Host.IsShown("DialogLoading/Box"));
        // A second tap while the first is unanswered sends nothing more.
        g.Home.scriptTransfer.Container!.gmButtonTransfer.Click();
        Assert.Single(Calls(sdk, "transfer"));
    }

    /// <summary>
    /// The rungs are 30%, 50% and 100% in rows 0 to 2. With a pending level, 50% is row 1, so the
    /// line announces row 2's 100%. 7% matches no row: the line is worked out as if from row 0 and
    /// names 50%, but no row turns red, hence -1. With nothing pending, the line gives the current
    /// level and ratio.
    /// </summary>
    [Theory]
    [InlineData(0, "50%", "当前解锁等级<color='red'>1级</color>,提现比例50%", 1)]
    [InlineData(30, "50%", "把当前余额提完之后,提现比例变为<color='red'>100%</color>", 1)]
    [InlineData(30, "100%", "", 2)] // no rung above the last: the line keeps what it said
    [InlineData(30, "7%", "把当前余额提完之后,提现比例变为<color='red'>50%</color>", -1)] // a ratio off the ladder counts from its foot
    public void The_level_and_ratio_line_and_the_red_rung(int pending, string ratio, string line, int redRow)
    {
        var (g, sdk) = Open("1.00", ratio, pending);
        using var _ = g;
        var c = g.Home.scriptTransfer.Container!;
        Assert.Equal(line, c.gmAmountDesc.Content);
        for (int i = 0; i < 3; i++)
        {
            var colour = c.gmItems.GetChild(i).GetChild(1).GetComponent<Engine.Widgets.Text>()!.Color;
            Assert.Equal(i == redRow ? new Engine.Widgets.Color4(255, 0, 0, 255) : Engine.Widgets.Color4.Hex("#B67D2E"), colour);
        }
        // The recording bridge answers null, so this also checks that a pending level is not sent
        // again while the screen fills; level 0 means nothing to report.
        Assert.Equal(pending > 0 ? 1 : 0, Calls(sdk, "updateLevel").Count);
    }
}
