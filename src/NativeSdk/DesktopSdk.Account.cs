using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.Bridge;
using NativeSdk.Overlays;

namespace NativeSdk;

public sealed partial class DesktopSdk
{
    // Failure codes of the WeChat sheet, as WeChat's own: -2 refused by the player, -1 anything else.
    internal const int AuthRefused = -2;
    internal const int AuthFailed = -1;
    // Transfer answers of the stand-in's own, beside the server's codes.
    internal const int TransferBadRequest = 4;
    /// <summary>
    /// Given when there is no user id or no answer with a readable Code.
    /// </summary>
    internal const int TransferUnreachable = 5;

    private AuthSheet? _auth;
    private string? _namedAccount;
    private bool _useNamedAccount;

    /// <summary>An existing account the sheet offers (and picks) to sign in as; null offers none.</summary>
    public void NameWeChatAccount(string? openId)
    {
        _namedAccount = openId is { Length: > 0 and <= 64 } && DeviceStore.IsValidId(openId) ? openId : null;
        _useNamedAccount = _namedAccount != null;
        _auth?.ShowAccount(_namedAccount, _useNamedAccount);
    }

    private string? NamedAccountFromOptions() =>
        _options.WeChatAccount ?? Environment.GetEnvironmentVariable("HARVEST_WECHAT_ACCOUNT");
    private readonly List<INativeProxy> _authWaiting = new();

    /// <summary>Shows the sheet; a second request while it is up waits on the same decision.</summary>
    private void WeChatAuth(INativeProxy proxy)
    {
        if (!OnMain(() =>
            {
                _authWaiting.Add(proxy);
                if (_auth == null)
                {
                    if (_namedAccount == null && NamedAccountFromOptions() is { } named) NameWeChatAccount(named);
                    _auth = AuthSheet.Build(Layer, () => ConfirmAuth(), () => CancelAuth(), () =>
                    {
                        _useNamedAccount = !_useNamedAccount && _namedAccount != null;
                        _auth?.ShowAccount(_namedAccount, _useNamedAccount);
                    });
                    _auth.ShowAccount(_namedAccount, _useNamedAccount);
                }
            }))
            Raise(proxy, "OnFailure", Failure(AuthFailed, "无法打开微信授权"));
    }

    /// <summary>Main thread: "allow" — asks the mint, then answers every waiting request.</summary>
    public bool ConfirmAuth()
    {
        if (_auth == null || _auth.Busy) return false;
        _auth.SetBusy(true);
        var waiting = _authWaiting.ToList();
        _authWaiting.Clear();
        var userId = _device.UserId;
        var account = _useNamedAccount ? _namedAccount : null;
        Task.Run(async () =>
        {
            var answer = userId == null ? null : await _backend.MintAsync(userId, account).ConfigureAwait(false);
            string method, message;
            if (answer?["access_token"] is JsonValue token && token.TryGetValue(out string? accessToken)
                && answer["openid"] is JsonValue open && open.TryGetValue(out string? openId))
            {
                method = "OnSuccess";
                message = Json(new JsonObject { ["access_token"] = accessToken, ["openid"] = openId });
                // Signed in as an existing account: from now on this device is that account's SDK user.
                if (account != null && answer["userId"] is JsonValue named && named.TryGetValue(out string? namedUser)
                    && !_device.AdoptUserId(namedUser))
                    Log.Warn("NativeSdk: the named account's user id was not taken");
                Log.Info("NativeSdk: WeChat authorised");
            }
            else
            {
                method = "OnFailure";
                message = answer != null && TryInt(answer["errcode"], out var errcode)
                    ? Failure(errcode, "微信授权失败：" + (answer["errmsg"]?.ToString() ?? ""))
                    : Failure(AuthFailed, "微信授权失败，请检查网络后重试");
                Log.Warn("NativeSdk: WeChat authorisation failed");
            }
            if (!OnMain(() => FinishAuth(waiting, method, message)))
                foreach (var p in waiting) Raise(p, method, message);
        });
        return true;
    }

