using System.Text.Json;
using Engine.Bridge;
using NativeSdk;
using Script.Common.Sdk;

namespace Game.Tests.ServerClient;

/// <summary>The desktop's stand-in SDK behind the bridge: a user id made once and kept, and answers off the caller's thread.</summary>
public sealed class MinimalBridgeTests : ApiKit
{
    private readonly string _dir = Directory.CreateTempSubdirectory("minimal-bridge-").FullName;

    private string StoreFile => Path.Combine(_dir, "sdk-device.json");

    /// <summary>
    /// Takes the same steps as a real caller: find the class by name, then ask its static
    /// getInstance for the object. A missing class or object ends the test with a null reference.
    /// </summary>
    private static INativeObject Sdk(INativeBridge bridge) =>
        bridge.FindClass(MinimalBridge.SdkClassName)!.CallStaticObject("getInstance")!;

    private static string? UserId(INativeBridge bridge) => Sdk(bridge).Call("getParamsSync", [SdkClient.GET_USER_ID]);

    [Fact]
    public void The_user_id_is_made_once_and_survives_a_restart()
    {
        // Two bridges over one directory must agree, which only the file can bring about. A bridge
        // over another directory must differ, which rules out a fixed id.
        var first = UserId(new MinimalBridge(_dir));
        Assert.False(string.IsNullOrEmpty(first));
        Assert.Equal(first, UserId(new MinimalBridge(_dir)));
        Assert.NotEqual(first, UserId(new MinimalBridge(Directory.CreateTempSubdirectory("minimal-bridge-").FullName)));

        using var doc = JsonDocument.Parse(File.ReadAllText(StoreFile));
        Assert.Equal(first, doc.RootElement.GetProperty("userId").GetString());
        Assert.Equal([StoreFile], Directory.GetFiles(_dir)); // no temporary file left behind
    }

    /// <summary>
    /// The cases are an empty file, JSON cut off in the middle, valid JSON whose id is not of the
    /// expected form, and valid JSON that is no object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"userId\":")]
    [InlineData("{\"userId\":\"../../etc\"}")]
    [InlineData("[1]")]
    public void A_damaged_store_is_kept_aside_and_a_new_id_made(string content)
    {
        File.WriteAllText(StoreFile, content);
        var id = UserId(new MinimalBridge(_dir));
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The damaged file is kept under a new name with its content unchanged, so nothing is lost
        // for a later look.
        var aside = Assert.Single(Directory.GetFiles(_dir, "sdk-device.json.bad-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // A further bridge reads the same id, so the replacement was written to the store and not
        // just held in memory.
        Assert.Equal(id, UserId(new MinimalBridge(_dir)));
    }

    [Fact]
    public void ClearAll_forgets_the_user_id()
    {
        var bridge = new MinimalBridge(_dir);
        var before = UserId(bridge);
        // The same bridge object is asked again after clearing, so an id remembered in memory
        // would be caught as well as one left on disk.
        Sdk(bridge).Call("clearAll", []);
        Assert.False(File.Exists(StoreFile));
        Assert.NotEqual(before, UserId(bridge));
    }

    [Fact]
    public void The_device_branch_reads_the_stand_in_s_values_through_the_client()
    {
        // Installing also sets the current bridge, which the next line reads. From there the
        // client takes its device branch.
        DesktopBridge.Install(_dir);
        Assert.Equal(UserId(NativeBridge.Current!), Data.getUserId());
        var client = SdkClient.GetInstance();
        Assert.Equal("285", client.GetParamsSync(SdkClient.GET_PARAMS_FLAG));
        Assert.Equal("com.dk.plumo", client.GetParamsSync(SdkClient.GET_APP_PACKAGE_NAME));
        Assert.Null(client.GetParamsSync(SdkClient.GET_DEVICE_TOKEN));
        using var info = JsonDocument.Parse(client.GetParamsSync(SdkClient.GET_PARAMS_MOBILEINFO)!);
        Assert.Equal(Data.getUserId(), info.RootElement.GetProperty("phoneid").GetString());
    }

    [Fact]
    public void Listener_answers_arrive_on_another_thread()
    {
        var proxy = new RecordingProxy();
        Sdk(new MinimalBridge(_dir)).Call("showAd", ["{\"ad_type\":\"REWARDED_VIDEO\"}"], proxy);
        // The answer comes from another thread, so the test has to wait. The limit turns a lost
        // answer into a failure instead of a hang.
        Assert.True(proxy.Heard.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal("OnLoadFailure", proxy.Method);
        Assert.NotEqual(Environment.CurrentManagedThreadId, proxy.Thread);
        using var doc = JsonDocument.Parse(proxy.Text!);
        Assert.Equal("REWARDED_VIDEO", doc.RootElement.GetProperty("ad_type").GetString());
    }

    /// <summary>
    /// The method getParamsSync takes exactly one argument, so none and two are both refused. The
    /// array holds only nulls, since the count alone is under test.
    /// </summary>
    [Theory]
    [InlineData("noSuchMethod", 0)]
    [InlineData("getParamsSync", 0)]
    [InlineData("getParamsSync", 2)]
    public void Unknown_methods_and_wrong_arguments_are_bridge_errors(string method, int arguments) =>
        Assert.Throws<NativeBridgeException>(() => Sdk(new MinimalBridge(_dir)).Call(method, new string?[arguments]));

    [Fact]
    public void Only_the_sdk_class_is_known()
    {
        var bridge = new MinimalBridge(_dir);
        Assert.Null(bridge.FindClass("java.lang.Runtime"));
        Assert.Throws<NativeBridgeException>(() => bridge.FindClass(MinimalBridge.SdkClassName)!.CallStaticObject("exec", "x"));
    }

    public override void Dispose()
    {
        base.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class RecordingProxy : INativeProxy
    {
        public ManualResetEventSlim Heard { get; } = new();
        public string? Method { get; private set; }
        public string? Text { get; private set; }
        public int Thread { get; private set; }

        public string InterfaceName => "com.my.sdk.adapter.vexa.inter.IAdListener";

        /// <summary>
        /// The fields are filled before the event is set, so whoever wakes from the wait sees the
        /// complete answer. Setting the event first would let the test read empty fields.
        /// </summary>
        public void Invoke(string method, params string?[] args)
        {
            Method = method;
            Text = args[0];
            Thread = Environment.CurrentManagedThreadId;
            Heard.Set();
        }
    }
}
