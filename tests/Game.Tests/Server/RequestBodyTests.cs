/*
 * Pins down what the client puts on the wire, by letting a fake server record each request and
 * then examining the address, headers and body. Send runs one named operation against an empty
 * answer and returns the single request it caused. Bodies come in three forms: plain JSON, an
 * encrypted text under the one member "param", and an encrypted text that holds three nested
 * groups. Further tests cover where the values come from, input that must stop a request, and what
 * the debug log may show.
 */
using System.Text.Json.Nodes;
using Script.Common;

namespace Game.Tests.ServerClient;

/// <summary>What each operation sends: address, body form, members in order, and where their values come from.</summary>
public class RequestBodyTests : ApiKit
{
    /// <summary>
    /// The answer has to be set up before the call. Single also fails when the operation sent
    /// nothing or sent twice.
    /// </summary>
    private SeenRequest Send(string operation)
    {
        AnswerAlways(200, "{}");
        Call(Operations.Get(operation));
        return Assert.Single(Requests);
    }

    /// <summary>
    /// The columns are operation, path, body form and member names. For the nested form the names
    /// are those inside appParam.
    /// </summary>
    [Theory]
    [InlineData("RedPacket", "Api/RedPacket", "nested", "userId,customAdId,rt,vn,vc,channel,android_id,oaid,imei")]
    [InlineData("RewardGuide", "biz/RewardGuide", "nested", "userId,index,vn,vc,channel,android_id,oaid,imei,pkg")]
    [InlineData("reward", "biz/reward", "plain", "ab,mobileInfo,flag,timestamp,token,gateNumber,questionId,phoneId,openTag,rewardType")]
    [InlineData("report", "biz/report", "plain", "ab,mobileInfo,flag,timestamp,token,phoneId,ts,gateNumber,questionId,openTag")]
    [InlineData("SyncIncome", "biz/SyncIncome", "encrypted", "phoneId,pkg,vn,vc")]
    [InlineData("RewardExplainZerevaz", "ballBiz/RewardExplainZerevaz", "plain", "userId,phoneId,ts,pkg")]
    [InlineData("RewardExplainSgV2", "biz/RewardExplainSgV2", "plain", "userId,pkg,vn,vc,channel")]
    [InlineData("GetTransferRecord", "ballBiz/GetWithdrawLog", "plain", "phoneId,pkg,ts")]
    [InlineData("getSgSignLog", "biz/getSgSignLog", "encrypted", "userId,ts")]
    [InlineData("getSigninReward", "biz/getSigninReward/", "encrypted", "userId,ts,id")]
    public void Each_endpoint_posts_its_members_in_order(string operation, string path, string form, string members)
    {
        var seen = Send(operation);
        Assert.Equal("POST", seen.Method);
        Assert.Equal(BaseUrl + path, seen.Url);
        Assert.Equal("application/json", seen.ContentType);

        var outer = JsonNode.Parse(seen.Body)!.AsObject();
        // Exactly one member called "param" marks a wrapped body. For the plain form the same test
        // must come out false, so an operation that started or stopped encrypting would be caught
        // either way.
        Assert.Equal(form != "plain", outer.ContainsKey("param") && outer.Count == 1);
        var fields = Fields(seen);
        // The outer groups are checked first, then the variable moves down into appParam, so that
        // the comparison after this block serves all three forms.
        if (form == "nested")
        {
            Assert.Equal(["appParam", "aliParam", "volParam"], fields.Select(p => p.Key));
            Assert.Equal("""{"deviceToken":"dt-1"}""", fields["aliParam"]!.ToJsonString());
            Assert.Empty(fields["volParam"]!.AsObject());
            fields = fields["appParam"]!.AsObject();
        }
        // Sequences are compared item by item, so a member that is added, missing or merely moved
        // fails the test.
        Assert.Equal(members.Split(','), fields.Select(p => p.Key));
    }

    /// <summary>
    /// The ad id is given as text and must arrive as a number. The last case is beyond the 32-bit
    /// range, so reading it as an int would fail.
    /// </summary>
    [Theory]
    [InlineData(0, "0", 0L)]
    [InlineData(1, "0", 0L)]
    [InlineData(2, "123456789012", 123456789012L)]
    public void RedPacket_sends_the_ad_id_and_reason_as_numbers(int rt, string adId, long expected)
    {
        AnswerAlways(200, "{}");
        Call(a => Api.RedPacket(rt, adId, a));
        var app = Fields(Assert.Single(Requests))["appParam"]!.AsObject();
        Assert.Equal(expected, app["customAdId"]!.GetValue<long>());
        Assert.Equal(rt, app["rt"]!.GetValue<int>());
        Assert.Equal("device-user-1", app["userId"]!.GetValue<string>());
        Assert.Equal("aid-1", app["android_id"]!.GetValue<string>());
        Assert.Null(app["imei"]); // the SDK has none: sent as null
        // The indexer gives null both for a missing member and for a JSON null, so only this check
        // proves that the member was sent.
        Assert.True(app.ContainsKey("imei"));
    }

