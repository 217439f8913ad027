using System.Security.Cryptography;
using System.Text;

namespace Server.Crypto;

/// <summary>
/// AES-128, ECB, PKCS#7 under one fixed key. The key schedule is built once per thread and
/// reused: a transform is not thread-safe, and rebuilding it per request costs more than the
/// cipher work itself.
/// </summary>
internal sealed class AesEcb : IDisposable
{
    private readonly byte[] _key;
    private readonly ThreadLocal<Pair> _pairs;

    public AesEcb(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _key = Encoding.UTF8.GetBytes(key);
        if (_key.Length != 16)
            throw new ArgumentException("The AES key must be 16 ASCII characters (AES-128).", nameof(key));
        _pairs = new ThreadLocal<Pair>(() => new Pair(_key), trackAllValues: true);
    }

    public byte[] Encrypt(byte[] plain, int offset, int count) =>
        _pairs.Value!.Encryptor.TransformFinalBlock(plain, offset, count);

    public byte[] Encrypt(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        return Encrypt(bytes, 0, bytes.Length);
    }

    /// <summary>False for a length that is not whole blocks or for bad padding (a wrong key, mostly).</summary>
    public bool TryDecrypt(byte[] cipher, out byte[] plain)
    {
        plain = [];
        if (cipher.Length == 0 || cipher.Length % 16 != 0) return false;
        var pair = _pairs.Value!;
        try
        {
            plain = pair.Decryptor.TransformFinalBlock(cipher, 0, cipher.Length);
            return true;
        }
        catch (CryptographicException)
        {
            // A failed final block can leave the transform in an undefined state: start afresh.
            pair.ResetDecryptor(_key);
            return false;
        }
    }

    public void Dispose()
    {
        foreach (var pair in _pairs.Values) pair.Dispose();
        _pairs.Dispose();
    }

    private sealed class Pair : IDisposable
    {
        private readonly Aes _aes;
        public ICryptoTransform Encryptor { get; }
        public ICryptoTransform Decryptor { get; private set; }

        public Pair(byte[] key)
        {
            _aes = Aes.Create();
            _aes.Mode = CipherMode.ECB;
            _aes.Padding = PaddingMode.PKCS7;
            _aes.Key = key;
            Encryptor = _aes.CreateEncryptor();
            Decryptor = _aes.CreateDecryptor();
        }

        public void ResetDecryptor(byte[] key)
        {
            Decryptor.Dispose();
            Decryptor = _aes.CreateDecryptor(key, null);
        }

        public void Dispose()
        {
            Encryptor.Dispose();
            Decryptor.Dispose();
            _aes.Dispose();
        }
    }
}
