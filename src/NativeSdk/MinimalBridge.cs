using Engine.Bridge;

namespace NativeSdk;

/// <summary>
/// The desktop's native bridge: it knows one class, the SDK, whose singleton answers device
/// parameters from a small store in the data directory. Ads, authorisation and transfer are
/// not here yet and answer with a failure.
/// </summary>
public sealed class MinimalBridge : INativeBridge
{
    /// <summary>The class name the game binds the SDK by.</summary>
    public const string SdkClassName = "com.my.sdk.adapter.vexa.SdkFrameworkImpl";

    private readonly SdkClass _sdkClass;

    public MinimalBridge(string dataDir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDir);
        Sdk = new MinimalSdk(new DeviceStore(Path.Combine(dataDir, DeviceStore.FileName)));
        _sdkClass = new SdkClass(Sdk);
    }

    internal MinimalSdk Sdk { get; }

    public INativeClass? FindClass(string className) =>
        string.Equals(className, SdkClassName, StringComparison.Ordinal) ? _sdkClass : null;

    private sealed class SdkClass : INativeClass
    {
        private readonly MinimalSdk _sdk;

        public SdkClass(MinimalSdk sdk) { _sdk = sdk; }

        public string Name => SdkClassName;

        public string? CallStatic(string method, params string?[] args) =>
            throw new NativeBridgeException($"{SdkClassName} has no static method '{method}' that answers a text");

        public INativeObject? CallStaticObject(string method, params string?[] args) =>
            method == "getInstance" && args.Length == 0
                ? _sdk
                : throw new NativeBridgeException($"{SdkClassName} has no static method '{method}' with {args.Length} arguments");
    }
}
