using System.Globalization;
using System.Numerics;
using Engine.Scene;

namespace Engine.Hosting;

/// <summary>
/// Runs scripted input, one command a line: wait SECONDS, waitfor NODEPATH, tap NODEPATH, tap X Y,
/// drag NODEPATH NODEPATH, key NAME, screenshot FILE, log TEXT, quit. Blank lines and lines starting
/// with # are skipped. An unknown command or an object that cannot be found stops the script with an error.
/// </summary>
public sealed class ScriptRunner
{
    private readonly IGameHost _host;
    private readonly IEnumerator<bool> _steps;
    private readonly List<(int line, string text)> _lines;

    public ScriptRunner(IGameHost host, string script)
    {
        _host = host;
        _lines = script.Replace("\r", "").Split('\n')
            .Select((t, i) => (i + 1, t.Trim()))
            .Where(l => l.Item2.Length > 0 && !l.Item2.StartsWith('#'))
            .ToList();
        _steps = Run().GetEnumerator();
    }

    /// <summary>How long <c>waitfor</c> waits for its object.</summary>
    public float WaitForTimeoutSeconds { get; set; } = 30;
    public bool IsFinished { get; private set; }
    public bool QuitRequested { get; private set; }
    public string? Error { get; private set; }
    /// <summary>True while the script drives the pointer (a tap or a drag is under way).</summary>
    public bool ControlsPointer { get; private set; }

    /// <summary>Called by the host once per frame, before the scene's frame.</summary>
    public void Tick()
    {
        if (IsFinished) return;
        if (!_steps.MoveNext()) IsFinished = true;
    }

    private SceneTree Tree => _host.Tree;

    private void Fail(int line, string message)
    {
        Error = $"script line {line}: {message}";
        Log.Error(Error);
    }

    private IEnumerable<bool> Run()
    {
        foreach (var (line, text) in _lines)
        {
            var parts = text.Split(' ', 2, StringSplitOptions.TrimEntries);
            var cmd = parts[0].ToLowerInvariant();
            var arg = parts.Length > 1 ? parts[1] : "";
            IEnumerable<bool>? action = null;
            switch (cmd)
            {
                case "wait":
                    if (!float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || !float.IsFinite(secs) || secs < 0)
                    { Fail(line, $"wait takes a number of seconds, not '{arg}'"); break; }
                    action = Wait(secs);
                    break;
                case "paced":
                    // From here on each wait counts from the end of the previous one, so the frames that
                    // taps and drags take come out of the next wait: a recording keeps its pace.
                    _pacedFrom = Tree.Time;
                    break;
                case "waitfor":
                    action = WaitFor(line, arg);
                    break;
                case "tap":
                    action = Tap(line, arg);
                    break;
                case "drag":
                    action = Drag(line, arg);
                    break;
                case "key":
                    if (arg.Length == 0) { Fail(line, "key takes a key name"); break; }
                    Tree.Input.PressKey(arg);
                    action = Frames(1);
                    break;
                case "screenshot":
                    if (arg.Length == 0) { Fail(line, "screenshot takes a file name"); break; }
                    action = Screenshot(line, arg);
                    break;
                case "log":
                    Log.Notice("script: " + arg);
                    break;
                case "quit":
                    QuitRequested = true;
                    IsFinished = true;
                    yield break;
                default:
                    Fail(line, $"unknown command '{parts[0]}' (wait, waitfor, tap, drag, key, screenshot, log, quit)");
                    break;
            }
            if (Error != null) { IsFinished = true; yield break; }
            if (action != null)
                foreach (var s in action)
                {
                    if (Error != null) break;
                    yield return s;
                }
            if (Error != null) { ControlsPointer = false; IsFinished = true; yield break; }
        }
        IsFinished = true;
    }

    private IEnumerable<bool> Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return true;
    }

    private double? _pacedFrom;

    private IEnumerable<bool> Wait(float seconds)
    {
        double until = Tree.Time + seconds;
        if (_pacedFrom is { } from)
        {
            until = from + seconds;
            _pacedFrom = until;
        }
        while (Tree.Time + 1e-9 < until) yield return true;
    }

    private IEnumerable<bool> WaitFor(int line, string path)
    {
        double until = Tree.Time + WaitForTimeoutSeconds;
        while (true)
        {
            var matches = NodePath.Matches(Tree.Root, path);
            if (matches.Count > 1)
            {
                NodePath.Resolve(Tree.Root, path, out var err);
                Fail(line, err!);
                yield break;
            }
            if (matches.Count == 1 && SceneTree.IsShownOnScreen(matches[0])) yield break;
            if (Tree.Time > until)
            {
                Fail(line, matches.Count == 0 ? $"no object named '{path}' appeared within {WaitForTimeoutSeconds} s"
                    : $"'{path}' was not shown on screen within {WaitForTimeoutSeconds} s");
                yield break;
            }
            yield return true;
        }
    }

    private bool TryPoint(int line, string arg, out Vector2 point)
    {
        point = default;
        var xy = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (xy.Length == 2 && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                           && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
        {
            point = new Vector2(x, y);
            return true;
        }
        // Only what is on screen can be pointed at; a hidden object's position holds something else.
        var node = NodePath.ResolveShown(Tree.Root, arg, out var err);
        if (node == null) { Fail(line, err!); return false; }
        var p = node.WorldPosition;
        point = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>"PATH PATH", "X Y PATH", "PATH X Y" or "X Y X Y"; null when it is none of them.</summary>
    private static (string From, string To)? DragEnds(string arg)
    {
        var t = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        static bool Num(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _);
        int i = 0;
        string? Take()
        {
            if (i + 1 < t.Length && Num(t[i]) && Num(t[i + 1])) { i += 2; return t[i - 2] + " " + t[i - 1]; }
            return i < t.Length ? t[i++] : null;
        }
        var from = Take();
        var to = Take();
        return from != null && to != null && i == t.Length ? (from, to) : null;
    }

    private IEnumerable<bool> Tap(int line, string arg)
    {
        if (!TryPoint(line, arg, out var p)) yield break;
        ControlsPointer = true;
        Tree.Input.SetPointer(p, true);
        yield return true;
        Tree.Input.SetPointer(p, false);
        yield return true;
        ControlsPointer = false;
    }

    private IEnumerable<bool> Drag(int line, string arg)
    {
        var ends = DragEnds(arg);
        if (ends == null) { Fail(line, "drag takes two ends, each an object path or X Y"); yield break; }
        if (!TryPoint(line, ends.Value.From, out var a) || !TryPoint(line, ends.Value.To, out var b)) yield break;
        ControlsPointer = true;
        Tree.Input.SetPointer(a, true);
        yield return true;
        const int steps = 10;
        for (int i = 1; i <= steps; i++)
        {
            Tree.Input.SetPointer(Vector2.Lerp(a, b, i / (float)steps), true);
            yield return true;
        }
        Tree.Input.SetPointer(b, false);
        yield return true;
        ControlsPointer = false;
    }

    private IEnumerable<bool> Screenshot(int line, string file)
    {
        yield return true; // let the frame that the previous command caused be drawn
        if (!_host.SaveScreenshot(file)) Log.Warn($"script line {line}: this host cannot take screenshots");
    }
}
