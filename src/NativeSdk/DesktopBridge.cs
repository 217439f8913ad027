using Engine.Bridge;
using Engine.Scene;

namespace NativeSdk;

/// <summary>
/// The desktop's native bridge: it knows one class, the SDK, whose singleton is the stand-in.
/// Nothing else can be reached through it.
/// </summary>
public sealed class DesktopBridge : INativeBridge, IDisposable
{
    /// <summary>The class name the game binds the SDK by.</summary>
    public const string SdkClassName = "com.my.sdk.adapter.vexa.SdkFrameworkImpl";

    private readonly SdkClass _sdkClass;

    public DesktopBridge(SdkOptions options)
    {
        Sdk = new DesktopSdk(options);
        _sdkClass = new SdkClass(Sdk);
    }

    public DesktopSdk Sdk { get; }

    public INativeClass? FindClass(string className) =>
        string.Equals(className, SdkClassName, StringComparison.Ordinal) ? _sdkClass : null;

    /// <summary>Makes the stand-in for the host to hand to the game; its overlays go into <paramref name="tree"/>.</summary>
    public static DesktopBridge Install(SceneTree tree, SdkOptions options)
    {
        var bridge = new DesktopBridge(options);
        bridge.Sdk.AttachScene(tree);
        return bridge;
    }

    /// <summary>
    /// Makes a stand-in with no scene and no server: it answers parameters from its store, and
    /// whatever needs an overlay or the server answers with a failure.
    /// </summary>
    public static DesktopBridge Install(string dataDir)
    {
        return new DesktopBridge(new SdkOptions { DataDir = dataDir, ServerBaseUrl = "" });
    }

    public void Dispose()
    {
        Sdk.Dispose();
    }

    private sealed class SdkClass : INativeClass
    {
        private readonly DesktopSdk _sdk;

        public SdkClass(DesktopSdk sdk) { _sdk = sdk; }

        public string Name => SdkClassName;

        public string? CallStatic(string method, params string?[] args) =>
            throw new NativeBridgeException($"{SdkClassName} has no static method '{method}' that answers a text");

        public INativeObject? CallStaticObject(string method, params string?[] args) =>
            method == "getInstance" && args.Length == 0
                ? _sdk
                : throw new NativeBridgeException($"{SdkClassName} has no static method '{method}' with {args.Length} arguments");
    }
}
