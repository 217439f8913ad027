namespace Engine.Bridge;

/// <summary>A native call failed: the class or method is unknown, or the native side raised an error.</summary>
public sealed class NativeBridgeException : Exception
{
    public NativeBridgeException(string message) : base(message) { }
    public NativeBridgeException(string message, Exception inner) : base(message, inner) { }
}
