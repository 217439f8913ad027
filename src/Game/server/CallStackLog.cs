using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Script.Common;

/// <summary>
/// Writes the caller's call stack to the debug log, when that is written at all: each frame's
/// method name, one line each, then the whole trace as one text. The stack is walked every time;
/// the trace's text, which costs far more to make (names and signatures resolved through
/// reflection), is kept by the methods on the stack, since requests come from the same few places.
/// </summary>
internal static class CallStackLog
{
    private const int MaxKept = 32;

    private sealed record Kept(int Hash, MethodBase?[] Methods, string Text);

    private static readonly object Gate = new();
    private static readonly List<Kept> Texts = new();

    /// <param name="skip">frames to leave out above the caller of this method</param>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Write(int skip = 0)
    {
        if (!Log.InfoIsWritten) return;
        var trace = new StackTrace(skip + 1, false);
        int count = trace.FrameCount;
        int hash = count;
        for (int i = 0; i < count; i++)
        {
            var method = trace.GetFrame(i)?.GetMethod();
            if (method != null) Log.Info(method.Name);
            hash = hash * 31 + (method == null ? 0 : RuntimeHelpers.GetHashCode(method));
        }
        Log.Info(TextOf(trace, hash));
    }

    private static string TextOf(StackTrace trace, int hash)
    {
        lock (Gate)
        {
            foreach (var k in Texts)
                if (k.Hash == hash && Same(k.Methods, trace)) return k.Text;
        }
        var methods = new MethodBase?[trace.FrameCount];
        for (int i = 0; i < methods.Length; i++) methods[i] = trace.GetFrame(i)?.GetMethod();
        var text = trace.ToString();
        lock (Gate)
        {
            if (Texts.Count >= MaxKept) Texts.RemoveAt(0);
            Texts.Add(new Kept(hash, methods, text));
        }
        return text;
    }

    private static bool Same(MethodBase?[] methods, StackTrace trace)
    {
        if (methods.Length != trace.FrameCount) return false;
        for (int i = 0; i < methods.Length; i++)
            if (!ReferenceEquals(methods[i], trace.GetFrame(i)?.GetMethod())) return false;
        return true;
    }
}
