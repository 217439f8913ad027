using Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Engine.MonoGame.Audio;

internal sealed class MonoGameAudioClip : IAudioClip
{
    public MonoGameAudioClip(string path, SoundEffect effect)
    {
        Path = path;
        Effect = effect;
    }

    public string Path { get; }
    public SoundEffect Effect { get; }
    public TimeSpan Duration => Effect.Duration;

    /// <summary>Instances of this clip whose sound has ended, kept for its next play.</summary>
    internal readonly Stack<SoundEffectInstance> Idle = new(4);
}
