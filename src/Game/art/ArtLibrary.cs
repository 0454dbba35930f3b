using Menagerie.Engine;

namespace Menagerie.Art;

/// <summary>
/// Serves every model, sprite and sound of the art layer through the resource store. Animal paths follow
/// the catalogue's scheme "Animals/{Kind}/{Kind}_{suffix}": "_0" "_1" "_2" the zoo models per merge level,
/// "_Parade" and "_Petting" (optionally with a level, "_Parade_1"), "_Icon" (optionally "_Icon_1",
/// "_Icon_2"). Zoo pieces, rescue pieces, the interface skin and the sounds have the fixed paths of
/// <see cref="ArtPaths"/>. Everything is made on first load and shared; <see cref="WarmUp"/> makes it
/// ahead, a small step at a time, behind a loading screen.
/// </summary>
public static class ArtLibrary
{
    private static readonly HashSet<ResourceStore> s_Installed = new(ReferenceEqualityComparer.Instance);

    /// <summary>Adds the art provider to the current context's resource store (once per store).</summary>
    public static void Install() => Install(EngineContext.Current.Resources);

    public static void Install(ResourceStore store)
    {
        lock (s_Installed)
        {
            if (!s_Installed.Add(store)) return;
        }
        Icons.CacheFolder ??= DefaultCacheFolder();
        store.AddProvider(Provide);
    }

