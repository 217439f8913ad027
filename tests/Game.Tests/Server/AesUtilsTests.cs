/*
 * Checks AESUtils through its static methods, along with the JSON text of one ErrorInfo value.
 * Only the key constant is taken from ApiKit, so no host, bridge or HTTP handler is started here.
 * Fixed cipher texts tie Encrypt to the standard algorithm; the round trips alone would also pass
 * if Encrypt and Decrypt shared the same mistake.
 */
using System.Text;
using System.Text.Json;
using Script.Common;

namespace Game.Tests.ServerClient;

public class AesUtilsTests
{
    private const string Key = ApiKit.Key;

    [Theory]
    // Cipher texts from an independent AES-128-ECB/PKCS#7 implementation under the same key.
    [InlineData("hello", "674c7ef38e78cabd9cec9c125823a639")]
    [InlineData("丰收乐园", "f1871b11dc22847fc9ef5c067dff3530")]
    public void Encrypt_matches_the_standard_cipher(string plain, string hex)
    {
        Assert.Equal(hex, AESUtils.Encrypt(plain, Key));
        Assert.Equal(plain, AESUtils.Decrypt(hex, Key));
    }

    /// <summary>
    /// Padding adds 1 to 16 bytes, counted on the UTF-8 bytes rather than the characters. Fifteen
    /// bytes grow by one to 16, which is 32 digits; seventeen grow by fifteen to 32 bytes, which is
    /// 64 digits.
    /// </summary>
    [Theory]
    [InlineData("", 32)]
    [InlineData("123456789012345", 32)]
    [InlineData("1234567890123456", 64)] // a full block gets a whole padding block
    [InlineData("12345678901234567", 64)]
    [InlineData("红包", 32)] // six UTF-8 bytes
    public void Encrypt_gives_lower_case_hex_of_whole_padded_blocks(string plain, int digits)
    {
        var hex = AESUtils.Encrypt(plain, Key);
        Assert.Equal(digits, hex.Length);
        Assert.Matches("^[0-9a-f]+$", hex);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"TotalRedPacket\":\"12.30\"}")]
    [InlineData("丰收乐园 红包 0.30元 <color='red'>x</color>")]
    [InlineData("1234567890123456")]
    public void Decrypt_returns_what_Encrypt_made(string plain) =>
        Assert.Equal(plain, AESUtils.Decrypt(AESUtils.Encrypt(plain, Key), Key));

    [Fact]
    public void Decrypt_ignores_spaces_anywhere_and_reads_upper_case()
    {
        var hex = AESUtils.Encrypt("余额", Key);
        // Chunks of three cut through the two-digit pairs: 32 digits become ten chunks of three
        // and one of two. Decrypt passes only if spaces are dropped before digits are paired.
        var spaced = " " + string.Join(" ", hex.ToUpperInvariant().Chunk(3).Select(c => new string(c))) + " ";
        Assert.Equal("余额", AESUtils.Decrypt(spaced, Key));
    }

    [Fact]
    public void Decrypt_of_odd_length_fails_with_the_argument_message()
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => AESUtils.Decrypt("abc", Key));
        // Only the start is compared, because ArgumentException appends the parameter name to
        // Message when it has one.
        Assert.StartsWith("参数长度不正确,必须是偶数位。", e.Message);
    }

    /// <summary>
    /// Every input has an even length, so the odd-length check cannot be what rejects it.
    /// </summary>
    [Theory]
    [InlineData("zz")] // not hex
    [InlineData("674c7ef38e78cabd9cec9c125823a6")] // not a whole block
    [InlineData("")] // nothing to unpad
    public void Decrypt_of_foreign_characters_or_broken_cipher_text_fails(string hex) =>
        Assert.ThrowsAny<Exception>(() => AESUtils.Decrypt(hex, Key));

    [Fact]
    public void Decrypt_under_another_key_fails_rather_than_giving_garbage()
    {
        var hex = AESUtils.Encrypt("{\"TotalRedPacket\":\"1.00\"}", Key);
        // The failure comes from the padding check, which a wrong key can pass by chance. These
        // fixed inputs give the same result on each run, but a new text or key may not fail.
        Assert.ThrowsAny<Exception>(() => AESUtils.Decrypt(hex, "fedcba9876543210"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("0123456789abcdef0")]
    public void A_key_of_the_wrong_size_is_refused(string key) =>
        Assert.ThrowsAny<Exception>(() => AESUtils.Encrypt("x", key));

    [Fact]
    public void Switching_keys_uses_the_right_one_each_time()
    {
        const string other = "fedcba9876543210";
        var a = AESUtils.Encrypt("x", Key);
        var b = AESUtils.Encrypt("x", other);
        Assert.NotEqual(a, b);
        // Decrypting with the first key after the second was used would fail if AESUtils held on
        // to either one.
        Assert.Equal("x", AESUtils.Decrypt(a, Key));
        Assert.Equal("x", AESUtils.Decrypt(b, other));
    }

    [Fact]
    public void Hex_conversions_are_two_lower_case_digits_per_byte()
    {
        Assert.Equal("00ab0f", AESUtils.ConvertByteToHexString([0x00, 0xAB, 0x0F]));
        Assert.Equal(new byte[] { 0x00, 0xAB, 0x0F }, AESUtils.ConvertHexStringToBytes("00 AB 0f"));
    }

    [Fact]
    public void Error_text_is_a_json_object_with_code_then_message()
    {
        using var doc = JsonDocument.Parse(ErrorInfo.Unauthorized.ToString());
        var members = doc.RootElement.EnumerateObject().ToList();
        // EnumerateObject yields members in document order, so this also pins their order.
        Assert.Equal(["code", "message"], members.Select(m => m.Name));
        Assert.Equal(-1, members[0].Value.GetInt32());
        Assert.Equal("未授权", members[1].Value.GetString());
    }
}
