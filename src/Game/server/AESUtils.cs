using System.Security.Cryptography;
using System.Text;

namespace Script.Common;

/// <summary>AES-128/ECB/PKCS#7 with lower-case hex, as the game server expects.</summary>
public static class AESUtils
{
    public const string OddLengthMessage = "参数长度不正确,必须是偶数位。";

    // Strict, so that a wrong key that happens to pass the padding check still fails instead of yielding garbage.
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    // Every request uses the same key: keep its schedule rather than expanding it per call.
    private static readonly object CipherLock = new();
    private static string? _cipherKey;
    private static Aes? _cipher;

    public static string Encrypt(string content, string key)
    {
        ArgumentNullException.ThrowIfNull(content);
        var plain = Encoding.UTF8.GetBytes(content);
        byte[] encrypted;
        lock (CipherLock) encrypted = Cipher(key).EncryptEcb(plain, PaddingMode.PKCS7);
        return ConvertByteToHexString(encrypted);
    }

    public static string Decrypt(string content, string key)
    {
        var encrypted = ConvertHexStringToBytes(content);
        byte[] plain;
        lock (CipherLock) plain = Cipher(key).DecryptEcb(encrypted, PaddingMode.PKCS7);
        return StrictUtf8.GetString(plain);
    }

    public static string ConvertByteToHexString(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>Spaces are ignored; both letter cases are read.</summary>
    public static byte[] ConvertHexStringToBytes(string hexString)
    {
        ArgumentNullException.ThrowIfNull(hexString);
        var hex = hexString.Contains(' ') ? hexString.Replace(" ", "") : hexString;
        if (hex.Length % 2 != 0) throw new ArgumentException(OddLengthMessage, nameof(hexString));
        return Convert.FromHexString(hex);
    }

    private static Aes Cipher(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_cipher != null && string.Equals(_cipherKey, key, StringComparison.Ordinal)) return _cipher;
        var aes = Aes.Create();
        try
        {
            aes.Key = Encoding.UTF8.GetBytes(key);
        }
        catch
        {
            aes.Dispose();
            throw;
        }
        _cipher?.Dispose();
        _cipher = aes;
        _cipherKey = key;
        return aes;
    }
}
