using Engine.Assets;
using Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Engine.MonoGame.Audio;

/// <summary>
/// Plays WAV clips through MonoGame's sound output. <see cref="CreateOrSilent"/> falls back to the
/// silent device when the machine has no sound output, so the game still starts and keeps time.
/// </summary>
public sealed class MonoGameAudioDevice : IAudioDevice, IDisposable
{
    private readonly AssetStore _assets;
    private readonly Dictionary<string, MonoGameAudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly List<MonoGameSoundInstance> _playing = new();
    private bool _failing;

    private MonoGameAudioDevice(AssetStore assets) { _assets = assets; }

    /// <summary>The real device when sound output works, otherwise the silent one (logged once).</summary>
    public static IAudioDevice CreateOrSilent(AssetStore assets, Func<double> clock)
    {
        try
        {
            // A tiny buffer forces the sound system up now rather than at the first click.
            using (new SoundEffect(new byte[256], 22050, AudioChannels.Mono)) { }
            return new MonoGameAudioDevice(assets);
        }
        catch (Exception e)
        {
            Log.Warn($"no sound output ({e.GetType().Name}: {e.Message}); playing silently");
            return new SilentAudioDevice(assets, clock);
        }
    }

    public IAudioClip? Load(string path)
    {
        if (_clips.TryGetValue(path, out var clip)) return clip;
        clip = null;
        var file = _assets.ResolveAudio(path);
        if (file == null) Log.Warn($"sound '{path}' not found");
        else
        {
            try
            {
                using var stream = File.OpenRead(file);
                clip = new MonoGameAudioClip(path, SoundEffect.FromStream(stream));
            }
            catch (Exception e)
            {
                Log.Warn($"sound '{path}' could not be loaded ({e.GetType().Name}: {e.Message})");
            }
        }
        _clips[path] = clip;
        return clip;
    }

    public ISoundInstance Play(IAudioClip clip, bool loop, double now)
    {
        Sweep();
        if (clip is not MonoGameAudioClip mg) return MonoGameSoundInstance.None;
        SoundEffectInstance? instance = null;
        try
        {
            instance = TakeIdle(mg) ?? mg.Effect.CreateInstance();
            instance.IsLooped = loop;
            instance.Play();
            var sound = new MonoGameSoundInstance(instance, mg);
            _playing.Add(sound);
            _failing = false;
            return sound;
        }
        catch (Exception e)
        {
            instance?.Dispose();
            // Too many sounds at once fails every play until some end: say so once.
            if (!_failing) Log.Warn($"sound '{clip.Path}' could not be played ({e.GetType().Name}: {e.Message})");
            _failing = true;
            return MonoGameSoundInstance.None;
        }
    }

    /// <summary>An ended instance of the clip, as a new one would start (full volume); null when there is none.</summary>
    private static SoundEffectInstance? TakeIdle(MonoGameAudioClip clip)
    {
        while (clip.Idle.TryPop(out var idle))
        {
            if (idle.IsDisposed) continue;
            try
            {
                idle.Volume = 1;
                return idle;
            }
            catch (Exception)
            {
                // Its device went away: a new instance will say so if the sound system is still down.
                try { idle.Dispose(); } catch (Exception) { /* already gone with its device */ }
            }
        }
        return null;
    }

    /// <summary>Releases the instances of sounds that have ended (kept for their clip's next play); the host calls it once per frame.</summary>
    public void Sweep()
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
            if (_playing[i].ReleaseIfStopped()) _playing.RemoveAt(i);
    }

    public void Dispose()
    {
        foreach (var s in _playing) s.Release();
        _playing.Clear();
        foreach (var c in _clips.Values)
        {
            if (c == null) continue;
            while (c.Idle.TryPop(out var idle)) idle.Dispose();
            c.Effect.Dispose();
        }
        _clips.Clear();
    }
}
