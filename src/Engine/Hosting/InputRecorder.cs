using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Engine.Input;
using Engine.Scene;

namespace Engine.Hosting;

/// <summary>
/// Writes the session's input as a script that <see cref="ScriptRunner"/> plays back: taps and drags by
/// node path where the pointer hit a named object whose centre hits it too (so a replayed tap lands on
/// the same object), by design coordinates otherwise, keys by name, and the waits between them. The
/// script is "paced": each wait runs from the end of the previous one, so the replay keeps the
/// session's clock whatever its frames take.
/// With a ready path, the clock starts again when that object first shows (a <c>waitfor</c> line):
/// how long loading took, which varies from run to run, then shifts none of the later steps.
/// Each line is flushed at once: a session that ends in a crash still leaves its steps.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly SceneTree _tree;
    private readonly TextWriter _out;
    private readonly ConcurrentQueue<Key> _keys = new();
    private readonly string? _readyPath;
    private readonly string[]? _readyParts;
    private double _scheduled;
    // The start of the last frame seen: the frame in which the session ended was still stepped.
    private double _lastFrame;
    private bool _down, _finished, _ready;
    private Vector2 _downAt;
    private double _downTime, _arrived;
    private int _downFrames;
    private string? _downPath;

    /// <param name="readyPath">An object that shows once the scene is ready for play (after loading); null counts from the start only.</param>
    public InputRecorder(SceneTree tree, TextWriter output, string? readyPath = null)
    {
        _tree = tree;
        _out = output;
        _scheduled = _lastFrame = tree.Time;
        if (!string.IsNullOrWhiteSpace(readyPath) && !readyPath.Contains(' '))
        {
            _readyPath = readyPath.Trim();
            _readyParts = NodePath.Parts(_readyPath);
        }
        tree.Input.KeyQueued += _keys.Enqueue;
        Line("# recorded input: play it back with --script (and the same --seed)");
        Line("paced");
    }

    /// <summary>Looks at this frame's input; called after the host has fed it and before the scene's frame.</summary>
    public void Observe()
    {
        if (_finished) return;
        double now = _tree.Time;
        _lastFrame = now;
        if (!_ready && _readyParts != null && NodePath.Count(_tree.Root, _readyParts, out var ready) == 1 && SceneTree.IsShownOnScreen(ready!))
        {
            // The replay's clock starts again where its own scene gets here, so the steps keep their
            // place against the scene's timers however long either run took to load.
            _ready = true;
            Line("waitfor " + _readyPath);
            _scheduled = now;
        }
        while (_keys.TryDequeue(out var key)) Emit(now, "key " + KeyNames.Of(key));
        var p = _tree.Input.PointerPosition;
        bool held = _tree.Input.PointerHeld;
        if (held && !_down)
        {
            _down = true;
            _downAt = p;
            _downTime = now;
            _downFrames = 0;
            _downPath = PathAt(p);
        }
        else if (_down && ++_downFrames == ScriptRunner.DragSteps) _arrived = now;
        if (!held && _down)
        {
            _down = false;
            var from = _downPath ?? Coords(_downAt);
            // A press held past the next frame is let go when it was, so the replay's click or drop
            // lands on the same side of the scene's timers.
            if (Vector2.Distance(p, _downAt) <= _tree.Input.ClickSlop)
                Emit(_downTime, "tap " + from + (_downFrames > 1 ? Hold(now - _downTime) : ""));
            // The drop goes by coordinates: what lies under it is the dragged object itself. A replayed
            // drag reaches it DragSteps frames after the press and rests there until the release.
            else Emit(_downTime, $"drag {from} {Coords(p)}" + (_downFrames > ScriptRunner.DragSteps + 1 ? Hold(now - _arrived) : ""));
        }
    }

    /// <summary>Ends the script with the session's last wait and a quit, timed at the last frame the session ran,
    /// so the replay stops after that same frame.</summary>
    public void Finish()
    {
        if (_finished) return;
        Emit(_lastFrame, "quit");
        _finished = true;
    }

    private void Emit(double at, string command)
    {
        // Rounded down, and the rounding carried on, so the waits add up to the session's clock.
        double wait = Math.Floor((at - _scheduled) * 1000) / 1000;
        if (wait > 0)
        {
            Line("wait " + wait.ToString("0.###", CultureInfo.InvariantCulture));
            _scheduled += wait;
        }
        Line(command);
    }

    private void Line(string text)
    {
        try
        {
            _out.WriteLine(text);
            _out.Flush();
        }
        catch (IOException e) { Log.Warn("record: " + e.Message); }
    }

    private static string Hold(double seconds)
    {
        double s = Math.Floor(seconds * 1000) / 1000;
        return s > 0 ? " hold " + s.ToString("0.###", CultureInfo.InvariantCulture) : "";
    }

    private static string Coords(Vector2 p) =>
        p.X.ToString("0.#", CultureInfo.InvariantCulture) + " " + p.Y.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>The shortest unique path of the object hit at <paramref name="p"/>, or null when a tap by path would land elsewhere.</summary>
    private string? PathAt(Vector2 p)
    {
        var hit = _tree.Input.HitTest(p);
        if (hit == null || string.IsNullOrEmpty(hit.Name)) return null;
        var centre = new Vector2(hit.WorldPosition.X, hit.WorldPosition.Y);
        if (_tree.Input.HitTest(centre) != hit) return null;
        var path = hit.Name;
        for (var up = hit.Parent; ; up = up.Parent)
        {
            if (path.Contains(' ')) return null;
            var matches = NodePath.Matches(_tree.Root, path);
            if (matches.Count == 1 && matches[0] == hit) return path;
            if (up == null || up == _tree.Root || string.IsNullOrEmpty(up.Name)) return null;
            path = up.Name + "/" + path;
        }
    }

    public void Dispose()
    {
        _tree.Input.KeyQueued -= _keys.Enqueue;
        _out.Dispose();
    }
}
