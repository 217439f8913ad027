namespace Script.Common;

/// <summary>
/// The outcome of one server or native call: either data or an error, never both.
/// Test <see cref="Exception"/> first; present means failure.
/// </summary>
public sealed class Result
{
    public Result(object? data)
    {
        Data = data;
    }

    public Result(AppException exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Exception = exception;
    }

    /// <summary>A text, a JSON value or a decoded record, as each operation says.</summary>
    public object? Data { get; }

    public AppException? Exception { get; }
}
