using Engine.Bridge;

namespace Game.Tests.Sdk;

/// <summary>An SDK behind the bridge that notes every call with the proxy it was given.</summary>
public sealed class ProxyBridge : INativeBridge, INativeClass, INativeObject
{
    private readonly List<(string Method, string?[] Args, INativeProxy? Proxy)> _calls = new();

    /// <summary>False: the SDK class cannot be found.</summary>
    public bool HasSdkClass { get; set; } = true;
    /// <summary>Set: every instance call fails with it.</summary>
    public Exception? Failure { get; set; }
    public int Binds { get; private set; }
    /// <summary>What an instance call answers; nothing unless set.</summary>
    public Func<string, string?[], string?>? Answer { get; set; }

    public IReadOnlyList<(string Method, string?[] Args, INativeProxy? Proxy)> Calls { get { lock (_calls) return _calls.ToList(); } }

    public string Name => "com.my.sdk.adapter.vexa.SdkFrameworkImpl";
    public INativeClass? FindClass(string className) => HasSdkClass && className == Name ? this : null;
    public string? CallStatic(string method, params string?[] args) => throw new NativeBridgeException("no " + method);

    public INativeObject? CallStaticObject(string method, params string?[] args)
    {
        Binds++;
        return this;
    }

    public string? Call(string method, string?[] args, INativeProxy? proxy = null)
    {
        lock (_calls) _calls.Add((method, args, proxy));
        if (Failure != null) throw Failure;
        return Answer?.Invoke(method, args);
    }
}
