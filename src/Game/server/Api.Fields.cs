namespace Script.Common;

// Where each body field takes its value from. A value the native SDK does not supply goes out as JSON null.
public sealed partial class Api
{
    /// <summary>"userId" (and "phoneId"): the stored user id, falling back to the SDK's.</summary>
    private static JsonNode? UserId()
    {
        var id = CommonData.GetInstance().getUserId();
        return string.IsNullOrEmpty(id) ? null : id;
    }

    /// <summary>"userId" inside "appParam": the SDK's user id, read directly.</summary>
    private static JsonNode? SdkUserId() => Sdk(SdkClient.GET_USER_ID);

    private static JsonNode? Sdk(string key) => SdkClient.GetInstance().GetParamsSync(key);

    private static JsonNode Ts() => TimeUtils.GetTimeStamp;

    private static JsonNode RewardTimes() => CommonData.GetInstance().GetRewardTimes();

    /// <summary>Adds "timestamp" and "token", made from one reading of the clock.</summary>
    private static void AddTimestampAndToken(JsonObject fields)
    {
        var timestamp = TimeUtils.Timestamp();
        fields["timestamp"] = timestamp;
        fields["token"] = AESUtils.Encrypt(timestamp.ToString(CultureInfo.InvariantCulture), Key);
    }

    /// <summary>"ab", "mobileInfo", "flag": the SDK's opaque texts, forwarded unread.</summary>
    private static void AddSdkTexts(JsonObject fields)
    {
        fields["ab"] = Sdk(SdkClient.GET_PARAMS_AB);
        fields["mobileInfo"] = Sdk(SdkClient.GET_PARAMS_MOBILEINFO);
        fields["flag"] = Sdk(SdkClient.GET_PARAMS_FLAG);
    }

    /// <summary>"vn", "vc", "channel", "android_id", "oaid", "imei".</summary>
    private static void AddAppAndDevice(JsonObject fields)
    {
        fields["vn"] = Sdk(SdkClient.GET_VERSION_NAME);
        fields["vc"] = Sdk(SdkClient.GET_VERSION_CODE);
        fields["channel"] = Sdk(SdkClient.GET_CHANNEL_ID);
        fields["android_id"] = Sdk(SdkClient.GET_ANDROID_ID);
        fields["oaid"] = Sdk(SdkClient.GET_OAID);
        fields["imei"] = Sdk(SdkClient.GET_IMEI);
    }
}
