/*
 * Plays bridge, class and object at once: FindClass and CallStaticObject return this same
 * instance, so calls made through the three interfaces end in one list. Answer supplies the
 * returned text, null unless a test sets it.
 */
using Engine.Bridge;

namespace Game.Tests.TestSupport;

/// <summary>A native bridge that answers every call with nothing and notes what was called.</summary>
public sealed class RecordingBridge : INativeBridge, INativeClass, INativeObject
{
    private readonly List<(string Method, string?[] Args)> _calls = new();
    public Func<string, string?[], string?> Answer { get; set; } = (_, _) => null;

    /// <summary>
    /// Copies under the lock, so a test can enumerate while another thread still records.
    /// </summary>
    public IReadOnlyList<(string Method, string?[] Args)> Calls { get { lock (_calls) return _calls.ToList(); } }
    public string Name => "recording";

    public INativeClass? FindClass(string className) => this;
    public string? CallStatic(string method, params string?[] args) => Record(method, args);
    public INativeObject? CallStaticObject(string method, params string?[] args) { Record(method, args); return this; }
    public string? Call(string method, string?[] args, INativeProxy? proxy = null) => Record(method, args);

    private string? Record(string method, string?[] args)
    {
        // Recorded before Answer runs, so a call whose Answer throws is still listed.
        lock (_calls) _calls.Add((method, args));
        return Answer(method, args);
    }
}
