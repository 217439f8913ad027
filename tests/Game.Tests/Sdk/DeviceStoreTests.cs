/*
 * Exercises the desktop bridge's stored device identity through the same calls the game makes:
 * find the SDK class, get its instance, then ask for a parameter by key. Each test owns a
 * temporary data folder, and a restart is imitated by making another bridge on that folder, so
 * whatever survives must have come from disk. The tests also cover damaged and older store files,
 * clearing, and the errors for calls the bridge does not accept.
 */
using System.Text.Json;
using Engine.Bridge;
using Game.Tests.ServerClient;
using NativeSdk;
using Script.Common.Sdk;

namespace Game.Tests.Sdk;

/// <summary>The stand-in's device store behind the bridge: ids made once and kept, a damaged file set aside, clearAll.</summary>
public sealed class DeviceStoreTests : ApiKit
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sdk-store-").FullName;
    private readonly List<DesktopBridge> _bridges = new();

    private string SdkDir => Path.Combine(_dir, "sdk");
    private string StoreFile => Path.Combine(SdkDir, "device.json");

    private DesktopBridge NewBridge(string? dir = null)
    {
        // With no folder given, bridges share the test's own, so a later one sees what an earlier
        // one saved. The empty server address keeps the store tests off the network.
        var b = new DesktopBridge(new SdkOptions { DataDir = dir ?? _dir, ServerBaseUrl = "" });
        _bridges.Add(b);
        return b;
    }

    private static INativeObject Sdk(INativeBridge bridge) =>
        bridge.FindClass(DesktopBridge.SdkClassName)!.CallStaticObject("getInstance")!;

    private static string? Param(INativeBridge bridge, string key) => Sdk(bridge).Call("getParamsSync", [key]);

    [Fact]
    public void The_ids_are_made_once_and_survive_a_restart()
    {
        var first = NewBridge();
        var keys = new[] { SdkClient.GET_USER_ID, SdkClient.GET_ANDROID_ID, SdkClient.GET_OAID, SdkClient.GET_DEVICE_TOKEN };
        var before = keys.Select(k => Param(first, k)).ToList();
        Assert.All(before, v => Assert.False(string.IsNullOrEmpty(v)));
        // The lambda makes a new bridge for each key, so every id is read back after its own
        // restart.
        Assert.Equal(before, keys.Select(k => Param(NewBridge(), k)));
        // A different data folder stands for a different device, which shows that the id is
        // generated and not a constant.
        Assert.NotEqual(before[0], Param(NewBridge(Directory.CreateTempSubdirectory("sdk-store-").FullName), SdkClient.GET_USER_ID));

        using var doc = JsonDocument.Parse(File.ReadAllText(StoreFile));
        Assert.Equal(before[0], doc.RootElement.GetProperty("userId").GetString());
        Assert.Equal([StoreFile], Directory.GetFiles(SdkDir)); // no temporary file left behind
    }

    /// <summary>
    /// Covers an empty file, JSON that is cut short, an id containing path characters, and a root
    /// that is not an object. The third parses as JSON but is still treated as damaged.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"userId\":")]
    [InlineData("{\"userId\":\"../../etc\"}")]
    [InlineData("[1]")]
    public void A_damaged_store_is_kept_aside_and_new_ids_made(string content)
    {
        Directory.CreateDirectory(SdkDir);
        File.WriteAllText(StoreFile, content);
        var id = Param(NewBridge(), SdkClient.GET_USER_ID);
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The damaged bytes must survive unchanged under a new name, and the last check shows that
        // the replacement id was itself saved.
        var aside = Assert.Single(Directory.GetFiles(SdkDir, "device.json.bad-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(id, Param(NewBridge(), SdkClient.GET_USER_ID));
    }

    [Fact]
    public void The_first_sdk_s_user_id_is_kept_and_gets_device_ids_beside_it()
    {
        // The older file lies directly in the data folder, not in its sdk subfolder. Its id is
        // taken over although it is not 32 hex digits, the file is removed, and the missing device
        // ids are generated and saved.
        File.WriteAllText(Path.Combine(_dir, "sdk-device.json"), "{\"userId\":\"old-user-1\"}");
        var bridge = NewBridge();
        Assert.Equal("old-user-1", Param(bridge, SdkClient.GET_USER_ID));
        Assert.False(File.Exists(Path.Combine(_dir, "sdk-device.json")));
        var androidId = Param(bridge, SdkClient.GET_ANDROID_ID);
        Assert.Matches("^[0-9a-f]{16}$", androidId);
        Assert.Equal(androidId, Param(NewBridge(), SdkClient.GET_ANDROID_ID));
    }

    [Fact]
    public void ClearAll_forgets_the_ids_the_test_settings_and_the_feedback()
    {
        var bridge = NewBridge();
        var before = Param(bridge, SdkClient.GET_USER_ID);
        bridge.Sdk.SetFill(false);
        // No feedback has been submitted, so the test creates the folder and file itself to give
        // clearAll something to delete.
        Directory.CreateDirectory(Path.GetDirectoryName(bridge.Sdk.FeedbackFile)!);
        File.WriteAllText(bridge.Sdk.FeedbackFile, "{\"userId\":\"" + before + "\"}\n");
        Sdk(bridge).Call("clearAll", []);
        Assert.False(File.Exists(StoreFile));
        Assert.False(File.Exists(bridge.Sdk.FeedbackFile));
        Assert.True(bridge.Sdk.Settings.Fill);
        // The same bridge is asked again without a restart, so clearAll must also drop the ids
        // held in memory.
        Assert.NotEqual(before, Param(bridge, SdkClient.GET_USER_ID));
    }

    [Fact]
    public void The_device_branch_reads_the_stand_in_s_values_through_the_client()
    {
        var bridge = DesktopBridge.Install(_dir);
        _bridges.Add(bridge);
        Game.Bridge = bridge;
        Assert.Equal(Param(bridge, SdkClient.GET_USER_ID), Data.getUserId());
        var client = SdkClient.GetInstance();
        Assert.Equal("285", client.GetParamsSync(SdkClient.GET_PARAMS_FLAG));
        Assert.Equal("com.dk.plumo", client.GetParamsSync(SdkClient.GET_APP_PACKAGE_NAME));
        Assert.Equal("desktop", client.GetParamsSync(SdkClient.GET_CHANNEL_ID));
        Assert.Null(client.GetParamsSync(SdkClient.GET_IMEI));
        using var info = JsonDocument.Parse(client.GetParamsSync(SdkClient.GET_PARAMS_MOBILEINFO)!);
        Assert.Equal(Data.getUserId(), info.RootElement.GetProperty("phoneid").GetString());
        Assert.Equal(client.GetParamsSync(SdkClient.GET_ANDROID_ID), info.RootElement.GetProperty("android_id").GetString());
        Assert.Contains(client.GetParamsSync(SdkClient.GET_OAID)!, client.GetParamsSync(SdkClient.GET_PARAMS_AB)!);
    }

    /// <summary>
    /// The number is how many null arguments are passed, and no listener is given. getParamsSync
    /// takes exactly one key, so both zero and two are refused.
    /// </summary>
    [Theory]
    [InlineData("noSuchMethod", 0)]
    [InlineData("getParamsSync", 0)]
    [InlineData("getParamsSync", 2)]
    [InlineData("wechatAuth", 0)] // it needs a listener
    [InlineData("transfer", 1)]
    public void Unknown_methods_and_wrong_arguments_are_bridge_errors(string method, int arguments) =>
        Assert.Throws<NativeBridgeException>(() => Sdk(NewBridge()).Call(method, new string?[arguments]));

    [Fact]
    public void Only_the_sdk_class_is_known()
    {
        var bridge = NewBridge();
        Assert.Null(bridge.FindClass("java.lang.Runtime"));
        Assert.Throws<NativeBridgeException>(() => bridge.FindClass(DesktopBridge.SdkClassName)!.CallStaticObject("exec", "x"));
    }

    public override void Dispose()
    {
        base.Dispose();
        // Bridges are disposed before the folder they store into is deleted; a file still in use
        // then only leaves the folder behind and does not fail the test.
        foreach (var b in _bridges) b.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
