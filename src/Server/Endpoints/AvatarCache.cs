using System.Collections.Concurrent;

namespace Server.Endpoints;

/// <summary>
/// Drawn avatars by open id. A picture depends on its open id alone, so it is drawn once and
/// served from memory after that; the cache starts over when it holds too many.
/// </summary>
internal sealed class AvatarCache
{
    private const int MaxPictures = 4096;

    // Lazy: requests racing for a new picture wait for one drawing instead of each drawing it.
    private readonly ConcurrentDictionary<string, Lazy<byte[]>> _pictures = new(StringComparer.Ordinal);
    private long _drawn;

    /// <summary>How many pictures were drawn rather than served from memory.</summary>
    public long Drawn => Interlocked.Read(ref _drawn);

    public byte[] Png(string openId)
    {
        if (_pictures.TryGetValue(openId, out var known)) return known.Value;
        if (_pictures.Count >= MaxPictures) _pictures.Clear();
        return _pictures.GetOrAdd(openId, id => new Lazy<byte[]>(() =>
        {
            Interlocked.Increment(ref _drawn);
            return AvatarPicture.Png(id);
        })).Value;
    }
}
