using System.Buffers.Binary;
using System.Security.Cryptography;

/// <summary>
/// Rijndael with a 32-byte block and a 32-byte key: 8 state columns, 14 rounds, a key schedule of 120 words,
/// and rows 1, 2 and 3 shifted by 1, 3 and 4 columns (this is not AES, whose block is 16 bytes). CBC mode
/// with PKCS #7 padding to whole blocks. Rounds use the usual tables that fold the byte substitution and
/// the column mixing into one look-up per byte, which makes a save file's cipher a small part of its cost
/// next to the key derivation. One instance holds one key's schedules; it is not shared between threads.
/// </summary>
internal sealed class Rijndael256
{
    public const int BlockBytes = 32;
    private const int Columns = 8;
    private const int Rounds = 14;
    private const int ScheduleWords = Columns * (Rounds + 1);

    // Row r of the state moves left by Shift[r] columns in each round.
    private const int Shift1 = 1, Shift2 = 3, Shift3 = 4;

    private static readonly byte[] Sbox = new byte[256];
    private static readonly byte[] InvSbox = new byte[256];
    // Te0[x] is the column that byte x of row 0 contributes after substitution and mixing; Te1..Te3 are
    // the same for rows 1..3 (each the previous one rotated by a byte). Td* likewise for deciphering.
    private static readonly uint[] Te0 = new uint[256], Te1 = new uint[256], Te2 = new uint[256], Te3 = new uint[256];
    private static readonly uint[] Td0 = new uint[256], Td1 = new uint[256], Td2 = new uint[256], Td3 = new uint[256];

    private const string BadPadding = "the enciphered text does not decipher (wrong pass phrase or damaged text)";

    private readonly uint[] _encrypt = new uint[ScheduleWords];
    private readonly uint[] _decrypt = new uint[ScheduleWords];

    static Rijndael256()
    {
        // The substitution: the multiplicative inverse in GF(2^8) followed by the affine map. p walks the
        // powers of the generator 3 and q the matching powers of its inverse, so q = 1 / p.
        byte p = 1, q = 1;
        do
        {
            p = (byte)(p ^ (p << 1) ^ ((p & 0x80) != 0 ? 0x1B : 0));
            q ^= (byte)(q << 1);
            q ^= (byte)(q << 2);
            q ^= (byte)(q << 4);
            if ((q & 0x80) != 0) q ^= 0x09;
            int x = q ^ Rotl8(q, 1) ^ Rotl8(q, 2) ^ Rotl8(q, 3) ^ Rotl8(q, 4);
            Sbox[p] = (byte)(x ^ 0x63);
        } while (p != 1);
        Sbox[0] = 0x63;
        for (int i = 0; i < 256; i++) InvSbox[Sbox[i]] = (byte)i;

        for (int i = 0; i < 256; i++)
        {
            uint s = Sbox[i];
            uint e = (uint)(Mul(s, 2) << 24 | s << 16 | s << 8 | Mul(s, 3));
            Te0[i] = e;
            Te1[i] = RotateRight(e, 8);
            Te2[i] = RotateRight(e, 16);
            Te3[i] = RotateRight(e, 24);
            uint v = InvSbox[i];
            uint d = (uint)(Mul(v, 14) << 24 | Mul(v, 9) << 16 | Mul(v, 13) << 8 | Mul(v, 11));
            Td0[i] = d;
            Td1[i] = RotateRight(d, 8);
            Td2[i] = RotateRight(d, 16);
            Td3[i] = RotateRight(d, 24);
        }
    }

