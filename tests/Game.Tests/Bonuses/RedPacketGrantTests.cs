/*
 * Checks that RedPacketGrant.TryApply takes an answer whole or not at all: it stores the total and
 * hands back the current amount only if both are valid.
 */
using Game.Tests.TestSupport;
using Script.Common;
using Script.Game.Dialog;
using Xunit;

namespace Game.Tests.Bonuses;

/// <summary>What a visitor keeps of the server's red-envelope answer.</summary>
public sealed class RedPacketGrantTests : GameFixture
{
    /// <summary>
    /// Amounts may be JSON strings or numbers and keep their spelling, so "1.50" stays "1.50" and
    /// 1.5 becomes "1.5". One bad or missing field refuses the whole answer, even when the other is
    /// valid; the shown amount is then "0".
    /// </summary>
    [Theory]
    [InlineData("{\"TotalRedPacket\":\"1.50\",\"CurrentRedPacket\":\"0.50\"}", true, "1.50", "0.50")]
    [InlineData("{\"TotalRedPacket\":1.5,\"CurrentRedPacket\":0.5}", true, "1.5", "0.5")]
    [InlineData("{\"TotalRedPacket\":\"<color='red'>9</color>\",\"CurrentRedPacket\":\"0.5\"}", false, "0.00", "0")]
    [InlineData("{\"TotalRedPacket\":\"1.50\",\"CurrentRedPacket\":\"99999999999999999999\"}", false, "0.00", "0")]
    [InlineData("{\"TotalRedPacket\":\"1.50\"}", false, "0.00", "0")]
    [InlineData("[1, 2]", false, "0.00", "0")]
    [InlineData("not json", false, "0.00", "0")]
    public void Only_a_grant_of_two_short_amounts_is_stored_and_shown(string answer, bool ok, string stored, string current)
    {
        Data.SetTotalRedPacket("0.00");
        Assert.Equal(ok, RedPacketGrant.TryApply(new Result(answer), out var shown));
        Assert.Equal(current, shown);
        Assert.Equal(stored, Data.GetTotalRedPacket());
    }

    [Fact]
    public void A_failed_request_keeps_the_balance()
    {
        // A balance other than zero shows that a failure leaves it alone instead of resetting it.
        Data.SetTotalRedPacket("2.00");
        Assert.False(RedPacketGrant.TryApply(new Result(new AppException(-1, "获取用户信息失败")), out _));
        Assert.Equal("2.00", Data.GetTotalRedPacket());
    }
}
