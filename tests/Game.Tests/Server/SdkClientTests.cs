/*
 * Checks how the SDK client picks the source of a parameter and how it binds to the native object.
 * The platform decides: editor and other platforms answer from canned values, iOS answers null,
 * and a device passes the key through the bridge. The kit's fake bridge records calls and
 * successful binds, so tests can show that a branch left the SDK alone or that one bound object
 * was used again. Several tests change the platform, the settings or the bridge between two uses,
 * because the client has to follow such changes.
 */
using System.Text.Json;
using Engine.Bridge;
using Game.Tests.TestSupport;
using Script.Common;
using Script.Common.Sdk;

namespace Game.Tests.ServerClient;

/// <summary>Parameters by platform branch, and binding the SDK through the bridge.</summary>
public class SdkClientTests : ApiKit
{
    private static readonly string[] ParameterKeys =
    [
        SdkClient.GET_VERSION_CODE, SdkClient.GET_VERSION_NAME, SdkClient.GET_APP_PACKAGE_NAME, SdkClient.GET_ANDROID_ID,
        SdkClient.GET_OAID, SdkClient.GET_IMEI, SdkClient.GET_DEVICE_TOKEN, SdkClient.GET_USER_ID, SdkClient.GET_PARAMS_AB,
        SdkClient.GET_PARAMS_MOBILEINFO, SdkClient.GET_PARAMS_FLAG, SdkClient.GET_CHANNEL_ID,
    ];

    /// <summary>
    /// Fetches the client anew for each key, so a platform or bridge changed between two calls
    /// takes effect.
    /// </summary>
    private static string? Param(string key) => SdkClient.GetInstance().GetParamsSync(key);

    [Theory]
    [InlineData(SdkPlatform.Editor)]
    [InlineData(SdkPlatform.Other)]
    public void Without_an_sdk_the_canned_values_answer(SdkPlatform platform)
    {
        SdkClient.PlatformOverride = platform;
        Assert.Equal("285", Param(SdkClient.GET_PARAMS_FLAG));
        Assert.Equal("com.dk.plumo", Param(SdkClient.GET_APP_PACKAGE_NAME));
        Assert.Equal("100", Param(SdkClient.GET_VERSION_CODE));
        Assert.Equal("1.0.0", Param(SdkClient.GET_VERSION_NAME));
        // A known key without a canned value and an unknown key both read as null, so a caller
        // cannot tell them apart.
        foreach (var key in new[] { SdkClient.GET_USER_ID, SdkClient.GET_ANDROID_ID, SdkClient.GET_CHANNEL_ID, "get:nothing" })
            Assert.Null(Param(key));
        // The fake bridge is still installed, so an empty call list proves that the platform was
        // obeyed and not merely that no bridge was there.
        Assert.Empty(Bridge.Calls);
    }

    [Fact]
    public void The_canned_device_information_is_one_json_object_with_its_members_in_order()
    {
        SdkClient.PlatformOverride = SdkPlatform.Editor;
        using var doc = JsonDocument.Parse(Param(SdkClient.GET_PARAMS_MOBILEINFO)!);
        var info = doc.RootElement;
        // The names are compared as a sequence, so the order is part of what is checked.
        Assert.Equal(
            ["is_root", "mac", "is_emulator", "channel", "carrier", "net", "android_ver", "android_sdk", "brand", "model",
             "version_code", "version_name", "package_name", "os", "android_id", "permission", "oaid", "timer", "phoneid",
             "udid", "tdid", "report", "sdk_version"],
            info.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.False, info.GetProperty("is_root").ValueKind);
        // The same level appears twice in different kinds: 31 as a number here and "31" as text in
        // the next check.
        Assert.Equal(31, info.GetProperty("android_sdk").GetInt32());
        Assert.Equal("31", info.GetProperty("android_ver").GetString());
        Assert.Equal(100, info.GetProperty("version_code").GetInt32());
        Assert.Equal("com.dk.plumo", info.GetProperty("package_name").GetString());
        Assert.Equal("0:0:0:0:-1:-1", info.GetProperty("report").GetString());
        Assert.True(long.TryParse(info.GetProperty("timer").GetString(), out _));
    }

