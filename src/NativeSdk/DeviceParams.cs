using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace NativeSdk;

/// <summary>The parameters this pretend device reports; the user id comes from its store.</summary>
internal static class DeviceParams
{
    public const string PackageName = "com.dk.plumo";
    public const string VersionCode = "100";
    public const string VersionName = "1.0.0";
    public const string Flag = "285";

    // Sample identity of the desktop device.
    private const string AndroidId = "5d1e7a90c3b24f68";
    private const string Oaid = "6b2f0c41-8e3d-4a95-b7c6-d1e2f3a4b5c6";
    private const string Brand = "HarvestPC";
    private const string Model = "Desktop";
    private const string Channel = "desktop";
    private const string Carrier = "none";

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <summary>The answer for one key; null for a key this device does not report.</summary>
    public static string? Get(string? key, DeviceStore store) => key switch
    {
        "get:params:user_id" => store.UserId,
        "get:app_package_name" => PackageName,
        "get:params:mobileinfo" => MobileInfo(store.UserId),
        "get:params:ab" => Ab(),
        "get:params:flag" => Flag,
        "get:version_code" => VersionCode,
        "get:version_name" => VersionName,
        _ => null,
    };

    private static string MobileInfo(string? phoneId) => new JsonObject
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
        ["android_id"] = AndroidId,
        ["permission"] = "000",
        ["oaid"] = Oaid,
        ["timer"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture),
        ["phoneid"] = phoneId ?? "",
        ["udid"] = "",
        ["tdid"] = "",
        ["report"] = "0:0:0:0:-1:-1",
        ["sdk_version"] = "2",
    }.ToJsonString(JsonOptions);

    /// <summary>Four bracketed groups, each after " | ": app, device, identifiers, and an empty one.</summary>
    private static string Ab()
    {
        var now = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        return " | [" + string.Join(",", PackageName, VersionCode, "sv=2", "null", "r=" + Flag, "t=" + now) + "]"
             + " | [" + string.Join(",", Brand, Model, "31", "0:0:0:0", "-1:-1") + "]"
             + " | [" + string.Join(",", AndroidId, "", "null", Oaid, "", "", "") + "]"
             + " | []";
    }
}