    private static string? DefaultCacheFolder()
    {
        try { return Path.Combine(EngineContext.Current.App.DataPath, "art-cache"); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>What a path names, or null when it is not ours.</summary>
    public static object? Provide(string path, Type type)
    {
        if (path.StartsWith("Animals/", StringComparison.Ordinal)) return ProvideAnimal(path, type);
        if (Sounds.Get(path) is { } clip) return clip;
        if (UiSkin.Get(path) is { } sprite) return sprite;
        return (object?)ArtPaths.Template(path) ?? ArtPaths.Sprite(path);
    }

    /// <summary>The parts of an animal path: kind, what (model, parade, petting, icon) and merge level.</summary>
    public static bool TryParseAnimalPath(string path, out string kind, out string what, out int level)
    {
        kind = what = ""; level = 0;
        var parts = path.Split('/');
        if (parts.Length != 3 || parts[0] != "Animals") return false;
        kind = parts[1];
        var file = parts[2];
        if (!file.StartsWith(kind + "_", StringComparison.Ordinal) || kind.Length == 0) return false;
        var suffix = file[(kind.Length + 1)..];
        // Split the trailing level number off ("Icon_2", "Parade1", "2").
        int end = suffix.Length;
        while (end > 0 && char.IsAsciiDigit(suffix[end - 1])) end--;
        var word = suffix[..end].TrimEnd('_');
        if (end < suffix.Length && !int.TryParse(suffix[end..], out level)) return false;
        what = word.Length == 0 ? "Model" : word;
        if (what is not ("Model" or "Parade" or "Petting" or "Icon")) return false;
        return level is >= 0 and <= AnimalModels.MaxLevel;
    }

    private static object? ProvideAnimal(string path, Type type)
    {
        if (!TryParseAnimalPath(path, out var kind, out var what, out int level)) return null;
        if (what == "Icon") return Icons.Get(kind, level, AnimalModels.RarityOf(kind));
        var variant = what switch { "Parade" => ModelVariant.Parade, "Petting" => ModelVariant.Petting, _ => ModelVariant.Zoo };
        return new Template(path, root => AnimalModels.Build(root, kind, level, variant));
    }

    /// <summary>The animal kinds to prepare: the catalogue's when it is read, else every kind with a look.</summary>
    public static IReadOnlyList<(string kind, int rarity)> Kinds()
    {
        try
        {
            var list = GameCatalogue.Current.Animals.Select(a => (AnimalLooks.KindOf(a.nameKey.Term), (int)a.rarity)).ToList();
            if (list.Count > 0) return list;
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException or IOException)
        {
            Debug.LogWarning($"Art warm-up without the catalogue ({e.Message}); preparing every known kind.");
        }
        return AnimalLooks.Kinds.Select(k => (k, 0)).ToList();
    }

    /// <summary>
    /// Makes all art ahead of use in small steps (one animal's three figures and icons per step, then the
    /// zoo pieces, the skin and the sounds); each step returns the share done, 0..1. A loading screen runs
    /// one or a few steps per frame, so its first frame never waits for art. The log gets the total time.
    /// </summary>
    private static readonly List<Task> s_Workers = new();

    /// <summary>
    /// Waits for the worker threads a warm-up started (they write the icon cache into the data folder), so
    /// nothing is still writing there once the game has quit.
    /// </summary>
    public static void WaitForWorkers(TimeSpan timeout)
    {
        Task[] pending;
        lock (s_Workers)
        {
            s_Workers.RemoveAll(t => t.IsCompleted);
            pending = s_Workers.ToArray();
        }
        if (pending.Length == 0) return;
        try { Task.WaitAll(pending, timeout); }
        catch (AggregateException) { /* failures were reported by the warm-up itself */ }
    }

    public static IEnumerable<float> WarmUp()
    {
        long start = Clock.Provider.GetTimestamp();
        var kinds = Kinds();
        foreach (var (kind, _) in kinds)
            if (!AnimalLooks.IsKnown(kind)) Debug.LogWarning($"The animal kind '{kind}' has no look of its own; it gets one made from its name.");
        // Reading the catalogue is a step of its own: the frame is given back before the meshes start.
        yield return 0f;
        int iconsBefore = Icons.Rendered, cachedBefore = Icons.FromCache;
        var sounds = Sounds.Paths.ToList();
        int total = kinds.Count + ArtPaths.Prepared.Count + sounds.Count + 1;
        int done = 0;
        // Icons are the slow part: worker threads read or render them while the steps below run.
        var sounding = Sounds.PrepareAsync();
        var icons = Icons.PrepareAsync(kinds.SelectMany(k => Enumerable.Range(0, AnimalModels.MaxLevel + 1).Select(l => (k.kind, l, k.rarity))));
        lock (s_Workers) { s_Workers.Add(sounding); s_Workers.Add(icons); }
        foreach (var make in ArtPaths.Prepared)
        {
            make();
            yield return ++done / (float)total;
        }
        foreach (var path in UiSkin.Paths) UiSkin.Get(path);
        yield return ++done / (float)total;
        while (!sounding.IsCompleted) yield return done / (float)total;
        if (sounding.Exception is { } soundFailed) Debug.LogError($"Making the sounds failed: {soundFailed.GetBaseException().Message}");
        foreach (var s in sounds)
        {
            Sounds.Get(s);
            yield return ++done / (float)total;
        }
        while (!icons.IsCompleted) yield return done / (float)total;
        if (icons.Exception is { } failed) Debug.LogError($"Preparing the icons failed: {failed.GetBaseException().Message}");
        foreach (var (kind, rarity) in kinds)
        {
            for (int level = 0; level <= AnimalModels.MaxLevel; level++)
            {
                AnimalModels.Mesh(kind, level, rarity);
                Icons.Get(kind, level, rarity);
            }
            yield return ++done / (float)total;
        }
        var ms = Clock.Provider.GetElapsedTime(start).TotalMilliseconds;
        Debug.Log($"Art ready in {ms:0} ms: {kinds.Count} kinds, {Icons.Rendered - iconsBefore} icons rendered, {Icons.FromCache - cachedBefore} from the cache, {MeshCache.Count + AnimalModels.MeshesBuilt} meshes");
    }

    /// <summary>Forgets every mesh, icon and sound made in this process (the data-folder cache stays): a fresh start, for measurements.</summary>
    internal static void ForgetAll()
    {
        MeshCache.Clear();
        AnimalModels.Clear();
        Icons.ForgetLoaded();
        Sounds.Clear();
    }

    /// <summary>Runs the whole warm-up at once (tests, benchmarks, tools).</summary>
    public static void WarmUpNow()
    {
        foreach (var _ in WarmUp()) { }
    }
}

/// <summary>
/// Runs <see cref="ArtLibrary.WarmUp"/> across frames within a time budget per frame and reports its
/// progress; a loading screen adds one and reads <see cref="Progress"/> and <see cref="Done"/>.
/// </summary>
public sealed class ArtWarmup : Behaviour
{
    private IEnumerator<float>? _steps;

    /// <summary>Milliseconds of art work per frame.</summary>
    public double BudgetMilliseconds { get; set; } = 12;
    public float Progress { get; private set; }
    public bool Done { get; private set; }
    public event Action? Finished;

    protected override void OnDestroy() => ArtLibrary.WaitForWorkers(TimeSpan.FromSeconds(10));

    private long _firstFrame = -1;

    protected override void Update()
    {
        if (Done) return;
        // The first frame is shown before any art work starts, so the window never opens onto a wait.
        if (_firstFrame < 0) _firstFrame = Time.FrameCount;
        if (Time.FrameCount == _firstFrame) return;
        _steps ??= ArtLibrary.WarmUp().GetEnumerator();
        long start = Clock.Provider.GetTimestamp();
        do
        {
            float before = Progress;
            if (!_steps.MoveNext())
            {
                Done = true;
                Progress = 1f;
                Finished?.Invoke();
                return;
            }
            Progress = _steps.Current;
            // No progress means the step waits for the worker threads: give the frame back.
            if (Progress <= before) return;
        } while (Clock.Provider.GetElapsedTime(start).TotalMilliseconds < BudgetMilliseconds);
    }
}
