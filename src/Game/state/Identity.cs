/*
 * Keeps the player's identity texts in memory over the save. An empty field means not read yet, so
 * a getter reads the store through ReadChecked on first use and again on later calls while the
 * result is empty. Setters change the field only after WriteChecked accepts the text, so a refused
 * value leaves the old one showing. After the store is rolled back the fields must be cleared with
 * ForgetCached, or they would show values the disk doesn't hold.
 */
namespace Common;

/// <summary>Who plays: the user id, the WeChat open id, avatar and nickname, each read once and kept.</summary>
internal sealed class Identity : StatePart
{
    private string _userId = "";
    private string _weChatOpenId = "";
    private string _avatar = "";
    private string _nickname = "";

    public Identity(StateActions actions) : base(actions) { }

    /// <summary>Forgets the kept values: each is read again on its next use.</summary>
    public void ForgetCached()
    {
        _weChatOpenId = "";
        _avatar = "";
        _nickname = "";
        // A device id kept here goes too, so the next GetUserId may ask the SDK again.
        _userId = "";
    }

    public string GetUserId()
    {
        if (Platform.IsEditor) return Platform.Settings.EditorTestUserId;
        if (string.IsNullOrEmpty(_userId)) _userId = ReadChecked(StateKeys.UserId, "", Inbound.IsId);
        // The device's id is remembered for this run only, never stored.
        if (string.IsNullOrEmpty(_userId))
        {
            var id = SdkClient.GetInstance().GetParamsSync(SdkClient.GET_USER_ID) ?? "";
            // IsId accepts an empty text, so a device without an id leaves the field empty with no
            // warning, and the next call asks again.
            if (Inbound.IsId(id)) _userId = id;
            else Log.Warn($"CommonData: the device's user id {Inbound.Quote(id)} refused");
        }
        return _userId;
    }

    public string GetWeChatOpenId()
    {
        if (string.IsNullOrEmpty(_weChatOpenId)) _weChatOpenId = ReadChecked(StateKeys.WeChatOpenId, "", Inbound.IsId);
        return _weChatOpenId;
    }

    public void SetWeChatOpenId(string openId)
    {
        // Null is stored as an empty text, which clears the id.
        if (WriteChecked(StateKeys.WeChatOpenId, openId ?? "", s => s.Length == 0 || Inbound.IsId(s))) _weChatOpenId = openId ?? "";
    }

    public string GetAvatar()
    {
        if (Platform.IsEditor) return Platform.Settings.EditorAvatarUrl;
        if (string.IsNullOrEmpty(_avatar)) _avatar = ReadChecked(StateKeys.Avatar, "", Inbound.IsPictureUrl);
        return _avatar;
    }

    public void SetAvatar(string headimgurl)
    {
        // IsPictureUrl refuses an empty text, so the length test is what lets an avatar be
        // cleared.
        if (WriteChecked(StateKeys.Avatar, headimgurl ?? "", s => s.Length == 0 || Inbound.IsPictureUrl(s))) _avatar = headimgurl ?? "";
    }

    public string GetNickname()
    {
        // The lambda is needed because IsLine has an optional second parameter, which a method
        // group can't fill in.
        if (string.IsNullOrEmpty(_nickname)) _nickname = ReadChecked(StateKeys.Nickname, "", s => Inbound.IsLine(s));
        return _nickname;
    }

    public void SetNickname(string nickname)
    {
        if (WriteChecked(StateKeys.Nickname, nickname ?? "", s => Inbound.IsLine(s))) _nickname = nickname ?? "";
    }
}
