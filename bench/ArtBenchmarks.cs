/*
 * Times the making of figures, icons, scene pieces and sounds, alone and as one warm-up. Setup
 * points the icon cache at an emptied temporary folder, builds a mesh for each kind and level,
 * then warms up once to fill that folder. The benchmarks share static caches, so those that
 * measure making things afresh empty the cache concerned first.
 */
using BenchmarkDotNet.Attributes;
using Menagerie.Art;
using Menagerie.Engine;

namespace Menagerie.Bench;

/// <summary>
/// What making the art costs at start-up: every figure, every icon (rendered, or read back from the data
/// folder on a later start), the zoo and rescue pieces, the sounds, and the whole warm-up on a first and
/// on a cached start.
/// </summary>
[MemoryDiagnoser]
public class ArtBenchmarks
{
    private HeadlessHost _host = null!;
    private string _cache = null!;
    private List<(string kind, int rarity)> _kinds = null!;
    private List<Mesh> _meshes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _cache = Path.Combine(Path.GetTempPath(), "menagerie-art-bench");
        // A run that stopped before Cleanup leaves its folder behind, and old icons in it would
        // pass for this run's.
        if (Directory.Exists(_cache)) Directory.Delete(_cache, true);
        Icons.CacheFolder = _cache;
        ArtLibrary.Install();
        _kinds = ArtLibrary.Kinds().ToList();
        // Built ahead so that IconsRendered pays for rendering only; 40 kinds at levels 0, 1 and 2
        // give 120 meshes.
        _meshes = _kinds.SelectMany(k => Enumerable.Range(0, 3).Select(l => AnimalModels.Mesh(k.kind, l, k.rarity))).ToList();
        // Fill the data-folder cache once for the cached-start measurements.
        ArtLibrary.WarmUpNow();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_cache, true);
    }

    [Benchmark(Description = "all figures (40 kinds × 3 levels)")]
    public int Figures()
    {
        int n = 0;
        foreach (var (kind, rarity) in _kinds)
            for (int l = 0; l < 3; l++) n += AnimalBuilder.Build(AnimalLooks.For(kind), l, rarity).VertexCount;
        return n;
    }

    [Benchmark(Description = "all icons rendered (120)")]
    public int IconsRendered()
    {
        int n = 0;
        foreach (var m in _meshes) n += Icons.Render(m).Length;
        return n;
    }

    [Benchmark(Description = "all icons read from the cache (120)")]
    public int IconsCached()
    {
        // Drops the icons held in memory, so that Get has to go back to the folder Setup filled.
        Icons.ForgetLoaded();
        int n = 0;
        foreach (var (kind, rarity) in _kinds)
            for (int l = 0; l < 3; l++) n += (int)Icons.Get(kind, l, rarity).Rect.Width;
        return n;
    }

    [Benchmark(Description = "zoo and rescue pieces")]
    public int Pieces()
    {
        MeshCache.Clear();
        foreach (var make in ArtPaths.Prepared) make();
        return MeshCache.Count;
    }

    [Benchmark(Description = "all sound effects")]
    public int AllSounds()
    {
        Sounds.Clear();
        return Sounds.Paths.Sum(p => Sounds.Get(p)!.Samples);
    }

    [Benchmark(Description = "warm-up, cached start")]
    public void WarmUpCached()
    {
        ArtLibrary.ForgetAll();
        ArtLibrary.WarmUpNow();
    }

    [Benchmark(Description = "warm-up, first start (no cache)")]
    public void WarmUpFirst()
    {
        ArtLibrary.ForgetAll();
        var folder = Icons.CacheFolder;
        // No folder means nothing to read back, as on a first start. The property is static, so
        // the finally block restores it for the benchmarks that need the filled cache.
        Icons.CacheFolder = null;
        try { ArtLibrary.WarmUpNow(); }
        finally { Icons.CacheFolder = folder; }
    }

    [Benchmark(Description = "one figure (what showing a model first pays)")]
    public Mesh FirstModel()
    {
        // Without this, every call after the first would only look up the finished mesh.
        AnimalModels.Clear();
        return AnimalModels.Mesh("Lion", 0, 2);
    }
}
