/*
 * Supplies the fixed answers SdkClient gives when no device SDK is in use. GetParamsSync reaches
 * CannedParam on the Editor and Other platforms, while ShowAd hands CannedClose to its listener on
 * Editor alone. The constants are shared between single-value answers and the two composite texts,
 * so the pretend device describes itself consistently. Those two texts are rebuilt on every
 * request because each holds the current time.
 */
namespace Script.Common.Sdk;

// What the development editor (and any platform without the SDK) answers instead of a device.
public sealed partial class SdkClient
{
    internal const string CannedPackageName = "com.dk.plumo";
    internal const string CannedFlag = "285";
    /// <summary>
    /// CannedMobileInfo repeats this as the number 100, so change both together.
    /// </summary>
    internal const string CannedVersionCode = "100";
    internal const string CannedVersionName = "1.0.0";

    // Sample identity of the editor's pretend device.
    private const string SampleAndroidId = "e0d1c2b3a4958677";
    /// <summary>
    /// Reaches callers only inside the composite texts; asking for GET_OAID itself gives null.
    /// </summary>
    private const string SampleOaid = "a3f1c2d4-5e6f-4a7b-8c9d-0e1f2a3b4c5d";
    private const string SamplePhoneId = "editor-phone-0001";
    private const string SampleBrand = "HarvestDesk";
    private const string SampleModel = "Editor";
    private const string SampleChannel = "editor";
    private const string SampleCarrier = "none";

    /// <summary>The editor's close of any ad: no "ad_type" and no "on_reward", so nothing is credited or granted.</summary>
    internal static string CannedClose() => Script.Common.Api.Json(new JsonObject
    {
        ["ecpm"] = "100",
        ["Unwelcome"] = "0",
        ["CurrentIncome"] = "0.11",
        ["TotalIncome"] = "",
        ["PushCsjEvent"] = "",
    });

    /// <summary>
    /// Keys not listed here, such as GET_USER_ID or GET_CHANNEL_ID, read as null, and Api then
    /// sends those fields as JSON null.
    /// </summary>
    private static string? CannedParam(string type) => type switch
    {
        GET_APP_PACKAGE_NAME => CannedPackageName,
        GET_PARAMS_MOBILEINFO => CannedMobileInfo(),
        GET_PARAMS_AB => CannedAb(),
        GET_PARAMS_FLAG => CannedFlag,
        GET_VERSION_CODE => CannedVersionCode,
        GET_VERSION_NAME => CannedVersionName,
        _ => null,
    };

    /// <summary>
    /// The result is JSON text, not an object, so Api forwards it as one string value, just as it
    /// does a device's answer.
    /// </summary>
    private static string CannedMobileInfo() => Script.Common.Api.Json(new JsonObject
    {
        ["is_root"] = false,
        ["mac"] = "",
        ["is_emulator"] = false,
        ["channel"] = SampleChannel,
        ["carrier"] = SampleCarrier,
        ["net"] = 1,
        ["android_ver"] = "31",
        ["android_sdk"] = 31,
        ["brand"] = SampleBrand,
        ["model"] = SampleModel,
        ["version_code"] = 100,
        ["version_name"] = CannedVersionName,
        ["package_name"] = CannedPackageName,
        ["os"] = "android",
        ["android_id"] = SampleAndroidId,
        ["permission"] = "000",
        ["oaid"] = SampleOaid,
        ["timer"] = TimeUtils.Timestamp().ToString(CultureInfo.InvariantCulture),
        ["phoneid"] = SamplePhoneId,
        ["udid"] = "",
        ["tdid"] = "",
        ["report"] = "0:0:0:0:-1:-1",
        ["sdk_version"] = "2",
    });

    /// <summary>Four bracketed groups, each after " | ": app, device, identifiers, and an empty one.</summary>
    private static string CannedAb()
    {
        // The invariant culture keeps the digits and the ":" separators the same whatever the
        // machine's regional settings.
        var now = Platform.LocalNow().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        // Values are told apart by position alone: empty ones keep their commas, so the third
        // group always has seven places and ends in ",,,]". "null" is written as a word because
        // string.Join would turn a real null into an empty place. Nothing is escaped, so a comma
        // inside a sample value would shift those after it.
        return " | [" + string.Join(",", CannedPackageName, CannedVersionCode, "sv=2", "null", "r=" + CannedFlag, "t=" + now) + "]"
             + " | [" + string.Join(",", SampleBrand, SampleModel, "31", "0:0:0:0", "-1:-1") + "]"
             + " | [" + string.Join(",", SampleAndroidId, "", "null", SampleOaid, "", "", "") + "]"
             + " | []";
    }
}
