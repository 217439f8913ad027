using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Server.Protocol;

/// <summary>Builds small JSON texts with one writer per thread, reused.</summary>
internal static class JsonOut
{
    public static readonly JsonWriterOptions Options = new()
    {
        // Answers are JSON, never HTML: Chinese text goes out as UTF-8, not as \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    [ThreadStatic] private static ArrayBufferWriter<byte>? _threadBuffer;
    [ThreadStatic] private static Utf8JsonWriter? _threadWriter;

    public static byte[] Build<TState>(TState state, Action<Utf8JsonWriter, TState> write)
    {
        var buffer = _threadBuffer ??= new ArrayBufferWriter<byte>(512);
        var writer = _threadWriter ??= new Utf8JsonWriter(buffer, Options);
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        try
        {
            write(writer, state);
            writer.Flush();
            return buffer.WrittenSpan.ToArray();
        }
        catch
        {
            // A writer left mid-object must not leak into the next answer on this thread.
            _threadWriter = null;
            _threadBuffer = null;
            throw;
        }
    }
}
