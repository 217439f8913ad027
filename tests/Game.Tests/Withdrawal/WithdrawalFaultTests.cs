/*
 * Runs the withdrawal screen in a headless game whose two outside partners are fakes held in
 * memory: an HTTP handler in place of the game server and a native bridge in place of the SDK.
 * Start wires both into a new game, and Open shows the screen without waiting for figures. The
 * fakes answer through delegates, so a test changes what the server or SDK says between two steps
 * by assigning a new one, and must do so before the tap or refresh that asks. UntilAnswered ties a
 * step to its answer by the running count of RewardExplainSgV2 requests, so the numbers passed to
 * it go up through a test.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Bridge;
using Engine.Widgets;
using Game.Tests.TestSupport;
using Script.Common;
using Script.Game.UI;

namespace Game.Tests.Withdrawal;

/// <summary>
/// The withdrawal screen when things go wrong — a server that cannot be reached, figures that are not
/// money, refused or failed withdrawals — against a scripted server and a scripted SDK.
/// </summary>
public sealed class WithdrawalFaultTests
{
    /// <summary>
    /// The whole text of the notice, which Tip compares exactly: the connection failed, the balance
    /// shown is the last one, tap here to retry.
    /// </summary>
    private const string Offline = "网络连接失败，显示的是上次的余额，点此重试";

    /// <summary>The game server: each path answers what its function gives now; null fails the connection.</summary>
    private sealed class ScriptedServer : HttpMessageHandler
    {
        /// <summary>
        /// Raised with Interlocked and read with Volatile because HttpClient may run the handler on
        /// another thread than the one polling the count.
        /// </summary>
        private int _explains;
        public Func<string?> Explain { get; set; } = () => null;
        public Func<string?> Records { get; set; } = () => null;
        public int Explains => Volatile.Read(ref _explains);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.AbsolutePath;
            string? body = null;
            if (path.EndsWith("biz/RewardExplainSgV2", StringComparison.Ordinal))
            {
                // Counted before the answer is made, so a request that then fails to connect
                // counts too; the offline steps wait on that.
                Interlocked.Increment(ref _explains);
                body = Explain();
            }
            else if (path.EndsWith("ballBiz/GetWithdrawLog", StringComparison.Ordinal))
            {
                body = Records();
            }
            else
            {
                // Calls to other paths still get a well-formed answer, so a null from Explain or
                // Records fails that one function and not the rest of the game's traffic.
                body = "{\"code\":1}";
            }
            // An exception, not an error status, is what a caller of HttpClient sees when no
            // connection can be made.
            if (body == null) throw new HttpRequestException("connection refused");
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
        }
    }

    /// <summary>The SDK: "transfer" is noted and answered with what <see cref="Reply"/> says (null: no answer yet).</summary>
    private sealed class ScriptedSdk : INativeBridge, INativeClass, INativeObject
    {
        private readonly List<JsonObject> _transfers = new();
        public Func<(string Method, string Message)?> Reply { get; set; } = () => null;
        /// <summary>
        /// Returns a copy taken under the lock, so a list read earlier does not grow when a later
        /// transfer arrives.
        /// </summary>
        public IReadOnlyList<JsonObject> Transfers { get { lock (_transfers) return _transfers.ToList(); } }
        public string Name => "scripted";

        /// <summary>
        /// One object plays bridge, class and instance: this lookup and CallStaticObject both
        /// return it, so a transfer ends up in Call whichever way the game reaches it.
        /// </summary>
        public INativeClass? FindClass(string className) => this;
        public string? CallStatic(string method, params string?[] args) => null;
        public INativeObject? CallStaticObject(string method, params string?[] args) => this;

        public string? Call(string method, string?[] args, INativeProxy? proxy = null)
        {
            if (method != "transfer") return null;
            // Noted before the reply is asked for, so a withdrawal left without an answer is still
            // counted. The first argument must be a JSON object.
            lock (_transfers) _transfers.Add(JsonNode.Parse(args[0]!)!.AsObject());
            // The callback runs inside this call, before it returns, so Reply has to be set before
            // the tap that leads here.
            if (Reply() is { } r) proxy!.Invoke(r.Method, r.Message);
            return null;
        }
    }

    /// <summary>
    /// Both figures go in as the strings given, unchecked, which lets a test send one that is not
    /// money.
    /// </summary>
    private static string Explain(string redPacket, string amount) => new JsonObject
    {
        ["code"] = "0",
        ["data"] = new JsonObject
        {
            ["redPacket"] = redPacket, ["amount"] = amount, ["ratio"] = "30%", ["ratioInfo"] = "",
            ["levelConfigs"] = new JsonArray(
                new JsonObject { ["title"] = "1-29级", ["ratio"] = "30%" },
                new JsonObject { ["title"] = "30-39级", ["ratio"] = "50%" }),
            ["tipBarList"] = new JsonArray("规则一"),
        },
    }.ToJsonString();

    /// <summary>
    /// The amount is raw JSON, so the caller decides its type: "\"0.80\"" yields a JSON string,
    /// "0.8" a number, and an empty string leaves the Amount member out altogether.
    /// </summary>
    private static string Paid(string amountJson) => "{\"Code\":0,\"Msg\":\"提现成功\"" + (amountJson.Length > 0 ? ",\"Amount\":" + amountJson : "") + "}";

    /// <summary>
    /// A null explain means the server cannot be reached from the start. The balance is seeded into
    /// the save, as if left there by an earlier session, and is what the screen falls back on.
    /// </summary>
    private static (HeadlessGame g, ScriptedServer server, ScriptedSdk sdk) Start(string? explain, string balance = "2.68")
    {
        var server = new ScriptedServer { Explain = () => explain };
        var sdk = new ScriptedSdk();
        var g = new HeadlessGame(editor: false, bridge: sdk, seed: s =>
        {
            s.SetString("_nickname", "小果");
            s.SetString("totalRedPacket", balance);
        }, settings: s => s with { ServerBaseUrl = "http://game.test/" });
        // Replaced before UntilHome runs the game on, so that requests made on the way to the home
        // screen already reach the scripted server.
        g.Game.Http = new HttpClient(server);
        g.UntilHome();
        return (g, server, sdk);
    }

    /// <summary>
    /// Unlike ScreenSteps.Open this does not wait for an amount, which would never come while the
    /// server is unreachable.
    /// </summary>
    private static TransferContainerV1 Open(HeadlessGame g)
    {
        g.Home.scriptTransfer.Show(() => { });
        g.Host.Frames(2);
        return g.Home.scriptTransfer.Container!;
    }

    /// <summary>Runs until the screen has sent its <paramref name="n"/>th request and <paramref name="heard"/> shows its answer.</summary>
    private static void UntilAnswered(HeadlessGame g, ScriptedServer server, int n, Func<bool> heard)
    {
        // Both conditions are needed. The count rises when a request arrives, before the screen
        // has its answer, while the sign on the screen may be left over from an earlier answer, as
        // the offline notice is after a second failure.
        Assert.True(g.UntilReal(() => server.Explains >= n && heard()), "request " + n + " was not answered");
        g.Host.Frames(2);
    }

    /// <summary>
    /// Stays true once the first good figures are in, so it can mark the first fill but not a later
    /// refresh.
    /// </summary>
    private static bool Filled(HeadlessGame g) => g.Home.scriptTransfer.Container?.Amount != null;

    private static bool Tip(HeadlessGame g, string text) => g.Host.IsShown("gmNetworkTip") && Shown(g, "gmNetworkTip") == text;

    private static string Shown(HeadlessGame g, string path) => g.Host.TextOf("TransferContainerV1/" + path);

    [Fact]
    public void An_unreachable_server_shows_the_last_known_balance_as_such_and_offers_a_retry()
    {
        // Only the balance is in the save, so 2.68 can be shown while the withdrawable amount,
        // which has no known value, appears as dashes.
        var (g, server, sdk) = Start(explain: null);
        using var _ = g;
        var c = Open(g);
        UntilAnswered(g, server, 1, () => Tip(g, Offline));

        Assert.Equal("2.68元", Shown(g, "gmAmount"));
        Assert.Equal("--", Shown(g, "gmTransferAmount"));
        Assert.Equal("重新加载", Shown(g, "gmButtonTransfer"));
        Assert.False(g.Host.IsShown("LadderCard"));
        Assert.Equal("网络连接失败，暂时无法获取提现规则", c.gmRule.Plain);
        // No visible text may contain 0.00, which a player would read as an empty balance when the
        // true one is merely unknown.
        Assert.DoesNotContain(c.Node.Descendants(), n => n.ActiveInHierarchy && n.GetComponent<Text>()?.Plain.Contains("0.00", StringComparison.Ordinal) == true);

        // The button reloads; it asks nothing of the SDK.
        g.Host.Tap("Transfer/gmButtonTransfer");
        UntilAnswered(g, server, 2, () => Tip(g, Offline));
        Assert.Empty(sdk.Transfers);
        Assert.Equal(Offline, Shown(g, "gmNetworkTip"));

        // Back on line, a tap on the notice brings the server's figures, and the screen is as usual.
        server.Explain = () => Explain("5.00", "1.50");
        g.Host.Tap("gmNetworkTip");
        UntilAnswered(g, server, 3, () => Filled(g));
        Assert.Equal("5.00元", Shown(g, "gmAmount"));
        Assert.Equal("1.50元", Shown(g, "gmTransferAmount"));
        Assert.False(g.Host.IsShown("gmNetworkTip"));
        Assert.True(g.Host.IsShown("gmAmountDesc"));
        Assert.Equal("立即提现", Shown(g, "gmButtonTransfer"));
        Assert.True(g.Host.IsShown("LadderCard"));
        Assert.Equal("规则一\n", c.gmRule.Plain);
        // The accepted balance has also replaced the seeded 2.68 in the player's data.
        Assert.Equal("5.00", g.Data.GetTotalRedPacket());

        // Off line again: the figures stay, marked as the last ones, and may still be withdrawn.
        server.Explain = () => null;
        c.RefreshData();
        UntilAnswered(g, server, 4, () => Tip(g, Offline));
        Assert.Equal("5.00元", Shown(g, "gmAmount"));
        Assert.Equal("1.50元", Shown(g, "gmTransferAmount"));
        Assert.True(g.Host.IsShown("gmNetworkTip"));
        // With figures once received the button keeps its withdraw label; the reload label seen
        // earlier belongs to a screen that never had any.
        Assert.Equal("立即提现", Shown(g, "gmButtonTransfer"));
    }

    /// <summary>
    /// Covers negative sums, sums too large (10000000.00 is already over the limit) and NaN and
    /// Infinity, which .NET parses as valid doubles, so a successful parse alone proves nothing.
    /// </summary>
    [Theory]
    [InlineData("redPacket", "-5.00")]
    [InlineData("amount", "-0.50")]
    [InlineData("amount", "999999999999.99")]
    [InlineData("redPacket", "10000000.00")]
    [InlineData("amount", "NaN")]
    [InlineData("redPacket", "Infinity")]
    public void Figures_that_are_not_a_sum_of_money_are_refused_and_the_last_ones_stay(string member, string value)
    {
        var (g, server, _) = Start(Explain("9.99", "3.00"));
        using var __ = g;
        var c = Open(g);
        UntilAnswered(g, server, 1, () => Filled(g));
        // Takes a valid answer and spoils one member, so the refusal can only be due to that
        // figure.
        var hostile = JsonNode.Parse(Explain("9.99", "3.00"))!;
        hostile["data"]![member] = value;
        server.Explain = () => hostile.ToJsonString();
        c.RefreshData();
        // A refusal leaves the screen as it was, so the log line is the sign that the second
        // answer has been handled.
        UntilAnswered(g, server, 2, () => g.Logged("RewardExplainSgV2: refused figures"));

        Assert.Equal("9.99元", Shown(g, "gmAmount"));
        Assert.Equal("3.00元", Shown(g, "gmTransferAmount"));
        Assert.Equal("3.00", c.Amount);
    }

    /// <summary>
    /// The screen offers 1.00, so any other figure in the dialog must come from the SDK. Accepted
    /// amounts keep their own text: the number 0.8 is not padded to 0.80.
    /// </summary>
    [Theory]
    [InlineData("\"0.80\"", "0.80")] // the server's payout, not the screen's 1.00
    [InlineData("0.8", "0.8")]
    [InlineData("\"-5.00\"", "1.00")] // refused: the figure the tap was made on
    [InlineData("\"999999999999.99\"", "1.00")]
    [InlineData("\"NaN\"", "1.00")]
    [InlineData("", "1.00")] // an SDK that names no amount
    public void The_success_dialog_shows_the_paid_amount_when_it_is_one(string amountJson, string shown)
    {
        var (g, server, sdk) = Start(Explain("5.00", "1.00"));
        using var _ = g;
        Open(g);
        UntilAnswered(g, server, 1, () => Filled(g));
        sdk.Reply = () => ("OnSuccess", Paid(amountJson));
        g.Host.Tap("Transfer/gmButtonTransfer");
        Assert.True(g.UntilReal(() => g.Host.IsShown("DialogTransferSuccess/gmButtonOk")), "no success dialog");
        Assert.Equal("恭喜您提现成功，" + shown + "元现金已经打款到微信\t～", g.Host.TextOf("DialogTransferSuccess/gmTextContent"));
    }

    /// <summary>
    /// The three cases differ in what the player is told: a failure callback gives no toast (null),
    /// a success callback with a non-zero Code shows its Msg, and an unreadable answer shows a
    /// general text. What follows is the same for all.
    /// </summary>
    [Theory]
    [InlineData("OnFailure", "{\"code\":5,\"message\":\"通道异常\"}", null)]
    [InlineData("OnSuccess", "{\"Code\":5,\"Msg\":\"网络异常，请稍后再试\"}", "网络异常，请稍后再试")]
    [InlineData("OnSuccess", "not an answer", "提现失败，请稍后再试")]
    public void After_a_failed_withdrawal_the_screen_reads_again_and_the_next_tap_repeats_the_request(string method, string message, string? toast)
    {
        var (g, server, sdk) = Start(Explain("5.00", "1.50"));
        using var _ = g;
        Open(g);
        UntilAnswered(g, server, 1, () => Filled(g));
        sdk.Reply = () => (method, message);
        // What the server holds by the time the answer comes: the withdrawal may have been paid.
        server.Explain = () => Explain("3.50", "0.20");
        g.Host.Tap("Transfer/gmButtonTransfer");
        if (toast != null) Assert.True(g.UntilReal(() => g.Toast == toast), "no toast");
        UntilAnswered(g, server, 2, () => Shown(g, "gmAmount") == "3.50元");

        // Looked at only after the second read, by which time a toast raised by the failure would
        // have appeared.
        if (toast == null) Assert.Null(g.Toast);
        Assert.False(g.Host.IsShown("DialogLoading/Box"));
        Assert.Equal("3.50元", Shown(g, "gmAmount"));
        Assert.Equal("0.20元", Shown(g, "gmTransferAmount"));

        // The same withdrawal is asked again, though the screen now shows less than 0.3: only the
        // other side knows whether it was paid.
        sdk.Reply = () => ("OnSuccess", Paid("\"1.50\""));
        g.Host.Tap("Transfer/gmButtonTransfer");
        Assert.True(g.UntilReal(() => g.Host.IsShown("DialogTransferSuccess/gmButtonOk")), "no success dialog");
        Assert.Equal("恭喜您提现成功，1.50元现金已经打款到微信\t～", g.Host.TextOf("DialogTransferSuccess/gmTextContent"));
        // A snapshot of the first two transfers; the third is read from sdk.Transfers afresh
        // further down.
        var t = sdk.Transfers;
        Assert.Equal(2, t.Count);
        Assert.Equal((string)t[0]["request_id"]!, (string)t[1]["request_id"]!);

        // Paid: below 0.3 the next tap is refused again, and a later withdrawal has an id of its own.
        server.Explain = () => Explain("3.50", "0.21");
        g.Host.Tap("DialogTransferSuccess/gmButtonOk");
        UntilAnswered(g, server, 3, () => Shown(g, "gmTransferAmount") == "0.21元");
        // Lets any earlier toast run out, so the one read after the tap is the refusal itself.
        g.Host.Advance(ToastUtils.Seconds + 0.5);
        g.Host.Tap("Transfer/gmButtonTransfer");
        Assert.Equal("金额大于0.3元才能提现", g.Toast);
        Assert.Equal(2, sdk.Transfers.Count);
        // Lifts the amount over 0.3 again, so the next tap starts a fresh withdrawal instead of
        // being refused.
        server.Explain = () => Explain("3.50", "1.05");
        g.Home.scriptTransfer.Container!.RefreshData();
        UntilAnswered(g, server, 4, () => Shown(g, "gmTransferAmount") == "1.05元");
        g.Host.Tap("Transfer/gmButtonTransfer");
        Assert.Equal(3, sdk.Transfers.Count);
        Assert.NotEqual((string)t[0]["request_id"]!, (string)sdk.Transfers[2]["request_id"]!);
    }

    [Fact]
    public void A_record_whose_amount_is_not_a_sum_of_money_is_left_out()
    {
        var (g, server, _) = Start(Explain("5.00", "1.50"));
        using var _ = g;
        // Rows a and d are valid, one with the currency sign and one without; b is negative and c
        // too large. Good rows stand on both sides of the bad ones, so stopping at the first
        // refusal would lose d.
        var list = new JsonArray(
            new JsonObject { ["Title"] = "a", ["Amount"] = "1.50元", ["Createtime"] = "2026-06-01 12:00", ["State"] = 1 },
            new JsonObject { ["Title"] = "b", ["Amount"] = "-5.00元", ["Createtime"] = "2026-06-02 12:00", ["State"] = 1 },
            new JsonObject { ["Title"] = "c", ["Amount"] = "999999999999.99元", ["Createtime"] = "2026-06-03 12:00", ["State"] = 1 },
            new JsonObject { ["Title"] = "d", ["Amount"] = "0.30", ["Createtime"] = "2026-06-04 12:00", ["State"] = 0 });
        // The list travels encrypted, as a string in the data member, whereas the
        // RewardExplainSgV2 answer carries its data as a plain object.
        server.Records = () => new JsonObject { ["code"] = 0, ["data"] = AESUtils.Encrypt(list.ToJsonString(), "0123456789abcdef") }.ToJsonString();
        Open(g);
        UntilAnswered(g, server, 1, () => Filled(g));
        g.Host.Tap("gmButtonTransferRecord");
        var rows = g.Home.scriptTransfer.scriptTransferRecord.gmVerticalLayoutGroupContent;
        Assert.True(g.UntilReal(() => rows.ChildCount > 0), "no records");
        g.Host.Frames(2);
        // Child 3 of a row is its amount, shown with the text the server sent: 0.30 gets no
        // currency sign added.
        Assert.Equal(new[] { "1.50元", "0.30" }, rows.Children.Select(r => r.GetChild(3).GetComponent<Text>()!.Plain));
        Assert.True(g.Logged("GetTransferRecord: refused amount"));
    }
}
