using Engine.Scene;

namespace Engine.Audio;

/// <summary>Plays one clip at a time and tells whether it is playing.</summary>
public sealed class AudioSource : Component
{
    private ISoundInstance? _instance;
    public IAudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool IsPlaying => _instance?.IsPlaying ?? false;

    public void Play()
    {
        if (Clip == null || Node.Tree == null) return;
        _instance?.Stop();
        _instance = Tree.Audio.Play(Clip, Loop, Tree.Time);
    }

    public void Stop() { _instance?.Stop(); _instance = null; }

    protected internal override void OnDestroy() => Stop();
}
