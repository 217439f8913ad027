using System.Security.Cryptography;
using System.Text;

namespace Server.Crypto;

/// <summary>
/// The signature the SDK's back-end puts on what it tells the server: the lowercase hex HMAC-SHA256
/// of the message text ("userId|adId", "userId|level") under the ad secret both sides hold.
/// </summary>
internal sealed class AdSignature
{
    private readonly byte[] _secret;

    public AdSignature(string secret)
    {
        ArgumentException.ThrowIfNullOrEmpty(secret);
        _secret = Encoding.UTF8.GetBytes(secret);
    }

    public string Sign(string message) => Convert.ToHexStringLower(HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes(message)));

    /// <summary>True when <paramref name="sign"/> is the message's signature; compared in constant time.</summary>
    public bool Verify(string message, string? sign)
    {
        if (sign is null || sign.Length != HMACSHA256.HashSizeInBytes * 2) return false;
        byte[] given;
        try
        {
            given = Convert.FromHexString(sign);
        }
        catch (FormatException)
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(given, HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes(message)));
    }
}
