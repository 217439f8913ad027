namespace Engine.Audio;

/// <summary>A loaded sound: its asset path and length.</summary>
public interface IAudioClip
{
    string Path { get; }
    TimeSpan Duration { get; }
}

/// <summary>One playing sound.</summary>
public interface ISoundInstance
{
    bool IsPlaying { get; }
    /// <summary>0 (silent) to 1 (as recorded).</summary>
    float Volume { get; set; }
    void Stop();
}

/// <summary>The sound output of the host. The silent device stands in where there is no sound hardware.</summary>
public interface IAudioDevice
{
    IAudioClip? Load(string path);
    ISoundInstance Play(IAudioClip clip, bool loop, double now);
}
