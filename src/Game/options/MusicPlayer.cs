using Engine.Audio;

namespace Script.Game.UI;

/// <summary>
/// Keeps the music loop going while the player wants it, at the chosen volume. A loop that stops on
/// its own (the sound device went away) is started again every couple of seconds, so it comes back
/// when the device does, without a restart.
/// </summary>
public sealed class MusicPlayer : Component
{
    public const string Clip = "Audio/bgm";
    public const float RetrySeconds = 2;
    public AudioSource gmSource = null!;
    private float _sinceTry = RetrySeconds;
    private int _appliedVolume = -1;

    protected override void Start()
    {
        gmSource.Clip = Tree.Audio.Load(Clip);
        gmSource.Loop = true;
    }

    protected override void Update()
    {
        bool want = SoundSettings.MusicAudible && gmSource.Clip != null;
        int volume = SoundSettings.MusicVolume;
        if (volume != _appliedVolume) { _appliedVolume = volume; gmSource.Volume = volume / 100f; }
        if (!want)
        {
            if (gmSource.IsPlaying) gmSource.Stop();
            _sinceTry = RetrySeconds;
            return;
        }
        if (gmSource.IsPlaying) return;
        _sinceTry += Tree.DeltaTime;
        if (_sinceTry < RetrySeconds) return;
        _sinceTry = 0;
        gmSource.Play();
    }
}
