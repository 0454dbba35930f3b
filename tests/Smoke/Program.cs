/*
 * Reads the list of scene names and surveys one PNG for each, printing a line per scene and
 * counting failures for the exit code. Png.Survey does the decoding: it walks the chunks, joins
 * and inflates the image data, undoes the row filters and counts the colours, and the script
 * judges the picture by that count. An unreadable picture fails its own scene and the loop goes
 * on. A wrong argument count exits with 2, apart from the 1 of a failed check.
 */
using System.Buffers.Binary;
using System.IO.Compression;

// Checks the window smoke's output: every scene listed in DIR/scenes.txt has a screenshot DIR/<scene>.png
// that decodes and is not blank (a single colour). Exit 0 when all pass, 1 otherwise.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Menagerie.SmokeCheck DIR");
    return 2;
}
var dir = args[0];
var list = Path.Combine(dir, "scenes.txt");
if (!File.Exists(list))
{
    Console.Error.WriteLine($"smoke check: {list} is missing (did the smoke run?)");
    return 1;
}
var scenes = File.ReadAllLines(list).Where(l => l.Trim().Length > 0).ToArray();
if (scenes.Length == 0)
{
    Console.Error.WriteLine("smoke check: no scenes were rendered");
    return 1;
}
int failed = 0;
foreach (var scene in scenes)
{
    var file = Path.Combine(dir, scene + ".png");
    // An empty verdict means the scene passed; any text is the reason it failed.
    string verdict;
    try
    {
        if (!File.Exists(file)) verdict = "no screenshot";
        else
        {
            var (w, h, colours, top) = Png.Survey(File.ReadAllBytes(file));
            verdict = colours <= 1 ? $"blank ({w}x{h}, one colour)" : "";
            // At the cap the count is only a lower bound, which the plus sign shows.
            if (verdict.Length == 0) Console.WriteLine($"smoke check: {scene}: {w}x{h}, {colours}{(colours >= Png.ColourCap ? "+" : "")} colours, commonest covers {top:P1}");
        }
    }
    catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
    {
        // A stream that ends inside a row throws EndOfStreamException, which is an IOException, so
        // a cut-off picture is reported here too.
        verdict = "unreadable: " + e.Message;
    }
    if (verdict.Length > 0)
    {
        failed++;
        Console.Error.WriteLine($"smoke check: {scene}: {verdict}");
    }
}
return failed == 0 ? 0 : 1;

/// <summary>Just enough PNG to count colours: 8-bit RGB or RGBA, not interlaced (what raylib writes).</summary>
internal static class Png
{
    /// <summary>
    /// Bounds the size of the colour table. Once it is full, pixels of known colours still count
    /// and new colours are ignored.
    /// </summary>
    public const int ColourCap = 4096;

    public static (int width, int height, int colours, double topShare) Survey(byte[] file)
    {
        ReadOnlySpan<byte> sig = [137, 80, 78, 71, 13, 10, 26, 10];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG");
        int pos = 8, width = 0, height = 0, channels = 0;
        var idat = new MemoryStream();
        // A chunk is a four-byte length, a four-byte type, the data and a four-byte checksum, so
        // the next one starts 12 + len further on. The checksum is skipped, not verified.
        while (pos + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            if (len < 0 || pos + 12 + len > file.Length) throw new InvalidDataException("truncated chunk");
            var data = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                int depth = data[8], colourType = data[9], interlace = data[12];
                if (depth != 8 || interlace != 0) throw new NotSupportedException($"bit depth {depth}, interlace {interlace}");
                // Maps the colour type to bytes per pixel. Grey (0) and grey with alpha (4) are
                // accepted besides RGB and RGBA; palette images are refused.
                channels = colourType switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => throw new NotSupportedException($"colour type {colourType}") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        // Both sizes are still zero when no IHDR chunk was met.
        if (width <= 0 || height <= 0) throw new InvalidDataException("no image header");
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        var prev = new byte[stride];
        var row = new byte[stride];
        var counts = new Dictionary<uint, int>();
        for (int y = 0; y < height; y++)
        {
            // Each row starts with one byte that names its filter; -1 means the stream has ended.
            int filter = z.ReadByte();
            if (filter < 0) throw new InvalidDataException("image data ends early");
            z.ReadExactly(row);
            Unfilter(filter, row, prev, channels);
            for (int x = 0; x < width; x++)
            {
                uint key = 0;
                // Packs up to three channels into one number: bytes 0x10, 0x20, 0x30 become
                // 0x102030. The alpha of an RGBA pixel is left out, so a change in transparency
                // alone is not another colour.
                for (int c = 0; c < Math.Min(3, channels); c++) key = (key << 8) | row[x * channels + c];
                if (counts.Count < ColourCap || counts.ContainsKey(key)) counts[key] = counts.GetValueOrDefault(key) + 1;
            }
            (prev, row) = (row, prev);
        }
        // Width and height are positive here, so at least one colour was counted and Max has a
        // value. The long cast keeps the pixel product from overflowing an int.
        return (width, height, counts.Count, counts.Values.Max() / (double)((long)width * height));
    }

    /// <summary>
    /// Restores the row in place from left to right, so row[i - bpp] is already the real value when
    /// it is used. The row above must be restored too, which is why the caller swaps its two
    /// buffers; for the first row it is all zeros. Sums wrap as bytes: 250 + 10 gives 4.
    /// </summary>
    private static void Unfilter(int filter, byte[] row, byte[] prev, int bpp)
    {
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            row[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] + a),
                2 => (byte)(row[i] + b),
                3 => (byte)(row[i] + (a + b) / 2),
                4 => (byte)(row[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"bad row filter {filter}"),
            };
        }
    }

    /// <summary>
    /// Picks whichever of left, above and upper left lies nearest to a + b - c, with ties going in
    /// that order. For 10, 20 and 15 the estimate is 15, so the upper left one wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
