using Engine.Assets;

namespace Engine.Audio;

/// <summary>Plays nothing but keeps time: a sound "plays" for its clip's length, so rules that depend on
/// whether a sound is playing behave as with a real device.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly AssetStore? _assets;
    private readonly Func<double> _clock;
    private readonly Dictionary<string, IAudioClip?> _cache = new();

    public SilentAudioDevice(AssetStore? assets, Func<double> clock)
    {
        _assets = assets;
        _clock = clock;
    }

    public List<string> Played { get; } = new();

    /// <summary>Acts as a device that has gone away (unplugged headphones): nothing plays, and what played has stopped.</summary>
    public bool Unplugged
    {
        get => _unplugged;
        set { _unplugged = value; if (value) _generation++; }
    }
    private bool _unplugged;
    private int _generation;

    private sealed record Clip(string Path, TimeSpan Duration) : IAudioClip;

    private sealed class Instance : ISoundInstance
    {
        public required Func<double> Clock;
        public required Func<int> Generation;
        public int Born;
        public double Until;
        public bool Stopped;
        public float Volume { get; set; } = 1;
        public bool IsPlaying => !Stopped && Born == Generation() && Clock() < Until;
        public void Stop() => Stopped = true;
    }

    public IAudioClip? Load(string path)
    {
        if (_cache.TryGetValue(path, out var c)) return c;
        TimeSpan d = TimeSpan.FromMilliseconds(300);
        var file = _assets?.ResolveAudio(path);
        if (file != null) d = WavInfo.Duration(file) ?? d;
        c = new Clip(path, d);
        _cache[path] = c;
        return c;
    }

    public ISoundInstance Play(IAudioClip clip, bool loop, double now)
    {
        if (_unplugged) return new Instance { Clock = _clock, Generation = () => _generation, Born = -1 };
        Played.Add(clip.Path);
        return new Instance { Clock = _clock, Generation = () => _generation, Born = _generation, Until = loop ? double.PositiveInfinity : _clock() + clip.Duration.TotalSeconds };
    }
}

public static class WavInfo
{
    /// <summary>Length of a PCM WAV file from its header, or null when it is not one.</summary>
    public static TimeSpan? Duration(string file)
    {
        try
        {
            using var f = File.OpenRead(file);
            using var r = new BinaryReader(f);
            if (new string(r.ReadChars(4)) != "RIFF") return null;
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") return null;
            int byteRate = 0;
            while (f.Position + 8 <= f.Length)
            {
                var id = new string(r.ReadChars(4));
                int size = r.ReadInt32();
                if (id == "fmt ")
                {
                    r.ReadInt16(); r.ReadInt16(); r.ReadInt32();
                    byteRate = r.ReadInt32();
                    f.Position += size - 12 + (size & 1);
                }
                else if (id == "data")
                    return byteRate > 0 ? TimeSpan.FromSeconds((double)size / byteRate) : null;
                else f.Position += size + (size & 1); // chunks of odd size carry a pad byte
            }
        }
        catch (IOException) { }
        return null;
    }
}
