namespace Script.Common;

/// <summary>An error value. It travels inside a <see cref="Result"/>; it is never thrown.</summary>
public sealed class AppException
{
    private readonly int _code;
    private readonly string _message;

    public AppException(int code, string message)
    {
        _code = code;
        _message = message ?? "";
    }

    public int Code => _code;
    public string Msg => _message;

    public override string ToString()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Api.WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("code", _code);
            w.WriteString("message", _message);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