    public Rijndael256(ReadOnlySpan<byte> key)
    {
        if (key.Length != 32) throw new ArgumentException("the key is 32 bytes");
        const int keyWords = 8;
        var w = _encrypt;
        for (int i = 0; i < keyWords; i++) w[i] = BinaryPrimitives.ReadUInt32BigEndian(key[(4 * i)..]);
        uint rcon = 1;
        for (int i = keyWords; i < ScheduleWords; i++)
        {
            uint t = w[i - 1];
            if (i % keyWords == 0)
            {
                t = SubWord(RotateLeft(t, 8)) ^ (rcon << 24);
                rcon = Mul(rcon, 2);
            }
            else if (i % keyWords == 4) t = SubWord(t);
            w[i] = w[i - keyWords] ^ t;
        }
        // Deciphering runs the rounds backwards with the mixing undone in the round keys of the middle rounds.
        for (int round = 0; round <= Rounds; round++)
            for (int c = 0; c < Columns; c++)
            {
                uint k = w[(Rounds - round) * Columns + c];
                _decrypt[round * Columns + c] = round == 0 || round == Rounds ? k : InvMixColumn(k);
            }
    }

    /// <summary>The cipher text of <paramref name="plain"/> padded to whole blocks: its length is the next multiple of 32 above it.</summary>
    public static int CipherLength(int plainLength) => (plainLength / BlockBytes + 1) * BlockBytes;

    /// <summary>Enciphers <paramref name="plain"/> with PKCS #7 padding into <paramref name="output"/> (<see cref="CipherLength"/> bytes).</summary>
    public void EncryptCbc(ReadOnlySpan<byte> plain, ReadOnlySpan<byte> iv, Span<byte> output)
    {
        if (iv.Length != BlockBytes) throw new ArgumentException("the iv is one block");
        int length = CipherLength(plain.Length);
        if (output.Length < length) throw new ArgumentException("the output is too short");
        Span<byte> block = stackalloc byte[BlockBytes];
        ReadOnlySpan<byte> previous = iv;
        int whole = plain.Length / BlockBytes * BlockBytes;
        for (int p = 0; p < length; p += BlockBytes)
        {
            if (p < whole) plain.Slice(p, BlockBytes).CopyTo(block);
            else
            {
                // The last block: the rest of the text, then padding bytes that each hold the padding length.
                int rest = plain.Length - whole;
                plain[whole..].CopyTo(block);
                block[rest..].Fill((byte)(BlockBytes - rest));
            }
            for (int i = 0; i < BlockBytes; i++) block[i] ^= previous[i];
            var outBlock = output.Slice(p, BlockBytes);
            EncryptBlock(block, outBlock);
            previous = outBlock;
        }
    }

    /// <summary>
    /// Deciphers whole blocks into <paramref name="output"/> (as long as the input) and returns the length
    /// of the text without its padding; <see cref="CryptographicException"/> when the padding is not valid
    /// (the usual sign of a wrong key).
    /// </summary>
    public int DecryptCbc(ReadOnlySpan<byte> cipher, ReadOnlySpan<byte> iv, Span<byte> output)
    {
        if (iv.Length != BlockBytes) throw new ArgumentException("the iv is one block");
        if (cipher.Length == 0 || cipher.Length % BlockBytes != 0) throw new CryptographicException("the cipher text is not whole blocks");
        if (output.Length < cipher.Length) throw new ArgumentException("the output is too short");
        ReadOnlySpan<byte> previous = iv;
        for (int p = 0; p < cipher.Length; p += BlockBytes)
        {
            var inBlock = cipher.Slice(p, BlockBytes);
            var outBlock = output.Slice(p, BlockBytes);
            DecryptBlock(inBlock, outBlock);
            for (int i = 0; i < BlockBytes; i++) outBlock[i] ^= previous[i];
            previous = inBlock;
        }
        int pad = output[cipher.Length - 1];
        if (pad < 1 || pad > BlockBytes) throw new CryptographicException(BadPadding);
        for (int i = cipher.Length - pad; i < cipher.Length; i++)
            if (output[i] != pad) throw new CryptographicException(BadPadding);
        return cipher.Length - pad;
    }

