using Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Engine.MonoGame.Audio;

/// <summary>
/// One playing sound. Once it has stopped the device takes its instance back and keeps it for the
/// clip's next play (a sound played again and again makes no new instance); this handle then stays stopped.
/// </summary>
internal sealed class MonoGameSoundInstance : ISoundInstance
{
    // A clip rarely plays more than this many at once; instances past it are disposed.
    private const int IdlePerClip = 4;
    private SoundEffectInstance? _instance;
    private readonly MonoGameAudioClip? _clip;

    public MonoGameSoundInstance(SoundEffectInstance? instance, MonoGameAudioClip? clip)
    {
        _instance = instance;
        _clip = clip;
    }

    /// <summary>A sound that could not be started: never playing.</summary>
    public static readonly MonoGameSoundInstance None = new(null, null);

    public bool IsPlaying
    {
        get
        {
            var i = _instance;
            if (i == null || i.IsDisposed) return false;
            // A device that has gone away may fail any call: the sound counts as over.
            try { return i.State == SoundState.Playing; }
            catch (Exception) { return false; }
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            var i = _instance;
            if (i == null || i.IsDisposed) return;
            try { i.Volume = _volume; }
            catch (Exception e) { Log.Warn($"sound volume not set: {e.Message}"); }
        }
    }
    private float _volume = 1;

    public void Stop()
    {
        var i = _instance;
        if (i == null || i.IsDisposed) return;
        try { i.Stop(); }
        catch (Exception e) { Log.Warn($"sound could not be stopped: {e.Message}"); }
    }

    /// <summary>True when the sound is over; the instance then goes back to its clip, or is disposed.</summary>
    internal bool ReleaseIfStopped()
    {
        var i = _instance;
        if (i == null) return true;
        bool reusable = false;
        try
        {
            if (!i.IsDisposed && i.State != SoundState.Stopped) return false;
            reusable = !i.IsDisposed && i.State == SoundState.Stopped;
        }
        catch (Exception) { /* the device went away: release it */ }
        _instance = null;
        if (reusable && _clip != null && _clip.Idle.Count < IdlePerClip) _clip.Idle.Push(i);
        else
        {
            try { i.Dispose(); } catch (Exception) { /* already gone with its device */ }
        }
        return true;
    }

    internal void Release()
    {
        _instance?.Dispose();
        _instance = null;
    }
}
