/*
 * Maps short names to the client's operations with fixed sample arguments, so that table-driven
 * tests can pass a plain string and still start a real request routine. A test takes a function
 * from Get, hands it a call-back and runs the routine it returns. The list of names lets a test go
 * through the operations in turn.
 */
using System.Collections;
using Script.Common;

namespace Game.Tests.ServerClient;

/// <summary>Every client operation by a short name, so that tables can name them.</summary>
public static class Operations
{
    /// <summary>
    /// The client is looked up when the returned function runs, not when it is fetched. The name
    /// getSigninReward is the sign-in log call with an id, which makes it a claim. An unknown name
    /// throws, so a misspelt table row fails at once.
    /// </summary>
    public static Func<Action<Result>, IEnumerator> Get(string name) => name switch
    {
        "GetUserWeChatInfo" => a => Api.GetInstance().GetUserWeChatInfo("tok", "oid", a),
        "Registered" => a => Api.GetInstance().Registered("{\"userId\":\"u1\"}", a),
        "WeChatAuth" => a => Api.GetInstance().WeChatAuth("{\"userId\":\"u1\"}", a),
        "GetUserInfo" => a => Api.GetInstance().GetUserInfo(a),
        "RedPacket" => a => Api.GetInstance().RedPacket(2, "77", a),
        "RewardGuide" => a => Api.GetInstance().RewardGuide(a, 1),
        "reward" => a => Api.GetInstance().reward(a),
        "report" => a => Api.GetInstance().report(a),
        "SyncIncome" => a => Api.GetInstance().SyncIncome(a),
        "RewardExplainZerevaz" => a => Api.GetInstance().RewardExplainZerevaz(a),
        "RewardExplainSgV2" => a => Api.GetInstance().RewardExplainSgV2(a),
        "GetTransferRecord" => a => Api.GetInstance().GetTransferRecord(a),
        "getSgSignLog" => a => Api.GetInstance().getSgSignLog(a),
        "getSigninReward" => a => Api.GetInstance().getSgSignLog(a, "3"),
        _ => throw new ArgumentException("no operation " + name),
    };

    /// <summary>
    /// Has to match the names in the switch: one missing here is silently left out of tests that
    /// loop over the list.
    /// </summary>
    public static readonly string[] All =
    [
        "GetUserWeChatInfo", "Registered", "WeChatAuth", "GetUserInfo", "RedPacket", "RewardGuide", "reward", "report",
        "SyncIncome", "RewardExplainZerevaz", "RewardExplainSgV2", "GetTransferRecord", "getSgSignLog", "getSigninReward",
    ];
}
