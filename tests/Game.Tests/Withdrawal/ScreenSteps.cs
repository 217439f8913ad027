using System.Text.Json.Nodes;
using Game.Tests.TestSupport;
using Script.Common;

namespace Game.Tests.Withdrawal;

/// <summary>What the withdrawal tests do alike: store a WeChat profile, credit the guide's envelope, open the screen, read the records.</summary>
internal static class ScreenSteps
{
    /// <summary>Fetches the WeChat profile for a minted token and stores its open id and nickname, as a login does.</summary>
    public static void StoreProfile(HeadlessGame g, string accessToken, string openId)
    {
        Result? profile = null;
        g.Home.StartRoutine(Api.GetInstance().GetUserWeChatInfo(accessToken, openId, r => profile = r));
        Assert.True(g.UntilReal(() => profile != null));
        var p = JsonNode.Parse((string)profile!.Data!)!.AsObject();
        g.Data.SetWeChatOpenId((string)p["openid"]!);
        g.Data.SetNickname((string)p["nickname"]!);
    }

    /// <summary>The guide's first envelope (5.00), so there is something to withdraw.</summary>
    public static void CreditGuide(HeadlessGame g)
    {
        Result? guide = null;
        g.Home.StartRoutine(Api.GetInstance().RewardGuide(r => guide = r, 1));
        Assert.True(g.UntilReal(() => guide != null));
    }

    public static void Open(HeadlessGame g)
    {
        g.Host.Tap("gmButtonRedEnvelopeTransfer");
        Assert.True(g.UntilReal(() => g.Home.scriptTransfer.Container?.Amount != null), "the screen did not fill");
        g.Host.Frames(2);
    }

    public static List<JsonObject> Records(HeadlessGame g)
    {
        Result? r = null;
        g.Home.StartRoutine(Api.GetInstance().GetTransferRecord(x => r = x));
        Assert.True(g.UntilReal(() => r != null));
        return JsonNode.Parse((string)r!.Data!)!.AsArray().Select(x => x!.AsObject()).ToList();
    }
}
