/*
 * Tables of server answers, each with the call-back text it must lead to. The three-argument
 * Outcome sets the fake server's answer, looks the operation up by name, runs it on the probe
 * through Call, and lets ApiKit render the results as "none", "error:" or "data:" text. The
 * theories group operations by how they treat the HTTP status, the code member and the data, so an
 * operation whose rule changes belongs in another table.
 */
using System.Text.RegularExpressions;

namespace Game.Tests.ServerClient;

/// <summary>
/// How each operation turns an answer into its call-back. In the bodies «text» stands for the
/// quoted cipher text of text under the key; status -1 is a connection that never answers.
/// </summary>
public class AnswerRuleTests : ApiKit
{
    /// <summary>
    /// The match is lazy, so each marker ends at its first closing sign and several could stand in
    /// one body. The quotes are added here, so a template writes the marker bare: "data":«x»
    /// becomes "data": followed by 32 quoted hex digits. Bodies without markers pass through
    /// unchanged.
    /// </summary>
    private static string Body(string template) =>
        Regex.Replace(template, "«(.*?)»", m => "\"" + Encrypt(m.Groups[1].Value) + "\"");

    private string Outcome(string operation, int status, string body)
    {
        // A null answer makes the fake handler throw HttpRequestException, which is how -1 becomes
        // a failed connection. The answer must be set before Call, which sends the request.
        Answer = _ => status < 0 ? null : (status, Body(body));
        // Call throws TimeoutException if the routine has not ended in time, so "none" means it
        // finished without a call-back, not that it hung. More than one call-back fails the test
        // inside ApiKit's Outcome.
        return Outcome(Call(Operations.Get(operation)));
    }

    /// <summary>
    /// The status is judged before the body: 401 and 500 give errors although their bodies hold
    /// code 0 and good data. After that the code may be 0 or "0", and a missing code or missing
    /// data counts as a refusal. The last data value is valid hex of one whole block, so it gets
    /// past the length and digit checks and fails only in decryption.
    /// </summary>
    [Theory]
    // The common check (SyncIncome passes the decrypted text on unchanged).
    [InlineData(401, """{"code":0,"data":«x»}""", "error:未授权")]
    [InlineData(500, """{"code":0,"data":«x»}""", "error:服务器错误")]
    [InlineData(302, "", "error:服务器错误")]
    [InlineData(-1, "", "error:服务器错误")]
    [InlineData(200, """{"code":0,"data":«收入 1.5»}""", "data:收入 1.5")]
    [InlineData(200, """{"code":"0","data":«ok»}""", "data:ok")]
    [InlineData(200, """{"code":1,"data":«ok»}""", "error:网络请求失败")]
    [InlineData(200, """{"code":"x","data":«ok»}""", "error:网络请求失败")]
    [InlineData(200, """{"code":0}""", "error:网络请求失败")]
    [InlineData(200, """{"data":«ok»}""", "error:网络请求失败")]
    // Answers that cannot be read end in the log without a call-back.
    [InlineData(200, "<html>busy</html>", "none")]
    [InlineData(200, "[1,2]", "none")]
    [InlineData(200, """{"code":0,"data":"abc"}""", "none")]
    [InlineData(200, """{"code":0,"data":"zz00"}""", "none")]
    [InlineData(200, """{"code":0,"data":12}""", "none")]
    [InlineData(200, """{"code":0,"data":"00112233445566778899aabbccddeeff"}""", "none")]
    public void Common_check(int status, string body, string expected) =>
        Assert.Equal(expected, Outcome("SyncIncome", status, body));

    /// <summary>
    /// The body is handed over without being parsed or its code checked, so "not json" and an
    /// answer with code 5 both arrive as data.
    /// </summary>
    [Theory]
    [InlineData("GetUserWeChatInfo", 200, """{"errcode":40001,"errmsg":"bad"}""", """data:{"errcode":40001,"errmsg":"bad"}""")]
    [InlineData("GetUserWeChatInfo", 200, "not json", "data:not json")]
    [InlineData("GetUserWeChatInfo", 500, "", "error:获取用户信息失败")]
    [InlineData("GetUserWeChatInfo", -1, "", "error:获取用户信息失败")]
    [InlineData("RewardExplainSgV2", 200, """{"code":5,"data":{}}""", """data:{"code":5,"data":{}}""")]
    [InlineData("RewardExplainSgV2", 404, "", "error:获取用户信息失败")]
    public void Status_only(string operation, int status, string body, string expected) =>
        Assert.Equal(expected, Outcome(operation, status, body));

    /// <summary>
    /// Here data is read as it stands, without decryption, and may be an object or a string. A bad
    /// status and a refused code share one message, while an unreadable body gives no call-back.
    /// </summary>
    [Theory]
    [InlineData(200, """{"code":0,"data":{"amount":"0.50"}}""", """data:{"amount":"0.50"}""")]
    [InlineData(200, """{"code":"0","data":"plain"}""", "data:plain")]
    [InlineData(200, """{"code":5,"data":{}}""", "error:网络请求失败")]
    [InlineData(200, """{"data":{}}""", "error:网络请求失败")]
    [InlineData(500, "", "error:网络请求失败")]
    [InlineData(200, "oops", "none")]
    public void Code_as_text(int status, string body, string expected)
    {
        Assert.Equal(expected, Outcome("reward", status, body));
        // The second run sets the answer again and starts its own routine, so both operations are
        // held to the same table.
        Assert.Equal(expected, Outcome("report", status, body));
    }

