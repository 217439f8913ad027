using Script.Common.Entity;

namespace Script.Common;

// Account: WeChat's profile, and the game server's registration and profile.
public sealed partial class Api
{
    /// <summary>WeChat's profile of the authorised player. Success is any 200 answer, unread: an "errcode" is the caller's to see.</summary>
    public IEnumerator GetUserWeChatInfo(string access_token, string openid, Action<Result> action) =>
        Run("GetUserWeChatInfo",
            () => Get(Platform.Settings.WeChatHost + string.Format(
                "sns/userinfo?access_token={0}&openid={1}",
                Uri.EscapeDataString(access_token ?? ""), Uri.EscapeDataString(openid ?? ""))),
            StatusOnly,
            action);

    public IEnumerator Registered(string paramsJson, Action<Result> action) =>
        Run("Registered", () => Post("LoginV2/RegisterV3/", paramsJson ?? ""), UserInfoAnswer, action);

    public IEnumerator WeChatAuth(string paramsJson, Action<Result> action) =>
        Run("WeChatAuth", () => Post("LoginV2/RegisterV3/", paramsJson ?? ""), UserInfoAnswer, action);

    public IEnumerator GetUserInfo(Action<Result> action) =>
        Run("GetUserInfo", () => Post("aa", "{}"), UserInfoAnswer, action);

    /// <summary>Status only: 200 gives the whole answer text, unread.</summary>
    private static Result StatusOnly(Answer answer) =>
        answer.Status == 200 ? new Result(answer.Text) : new Result(ErrorInfo.GetUserInfoFailure);

    private static Result UserInfoAnswer(Answer answer)
    {
        var checkedAnswer = Check(answer);
        if (checkedAnswer.Exception != null) return checkedAnswer;
        using var doc = ParseObject((string)checkedAnswer.Data!);
        return new Result(UserInfo.From(doc.RootElement));
    }
}
