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

    /// <summary>Installs the stand-in behind the host's bridge; its overlays go into <paramref name="tree"/>.</summary>
    public static DesktopBridge Install(SceneTree tree, SdkOptions options)
    {
        var bridge = new DesktopBridge(options);
        bridge.Sdk.AttachScene(tree);
        NativeBridge.Current = bridge;
        return bridge;
    }

    /// <summary>
    /// Installs a stand-in with no scene and no server: it answers parameters from its store, and
    /// whatever needs an overlay or the server answers with a failure.
    /// </summary>
    public static DesktopBridge Install(string dataDir)
    {
        var bridge = new DesktopBridge(new SdkOptions { DataDir = dataDir, ServerBaseUrl = "" });
        NativeBridge.Current = bridge;
        return bridge;
    }

    public void Dispose()
    {
        if (NativeBridge.Current == this) NativeBridge.Current = null;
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
