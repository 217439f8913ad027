namespace Engine.Bridge;

/// <summary>
/// The host's door to the platform's native world (the Java bridge on a phone, a stand-in on the
/// desktop): classes are found by name and their methods called by name with text arguments.
/// </summary>
public interface INativeBridge
{
    /// <summary>The native class of that name, or null when the platform has none.</summary>
    INativeClass? FindClass(string className);
}