    /// <summary>
    /// None of these parses as a 64-bit integer: empty, letters, a fraction, and twenty digits,
    /// which is more than the largest value 9223372036854775807.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("12.5")]
    [InlineData("99999999999999999999")]
    public void RedPacket_with_an_ad_id_that_is_no_integer_sends_nothing_and_stays_silent(string adId)
    {
        AnswerAlways(200, "{}");
        var results = Call(a => Api.RedPacket(2, adId, a));
        // No call-back comes either, so the log line below is the only trace of the failure.
        Assert.Empty(results);
        Assert.Empty(Requests);
        Assert.Contains(LogLines, l => l.StartsWith("RedPacket: request not sent", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("reward")]
    [InlineData("report")]
    public void Token_is_the_encrypted_timestamp_of_the_same_body_and_both_reward_counters_agree(string operation)
    {
        // Two additions make both counters read 3, so the number sent is one more than the rewards
        // added.
        Data.AddRewardTimes();
        Data.AddRewardTimes();
        var fields = Fields(Send(operation));
        var timestamp = fields["timestamp"]!.GetValue<long>();
        // Compares with a second reading of the clock, so it relies on both readings giving the
        // same stamp.
        Assert.Equal(Script.Common.Utils.TimeUtils.Timestamp(), timestamp);
        // Decrypting the token must give back the digits of the timestamp sent beside it. A second
        // clock reading for the token could make the two differ.
        Assert.Equal(timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture),
            AESUtils.Decrypt(fields["token"]!.GetValue<string>(), Key));
        Assert.Equal(3, fields["gateNumber"]!.GetValue<int>());
        Assert.Equal(3, fields["questionId"]!.GetValue<int>());
        Assert.Equal("device-user-1", fields["phoneId"]!.GetValue<string>());
        Assert.Equal("ab-text", fields["ab"]!.GetValue<string>());
    }

    [Fact]
    public void The_user_id_of_plain_bodies_is_the_stored_one_before_the_sdk_s()
    {
        // The id is saved before the restart, so the client starts anew with it in the store.
        // Without a stored id the SDK's device-user-1 would be sent.
        Store.SetString("_user_id", "stored-user");
        Store.Save();
        Restart();
        var fields = Fields(Send("RewardExplainSgV2"));
        Assert.Equal("stored-user", fields["userId"]!.GetValue<string>());
    }

    [Fact]
    public void The_sign_in_claim_sends_the_id_as_text()
    {
        var fields = Fields(Send("getSigninReward"));
        // Unlike the red packet's ad id, this id stays a JSON string, so the kind is checked as
        // well as the value.
        Assert.Equal(System.Text.Json.JsonValueKind.String, fields["id"]!.GetValueKind());
        Assert.Equal("3", fields["id"]!.GetValue<string>());
    }

    [Fact]
    public void GetUserInfo_sends_exactly_an_empty_object()
    {
        Assert.Equal("{}", Send("GetUserInfo").Body);
        Assert.Equal(BaseUrl + "aa", Requests[0].Url);
    }

    /// <summary>
    /// Both operations post to the same address, and the caller's JSON text goes out unchanged,
    /// neither wrapped nor encrypted.
    /// </summary>
    [Theory]
    [InlineData("Registered")]
    [InlineData("WeChatAuth")]
    public void Account_bodies_are_sent_as_given(string operation)
    {
        var seen = Send(operation);
        Assert.Equal("""{"userId":"u1"}""", seen.Body);
        Assert.Equal(BaseUrl + "LoginV2/RegisterV3/", seen.Url);
    }

    [Fact]
    public void WeChat_profile_is_a_GET_with_each_value_percent_encoded()
    {
        AnswerAlways(200, "{}");
        // The values hold characters that would break a query: an unescaped & would begin a new
        // parameter. So "a&b c" becomes a%26b%20c, with the space as %20 and not as a plus sign.
        Call(a => Api.GetUserWeChatInfo("a&b c", "o=1/2", a));
        var seen = Assert.Single(Requests);
        Assert.Equal("GET", seen.Method);
        Assert.Equal(WeChatHost + "sns/userinfo?access_token=a%26b%20c&openid=o%3D1%2F2", seen.Url);
        Assert.Equal("", seen.Body);
        Assert.Equal("application/json", seen.ContentType); // exactly, like every request, though it has no body
    }

    [Fact]
    public void Debug_log_lines_name_each_step_but_never_the_key_or_a_token()
    {
        // The data is properly encrypted, so operations that decrypt their answer get far enough
        // to log the decrypted text.
        AnswerAlways(200, "{\"code\":0,\"data\":\"" + Encrypt("{\"TotalRedPacket\":\"1.00\"}") + "\"}");
        foreach (var operation in Operations.All) Call(Operations.Get(operation));

        var lines = LogLines;
        foreach (var prefix in new[]
                 {
                     "RedPacket paramsObj:", "RedPacket paramsRequestObject:", "RedPacket decrypt:",
                     "RewardGuide paramsObj:", "RewardGuide paramsRequestObject:", "RewardGuide responseCode:200", "RewardGuide body:",
                     "report req params:", "report body:", "body:", "RewardExplainZerevaz reqParams:", "responseCode:200",
                     "getSgSignLog", "reqParams:",
                 })
            Assert.Contains(lines, l => l.StartsWith(prefix, StringComparison.Ordinal));

        // The GET request has an empty body, which the parser would reject, so it is filtered out
        // first. Encrypted bodies show only "param" here and drop out at the next step.
        var tokens = Requests.Where(r => r.Body.Length > 0).Select(r => JsonNode.Parse(r.Body) as JsonObject)
            .Where(o => o != null && o.ContainsKey("token"))
            .Select(o => o!["token"]!.GetValue<string>())
            .ToList();
        // The two are reward and report. Without this count the loop below would pass with nothing
        // to check.
        Assert.Equal(2, tokens.Count);
        Assert.DoesNotContain(lines, l => l.Contains(Key, StringComparison.Ordinal));
        foreach (var token in tokens) Assert.DoesNotContain(lines, l => l.Contains(token, StringComparison.Ordinal));
    }
}
