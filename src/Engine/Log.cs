namespace Engine;

/// <summary>
/// The platform log: one-line texts. Every line reaches the sinks (the day's log file, a test's
/// capture). The console gets warnings and errors (standard error) and notices (standard output:
/// the few lines a player or a script reads); debug lines only when <see cref="Verbose"/>.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    // Replaced, never changed, when a sink comes or goes: a line reads it without a copy.
    private static Action<string>[] _sinks = [];

    /// <summary>False keeps the console quiet (tests).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Debug lines on the console too.</summary>
    public static bool Verbose { get; set; }

    public static void AddSink(Action<string> sink) { lock (Gate) _sinks = [.. _sinks, sink]; }

    public static void RemoveSink(Action<string> sink)
    {
        lock (Gate)
        {
            int i = Array.IndexOf(_sinks, sink);
            if (i >= 0) _sinks = [.. _sinks.AsSpan(0, i), .. _sinks.AsSpan(i + 1)];
        }
    }

    // Sinks that hear only the flow that added them (and the threads and tasks it starts afterwards),
    // so that games running side by side in one process each read their own log.
    private static readonly AsyncLocal<Action<string>[]?> FlowSinks = new();

    public static void AddFlowSink(Action<string> sink) => FlowSinks.Value = [.. FlowSinks.Value ?? [], sink];
    public static void RemoveFlowSink(Action<string> sink) =>
        FlowSinks.Value = FlowSinks.Value?.Where(s => s != sink).ToArray();

    /// <summary>
    /// Whether a debug line reaches anyone now (a sink, or the console when <see cref="Verbose"/>): detail
    /// that is costly to make (a call stack, a request's fields as JSON) is made only when it is.
    /// </summary>
    public static bool InfoIsWritten => Volatile.Read(ref _sinks).Length > 0 || FlowSinks.Value is { Length: > 0 } || (ToConsole && Verbose);

    /// <summary>Debug detail: requests, answers, call stacks. The log file only.</summary>
    public static void Info(string text) => Write(text, Verbose ? Console.Error : null);

    /// <summary>Longest line kept; an answer from outside cannot flood the log.</summary>
    public const int MaxLine = 8000;

    /// <summary>A line the player or a script needs (the server's address, a saved screenshot).</summary>
    public static void Notice(string text) => Write(text, Console.Out);

    public static void Warn(string text) => Write("WARN " + text, Console.Error);
    public static void Error(string text) => Write("ERROR " + text, Console.Error);

    private static void Write(string text, TextWriter? console)
    {
        if (text.Length > MaxLine) text = string.Concat(text.AsSpan(0, MaxLine), $"… ({text.Length} chars)");
        var sinks = Volatile.Read(ref _sinks);
        if (ToConsole && console != null)
        {
            try { console.WriteLine(text); } catch (IOException) { /* a closed console must not stop the game */ }
        }
        foreach (var s in sinks)
        {
            try { s(text); } catch { /* a broken sink must not break the game */ }
        }
        if (FlowSinks.Value is { } flow)
            foreach (var s in flow)
            {
                try { s(text); } catch { /* a broken sink must not break the game */ }
            }
    }
}
