/*
 * Checks the two layers of a save file: SaveEnvelope, which wraps text in a binary record, and
 * StringCipher, which turns text into encrypted Base64. Both are compared with a second
 * implementation held in the tests, so a mistake shared by writer and reader does not pass unseen.
 * Expected builds envelope bytes by hand, and Key and Run redo the key derivation and the cipher.
 * Damaged input must end in the exceptions that the tests name.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;
using CsCheck;
using Xunit;

namespace Menagerie.Game.Tests.Save;

public class SaveEnvelopeTests
{
    // Built by hand from the format's byte table, independently of the writer.
    private static byte[] Expected(string text, byte[] lengthBytes)
    {
        // The fixed prefix is 22 bytes long, so the length starts at index 22, followed by the
        // text and one closing byte. The damage cases below rely on these positions.
        var list = new List<byte> { 0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 0x06, 1, 0, 0, 0 };
        list.AddRange(lengthBytes);
        list.AddRange(Encoding.ASCII.GetBytes(text));
        list.Add(0x0B);
        return list.ToArray();
    }

    /// <summary>
    /// The length is stored seven bits to a byte, lowest group first, with the high bit set while
    /// more follow. 127 fits in one byte and 128 needs two; 20000 is 32 + 28 * 128 + 1 * 16384,
    /// giving A0, 9C, 01.
    /// </summary>
    [Theory]
    [InlineData(0, new byte[] { 0x00 })]
    [InlineData(127, new byte[] { 0x7F })]
    [InlineData(128, new byte[] { 0x80, 0x01 })]
    [InlineData(20000, new byte[] { 0xA0, 0x9C, 0x01 })]
    public void Envelope_matches_the_byte_table_and_reads_back(int length, byte[] lengthBytes)
    {
        // The text cycles through 65 ASCII characters, so its length in characters equals its
        // length in bytes.
        var text = new string(Enumerable.Range(0, length).Select(i => "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/="[i % 65]).ToArray());
        var bytes = SaveEnvelope.Wrap(text);
        Assert.Equal(Expected(text, lengthBytes), bytes);
        Assert.Equal(text, SaveEnvelope.Unwrap(bytes));
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        // The sample is 28 bytes: 22 of prefix, 1 of length, 4 of text and 1 to close. Cutting 3
        // bytes therefore removes the end and half the text, while cutting 1 removes just the end.
        var good = SaveEnvelope.Wrap("QUJD");
        var data = new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "truncated text", good[..^3] },
            { "no message end", good[..^1] },
            { "text file", Encoding.ASCII.GetBytes("{\"coins\": 5}") },
        };
        // Each case alters one byte of its own clone, so the faults do not mix. The last claims
        // 127 characters where 4 follow.
        var wrongRecord = (byte[])good.Clone(); wrongRecord[17] = 0x07; data.Add("wrong record type", wrongRecord);
        var badHeader = (byte[])good.Clone(); badHeader[9] = 2; data.Add("wrong major version", badHeader);
        var longLength = (byte[])good.Clone(); longLength[22] = 0x7F; data.Add("length past the end", longLength);
        return data;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_stream_the_decoder_rejects_is_a_damaged_file(string what, byte[] bytes)
    {
        Assert.NotNull(what);
        Assert.Throws<SaveDamagedException>(() => SaveEnvelope.Unwrap(bytes));
    }
}

public class StringCipherTests
{
    /// <summary>
    /// Fixed values make the output repeatable. The salt counts up from 1 and the initialization
    /// vector down from 200, so swapping them in the output would show.
    /// </summary>
    private static readonly byte[] Salt = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    private static readonly byte[] Iv = Enumerable.Range(0, 32).Select(i => (byte)(200 - i)).ToArray();

    // An independent reader: BouncyCastle used directly with the documented layout and parameters.
    private static byte[] Key(string pass, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(pass), salt, 1234, HashAlgorithmName.SHA1, 32);

    /// <summary>
    /// This is Rijndael with a block of 256 bits, so the initialization vector must be 32 bytes
    /// long and the padded output is a multiple of 32.
    /// </summary>
    private static byte[] Run(bool encrypt, byte[] key, byte[] iv, byte[] input)
    {
        var c = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(256)), new Pkcs7Padding());
        c.Init(encrypt, new ParametersWithIV(new KeyParameter(key), iv));
        return c.DoFinal(input);
    }

    /// <summary>
    /// The third text is exactly one block long, and the last has characters that take several
    /// bytes in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"coins\":100.0,\"tickets\":5}")]
    [InlineData("exactly thirty-two bytes of text")]
    [InlineData("ünïcödé — 星")]
    public void Our_cipher_text_decrypts_with_bouncycastle_directly(string plain)
    {
        var ours = Convert.FromBase64String(StringCipher.Encrypt(plain, "tulvamip", Salt, Iv));
        // The layout is 32 bytes of salt, 32 bytes of initialization vector, then whole blocks of
        // cipher text.
        Assert.Equal(Salt, ours[..32]);
        Assert.Equal(Iv, ours[32..64]);
        Assert.Equal(0, (ours.Length - 64) % 32);
        var plainBytes = Run(false, Key("tulvamip", Salt), Iv, ours[64..]);
        Assert.Equal(plain, Encoding.UTF8.GetString(plainBytes));
    }

    [Fact]
    public void Independent_cipher_text_decrypts_with_ours()
    {
        var plain = "{\"areas\":[{\"instanceID\":1}],\"stardust\":2.5}";
        // The opposite direction: the text is encrypted by the test's own code and joined in the
        // same layout, so Decrypt must take salt and initialization vector from the text itself.
        var body = Run(true, Key("tulvamip", Salt), Iv, Encoding.UTF8.GetBytes(plain));
        var text = Convert.ToBase64String([.. Salt, .. Iv, .. body]);
        Assert.Equal(plain, StringCipher.Decrypt(text, "tulvamip"));
    }

    [Fact]
    public void Padding_fills_a_whole_block_when_the_text_is_block_aligned()
    {
        var bytes = Convert.FromBase64String(StringCipher.Encrypt(new string('a', 64), "p", Salt, Iv));
        // The 64 bytes of text fill two blocks, so the padding adds a third: 96 bytes of cipher
        // text after 64 of salt and initialization vector.
        Assert.Equal(64 + 96, bytes.Length);
    }

    [Fact]
    public void Rijndael_256_is_not_aes()
    {
        // The same key and iv under AES (16-byte blocks) must not give our cipher text.
        var key = Key("tulvamip", Salt);
        using var aes = Aes.Create();
        aes.Key = key;
        var aesBody = aes.EncryptCbc(Encoding.UTF8.GetBytes("hello"), Iv[..16]);
        var ours = Convert.FromBase64String(StringCipher.Encrypt("hello", "tulvamip", Salt, Iv))[64..];
        // Five bytes of text already take a full 32-byte block, where AES would give 16. The next
        // line compares the first 16 bytes, the part both have.
        Assert.Equal(32, ours.Length);
        Assert.NotEqual(aesBody, ours[..16]);
    }

    [Fact]
    public void Two_encryptions_differ_and_both_decrypt()
    {
        const string plain = "{\"coins\":1}";
        var a = StringCipher.Encrypt(plain, "tulvamip");
        var b = StringCipher.Encrypt(plain, "tulvamip");
        // Without a given salt and initialization vector each call draws new ones, so equal text
        // gives different output.
        Assert.NotEqual(a, b);
        var ab = Convert.FromBase64String(a);
        Assert.NotEqual(ab[..32], ab[32..64]); // salt and iv are separate draws
        Assert.Equal(plain, StringCipher.Decrypt(a, "tulvamip"));
        Assert.Equal(plain, StringCipher.Decrypt(b, "tulvamip"));
    }

    [Fact]
    public void Entropy_is_32_fresh_bytes()
    {
        var a = StringCipher.Generate256BitsOfRandomEntropy();
        var b = StringCipher.Generate256BitsOfRandomEntropy();
        Assert.Equal(32, a.Length);
        Assert.NotEqual(a, b);
    }

    [Theory]
    [InlineData("not base64 !!")]
    [InlineData("QUJD")] // Base64, but far shorter than salt and iv
    public void Malformed_text_is_rejected(string text)
    {
        // Two exception types are accepted, so the exception is recorded and then tested; if none
        // is thrown, the value is null and the assertion fails.
        var e = Record.Exception(() => StringCipher.Decrypt(text, "tulvamip"));
        Assert.True(e is FormatException or CryptographicException, e?.GetType().Name);
    }

    [Fact]
    public void A_wrong_pass_phrase_is_rejected()
    {
        // A wrong key gives a valid padding by chance now and then; over many salts most must fail and none may
        // give back the text.
        int rejected = 0;
        for (int i = 0; i < 20; i++)
        {
            // The second pass phrase differs from the first in one letter. Each turn draws a new
            // salt, so the twenty attempts are independent of each other.
            var text = StringCipher.Encrypt("{\"coins\":1}", "tulvamip");
            try { Assert.NotEqual("{\"coins\":1}", StringCipher.Decrypt(text, "tulvamiq")); }
            catch (CryptographicException) { rejected++; }
        }
        // The margin of five leaves room for chance paddings; those turns still have to pass the
        // NotEqual check above.
        Assert.True(rejected >= 15, $"only {rejected} of 20 rejected");
    }

    [Fact]
    public void Round_trip_holds_for_any_text() =>
        Gen.String.Sample(s => StringCipher.Decrypt(StringCipher.Encrypt(s, "tulvamip"), "tulvamip") == s, iter: 50);
}
