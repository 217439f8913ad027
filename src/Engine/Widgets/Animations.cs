using Engine.Scene;
using Engine.Tweens;

namespace Engine.Widgets;

/// <summary>Named animations of a node, each built as a tween when played.</summary>
public sealed class Animations : Component
{
    private readonly Dictionary<string, Func<Node, Tween>> _clips = new();
    private readonly Dictionary<string, Tween> _playing = new();

    /// <summary>Adds a clip, with room for its run: a first play then allocates nothing of its own.</summary>
    public Animations Add(string name, Func<Node, Tween> clip)
    {
        _clips[name] = clip;
        _playing.EnsureCapacity(_clips.Count);
        return this;
    }
    public bool Has(string name) => _clips.ContainsKey(name);

    /// <summary>Plays the named animation from its start, stopping an earlier run of it.</summary>
    public bool Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip) || Node.Tree == null) return false;
        if (_playing.TryGetValue(name, out var old)) old.Kill(complete: true);
        _playing[name] = clip(Node);
        LastPlayed = name;
        PlayCount++;
        return true;
    }

    public bool IsPlaying(string name) => _playing.TryGetValue(name, out var t) && t.IsActive;
    public string? LastPlayed { get; private set; }
    public int PlayCount { get; private set; }
}
