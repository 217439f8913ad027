using System.Globalization;
using System.Numerics;
using Engine.Input;
using Engine.Scene;

namespace Engine.Hosting;

/// <summary>
/// Runs scripted input, one command a line: wait SECONDS, waitfor NODEPATH, tap NODEPATH, tap X Y (either with "hold SECONDS"),
/// drag NODEPATH NODEPATH (more ends, X Y ends and "hold SECONDS" after an end too), key NAME, screenshot FILE, log TEXT, quit. Blank lines and lines starting
/// with # are skipped. An unknown command or an object that cannot be found stops the script with an error.
/// </summary>
/// <remarks>
/// The script is read once, when the runner is made; playing it allocates nothing, so a script can
/// drive a benchmark. A bad line still stops the script only when it is reached.
/// </remarks>
public sealed class ScriptRunner
{
    private enum Op { Wait, Paced, WaitFor, Tap, Drag, Key, Screenshot, Log, Quit, Bad }

    /// <summary>Where a tap or a drag points: a fixed point, or an object looked up when the command runs.</summary>
    private readonly struct Target
    {
        public readonly Vector2 Point;
        public readonly string? Path;
        public readonly string[]? Parts;

        private Target(Vector2 point, string? path)
        {
            Point = point;
            Path = path;
            Parts = path == null ? null : NodePath.Parts(path);
        }

        /// <summary>"X Y" is a point; anything else names an object.</summary>
        public static Target Parse(string arg)
        {
            var xy = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (xy.Length == 2 && Num(xy[0], out var x) && Num(xy[1], out var y)) return new Target(new Vector2(x, y), null);
            return Named(arg);
        }

        public static Target Named(string path) => new(default, path);
    }

    /// <summary>One line of the script, parsed.</summary>
    private sealed class Command(int line, Op op, string arg)
    {
        public readonly int Line = line;
        public readonly Op Op = op;
        public readonly string Arg = arg;
        public double Wait;
        public Target From;
        /// <summary>A drag's ends in order, and how long the pointer rests at each.</summary>
        public Target[] Ends = [];
        public double[] Holds = [];
        /// <summary>Why the line cannot run (reported when it is reached).</summary>
        public string? Error;
    }

    /// <summary>Frames a drag takes from one end to the next.</summary>
    public const int DragSteps = 10;

    /// <summary>The longest wait or hold a line may ask for (a day): anything longer cannot be meant.</summary>
    public const double MaxSeconds = 24 * 3600;

    private readonly IGameHost _host;
    private readonly List<Command> _commands = new();
    private int _next;
    private Command? _current;
    private int _frame;
    private double _until;
    private Vector2 _a;
    private double? _pacedFrom;
    // A drag under way: its ends' points, the end it last reached, and whether it is moving on from there.
    private Vector2[] _points = new Vector2[2];
    private int _leg, _legStep;
    private bool _moving, _released;

    public ScriptRunner(IGameHost host, string script)
    {
        _host = host;
        var lines = script.Replace("\r", "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var text = lines[i].Trim();
            if (text.Length > 0 && !text.StartsWith('#')) _commands.Add(Parse(i + 1, text));
        }
        foreach (var c in _commands)
            if (c.Ends.Length > _points.Length) _points = new Vector2[c.Ends.Length];
    }

    /// <summary>How long <c>waitfor</c> waits for its object.</summary>
    public float WaitForTimeoutSeconds { get; set; } = 30;
    public bool IsFinished { get; private set; }
    public bool QuitRequested { get; private set; }
    public string? Error { get; private set; }
    /// <summary>True while the script drives the pointer (a tap or a drag is under way).</summary>
    public bool ControlsPointer { get; private set; }

    private SceneTree Tree => _host.Tree;

    private static bool Num(string s, out float value) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    // Times in full precision: a recording's waits and holds add up to the very frame each step was taken on.
    private static bool Seconds(string s, out double value) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value is >= 0 and <= MaxSeconds;

