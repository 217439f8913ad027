namespace Engine;

/// <summary>The platform debug log: one-line texts. Sinks can be added (a file, a test's capture).</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<string>> Sinks = new();
    public static bool ToConsole { get; set; } = true;

    public static void AddSink(Action<string> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<string> sink) { lock (Gate) Sinks.Remove(sink); }

    // Sinks that hear only the flow that added them (and the threads and tasks it starts afterwards),
    // so that games running side by side in one process each read their own log.
    private static readonly AsyncLocal<Action<string>[]?> FlowSinks = new();

    public static void AddFlowSink(Action<string> sink) => FlowSinks.Value = [.. FlowSinks.Value ?? [], sink];
    public static void RemoveFlowSink(Action<string> sink) =>
        FlowSinks.Value = FlowSinks.Value?.Where(s => s != sink).ToArray();

    public static void Info(string text) => Write(text);
    public static void Warn(string text) => Write("WARN " + text);
    public static void Error(string text) => Write("ERROR " + text);

    private static void Write(string text)
    {
        Action<string>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        if (ToConsole) Console.Error.WriteLine(text);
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
