using System.Security.Cryptography;
using System.Text;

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
        var plain = Encoding.UTF8.GetBytes(plainText);
        var output = new byte[BlockBytes * 2 + Rijndael256.CipherLength(plain.Length)];
        salt.CopyTo(output, 0);
        iv.CopyTo(output, BlockBytes);
        new Rijndael256(key).EncryptCbc(plain, iv, output.AsSpan(BlockBytes * 2));
        return Convert.ToBase64String(output);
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
        var key = DeriveKey(passPhrase, salt);
        var body = bytes.AsSpan(BlockBytes * 2);
        var plain = new byte[body.Length];
        int n = new Rijndael256(key).DecryptCbc(body, bytes.AsSpan(BlockBytes, BlockBytes), plain);
        return Encoding.UTF8.GetString(plain, 0, n);
    }

    /// <summary>32 bytes from the operating system's cryptographic generator.</summary>
    public static byte[] Generate256BitsOfRandomEntropy() => RandomNumberGenerator.GetBytes(BlockBytes);

    /// <summary>The 32-byte key for a pass phrase and salt (PBKDF2, HMAC-SHA1, 1234 iterations).</summary>
    internal static byte[] DeriveKey(string passPhrase, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase), salt, DerivationIterations, HashAlgorithmName.SHA1, Keysize / 8);
}
