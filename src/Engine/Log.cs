namespace Engine;

/// <summary>The platform debug log: one-line texts. Sinks can be added (a file, a test's capture).</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<string>> Sinks = new();
    public static bool ToConsole { get; set; } = true;

    public static void AddSink(Action<string> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<string> sink) { lock (Gate) Sinks.Remove(sink); }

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
    }
}