    private static Command Parse(int line, string text)
    {
        var parts = text.Split(' ', 2, StringSplitOptions.TrimEntries);
        var arg = parts.Length > 1 ? parts[1] : "";
        switch (parts[0].ToLowerInvariant())
        {
            case "wait":
                var wait = new Command(line, Op.Wait, arg);
                if (!Seconds(arg, out var secs) || secs < 0)
                    wait.Error = $"wait takes a number of seconds from 0 to {MaxSeconds}, not '{arg}'";
                wait.Wait = secs;
                return wait;
            case "paced":
                return new Command(line, Op.Paced, arg);
            case "waitfor":
                return new Command(line, Op.WaitFor, arg) { From = Target.Named(arg) };
            case "tap":
                // "tap TARGET hold SECONDS" keeps the pointer down that long before letting go.
                var tap = new Command(line, Op.Tap, arg);
                var held = arg.LastIndexOf(" hold ", StringComparison.Ordinal);
                if (held < 0) tap.From = Target.Parse(arg);
                else if (Seconds(arg[(held + 6)..].Trim(), out var hold) && hold > 0)
                {
                    tap.From = Target.Parse(arg[..held].Trim());
                    tap.Holds = [hold];
                }
                else tap.Error = $"tap takes an object path or X Y, optionally followed by hold SECONDS (more than 0, at most {MaxSeconds})";
                return tap;
            case "drag":
                var drag = new Command(line, Op.Drag, arg);
                if (DragPath(arg) is { } path)
                {
                    drag.Ends = path.Select(e => Target.Parse(e.End)).ToArray();
                    drag.Holds = path.Select(e => e.Hold).ToArray();
                }
                else drag.Error = $"drag takes two ends (or more), each an object path or X Y, each optionally followed by hold SECONDS (more than 0, at most {MaxSeconds})";
                return drag;
            case "key":
                return new Command(line, Op.Key, arg)
                {
                    Error = arg.Length == 0 ? "key takes a key name"
                        : !InputSystem.KeyNames.Contains(arg, StringComparer.OrdinalIgnoreCase) ? $"unknown key '{arg}' ({string.Join(", ", InputSystem.KeyNames)})"
                        : null,
                };
            case "screenshot":
                return new Command(line, Op.Screenshot, arg) { Error = arg.Length == 0 ? "screenshot takes a file name" : null };
            case "log":
                return new Command(line, Op.Log, "script: " + arg);
            case "quit":
                return new Command(line, Op.Quit, arg);
            default:
                return new Command(line, Op.Bad, arg) { Error = $"unknown command '{parts[0]}' (wait, waitfor, tap, drag, key, screenshot, log, quit)" };
        }
    }

    /// <summary>
    /// Two or more ends, each an object path or "X Y", each optionally followed by "hold SECONDS"
    /// ("item0 item1", "X Y item1 hold 0.5 X Y"); null when it is not that.
    /// </summary>
    private static List<(string End, double Hold)>? DragPath(string arg)
    {
        var t = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var path = new List<(string End, double Hold)>();
        for (int i = 0; i < t.Length;)
        {
            if (t[i] == "hold")
            {
                if (path.Count == 0 || path[^1].Hold > 0 || i + 1 >= t.Length || !Seconds(t[i + 1], out var secs)
                    || secs <= 0) return null;
                path[^1] = (path[^1].End, secs);
                i += 2;
            }
            else if (i + 1 < t.Length && Num(t[i], out _) && Num(t[i + 1], out _))
            {
                path.Add((t[i] + " " + t[i + 1], 0));
                i += 2;
            }
            else path.Add((t[i++], 0));
        }
        return path.Count >= 2 ? path : null;
    }

    /// <summary>Called by the host once per frame, before the scene's frame.</summary>
    public void Tick()
    {
        while (!IsFinished)
        {
            if (_current == null)
            {
                if (_next >= _commands.Count) { IsFinished = true; return; }
                _current = _commands[_next++];
                _frame = 0;
            }
            bool more = Step(_current, _frame);
            if (IsFinished) return; // quit
            if (Error != null)
            {
                ControlsPointer = false;
                IsFinished = true;
                return;
            }
            if (more)
            {
                _frame++;
                return; // the rest of the command runs in the next frames
            }
            _current = null; // done without taking a frame: the next command starts in this one
        }
    }

    private void Fail(int line, string message)
    {
        Error = $"script line {line}: {message}";
        Log.Error(Error);
    }