    /// <summary>Main thread: "refuse".</summary>
    public bool CancelAuth()
    {
        if (_auth == null || _auth.Busy) return false;
        var waiting = _authWaiting.ToList();
        _authWaiting.Clear();
        FinishAuth(waiting, "OnFailure", Failure(AuthRefused, "用户取消了微信授权"));
        return true;
    }

    /// <summary>
    /// Answers first and looks at the waiting list afterwards, so a request added in the meantime
    /// keeps the sheet open.
    /// </summary>
    private void FinishAuth(List<INativeProxy> answered, string method, string message)
    {
        foreach (var p in answered) Raise(p, method, message);
        if (_auth == null) return;
        if (_authWaiting.Count > 0)
        {
            // Someone asked again while this one was answered: the sheet stays for them.
            _auth.SetBusy(false);
            return;
        }
        _auth.Node.Destroy();
        _auth = null;
    }

    private void Transfer(string? paramsJson, INativeProxy proxy)
    {
        var request = ParseObject(paramsJson);
        if (request == null || request["openid"] is not JsonValue)
        {
            Log.Warn("NativeSdk: transfer without an open id");
            Raise(proxy, "OnSuccess", Answer(TransferBadRequest, "提现参数错误"));
            return;
        }
        var userId = _device.UserId;
        bool late = _settings.Current.TransferLate;
        Task.Run(async () =>
        {
            var body = new JsonObject
            {
                ["userId"] = userId,
                ["wid"] = request["wid"]?.DeepClone(),
                ["openid"] = request["openid"]?.DeepClone(),
                ["user_name"] = request["user_name"]?.DeepClone(),
                // The back-end pays one request id once, so a retry of the same tap cannot pay twice.
                ["request_id"] = request["request_id"]?.DeepClone(),
            };
            var answer = userId == null ? null : await _backend.TransferAsync(body).ConfigureAwait(false);
            string message;
            if (answer != null && late)
            {
                // The server's answer is in, but too late: the game is told what a time-out tells it.
                Log.Info("NativeSdk: transfer answered after the time-out (ad test tool)");
                message = Answer(TransferUnreachable, "网络异常，请稍后再试");
            }
            else if (answer != null && TryInt(answer["Code"], out var code))
            {
                var reply = new JsonObject { ["Code"] = code, ["Msg"] = answer["Msg"]?.ToString() ?? "" };
                foreach (var extra in new[] { "Amount", "TotalRedPacket" })
                    if (answer[extra] is JsonNode n) reply[extra] = n.DeepClone();
                message = Json(reply);
                Log.Info("NativeSdk: transfer answered " + code);
            }
            else
            {
                message = Answer(TransferUnreachable, "网络异常，请稍后再试");
            }
            Raise(proxy, "OnSuccess", message);
        });
    }

    private void UpdateLevel(string? levelText, INativeProxy proxy)
    {
        // Counts each call, including those rejected below.
        Interlocked.Increment(ref _levelReports);
        if (!int.TryParse(levelText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
        {
            Log.Warn("NativeSdk: updateLevel with no level: " + levelText);
            Raise(proxy, "OnSuccess", Answer(TransferBadRequest, "等级参数错误"));
            return;
        }
        // With this setting the report is refused locally and the back-end hears nothing of it.
        if (_settings.Current.LevelAnswer == SdkSettings.LevelNotAccepted)
        {
            Log.Info("NativeSdk: level " + level + " not accepted (ad test tool)");
            Raise(proxy, "OnSuccess", Answer(SdkSettings.LevelNotAccepted, "暂不接受"));
            return;
        }
        var userId = _device.UserId;
        Task.Run(async () =>
        {
            var answer = userId == null ? null : await _backend.ReportLevelAsync(userId, level).ConfigureAwait(false);
            // A report that did not get through is "not accepted this time", so the game sends it again later.
            var message = answer != null && TryInt(answer["Code"], out var code)
                ? Answer(code, answer["Msg"]?.ToString() ?? "")
                : Answer(SdkSettings.LevelNotAccepted, "上报失败，稍后重试");
            Raise(proxy, "OnSuccess", message);
        });
    }

    private static string Answer(int code, string message) => Json(new JsonObject { ["Code"] = code, ["Msg"] = message });
}
