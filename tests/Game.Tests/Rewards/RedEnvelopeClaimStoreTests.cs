using Game.Tests.TestSupport;
using Xunit;

namespace Game.Tests.Rewards;

/// <summary>The claims kept in the save: read back as they were stored, whatever one damaged entry holds.</summary>
public sealed class RedEnvelopeClaimStoreTests
{
    [Fact]
    public void Stored_claims_of_every_kind_read_back_and_a_damaged_one_is_dropped_alone()
    {
        const string stored = "[{\"id\":1,\"rt\":2,\"ad\":\"7000000001\"},{\"id\":\"x\",\"rt\":1,\"ad\":\"0\"},"
            + "{\"id\":3,\"guide\":2},{\"id\":4,\"rt\":1,\"ad\":\"0\"},{\"id\":5,\"guide\":9}]";
        using var g = new HeadlessGame(editor: false, bridge: new RecordingBridge(), seed: s => s.SetString("_red_packet_claims", stored),
            settings: s => s with { ServerBaseUrl = "http://127.0.0.1:9/" }).UntilHome();
        var claims = g.Main.scriptRedEnvelopeClaims;
        Assert.Equal(new[] { (1L, 2, "7000000001", 0), (3L, 0, "0", 2), (4L, 1, "0", 0) },
            claims.Pending.Select(c => (c.Id, c.Rt, c.AdId, c.GuideIndex)));

        // A new claim is stored beside them in the same form.
        var added = claims.AddGuide(3);
        Assert.Equal(5, added.Id);
        Assert.Contains("{\"id\":5,\"guide\":3}", g.Store.GetString("_red_packet_claims"), StringComparison.Ordinal);
        Assert.Contains("{\"id\":1,\"rt\":2,\"ad\":\"7000000001\"}", g.Store.GetString("_red_packet_claims"), StringComparison.Ordinal);
        Assert.Equal(4, claims.Pending.Count);
    }
}
