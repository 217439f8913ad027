/*
 * Checks the sign-in claim from two sides: what a claim pays, and which records the dialog
 * accepts. The first two tests use WrittenCloses, where the test itself reports whether the video
 * was watched and compares the player's balance before and after. They first grant a red envelope
 * so that the first milestone is reached, then open the list and claim row 0. The record tests
 * replace the game's HTTP client with Answers, which returns a made-up record, and look at whether
 * the list shows it or the log reports a refusal.
 */
using System.Net;
using System.Numerics;
using System.Text;
using Engine.Scene;
using Engine.Widgets;
using Game.Tests.Rewards;
using Game.Tests.TestSupport;
using Script.Common;
using Script.Common.Utils;
using Script.Game.Dialog;
using Xunit;

namespace Game.Tests.Daily;

/// <summary>A sign-in claim pays only for a watched video, and a record the game cannot read right is not shown.</summary>
public sealed class SigninClaimTests
{
    private static Node List(HeadlessGame g) => g.Home.scriptDialogSignin.gmVerticalLayoutGroup;
    private static string TextOf(Node n) => n.GetComponentInChildren<Text>()!.Plain;

    /// <summary>
    /// A row's third child is its claim button. It is tapped at its position on screen, so the row
    /// must be loaded and visible first, which the callers ensure by waiting for Listed.
    /// </summary>
    private static void TapClaim(HeadlessGame g, int row)
    {
        var p = List(g).GetChild(row).GetChild(2).WorldPosition;
        g.Host.Tap(new Vector2(p.X, p.Y));
    }

    /// <summary>
    /// The count alone is not enough, since it would also accept rows that are inactive or already
    /// marked destroyed but still in the list.
    /// </summary>
    private static bool Listed(HeadlessGame g, int rows) =>
        List(g).ChildCount == rows && Enumerable.Range(0, rows).All(i => List(g).GetChild(i).ActiveSelf && !List(g).GetChild(i).IsDestroyed);

    [Fact]
    public void A_claim_that_found_no_server_waits_in_the_save_and_is_claimed_when_the_server_is_back()
    {
        using var w = new WrittenCloses(s => s.SetInt("_guide_1", 1));
        var g = w.G;
        bool granted = false;
        // The envelope granted under this id gives the record its first day. Without a day,
        // tapping row 0 would only bring a toast and no reward dialog.
        w.Announce(880000002);
        g.Home.StartRoutine(Api.GetInstance().RedPacket(2, "880000002", r => granted = RedPacketGrant.TryApply(r, out _)));
        Assert.True(g.UntilReal(() => granted, 10));
        g.Host.Tap("gmButtonSignin");
        Assert.True(g.UntilReal(() => Listed(g, 5), 10), "no sign-in record");
        TapClaim(g, 0);
        decimal before = w.Balance;

        // The address is swapped only after the list has loaded, because the record must come from
        // the working server. `with` makes a changed copy, so `settings` keeps the working address
        // for later.
        var settings = g.Game.Settings;
        g.Game.Settings = settings with { ServerBaseUrl = "http://127.0.0.1:9/" };
        g.Host.Tap("DialogSigninReward/gmButtonReceive");
        w.Close(watched: true);
        g.UntilQuiet();
        // The video was watched but the claim could not be delivered, so it has to sit in the save
        // while the balance stays as it was.
        Assert.Contains("\"signin\"", g.Store.GetString("_red_packet_claims", ""), StringComparison.Ordinal);
        Assert.Equal(before, w.Balance);

        g.Game.Settings = settings;
        // One second past the retry interval, so the waiting claim is due again, now with the
        // working address back in place.
        g.Host.Advance(RedEnvelopeClaims.RetrySeconds + 1);
        g.UntilQuiet();
        Assert.Equal("", g.Store.GetString("_red_packet_claims", ""));
        Assert.Equal("签到奖励已到账", g.Toast);
        Assert.True(g.UntilReal(() => w.Balance > before, 10), "the sign-in reward did not reach the balance");
    }

