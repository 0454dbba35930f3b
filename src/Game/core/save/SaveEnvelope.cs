using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Text;

/// <summary>A save file that cannot be read back: its envelope, cipher text or content is damaged.</summary>
public sealed class SaveDamagedException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The binary envelope around each save file's enciphered text: a .NET binary-serialization stream that
/// holds exactly one string. Written here byte for byte; read back with System.Formats.Nrbf, which
/// validates the whole stream, so anything it rejects counts as a damaged file.
/// </summary>
public static class SaveEnvelope
{
    private const byte SerializedStreamHeader = 0x00;
    private const byte BinaryObjectString = 0x06;
    private const byte MessageEnd = 0x0B;

    /// <summary>The envelope holding <paramref name="text"/> (UTF-8; save texts are Base64, so ASCII).</summary>
    public static byte[] Wrap(string text)
    {
        int length = Encoding.UTF8.GetByteCount(text);
        var bytes = new byte[17 + 1 + 4 + SevenBitLength(length) + length + 1];
        int p = 0;
        bytes[p++] = SerializedStreamHeader;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(p), 1); p += 4;   // root id
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(p), -1); p += 4;  // header id
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(p), 1); p += 4;   // major version
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(p), 0); p += 4;   // minor version
        bytes[p++] = BinaryObjectString;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(p), 1); p += 4;   // object id
        uint v = (uint)length;
        while (v >= 0x80) { bytes[p++] = (byte)(v | 0x80); v >>= 7; }
        bytes[p++] = (byte)v;
        p += Encoding.UTF8.GetBytes(text, bytes.AsSpan(p));
        bytes[p++] = MessageEnd;
        return bytes;
    }

    /// <summary>The string held by an envelope; <see cref="SaveDamagedException"/> when the stream is not one.</summary>
    public static string Unwrap(ReadOnlySpan<byte> bytes)
    {
        using var stream = new MemoryStream(bytes.ToArray(), writable: false);
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (Exception e) when (e is System.Runtime.Serialization.SerializationException or NotSupportedException
                                      or EndOfStreamException or ArgumentException or IOException or OverflowException
                                      or DecoderFallbackException or FormatException)
        {
            throw new SaveDamagedException($"the file is not a valid envelope ({e.Message})", e);
        }
        if (root is PrimitiveTypeRecord<string> s) return s.Value;
        throw new SaveDamagedException($"the envelope holds a {root.RecordType} record, not a string");
    }

    private static int SevenBitLength(int value)
    {
        int n = 1;
        for (uint v = (uint)value; v >= 0x80; v >>= 7) n++;
        return n;
    }
}
