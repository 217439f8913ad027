namespace Script.Common;

// Withdrawal information, withdrawal records and sign-in.
public sealed partial class Api
{
    /// <summary>Withdrawal options; a refusal (a "code" other than "0") makes no call-back, a failed status gives <see cref="ErrorInfo.RequestFailure"/>.</summary>
    public IEnumerator RewardExplainZerevaz(Action<Result> action) =>
        Run("RewardExplainZerevaz",
            () =>
            {
                var fields = new JsonObject
                {
                    ["userId"] = UserId(),
                    ["phoneId"] = UserId(),
                    ["ts"] = Ts(),
                    ["pkg"] = Sdk(SdkClient.GET_APP_PACKAGE_NAME),
                };
                var body = PlainBody(fields);
                Log.Info("RewardExplainZerevaz");
                Log.Info("RewardExplainZerevaz reqParams:" + body);
                return Post("ballBiz/RewardExplainZerevaz", body);
            },
            answer =>
            {
                Log.Info("responseCode:" + answer.Status.ToString(CultureInfo.InvariantCulture));
                if (answer.Status != 200) return new Result(ErrorInfo.RequestFailure);
                Log.Info("body:" + answer.Text);
                using var doc = ParseObject(answer.Text);
                var root = doc.RootElement;
                if (!root.TryGetProperty("code", out var code) || TextOf(code) != "0") return null;
                var data = root.TryGetProperty("data", out var d) ? TextOf(d) : "";
                Log.Info("r:" + data);
                return new Result(data);
            },
            action);

    /// <summary>The withdrawal screen's figures: the whole answer, unread; the screen checks its "code" itself.</summary>
    public IEnumerator RewardExplainSgV2(Action<Result> action) =>
        Run("RewardExplainSgV2",
            () =>
            {
                var fields = new JsonObject
                {
                    ["userId"] = UserId(),
                    ["pkg"] = Sdk(SdkClient.GET_APP_PACKAGE_NAME),
                    ["vn"] = Sdk(SdkClient.GET_VERSION_NAME),
                    ["vc"] = Sdk(SdkClient.GET_VERSION_CODE),
                    ["channel"] = Sdk(SdkClient.GET_CHANNEL_ID),
                };
                return Post("biz/RewardExplainSgV2", PlainBody(fields));
            },
            StatusOnly,
            action);

    /// <summary>Past withdrawals: the decrypted JSON array's text.</summary>
    public IEnumerator GetTransferRecord(Action<Result> action) =>
        Run("GetTransferRecord",
            () =>
            {
                var fields = new JsonObject
                {
                    ["phoneId"] = UserId(),
                    ["pkg"] = Sdk(SdkClient.GET_APP_PACKAGE_NAME),
                    ["ts"] = Ts(),
                };
                return Post("ballBiz/GetWithdrawLog", PlainBody(fields));
            },
            answer =>
            {
                var result = Check(answer);
                if (result.Exception != null) return result;
                if (JsonNode.Parse((string)result.Data!) is not JsonArray list)
                    throw new JsonException("the withdrawal log is not a JSON array");
                return new Result(Json(list));
            },
            action);

    /// <summary>The sign-in record.</summary>
    public IEnumerator getSgSignLog(Action<Result> action) =>
        SignLog("biz/getSgSignLog", false, null, action);

    /// <summary>Claims the sign-in reward <paramref name="id"/> (the item's ID as decimal text); answers with the record.</summary>
    public IEnumerator getSgSignLog(Action<Result> action, string id) =>
        SignLog("biz/getSigninReward/", true, id, action, null);

    /// <summary>The same claim; <paramref name="refused"/> hears of a refusal by the server (a "code" other than 0, or a 4xx status).</summary>
    internal IEnumerator getSgSignLog(Action<Result> action, string id, Action refused) =>
        SignLog("biz/getSigninReward/", true, id, action, refused);

    private static IEnumerator SignLog(string path, bool claim, string? id, Action<Result> action, Action? refused = null) =>
        Run("getSgSignLog",
            () =>
            {
                var fields = new JsonObject { ["userId"] = UserId(), ["ts"] = Ts() };
                if (claim) fields["id"] = id;
                var body = EncryptedBody(fields);
                Log.Info("getSgSignLog");
                Log.Info("reqParams:" + body);
                return Post(path, body);
            },
            answer =>
            {
                if (refused != null && IsRefusal(answer)) refused();
                var result = Check(answer);
                if (result.Exception != null) return result;
                using var doc = ParseObject((string)result.Data!);
                return new Result(Signin.From(doc.RootElement));
            },
            action);
}
