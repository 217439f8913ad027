/// <summary>
/// The WeChat login panel of a first start: the agreement tick, the authorisation through the SDK,
/// the WeChat profile, and the stored avatar, nickname and open id that let later starts skip it.
/// </summary>
public sealed class Login : Component
{
    public Button gmButtonWeChatLogin = null!;
    public Button gmButtonSelect = null!;
    public Image gmImageSelect = null!;
    public Button gmButtonUserAgreement = null!;
    public Button gmButtonPrivacyPolicy = null!;
    public DialogLoading scriptDialogLoading = null!;
    public DialogException scriptDialogException = null!;
    private Action? _listener;

    /// <summary>The WeChat access token of the last authorisation, kept in memory only (the cloud save asks for its key with it).</summary>
    public string AccessToken { get; private set; } = "";
    public UserArgment scriptUserArgment = null!;
    public bool select;

    /// <summary>The error text of a profile that WeChat refused.</summary>
    public const string ProfileFailed = "获取用户信息失败";

    protected override void Start()
    {
        gmButtonWeChatLogin.AddListener(() =>
        {
            if (select)
            {
                MainScene.PlaySound(SoundEffects.CLICK);
                StartRoutine(GetWeChatAuth());
                return;
            }
            // The first callback is empty, so closing the agreement panel leaves the tick off and
            // starts no login. The second, for agreeing, sets the tick and goes straight on to
            // authorisation without another press.
            scriptUserArgment.Show(() => { }, () =>
            {
                select = true;
                Refresh();
                MainScene.PlaySound(SoundEffects.CLICK);
                StartRoutine(GetWeChatAuth());
            });
        });
        gmButtonSelect.AddListener(() =>
        {
            select = !select;
            Refresh();
        });
        gmButtonUserAgreement.AddListener(() => SdkClient.GetInstance().Open(SdkClient.OPEN_USER_AGREEMENT));
        gmButtonPrivacyPolicy.AddListener(() => SdkClient.GetInstance().Open(SdkClient.OPEN_PRIVACY_POLICY));
        Refresh();
    }

    /// <summary>
    /// Each opening clears the tick, so agreement has to be given again, and replaces the listener
    /// of the previous opening.
    /// </summary>
    public void Show(Action listener)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        MainScene.ShowUI(Node);
        _listener = listener;
        select = false;
        Refresh();
    }

    public void Refresh() => gmImageSelect.Node.SetActive(select);

    /// <summary>
    /// Yields once before calling the SDK, so the request is made on a later step of the routine
    /// and not inside the button or dialog callback that started it.
    /// </summary>
    public IEnumerator GetWeChatAuth()
    {
        yield return null;
        SdkClient.GetInstance().WeChatAuth(OnAuth);
    }

    private void OnAuth(Result result)
    {
        if (IsDestroyed) return;
        if (result.Exception != null)
        {
            scriptDialogException.Show(result.Exception.Msg, () => StartRoutine(GetWeChatAuth()), Quit);
            return;
        }
        string accessToken = "", openId = "";
        try
        {
            using var doc = JsonDocument.Parse(result.Data as string ?? "");
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                accessToken = TextOf(doc.RootElement, "access_token");
                openId = TextOf(doc.RootElement, "openid");
            }
        }
        catch (JsonException e)
        {
            // Empty values go to WeChat, whose refusal then shows the retry dialog.
            Log.Warn("wechatAuth answer is not JSON: " + e.Message);
        }
        AccessToken = accessToken;
        StartRoutine(GetWeChatUserInfo(accessToken, openId));
    }

    public IEnumerator GetWeChatUserInfo(string access_token, string openid) =>
        Api.GetInstance().GetUserWeChatInfo(access_token, openid, OnProfile);

    private void OnProfile(Result result)
    {
        if (IsDestroyed) return;
        if (result.Exception != null)
        {
            scriptDialogException.Show(result.Exception.Msg, () => StartRoutine(GetWeChatAuth()), Quit);
            return;
        }
        string avatar, nickname, openId;
        bool refused;
        try
        {
            using var doc = JsonDocument.Parse(result.Data as string ?? "");
            var root = doc.RootElement;
            Log.Info("用户信息:" + root.GetRawText());
            refused = root.ValueKind != JsonValueKind.Object || root.TryGetProperty("errcode", out _);
            avatar = refused ? "" : TextOf(root, "headimgurl");
            nickname = refused ? "" : TextOf(root, "nickname");
            openId = refused ? "" : TextOf(root, "openid");
        }
        catch (JsonException e)
        {
            Log.Warn("WeChat profile is not JSON: " + e.Message);
            refused = true;
            avatar = nickname = openId = "";
        }
        // A profile without an open id would let every later start past this panel with nobody logged in;
        // one whose open id or nickname the store refuses would store nobody just the same.
        if (refused || openId.Length == 0 || !Inbound.IsId(openId) || !Inbound.IsLine(nickname))
        {
            // Hidden first, so that the error dialog stays the open one.
            scriptDialogLoading.Hide();
            scriptDialogException.Show(ProfileFailed, () =>
            {
                scriptDialogLoading.Show();
                StartRoutine(GetWeChatAuth());
            }, Quit);
            return;
        }
        var data = CommonData.GetInstance();
        using (data.BeginAction("login"))
        {
            data.SetAvatar(avatar);
            data.SetNickname(nickname);
            data.SetWeChatOpenId(openId);
        }
        scriptDialogLoading.Hide();
        MainScene.HideUI(Node);
        var listener = _listener;
        _listener = null;
        listener?.Invoke();
    }

    /// <summary>
    /// Expects an object. A string property gives its text, a missing one gives "", and other kinds
    /// give their raw JSON, so a numeric 42 comes back as "42".
    /// </summary>
    private static string TextOf(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText() : "";

    private void Quit() => Tree.Quit();
}