    private void EncryptBlock(ReadOnlySpan<byte> input, Span<byte> output)
    {
        var rk = _encrypt;
        Span<uint> s = stackalloc uint[Columns];
        Span<uint> t = stackalloc uint[Columns];
        for (int c = 0; c < Columns; c++) s[c] = BinaryPrimitives.ReadUInt32BigEndian(input[(4 * c)..]) ^ rk[c];
        for (int round = 1; round < Rounds; round++)
        {
            int k = round * Columns;
            for (int j = 0; j < Columns; j++)
                t[j] = Te0[s[j] >> 24]
                     ^ Te1[(s[(j + Shift1) & 7] >> 16) & 0xFF]
                     ^ Te2[(s[(j + Shift2) & 7] >> 8) & 0xFF]
                     ^ Te3[s[(j + Shift3) & 7] & 0xFF]
                     ^ rk[k + j];
            t.CopyTo(s);
        }
        int last = Rounds * Columns;
        for (int j = 0; j < Columns; j++)
        {
            uint v = (uint)Sbox[s[j] >> 24] << 24
                   | (uint)Sbox[(s[(j + Shift1) & 7] >> 16) & 0xFF] << 16
                   | (uint)Sbox[(s[(j + Shift2) & 7] >> 8) & 0xFF] << 8
                   | Sbox[s[(j + Shift3) & 7] & 0xFF];
            BinaryPrimitives.WriteUInt32BigEndian(output[(4 * j)..], v ^ rk[last + j]);
        }
    }

    private void DecryptBlock(ReadOnlySpan<byte> input, Span<byte> output)
    {
        var rk = _decrypt;
        Span<uint> s = stackalloc uint[Columns];
        Span<uint> t = stackalloc uint[Columns];
        for (int c = 0; c < Columns; c++) s[c] = BinaryPrimitives.ReadUInt32BigEndian(input[(4 * c)..]) ^ rk[c];
        // Undoing the row shifts takes row r of column j from column j − Shift[r].
        for (int round = 1; round < Rounds; round++)
        {
            int k = round * Columns;
            for (int j = 0; j < Columns; j++)
                t[j] = Td0[s[j] >> 24]
                     ^ Td1[(s[(j + Columns - Shift1) & 7] >> 16) & 0xFF]
                     ^ Td2[(s[(j + Columns - Shift2) & 7] >> 8) & 0xFF]
                     ^ Td3[s[(j + Columns - Shift3) & 7] & 0xFF]
                     ^ rk[k + j];
            t.CopyTo(s);
        }
        int last = Rounds * Columns;
        for (int j = 0; j < Columns; j++)
        {
            uint v = (uint)InvSbox[s[j] >> 24] << 24
                   | (uint)InvSbox[(s[(j + Columns - Shift1) & 7] >> 16) & 0xFF] << 16
                   | (uint)InvSbox[(s[(j + Columns - Shift2) & 7] >> 8) & 0xFF] << 8
                   | InvSbox[s[(j + Columns - Shift3) & 7] & 0xFF];
            BinaryPrimitives.WriteUInt32BigEndian(output[(4 * j)..], v ^ rk[last + j]);
        }
    }

    private static uint SubWord(uint w) =>
        (uint)Sbox[w >> 24] << 24 | (uint)Sbox[(w >> 16) & 0xFF] << 16 | (uint)Sbox[(w >> 8) & 0xFF] << 8 | Sbox[w & 0xFF];

    // The Td tables hold the inverse substitution, which the forward one cancels here.
    private static uint InvMixColumn(uint w) =>
        Td0[Sbox[w >> 24]] ^ Td1[Sbox[(w >> 16) & 0xFF]] ^ Td2[Sbox[(w >> 8) & 0xFF]] ^ Td3[Sbox[w & 0xFF]];

    /// <summary>Product in GF(2^8) with the Rijndael polynomial x^8 + x^4 + x^3 + x + 1.</summary>
    private static uint Mul(uint a, uint b)
    {
        uint r = 0;
        while (b != 0)
        {
            if ((b & 1) != 0) r ^= a;
            a <<= 1;
            if ((a & 0x100) != 0) a ^= 0x11B;
            b >>= 1;
        }
        return r;
    }

    private static int Rotl8(int x, int n) => ((x << n) | (x >> (8 - n))) & 0xFF;
    private static uint RotateLeft(uint x, int n) => (x << n) | (x >> (32 - n));
    private static uint RotateRight(uint x, int n) => (x >> n) | (x << (32 - n));
}