    /// <summary>
    /// A refused or missing code ends without a call-back, yet a bad status still reports an error,
    /// so callers cannot count on hearing back. "data:null" differs from "none": RewardGuide did
    /// call back, with null data. RedPacket decrypts its data, while the other two take it plain.
    /// </summary>
    [Theory]
    [InlineData("RedPacket", 200, """{"code":0,"data":«{"TotalRedPacket":"1.20","CurrentRedPacket":"0.20"}»}""",
        """data:{"TotalRedPacket":"1.20","CurrentRedPacket":"0.20"}""")]
    [InlineData("RedPacket", 200, """{"code":"0","data":«t»}""", "data:t")]
    [InlineData("RedPacket", 200, """{"code":5,"data":«t»}""", "none")]
    [InlineData("RedPacket", 200, """{"code":1}""", "none")]
    [InlineData("RedPacket", 200, """{"data":«t»}""", "none")]
    [InlineData("RedPacket", 200, """{"code":0,"data":"0f0"}""", "none")]
    [InlineData("RedPacket", 500, "", "error:获取用户信息失败")]
    [InlineData("RedPacket", -1, "", "error:获取用户信息失败")]
    [InlineData("RewardGuide", 200, """{"code":0,"data":{"HasReward":true}}""", """data:{"HasReward":true}""")]
    [InlineData("RewardGuide", 200, """{"code":0}""", "data:null")]
    [InlineData("RewardGuide", 200, """{"code":2,"data":{"HasReward":true}}""", "none")]
    [InlineData("RewardGuide", 502, "", "error:获取用户信息失败")]
    [InlineData("RewardExplainZerevaz", 200, """{"code":0,"data":{"items":[]}}""", """data:{"items":[]}""")]
    [InlineData("RewardExplainZerevaz", 200, """{"code":"0","data":{"items":[]}}""", """data:{"items":[]}""")]
    [InlineData("RewardExplainZerevaz", 200, """{"code":1,"data":{}}""", "none")]
    [InlineData("RewardExplainZerevaz", 502, "", "error:网络请求失败")]
    public void Silent_on_refusal(string operation, int status, string body, string expected) =>
        Assert.Equal(expected, Outcome(operation, status, body));

    /// <summary>
    /// Decryption succeeds in every row with a marker; what varies is whether the text has the
    /// shape the operation expects. An object where a list is due, or text where a number is due,
    /// gives "none". Unknown members such as Extra do no harm, a missing List shows as [], and a
    /// missing avatar leaves nothing after the last slash. Sign-in entries print as
    /// ID:Title:TotalDays:State:AwardTitle after the Logins count.
    /// </summary>
    [Theory]
    [InlineData("GetTransferRecord", """{"code":0,"data":«[]»}""", "data:[]")]
    [InlineData("GetTransferRecord", """{"code":0,"data":«[{"Title":"提现","Amount":"1.00元","Createtime":"2024-03-05 10:00:00","State":1}]»}""",
        """data:[{"Title":"提现","Amount":"1.00元","Createtime":"2024-03-05 10:00:00","State":1}]""")]
    [InlineData("GetTransferRecord", """{"code":0,"data":«{}»}""", "none")]
    [InlineData("getSgSignLog", """{"code":0,"data":«{"Logins":2,"List":[{"ID":1,"Title":"累计1天","TotalDays":1,"State":1,"AwardTitle":"领取","Extra":9}],"More":1}»}""",
        "data:signin 2 [1:累计1天:1:1:领取]")]
    [InlineData("getSgSignLog", """{"code":0,"data":«{"Logins":3}»}""", "data:signin 3 []")]
    [InlineData("getSgSignLog", """{"code":0,"data":«[]»}""", "none")]
    [InlineData("getSgSignLog", """{"code":0,"data":«{"Logins":"many"}»}""", "none")]
    [InlineData("getSigninReward", """{"code":0,"data":«{"Logins":1,"List":[]}»}""", "data:signin 1 []")]
    [InlineData("getSigninReward", """{"code":7}""", "error:网络请求失败")]
    [InlineData("GetUserInfo", """{"code":0,"data":«{"userId":"u1","nickname":"果农","level":3}»}""", "data:user u1/果农/")]
    [InlineData("Registered", """{"code":0,"data":«{"userId":"u1","nickname":"n","avatar":"http://a/b.png"}»}""", "data:user u1/n/http://a/b.png")]
    [InlineData("WeChatAuth", """{"code":0,"data":«not an object»}""", "none")]
    public void Decoded_answers(string operation, string body, string expected) =>
        Assert.Equal(expected, Outcome(operation, 200, body));
}
