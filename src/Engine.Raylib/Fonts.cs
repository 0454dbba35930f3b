using Raylib_cs;

namespace Menagerie.Engine.Raylib;

/// <summary>
/// The interface font, found through fontconfig with a preference for rounded sans faces, rasterised at
/// the pixel sizes asked for with the glyphs English, Portuguese and Spanish need. Falls back to raylib's
/// built-in font when no font file is found.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public static readonly string[] Preference = ["Quicksand", "Comfortaa", "Nunito", "Open Sans", "DejaVu Sans"];

    private readonly Dictionary<(int size, bool bold), Font> _fonts = new();

    /// <summary>What fontconfig offers for the preference list (regular and bold files, the family).</summary>
    public sealed record Discovery(string? RegularPath, string? BoldPath, string Family);

    /// <summary>Asks fontconfig once for the regular and once for the bold face (the two at the same time).</summary>
    public static Discovery Discover()
    {
        var regular = Task.Run(() => Find(bold: false));
        var bold = Task.Run(() => Find(bold: true));
        var (path, family) = regular.Result;
        var (boldPath, boldFamily) = bold.Result;
        // A bold face of another family would not match; use the regular one drawn thicker instead.
        if (boldFamily != family) boldPath = null;
        return new Discovery(path, boldPath ?? path, family);
    }

    public FontLibrary() : this(Discover()) { }

    public FontLibrary(Discovery found)
    {
        RegularPath = found.RegularPath;
        BoldPath = found.BoldPath;
        Family = found.Family;
        Debug.Log(RegularPath != null ? $"Font: {Family} ({RegularPath})" : "Font: no system font found, using raylib's own");
    }

    /// <summary>The font file in use, or null when raylib's built-in font is used.</summary>
    public string? RegularPath { get; }
    public string? BoldPath { get; }
    public string Family { get; } = "raylib";

    /// <summary>Every code point loaded: ASCII, Latin-1 (á, ç, ñ, ¿, ¡ …), and a few symbols.</summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x152, 0x153, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x221E]);
        return list.ToArray();
    }

    /// <summary>
    /// The font rasterised at about <paramref name="pixelSize"/>: sizes are rounded up to steps (2 px up to
    /// 16, 4 up to 48, then 8) so that an interface scaled to the window does not rasterise a font for every
    /// pixel size; draw with the size wanted and the glyphs are scaled down a little.
    /// </summary>
    public Font Get(int pixelSize, bool bold = false)
    {
        int size = Math.Clamp(Step(pixelSize), 8, 256);
        var path = bold ? BoldPath : RegularPath;
        if (path == null) return Raylib_cs.Raylib.GetFontDefault();
        if (_fonts.TryGetValue((size, bold), out var f)) return f;
        f = Raylib_cs.Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (f.Texture.Id == 0) f = Raylib_cs.Raylib.GetFontDefault();
        else Raylib_cs.Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[(size, bold)] = f;
        return f;
    }

    /// <summary>The rasterised fonts (size, bold) and their atlas sizes, for measuring harnesses.</summary>
    internal IEnumerable<(int size, bool bold, int width, int height)> Loaded => _fonts.Select(kv => (kv.Key.size, kv.Key.bold, kv.Value.Texture.Width, kv.Value.Texture.Height));

    /// <summary>The raster size used for a requested pixel size.</summary>
    public static int Step(int pixelSize)
    {
        int step = pixelSize <= 16 ? 2 : pixelSize <= 48 ? 4 : 8;
        return (pixelSize + step - 1) / step * step;
    }

    private static (string? path, string family) Find(bool bold)
    {
        // One query with the whole list: fontconfig takes the families in order of preference.
        var pattern = string.Join(",", Preference) + (bold ? ":bold" : "");
        var output = FcMatch(pattern);
        if (output == null) return (null, "raylib");
        var parts = output.Split('\t');
        if (parts.Length < 2) return (null, "raylib");
        // fc-match always answers something; keep its answer only when it is one of ours.
        var family = Preference.FirstOrDefault(f => parts[0].Split(',').Any(p => string.Equals(p.Trim(), f, StringComparison.OrdinalIgnoreCase)));
        var file = parts[1].Trim();
        if (family == null || file.Length == 0 || !File.Exists(file)) return (null, "raylib");
        if (!file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && !file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) return (null, "raylib");
        return (file, family);
    }

    /// <summary>fontconfig's answer for the pattern, or null when it is missing, fails or hangs (then the built-in font is used).</summary>
    private static string? FcMatch(string pattern) =>
        HelperProcess.Run("fc-match", ["-f", "%{family}\t%{file}", pattern]);

    public void Dispose()
    {
        var def = Raylib_cs.Raylib.GetFontDefault();
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != def.Texture.Id) Raylib_cs.Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