    [Fact]
    public void The_canned_ab_text_is_four_bracketed_groups()
    {
        SdkClient.PlatformOverride = SdkPlatform.Editor;
        var ab = Param(SdkClient.GET_PARAMS_AB)!;
        // The groups are separated by " | ", with a leading one as well. The first repeats canned
        // values (package, version code 100, flag 285), the second ends in the same 31 and -1:-1
        // as the device information, the third has seven fields that are mostly empty, and the
        // fourth is empty.
        Assert.Matches(@"^ \| \[com\.dk\.plumo,100,sv=2,null,r=285,t=[^\]]+\] \| \[[^\]]*,31,0:0:0:0,-1:-1\] \| \[[^,\]]*,,null,[^,\]]*,,,\] \| \[\]$", ab);
    }

    [Fact]
    public void On_iOS_every_key_reads_as_none()
    {
        SdkClient.PlatformOverride = SdkPlatform.IOS;
        Assert.All(ParameterKeys, key => Assert.Null(Param(key)));
        Assert.Empty(Bridge.Calls);
    }

    [Fact]
    public void On_a_device_every_key_goes_to_the_sdk_object_by_name()
    {
        Assert.Equal(SdkPlatform.Device, SdkClient.CurrentPlatform);
        Assert.Equal("device-user-1", Param(SdkClient.GET_USER_ID));
        Assert.Equal("aid-1", Param(SdkClient.GET_ANDROID_ID));
        Assert.Null(Param(SdkClient.GET_IMEI));
        // Three keys make three calls in order, a null answer included, while the bind count stays
        // at 1 because the SDK object is kept between them.
        Assert.Equal(["getParamsSync(get:params:user_id)", "getParamsSync(get:android_id)", "getParamsSync(get:imei)"], Bridge.Calls);
        Assert.Equal(1, Bridge.Binds);
    }

    [Fact]
    public void The_editor_setting_wins_over_a_bridge()
    {
        // The bridge is present, which alone would mean a device, so this shows which of the two
        // is looked at first.
        Platform.Settings = Platform.Settings with { IsEditor = true };
        Assert.Equal(SdkPlatform.Editor, SdkClient.CurrentPlatform);
        Assert.Null(Param(SdkClient.GET_USER_ID));
        Assert.Empty(Bridge.Calls);
    }

    [Fact]
    public void A_failing_sdk_call_reads_as_none_and_is_logged()
    {
        // The exception must not reach the caller, who sees the same null as for a value the SDK
        // lacks. Only the log tells the two apart.
        Bridge.Failure = new NativeBridgeException("native crash");
        Assert.Null(Param(SdkClient.GET_USER_ID));
        Assert.Contains(LogLines, l => l.Contains("getParamsSync", StringComparison.Ordinal) && l.Contains("native crash", StringComparison.Ordinal));
    }

    [Fact]
    public void When_the_sdk_class_cannot_be_bound_the_client_is_not_kept_and_the_next_use_binds_again()
    {
        // A failed bind still returns a client that can be used and answers null. It is not kept,
        // so a class that turns up later is found without a restart.
        Bridge.HasSdkClass = false;
        var unbound = SdkClient.GetInstance();
        Assert.Null(unbound.GetParamsSync(SdkClient.GET_USER_ID));
        Assert.Contains(LogLines, l => l.Contains("原生通道初始化失败", StringComparison.Ordinal));

        Bridge.HasSdkClass = true;
        var bound = SdkClient.GetInstance();
        Assert.NotSame(unbound, bound);
        Assert.Equal("device-user-1", bound.GetParamsSync(SdkClient.GET_USER_ID));
        Assert.Same(bound, SdkClient.GetInstance());
        // The failed attempt is not counted, and the last GetInstance reused the bound client, so
        // one bind remains.
        Assert.Equal(1, Bridge.Binds);
    }

    [Fact]
    public void A_client_made_before_the_host_installed_its_bridge_gives_way_to_a_bound_one()
    {
        // With no bridge the canned flag 285 answers. Once the bridge is back, the same helper
        // must reach the device's id, so the earlier client may not stay in place.
        Game.Bridge = null;
        Assert.Equal("285", Param(SdkClient.GET_PARAMS_FLAG));
        Game.Bridge = Bridge;
        Assert.Equal("device-user-1", Param(SdkClient.GET_USER_ID));
    }

    [Fact]
    public void The_user_id_falls_back_to_the_sdk_s()
    {
        // Nothing has been stored in this test, so the id can only come from the SDK. A stored id
        // would come first.
        Assert.Equal("device-user-1", Data.getUserId());
    }
}
