using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using Menagerie.Engine;

namespace Menagerie.Art;

/// <summary>
/// Animal icons rendered from the animal models by a small software rasteriser (the same picture with or
/// without a window: depth-buffered, lit like the scene, with a soft outline), packed into icon atlases and
/// kept in the data folder ("art-cache") so a second start only reads them back.
/// </summary>
public static class Icons
{
    public const int Size = 128;
    private const int Supersample = 2;
    private const int PerRow = 16;
    /// <summary>Bumped whenever the look of the figures or the renderer changes, so stale caches are ignored.</summary>
    public const int Version = 4;

    private static readonly Dictionary<(string kind, int level, int rarity), Sprite> s_Sprites = new();
    private static readonly List<Texture2D> s_Atlases = new();
    private static int s_Next;
    private static readonly Lock s_Lock = new();

    /// <summary>Icons rendered (not read from the cache) and icons read from the cache in this process.</summary>
    public static int Rendered { get; private set; }
    public static int FromCache { get; private set; }

    /// <summary>The folder icons are cached in; null disables the cache (tests that measure rendering).</summary>
    public static string? CacheFolder { get; set; }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int, int), Color32[]> s_Pending = new();

    /// <summary>
    /// Reads or renders the pixels of many icons on worker threads (pure work: no engine state is touched), so
    /// the main thread only copies them into the atlas when it asks for them.
    /// </summary>
    public static Task PrepareAsync(IEnumerable<(string kind, int level, int rarity)> icons)
    {
        var list = icons.Select(i => (AnimalLooks.KindOf(i.kind), Math.Clamp(i.level, 0, AnimalModels.MaxLevel), i.rarity)).ToList();
        return Task.Run(() => Parallel.ForEach(list, key =>
        {
            lock (s_Lock) if (s_Sprites.ContainsKey(key)) return;
            if (s_Pending.ContainsKey(key)) return;
            s_Pending[key] = Pixels(key.Item1, key.Item2, key.Item3);
        }));
    }

    private static Color32[] Pixels(string kind, int level, int rarity)
    {
        var pixels = ReadCache(kind, level, rarity);
        if (pixels == null)
        {
            pixels = Render(AnimalModels.Mesh(kind, level, rarity));
            WriteCache(kind, level, rarity, pixels);
            lock (s_Lock) Rendered++;
        }
        else lock (s_Lock) FromCache++;
        return pixels;
    }

    /// <summary>The icon of a kind at a merge level, made (or read from the cache) on first use.</summary>
    public static Sprite Get(string kind, int level, int rarity)
    {
        kind = AnimalLooks.KindOf(kind);
        level = Math.Clamp(level, 0, AnimalModels.MaxLevel);
        lock (s_Lock)
        {
            if (s_Sprites.TryGetValue((kind, level, rarity), out var s)) return s;
        }
        var pixels = s_Pending.TryRemove((kind, level, rarity), out var ready) ? ready : Pixels(kind, level, rarity);
        lock (s_Lock)
        {
            if (s_Sprites.TryGetValue((kind, level, rarity), out var s)) return s;
            int slot = s_Next++;
            int atlasIndex = slot / (PerRow * PerRow);
            while (s_Atlases.Count <= atlasIndex) s_Atlases.Add(new Texture2D(PerRow * Size, PerRow * Size, $"Animal Icons {s_Atlases.Count}"));
            var atlas = s_Atlases[atlasIndex];
            int cell = slot % (PerRow * PerRow);
            int ox = cell % PerRow * Size, oy = cell / PerRow * Size;
            var dst = atlas.Pixels;
            for (int y = 0; y < Size; y++)
                Array.Copy(pixels, y * Size, dst, (oy + y) * atlas.Width + ox, Size);
            atlas.Apply();
            var sprite = new Sprite(atlas, new Rect(ox, oy, Size, Size), new Vector2(0.5f, 0.5f), 100f, default, $"{kind}_Icon_{level}");
            s_Sprites[(kind, level, rarity)] = sprite;
            return sprite;
        }
    }

    /// <summary>Drops the icons held in memory (the data-folder cache stays), as a new process would start.</summary>
    internal static void ForgetLoaded()
    {
        lock (s_Lock)
        {
            s_Sprites.Clear();
            s_Pending.Clear();
            s_Atlases.Clear();
            s_Next = 0;
        }
    }

    // ------------------------------------------------------------------ cache

    private static string? CacheFile(string kind, int level, int rarity) =>
        CacheFolder == null ? null : Path.Combine(CacheFolder, $"icons-v{Version}", $"{kind}_{level}_{rarity}_{LookHash(kind):x8}.rgba");

    /// <summary>A stable hash of a kind's look, so a changed look renders afresh.</summary>
    private static uint LookHash(string kind)
    {
        var old = CultureInfo.CurrentCulture;
        string text;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            text = AnimalLooks.For(kind).ToString();
        }
        finally { CultureInfo.CurrentCulture = old; }
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return h;
    }

    private static Color32[]? ReadCache(string kind, int level, int rarity)
    {
        var file = CacheFile(kind, level, rarity);
        if (file == null || !File.Exists(file)) return null;
        try
        {
            using var fs = File.OpenRead(file);
            using var z = new ZLibStream(fs, CompressionMode.Decompress);
            var bytes = new byte[Size * Size * 4];
            z.ReadExactly(bytes);
            var px = new Color32[Size * Size];
            for (int i = 0; i < px.Length; i++) px[i] = new Color32(bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]);
            return px;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or EndOfStreamException)
        {
            Debug.LogWarning($"Icon cache {file} is unreadable ({e.Message}); rendering it again.");
            return null;
        }
    }

    private static void WriteCache(string kind, int level, int rarity, Color32[] px)
    {
        var file = CacheFile(kind, level, rarity);
        if (file == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var bytes = new byte[px.Length * 4];
            for (int i = 0; i < px.Length; i++) { bytes[i * 4] = px[i].R; bytes[i * 4 + 1] = px[i].G; bytes[i * 4 + 2] = px[i].B; bytes[i * 4 + 3] = px[i].A; }
            var tmp = file + ".tmp";
            using (var fs = File.Create(tmp))
            using (var z = new ZLibStream(fs, CompressionLevel.Fastest))
                z.Write(bytes);
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Could not cache the icon {file}: {e.Message}");
        }
    }

    // ------------------------------------------------------------------ rendering

    /// <summary>Renders a mesh seen from the front, a little from the right and above, fitted into the icon with a margin.</summary>
    public static Color32[] Render(Mesh mesh, int size = Size)
    {
        int n = size * Supersample;
        var view = Matrix4x4.CreateFromQuaternion(Quat.Euler(12f, 205f, 0f));
        // Camera looks along +Z after the view turn; positions go to (x right, y up, z depth).
        Matrix4x4.Invert(view, out var toCam);
        var verts = mesh.Vertices;
        var cam = new Vector3[verts.Length];
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < verts.Length; i++)
        {
            var p = Vector3.Transform(verts[i], toCam);
            cam[i] = p;
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        var colors = mesh.Colors;
        var normals = mesh.Normals;
        var tris = mesh.Triangles;
        var extent = max - min;
        float scale = (n * 0.86f) / MathF.Max(extent.X, extent.Y);
        var centre = (min + max) / 2f;
        float ox = n / 2f - centre.X * scale, oy = n / 2f - centre.Y * scale;

        var depth = new float[n * n];
        Array.Fill(depth, float.MaxValue);
        var rgb = new Vector3[n * n];
        var light = Vector3.Normalize(Vector3.TransformNormal(new Vector3(-0.4f, -0.8f, 0.45f), toCam));
        var sx = new Vector2[verts.Length];
        for (int i = 0; i < verts.Length; i++) sx[i] = new Vector2(ox + cam[i].X * scale, oy + cam[i].Y * scale);

        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int ia = tris[t], ib = tris[t + 1], ic = tris[t + 2];
            var a = sx[ia]; var b = sx[ib]; var c = sx[ic];
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (MathF.Abs(area) < 1e-6f) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            float za = cam[ia].Z, zb = cam[ib].Z, zc = cam[ic].Z;
            var na = normals.Length > ia ? Vector3.TransformNormal(normals[ia], toCam) : Vector3.UnitY;
            var nb = normals.Length > ib ? Vector3.TransformNormal(normals[ib], toCam) : Vector3.UnitY;
            var nc = normals.Length > ic ? Vector3.TransformNormal(normals[ic], toCam) : Vector3.UnitY;
            var ca = Col(colors, ia); var cb = Col(colors, ib); var cc = Col(colors, ic);
            float inv = 1f / area;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) * inv;
                    float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) * inv;
                    float w2 = 1f - w0 - w1;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    float z = w0 * za + w1 * zb + w2 * zc;
                    int idx = y * n + x;
                    if (z >= depth[idx]) continue;
                    depth[idx] = z;
                    var nrm = Vector3.Normalize(na * w0 + nb * w1 + nc * w2);
                    // Faces seen from behind (either winding is drawn) get their normal turned to the viewer.
                    if (nrm.Z > 0) nrm = -nrm;
                    float diffuse = MathF.Max(0f, Vector3.Dot(nrm, -light));
                    float rim = MathF.Pow(1f - MathF.Abs(nrm.Z), 3f) * 0.18f;
                    var col = ca * w0 + cb * w1 + cc * w2;
                    rgb[idx] = col * (0.7f + 0.42f * diffuse) + new Vector3(rim);
                }
        }

        // Down-sample with coverage, then add a soft dark outline around the silhouette.
        var outPx = new Color32[size * size];
        var alpha = new float[size * size];
        var accum = new Vector3[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int cover = 0; var sum = Vector3.Zero;
                for (int j = 0; j < Supersample; j++)
                    for (int i = 0; i < Supersample; i++)
                    {
                        int idx = (y * Supersample + j) * n + x * Supersample + i;
                        if (depth[idx] == float.MaxValue) continue;
                        cover++; sum += rgb[idx];
                    }
                alpha[y * size + x] = cover / (float)(Supersample * Supersample);
                accum[y * size + x] = cover > 0 ? sum / cover : Vector3.Zero;
            }
        var outline = new Vector3(0.17f, 0.18f, 0.26f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = y * size + x;
                float near = 0f;
                for (int dy = -2; dy <= 2; dy++)
                    for (int dx = -2; dx <= 2; dx++)
                    {
                        int xx = x + dx, yy = y + dy;
                        if ((uint)xx >= size || (uint)yy >= size || dx * dx + dy * dy > 5) continue;
                        near = MathF.Max(near, alpha[yy * size + xx]);
                    }
                float a = alpha[i];
                var c = accum[i] * a + outline * (1f - a);
                float totalA = MathF.Max(a, near * 0.9f);
                outPx[i] = new Color(Clamp(c.X), Clamp(c.Y), Clamp(c.Z), totalA);
            }
        return outPx;
    }

    private static float Clamp(float v) => Math.Clamp(v, 0f, 1f);

    private static Vector3 Col(Color[] colors, int i) => colors.Length > i ? new Vector3(colors[i].R, colors[i].G, colors[i].B) : Vector3.One;
}
