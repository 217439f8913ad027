/*
 * Follows the sign-in dialog through one player's first day, with VideoGame supplying the game,
 * the videos and the balance. The long test depends on its order: it sees the empty record, earns
 * a day with a red envelope, reopens the dialog, claims the first milestone and then tries to
 * claim it again. Open is the way into the dialog and returns only when the five rows are usable,
 * so the row helpers are called after it. The short test covers which dialog counts as open when
 * the rules lie on top of the sign-in.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Widgets;
using Game.Tests.TestSupport;
using Script.Common;
using Xunit;

namespace Game.Tests.Daily;

/// <summary>The sign-in dialog against the server's record: a milestone is refused before its day and claimed on it.</summary>
public sealed class SigninTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so days and claims do not carry over
    /// from one test to the other.
    /// </summary>
    private readonly VideoGame _v = new(seed: s => s.SetInt("_guide_1", 1));
    private HeadlessGame G => _v.G;

    public void Dispose() => _v.Dispose();

    private Node List => G.Home.scriptDialogSignin.gmVerticalLayoutGroup;
    private Node Row(int i) => List.GetChild(i);
    private static string TextOf(Node n) => n.GetComponentInChildren<Text>()!.Plain;

    /// <summary>
    /// The interstitial is closed before the button is tapped. Checking row 0 as well as the count
    /// matters on a second opening, when rows marked destroyed could still make up the five.
    /// </summary>
    private void Open()
    {
        _v.CloseInterstitial();
        G.Host.Tap("gmButtonSignin");
        Assert.True(G.UntilReal(() => List.ChildCount == 5 && Row(0).ActiveSelf && !Row(0).IsDestroyed, 10), "no sign-in record");
    }

    private void TapClaim(int row)
    {
        var p = Row(row).GetChild(2).WorldPosition;
        G.Host.Tap(new Vector2(p.X, p.Y));
    }

    [Fact]
    public void A_milestone_is_refused_before_its_day_and_claimed_by_a_video_on_it()
    {
        Open();
        Assert.Equal("DialogSignin", G.Data.GetCurrentUI());
        Assert.Equal("0", G.Host.TextOf("DialogSignin/gmTextDay"));
        Assert.Equal("今日打卡进度（看视频 0/10 次）", G.Host.TextOf("DialogSignin/gmTextHint"));
        Assert.Equal("累计打卡1天", TextOf(Row(0).GetChild(0)));
        // Days reached over days needed, and the bar's fill is the same ratio: 0/1 gives 0 here,
        // and 1/1 gives 1 after the first day.
        Assert.Equal("0/1", TextOf(Row(0).GetChild(1)));
        Assert.Equal(0f, Row(0).GetChild(1).GetChild(0).GetComponent<Image>()!.FillAmount);
        Assert.Equal("领取0.5元", TextOf(Row(0).GetChild(2)));
        TapClaim(0);
        Assert.Equal("未满足条件", G.Toast);
        Assert.False(G.Host.IsShown("DialogSigninReward/gmFrame"));
        G.Host.Tap("DialogSignin/gmButtonClose");

        // A red envelope for a video today makes the first day.
        string? total = null;
        _v.Announce(880000001);
        G.Home.StartRoutine(Api.GetInstance().RedPacket(2, "880000001",
            r => total = System.Text.Json.Nodes.JsonNode.Parse((string)r.Data!)!["TotalRedPacket"]!.ToString()));
        Assert.True(G.UntilReal(() => total != null, 10));
        // The callback above only reads the total out of the answer, so the test stores it in the
        // game's data itself.
        G.Data.SetTotalRedPacket(total!);

        Open();
        Assert.Equal("1", G.Host.TextOf("DialogSignin/gmTextDay"));
        Assert.Equal("1/1", TextOf(Row(0).GetChild(1)));
        Assert.Equal(1f, Row(0).GetChild(1).GetChild(0).GetComponent<Image>()!.FillAmount);
        Assert.Equal("1/3", TextOf(Row(1).GetChild(1)));
        // One day is enough for row 0 but not for row 1, which needs three, so each of the two is
        // judged by its own target.
        TapClaim(1);
        Assert.Equal("未满足条件", G.Toast);
        TapClaim(0);
        Assert.True(G.Host.IsShown("DialogSigninReward/gmFrame"));
        // Taken after the red envelope was granted, so the 0.5 expected below is the claim's
        // reward alone.
        decimal before = _v.Balance;
        _v.Video("DialogSigninReward/gmButtonReceive", watch: true);
        Assert.True(G.UntilReal(() => List.ChildCount == 5 && TextOf(Row(0).GetChild(2)) == "已领取", 10), "the list did not show the claim");
        Assert.True(G.UntilReal(() => _v.Balance == before + 0.5m, 10), "the balance did not take the reward");
        G.Host.Advance(2.1); // the earlier toast has gone
        TapClaim(0);
        Assert.Equal("已经领取奖励", G.Toast);
        // The dialog is closed and opened again so that the hint is checked on a fresh opening; it
        // read 0/10 at the start.
        G.Host.Tap("DialogSignin/gmButtonClose");
        Open();
        Assert.Equal("今日打卡进度（看视频 1/10 次）", G.Host.TextOf("DialogSignin/gmTextHint")); // the claim's video counts for today
    }

    [Fact]
    public void Closing_the_rule_dialog_leaves_the_sign_in_as_the_open_dialog()
    {
        Open();
        G.Host.Tap("DialogSignin/gmButtonRule");
        Assert.True(G.Host.IsShown("DialogSigninRule/gmFrame"));
        G.Host.Tap("DialogSigninRule/gmButtonOk");
        Assert.False(G.Host.IsShown("DialogSigninRule/gmFrame"));
        Assert.True(G.Host.IsShown("DialogSignin/gmFrame"));
        // Closing the upper dialog must hand the name back to the one beneath. It becomes null
        // only once the sign-in itself is closed.
        Assert.Equal("DialogSignin", G.Data.GetCurrentUI());
        G.Host.Tap("DialogSignin/gmButtonClose");
        Assert.Null(G.Data.GetCurrentUI());
    }
}
