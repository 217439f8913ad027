namespace Engine.Widgets;

/// <summary>
/// The text of a value, made again only when the value differs from the last one: a counter refreshed
/// every second allocates nothing while it stands still, and its label keeps the same string.
/// </summary>
public sealed class ValueText<T>(Func<T, string> format) where T : IEquatable<T>
{
    private T _value = default!;
    private string? _text;

    public string Of(T value)
    {
        if (_text == null || !_value.Equals(value))
        {
            _text = format(value);
            _value = value;
        }
        return _text;
    }
}
