namespace Engine.Bridge;

/// <summary>A native object: its instance methods, called by name.</summary>
public interface INativeObject
{
    /// <summary>
    /// Calls an instance method with text arguments and, for a method that answers later, a proxy
    /// passed as its last argument. The answer is the method's text result, if it has one; the
    /// proxy hears back on the native side's own threads.
    /// </summary>
    string? Call(string method, string?[] args, INativeProxy? proxy = null);
}
