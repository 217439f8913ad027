namespace Engine.Bridge;

/// <summary>A native class: its static methods, called by name.</summary>
public interface INativeClass
{
    string Name { get; }

    /// <summary>Calls a static method that answers with a text (or nothing).</summary>
    string? CallStatic(string method, params string?[] args);

    /// <summary>Calls a static method that answers with a native object (a factory or singleton accessor).</summary>
    INativeObject? CallStaticObject(string method, params string?[] args);
}
