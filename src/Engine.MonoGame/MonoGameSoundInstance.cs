using Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Engine.MonoGame;

/// <summary>One playing sound; the device disposes the instance once it has stopped.</summary>
internal sealed class MonoGameSoundInstance : ISoundInstance
{
    private SoundEffectInstance? _instance;

    public MonoGameSoundInstance(SoundEffectInstance? instance) { _instance = instance; }

    /// <summary>A sound that could not be started: never playing.</summary>
    public static readonly MonoGameSoundInstance None = new(null);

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

    /// <summary>True when the sound is over; the instance is then disposed.</summary>
    internal bool ReleaseIfStopped()
    {
        var i = _instance;
        if (i == null) return true;
        try { if (!i.IsDisposed && i.State != SoundState.Stopped) return false; }
        catch (Exception) { /* the device went away: release it */ }
        try { i.Dispose(); } catch (Exception) { /* already gone with its device */ }
        _instance = null;
        return true;
    }

    internal void Release()
    {
        _instance?.Dispose();
        _instance = null;
    }
}