    [Fact]
    public void A_claim_whose_video_was_not_watched_claims_nothing_and_a_watched_one_claims_it()
    {
        using var w = new WrittenCloses(s => s.SetInt("_guide_1", 1));
        var g = w.G;
        // A red envelope for a video today makes the first day.
        bool granted = false;
        w.Announce(880000001);
        g.Home.StartRoutine(Api.GetInstance().RedPacket(2, "880000001", r => granted = RedPacketGrant.TryApply(r, out _)));
        Assert.True(g.UntilReal(() => granted, 10));

        g.Host.Tap("gmButtonSignin");
        Assert.True(g.UntilReal(() => Listed(g, 5), 10), "no sign-in record");
        TapClaim(g, 0);
        Assert.True(g.Host.IsShown("DialogSigninReward/gmFrame"));
        // Read once before both attempts, so the final before + 0.5 also shows that the unwatched
        // video added nothing.
        decimal before = w.Balance;
        g.Host.Tap("DialogSigninReward/gmButtonReceive");
        w.Close(watched: false);
        Assert.Equal(VideoReward.NotWatched, g.Toast);
        Assert.False(g.Host.IsShown("DialogSigninReward/gmFrame"));
        Assert.True(g.UntilReal(() => Listed(g, 5), 10), "the list was not read again");
        // The rows from before the claim can satisfy the wait above too, so the game is left to
        // settle before the button's text is read.
        g.UntilQuiet();
        Assert.Equal("领取0.5元", TextOf(List(g).GetChild(0).GetChild(2)));
        Assert.Equal("DialogSignin", g.Data.GetCurrentUI());

        TapClaim(g, 0);
        g.Host.Tap("DialogSigninReward/gmButtonReceive");
        w.Close(watched: true);
        Assert.True(g.UntilReal(() => Listed(g, 5) && TextOf(List(g).GetChild(0).GetChild(2)) == "已领取", 10), "the claim did not show");
        // The sign-in is still open beneath the claim dialog that closed.
        Assert.Equal("DialogSignin", g.Data.GetCurrentUI());
        Assert.True(g.UntilReal(() => w.Balance == before + 0.5m, 10), "the balance did not take the reward");
    }

    /// <summary>
    /// Answers requests in memory without a network. A path containing "SignLog" gets the given
    /// record, and any other path gets a plain total, so the game's other requests succeed too.
    /// </summary>
    private sealed class Answers(string signin) : HttpMessageHandler
    {
        /// <summary>
        /// Must equal the key the headless game decrypts with, or the record could not be read at
        /// all and the tests would no longer exercise its values.
        /// </summary>
        private const string Key = "0123456789abcdef";

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            string data = request.RequestUri!.AbsolutePath.Contains("SignLog", StringComparison.Ordinal) ? signin : """{"TotalRedPacket":"1.00"}""";
            var body = "{\"code\":0,\"data\":\"" + AESUtils.Encrypt(data, Key) + "\"}";
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
        }
    }

    /// <summary>
    /// TD and ST are placeholders that Record fills in. Replace is case-sensitive, so the names
    /// TotalDays and State stay intact.
    /// </summary>
    private const string Item = """{"ID":1,"Title":"累计打卡1天","TotalDays":TD,"State":ST,"AwardTitle":"领取0.5元"}""";

    /// <summary>
    /// Record(2, 1, 0) gives Logins 2 and a single item with TotalDays 1 and State 0.
    /// </summary>
    private static string Record(int logins, int totalDays, int state) =>
        "{\"Logins\":" + logins + ",\"List\":[" + Item.Replace("TD", totalDays.ToString()).Replace("ST", state.ToString()) + "]}";

    /// <summary>
    /// Each case has one bad value and is otherwise valid: states just below 0, just above 1 and at
    /// the integer minimum, then negative logins, then negative total days.
    /// </summary>
    [Theory]
    [InlineData(2, 1, -1)]
    [InlineData(2, 1, 2)]
    [InlineData(2, 1, int.MinValue)]
    [InlineData(-3, 1, 0)]
    [InlineData(2, -1, 0)]
    public void A_record_with_an_unknown_claim_state_or_negative_days_is_refused(int logins, int totalDays, int state)
    {
        using var g = new HeadlessGame(settings: s => s with { ServerBaseUrl = "http://game.test/" });
        // Set before UntilHome, so requests made on the way to the home screen are answered here
        // as well.
        g.Game.Http = new HttpClient(new Answers(Record(logins, totalDays, state)));
        g.UntilHome();
        g.Host.Tap("gmButtonSignin");
        // Waits for either outcome, so a record shown by mistake fails at the checks below instead
        // of running into the timeout.
        Assert.True(g.UntilReal(() => g.Logged("the sign-in record is refused") || List(g).ChildCount > 0, 10), "no answer");
        // A few more frames give late rows a chance to appear before the list is asserted empty.
        g.Host.Frames(3);
        Assert.Equal(0, List(g).ChildCount);
        Assert.True(g.Logged("the sign-in record is refused"));
        Assert.NotEqual(logins.ToString(), g.Host.TextOf("DialogSignin/gmTextDay"));
    }

    /// <summary>
    /// 0 and 1 are the accepted states: claimable and already claimed. Two logins against one
    /// needed day keep the milestone reached in both cases.
    /// </summary>
    [Theory]
    [InlineData(0, "领取0.5元")]
    [InlineData(1, "已领取")]
    public void A_record_with_a_known_claim_state_is_shown(int state, string button)
    {
        using var g = new HeadlessGame(settings: s => s with { ServerBaseUrl = "http://game.test/" });
        g.Game.Http = new HttpClient(new Answers(Record(2, 1, state)));
        g.UntilHome();
        g.Host.Tap("gmButtonSignin");
        Assert.True(g.UntilReal(() => Listed(g, 1), 10), "no sign-in record");
        Assert.Equal(button, TextOf(List(g).GetChild(0).GetChild(2)));
        Assert.Equal("2", g.Host.TextOf("DialogSignin/gmTextDay"));
    }
}
