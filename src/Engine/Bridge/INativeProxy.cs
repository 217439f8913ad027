namespace Engine.Bridge;

/// <summary>
/// A game-side object that implements a named native call-back interface. The native side calls
/// its methods by name with text arguments, on threads of its own, so an implementation should
/// do no more than hand the call over to the main thread.
/// </summary>
public interface INativeProxy
{
    /// <summary>The native interface this proxy stands for.</summary>
    string InterfaceName { get; }

    void Invoke(string method, params string?[] args);
}
