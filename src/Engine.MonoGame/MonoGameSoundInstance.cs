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
            try { return i.State == SoundState.Playing; }
            catch (ObjectDisposedException) { return false; }
        }
    }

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
        if (!i.IsDisposed && i.State != SoundState.Stopped) return false;
        i.Dispose();
        _instance = null;
        return true;
    }

    internal void Release()
    {
        _instance?.Dispose();
        _instance = null;
    }
}