    /// <summary>Runs the <paramref name="frame"/>-th frame of a command; true when it needs another frame.</summary>
    private bool Step(Command c, int frame)
    {
        if (frame == 0 && c.Error != null)
        {
            Fail(c.Line, c.Error);
            return false;
        }
        switch (c.Op)
        {
            case Op.Wait:
                if (frame == 0) _until = WaitUntil(c.Wait);
                return Tree.Time + 1e-9 < _until;
            case Op.Paced:
                // From here on each wait counts from the end of the previous wait (or waitfor), so the
                // frames that taps and drags take come out of the next wait: a recording keeps its pace.
                _pacedFrom = Tree.Time;
                return false;
            case Op.WaitFor:
                if (frame == 0) _until = Tree.Time + WaitForTimeoutSeconds;
                if (WaitingFor(c)) return true;
                // A paced clock starts again here: what follows keeps its place against what just showed.
                if (_pacedFrom != null && Error == null) _pacedFrom = Tree.Time;
                return false;
            case Op.Tap:
                return TapFrame(c, frame);
            case Op.Drag:
                return DragFrame(c, frame);
            case Op.Key:
                if (frame == 0) Tree.Input.PressKey(c.Arg);
                return frame == 0;
            case Op.Screenshot:
                // The first frame lets the one that the previous command caused be drawn.
                if (frame == 0) return true;
                if (!_host.CanTakeScreenshots) Log.Warn($"script line {c.Line}: this host cannot take screenshots");
                else if (!_host.SaveScreenshot(c.Arg)) Fail(c.Line, $"the screenshot '{c.Arg}' could not be saved");
                return false;
            case Op.Log:
                Log.Notice(c.Arg);
                return false;
            case Op.Quit:
                QuitRequested = true;
                IsFinished = true;
                return false;
            default:
                return false;
        }
    }

    private double WaitUntil(double seconds)
    {
        if (_pacedFrom is not { } from) return Tree.Time + seconds;
        _pacedFrom = from + seconds;
        return from + seconds;
    }

    private bool WaitingFor(Command c)
    {
        var path = c.From.Path!;
        int count = NodePath.Count(Tree.Root, c.From.Parts!, out var only);
        if (count > 1)
        {
            NodePath.Resolve(Tree.Root, path, out var err);
            Fail(c.Line, err!);
            return false;
        }
        if (count == 1 && SceneTree.IsShownOnScreen(only!)) return false;
        if (Tree.Time > _until)
        {
            Fail(c.Line, count == 0 ? $"no object named '{path}' appeared within {WaitForTimeoutSeconds} s"
                : $"'{path}' was not shown on screen within {WaitForTimeoutSeconds} s");
            return false;
        }
        return true;
    }

    private bool TryPoint(int line, in Target target, out Vector2 point)
    {
        point = target.Point;
        if (target.Path == null) return true;
        // Only what is on screen can be pointed at; a hidden object's position holds something else.
        var node = NodePath.Count(Tree.Root, target.Parts!, out var only) == 1 && SceneTree.IsShownOnScreen(only!)
            ? only
            : NodePath.ResolveShown(Tree.Root, target.Path, out var err) ?? Failed(line, err!);
        if (node == null) return false;
        var p = node.WorldPosition;
        point = new Vector2(p.X, p.Y);
        return true;
    }

    private Node? Failed(int line, string message)
    {
        Fail(line, message);
        return null;
    }

    private bool TapFrame(Command c, int frame)
    {
        switch (frame)
        {
            case 0:
                if (!TryPoint(c.Line, c.From, out _a)) return false;
                ControlsPointer = true;
                Tree.Input.SetPointer(_a, true);
                _until = Tree.Time + (c.Holds.Length > 0 ? c.Holds[0] : 0);
                _released = false;
                return true;
            case >= 1 when !_released:
                if (Tree.Time + 1e-9 < _until) return true;
                Tree.Input.SetPointer(_a, false);
                _released = true;
                return true;
            default:
                ControlsPointer = false;
                return false;
        }
    }

    private bool DragFrame(Command c, int frame)
    {
        if (frame == 0)
        {
            for (int k = 0; k < c.Ends.Length; k++)
                if (!TryPoint(c.Line, c.Ends[k], out _points[k])) return false;
            ControlsPointer = true;
            Tree.Input.SetPointer(_points[0], true);
            _leg = 0;
            _moving = _released = false;
            _until = Tree.Time + c.Holds[0];
            return true;
        }
        if (_released)
        {
            ControlsPointer = false;
            return false;
        }
        if (!_moving)
        {
            // Held still at the end last reached: the game sees a drag resting there.
            if (Tree.Time + 1e-9 < _until) return true;
            if (_leg == c.Ends.Length - 1)
            {
                Tree.Input.SetPointer(_points[_leg], false);
                _released = true;
                return true;
            }
            _moving = true;
            _legStep = 0;
        }
        _legStep++;
        Tree.Input.SetPointer(Vector2.Lerp(_points[_leg], _points[_leg + 1], _legStep / (float)DragSteps), true);
        if (_legStep == DragSteps)
        {
            _leg++;
            _moving = false;
            _until = Tree.Time + c.Holds[_leg];
        }
        return true;
    }
}
