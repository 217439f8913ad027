using Engine.Scene;

namespace Engine.Audio;

/// <summary>Plays one clip at a time and tells whether it is playing.</summary>
public sealed class AudioSource : Component
{
    private ISoundInstance? _instance;
    public IAudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    private float _volume = 1;

    /// <summary>0 to 1; applies at once to the sound that is playing.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsFinite(value) ? value : 1, 0, 1);
            if (_instance != null) _instance.Volume = _volume;
        }
    }
    public bool IsPlaying => _instance?.IsPlaying ?? false;

    public void Play()
    {
        if (Clip == null || Node.Tree == null) return;
        _instance?.Stop();
        _instance = Tree.Audio.Play(Clip, Loop, Tree.Time);
        _instance.Volume = _volume;
    }

    public void Stop() { _instance?.Stop(); _instance = null; }

    protected internal override void OnDestroy() => Stop();
}
