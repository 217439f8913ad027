using System.Runtime.CompilerServices;

namespace Script.Common;

// Red envelopes and progress reports.
public sealed partial class Api
{
    /// <summary>
    /// Reads (reason 0) or credits (1: a level unlock, 2: a rewarded video with its ad id) the
    /// red-envelope balance. Success carries the decrypted answer with "TotalRedPacket" and
    /// "CurrentRedPacket"; a refusal by the server makes no call-back.
    /// </summary>
    public IEnumerator RedPacket(int rt, string customAdId, Action<Result> action) => RedPacket(rt, customAdId, action, null);

    /// <summary>
    /// The same request; <paramref name="refused"/> hears of a refusal by the server (a "code" other
    /// than 0, or a 4xx status), which the plain form answers with silence, so a caller that keeps
    /// the request until the server has had its say can let it go.
    /// </summary>
    internal IEnumerator RedPacket(int rt, string customAdId, Action<Result> action, Action? refused) =>
        Run("RedPacket",
            () =>
            {
                LogCallStack();
                var appParam = new JsonObject
                {
                    ["userId"] = SdkUserId(),
                    ["customAdId"] = long.Parse(customAdId, NumberStyles.Integer, CultureInfo.InvariantCulture),
                    ["rt"] = rt,
                };
                AddAppAndDevice(appParam);
                var fields = NestedFields(appParam);
                var body = EncryptedBody(fields);
                if (Log.InfoIsWritten) Log.Info("RedPacket paramsObj:" + Json(fields));
                Log.Info("RedPacket paramsRequestObject:" + body);
                return Post("Api/RedPacket", body);
            },
            answer =>
            {
                if (answer.Status is >= 400 and < 500) refused?.Invoke();
                if (answer.Status != 200) return new Result(ErrorInfo.GetUserInfoFailure);
                using var doc = ParseObject(answer.Text);
                if (!IsCodeZero(doc.RootElement))
                {
                    refused?.Invoke();
                    return null;
                }
                var plain = AESUtils.Decrypt(RequireText(Data(doc.RootElement)), Key);
                Log.Info("RedPacket decrypt:" + plain);
                return new Result(plain);
            },
            action);

    /// <summary>Whether the first level unlocks (index 1 to 3) pay a red envelope: "data" itself, with "HasReward".</summary>
    public IEnumerator RewardGuide(Action<Result> action, int index) => RewardGuide(action, index, null);

    /// <summary>
    /// The same request; <paramref name="refused"/> hears of a refusal by the server (a "code" other
    /// than 0, or a 4xx status), which the plain form answers with silence.
    /// </summary>
    internal IEnumerator RewardGuide(Action<Result> action, int index, Action? refused) =>
        Run("RewardGuide",
            () =>
            {
                var appParam = new JsonObject { ["userId"] = SdkUserId(), ["index"] = index };
                AddAppAndDevice(appParam);
                appParam["pkg"] = Sdk(SdkClient.GET_APP_PACKAGE_NAME);
                var fields = NestedFields(appParam);
                var body = EncryptedBody(fields);
                Log.Info("RewardGuide paramsObj:" + Json(fields));
                Log.Info("RewardGuide paramsRequestObject:" + body);
                return Post("biz/RewardGuide", body);
            },
            answer =>
            {
                Log.Info("RewardGuide responseCode:" + answer.Status.ToString(CultureInfo.InvariantCulture));
                if (answer.Status is >= 400 and < 500) refused?.Invoke();
                if (answer.Status != 200) return new Result(ErrorInfo.GetUserInfoFailure);
                using var doc = ParseObject(answer.Text);
                Log.Info("RewardGuide body:" + answer.Text);
                if (!IsCodeZero(doc.RootElement))
                {
                    refused?.Invoke();
                    return null;
                }
                return new Result(doc.RootElement.TryGetProperty("data", out var data) ? JsonNode.Parse(data.GetRawText()) : null);
            },
            action);

    public IEnumerator reward(Action<Result> action) =>
        Run("reward",
            () =>
            {
                var fields = new JsonObject();
                AddSdkTexts(fields);
                AddTimestampAndToken(fields);
                fields["gateNumber"] = RewardTimes();
                fields["questionId"] = RewardTimes();
                fields["phoneId"] = UserId();
                fields["openTag"] = 0;
                fields["rewardType"] = 0;
                return Post("biz/reward", PlainBody(fields));
            },
            answer =>
            {
                if (answer.Status == 200) Log.Info("body:" + answer.Text);
                var result = CodeAsText(answer);
                if (result.Exception == null) Log.Info("reward data:" + result.Data);
                return result;
            },
            action);

    public IEnumerator report(Action<Result> action) =>
        Run("report",
            () =>
            {
                var fields = new JsonObject();
                AddSdkTexts(fields);
                AddTimestampAndToken(fields);
                fields["phoneId"] = UserId();
                fields["ts"] = Ts();
                fields["gateNumber"] = RewardTimes();
                fields["questionId"] = RewardTimes();
                fields["openTag"] = 0;
                var body = PlainBody(fields);
                fields.Remove("token");
                Log.Info("report req params:" + Json(fields));
                return Post("biz/report", body);
            },
            answer =>
            {
                if (answer.Status == 200) Log.Info("report body:" + answer.Text);
                var result = CodeAsText(answer);
                if (result.Exception == null) Log.Info("data:" + result.Data);
                return result;
            },
            action);

    public IEnumerator SyncIncome(Action<Result> action) =>
        Run("SyncIncome",
            () =>
            {
                var fields = new JsonObject
                {
                    ["phoneId"] = UserId(),
                    ["pkg"] = Sdk(SdkClient.GET_APP_PACKAGE_NAME),
                    ["vn"] = Sdk(SdkClient.GET_VERSION_NAME),
                    ["vc"] = Sdk(SdkClient.GET_VERSION_CODE),
                };
                return Post("biz/SyncIncome", EncryptedBody(fields));
            },
            Check,
            action);

    /// <summary>A 200 whose "code" reads as the text "0" gives the text of "data", undecrypted.</summary>
    private static Result CodeAsText(Answer answer)
    {
        if (answer.Status != 200) return new Result(ErrorInfo.RequestFailure);
        using var doc = ParseObject(answer.Text);
        var root = doc.RootElement;
        if (!root.TryGetProperty("code", out var code) || TextOf(code) != "0") return new Result(ErrorInfo.RequestFailure);
        return new Result(root.TryGetProperty("data", out var data) ? TextOf(data) : "");
    }

    /// <summary>Whether the server said yes: "code" present and 0 as an integer. Anything else is a refusal, answered with silence.</summary>
    private static bool IsCodeZero(JsonElement root) =>
        root.TryGetProperty("code", out var code) && TryReadInteger(code, out var c) && c == 0;

    private static JsonElement Data(JsonElement root) =>
        root.TryGetProperty("data", out var data) ? data : throw new JsonException("the answer has no \"data\"");

    /// <summary>Who asked for a red envelope: a credit that should not happen is traced back from here.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LogCallStack() => CallStackLog.Write(skip: 1);
}
