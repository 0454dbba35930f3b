using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

/// <summary>
/// Enciphers save texts: a key derived from the pass phrase with PBKDF2-HMAC-SHA1 over a fresh salt, then
/// Rijndael with a 32-byte block (not AES, whose block is 16 bytes) in CBC mode with PKCS #7 padding.
/// The result is Base64 of salt ‖ iv ‖ cipher text, so every encryption of one text differs.
/// Thread-safe: nothing is shared between calls, which lets a save encipher its files in parallel.
/// </summary>
public static class StringCipher
{
    /// <summary>Key and block size in bits.</summary>
    public const int Keysize = 256;

    /// <summary>PBKDF2 iteration count; the key derivation is deliberately slow.</summary>
    public const int DerivationIterations = 1234;

    private const int BlockBytes = Keysize / 8;

    public static string Encrypt(string plainText, string passPhrase)
    {
        // Two separate draws: the salt and the iv must not be related.
        var salt = Generate256BitsOfRandomEntropy();
        var iv = Generate256BitsOfRandomEntropy();
        return Encrypt(plainText, passPhrase, salt, iv);
    }

    /// <summary>Encryption with a given salt and iv (tests compare against an independent cipher).</summary>
    internal static string Encrypt(string plainText, string passPhrase, byte[] salt, byte[] iv)
    {
        if (salt.Length != BlockBytes || iv.Length != BlockBytes) throw new ArgumentException("salt and iv must be 32 bytes each");
        var key = DeriveKey(passPhrase, salt);
        var cipher = MakeCipher(forEncryption: true, key, iv);
        var plain = Encoding.UTF8.GetBytes(plainText);
        var output = new byte[BlockBytes * 2 + cipher.GetOutputSize(plain.Length)];
        salt.CopyTo(output, 0);
        iv.CopyTo(output, BlockBytes);
        int n = cipher.ProcessBytes(plain, 0, plain.Length, output, BlockBytes * 2);
        n += cipher.DoFinal(output, BlockBytes * 2 + n);
        return Convert.ToBase64String(output, 0, BlockBytes * 2 + n);
    }

    /// <summary>
    /// Deciphers a text made by <see cref="Encrypt(string, string)"/>. Throws <see cref="FormatException"/>
    /// for text that is not Base64 and <see cref="CryptographicException"/> for a cipher text that is too
    /// short, not whole blocks, or whose padding is wrong (the usual sign of a wrong pass phrase).
    /// </summary>
    public static string Decrypt(string cipherText, string passPhrase)
    {
        var bytes = Convert.FromBase64String(cipherText);
        if (bytes.Length < BlockBytes * 3 || bytes.Length % BlockBytes != 0)
            throw new CryptographicException($"the enciphered text has {bytes.Length} bytes; expected salt, iv and whole 32-byte blocks");
        var salt = bytes.AsSpan(0, BlockBytes).ToArray();
        var iv = bytes.AsSpan(BlockBytes, BlockBytes).ToArray();
        var key = DeriveKey(passPhrase, salt);
        var cipher = MakeCipher(forEncryption: false, key, iv);
        int length = bytes.Length - BlockBytes * 2;
        var plain = new byte[cipher.GetOutputSize(length)];
        try
        {
            int n = cipher.ProcessBytes(bytes, BlockBytes * 2, length, plain, 0);
            n += cipher.DoFinal(plain, n);
            return Encoding.UTF8.GetString(plain, 0, n);
        }
        catch (InvalidCipherTextException e)
        {
            throw new CryptographicException("the enciphered text does not decipher (wrong pass phrase or damaged text)", e);
        }
    }

    /// <summary>32 bytes from the operating system's cryptographic generator.</summary>
    public static byte[] Generate256BitsOfRandomEntropy() => RandomNumberGenerator.GetBytes(BlockBytes);

    /// <summary>The 32-byte key for a pass phrase and salt (PBKDF2, HMAC-SHA1, 1234 iterations).</summary>
    internal static byte[] DeriveKey(string passPhrase, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase), salt, DerivationIterations, HashAlgorithmName.SHA1, Keysize / 8);

    private static PaddedBufferedBlockCipher MakeCipher(bool forEncryption, byte[] key, byte[] iv)
    {
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(Keysize)), new Pkcs7Padding());
        cipher.Init(forEncryption, new ParametersWithIV(new KeyParameter(key), iv));
        return cipher;
    }
}
