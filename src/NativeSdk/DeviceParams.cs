/*
 * Answers parameter lookups by exact key, from constants and from the ids it is handed, and keeps
 * no changing state of its own. Get chooses the answer; two of its keys build a composite text
 * afresh at each call, MobileInfo as a JSON object and Ab as bracketed, comma-joined groups.
 * JsonOptions is also used by the device store, the feedback store and the SDK object, so changing
 * it alters their files and answers too.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace NativeSdk;

/// <summary>The parameters this pretend device reports; its ids come from its store.</summary>
internal static class DeviceParams
{
    public const string PackageName = "com.dk.plumo";
    /// <summary>
    /// MobileInfo writes the same version as the number 100, so both must change together.
    /// </summary>
    public const string VersionCode = "100";
    public const string VersionName = "1.0.0";
    public const string Flag = "285";
    public const string Channel = "desktop";

    private const string Brand = "HarvestPC";
    private const string Model = "Desktop";
    private const string Carrier = "none";

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <summary>The answer for one key; null for a key this device does not report (it has no IMEI).</summary>
    public static string? Get(string? key, DeviceIds? ids) => key switch
    {
        "get:params:user_id" => ids?.UserId,
        "get:app_package_name" => PackageName,
        "get:version_code" => VersionCode,
        "get:version_name" => VersionName,
        "get:channel_id" => Channel,
        "get:android_id" => ids?.AndroidId,
        "get:oaid" => ids?.Oaid,
        "get:device_token" => ids?.DeviceToken,
        "get:params:mobileinfo" => MobileInfo(ids),
        "get:params:ab" => Ab(ids),
        "get:params:flag" => Flag,
        _ => null,
    };

    /// <summary>
    /// Ids that are missing get a fallback text here, so these fields are not JSON null, while Get
    /// answers null for the same ids asked for singly.
    /// </summary>
    private static string MobileInfo(DeviceIds? ids) => new JsonObject
    {
        ["is_root"] = false,
        ["mac"] = "",
        ["is_emulator"] = false,
        ["channel"] = Channel,
        ["carrier"] = Carrier,
        ["net"] = 1,
        ["android_ver"] = "31",
        ["android_sdk"] = 31,
        ["brand"] = Brand,
        ["model"] = Model,
        ["version_code"] = 100,
        ["version_name"] = VersionName,
        ["package_name"] = PackageName,
        ["os"] = "android",
        ["android_id"] = ids?.AndroidId ?? "",
        ["permission"] = "000",
        ["oaid"] = ids?.Oaid ?? "",
        ["timer"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture),
        ["phoneid"] = ids?.UserId ?? "",
        ["udid"] = "",
        ["tdid"] = "",
        ["report"] = "0:0:0:0:-1:-1",
        ["sdk_version"] = "2",
    }.ToJsonString(JsonOptions);

    /// <summary>Four bracketed groups, each after " | ": app, device, identifiers, and an empty one.</summary>
    private static string Ab(DeviceIds? ids)
    {
        // Local time, unlike the UTC timer in MobileInfo; the invariant culture keeps the digits
        // and separators the same on any system.
        var now = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        // Values are known by their position only, so a missing id still fills its slot and the
        // comma count does not change.
        return " | [" + string.Join(",", PackageName, VersionCode, "sv=2", "null", "r=" + Flag, "t=" + now) + "]"
             + " | [" + string.Join(",", Brand, Model, "31", "0:0:0:0", "-1:-1") + "]"
             + " | [" + string.Join(",", ids?.AndroidId ?? "", "", "null", ids?.Oaid ?? "", "", "", "") + "]"
             + " | []";
    }
}
