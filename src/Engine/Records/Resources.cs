using System.Text.Json;

namespace Menagerie.Engine;

/// <summary>A content file that is missing or cannot be read; the message names the file and the problem.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Resources by path: objects and factories registered by code (templates, procedural sprites and clips,
/// catalogue assets) and JSON assets under <c>content/</c> (path "config/GameConfig" reads
/// <c>content/config/GameConfig.json</c>). Loaded assets are cached per path.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, object> _objects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> _factories = new(StringComparer.Ordinal);
    private readonly List<Func<string, Type, object?>> _providers = new();
    private string? _contentRoot;

    /// <summary>The folder authored content is read from.</summary>
    public string ContentRoot
    {
        get => _contentRoot ??= FindContentRoot();
        set => _contentRoot = Path.GetFullPath(value);
    }

    public void Register(string path, object resource)
    {
        _objects[Normalize(path)] = resource;
        if (resource is EngineObject eo) AssetRegistry.Register(eo);
    }

    /// <summary>Registers a factory run on first load; its result is cached.</summary>
    public void RegisterFactory(string path, Func<object?> factory) => _factories[Normalize(path)] = factory;

    /// <summary>A provider asked for paths nothing else answers (for whole families such as "Animals/…").</summary>
    public void AddProvider(Func<string, Type, object?> provider) => _providers.Add(provider);

    public bool IsRegistered(string path) => _objects.ContainsKey(Normalize(path)) || _factories.ContainsKey(Normalize(path));

    public object? Load(string path, Type type)
    {
        path = Normalize(path);
        if (_objects.TryGetValue(path, out var o)) return type.IsInstanceOfType(o) ? o : null;
        if (_factories.TryGetValue(path, out var f))
        {
            var made = f();
            if (made != null) Register(path, made);
            return made != null && type.IsInstanceOfType(made) ? made : null;
        }
        foreach (var p in _providers)
        {
            var got = p(path, type);
            if (got != null) { Register(path, got); return type.IsInstanceOfType(got) ? got : null; }
        }
        if (typeof(Asset).IsAssignableFrom(type))
        {
            var file = ContentFile(path + ".json");
            if (!File.Exists(file)) return null;
            // The asset is registered before its fields are read, so assets that refer to each other
            // (a continent lists its animals, each animal names its continent) resolve to one object each.
            var asset = (Asset)(Activator.CreateInstance(type)
                ?? throw new ContentException($"{file}: cannot make a {type.Name}"));
            asset.Name = Path.GetFileName(path);
            Register(path, asset);
            try { PopulateFromFile(file, asset); }
            catch
            {
                _objects.Remove(path);
                throw;
            }
            asset.OnLoaded();
            return asset;
        }
        if (type == typeof(string) || type == typeof(TextAsset))
        {
            var file = ContentFile(path);
            if (!File.Exists(file)) return null;
            var text = File.ReadAllText(file);
            object result = type == typeof(string) ? text : new TextAsset(Path.GetFileName(path), text);
            Register(path, result);
            return result;
        }
        return null;
    }

    /// <summary>Every registered or content asset under a folder, in path order.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        folder = Normalize(folder).TrimEnd('/');
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var k in _objects.Keys.Concat(_factories.Keys))
            if (k.StartsWith(folder + "/", StringComparison.Ordinal)) paths.Add(k);
        var dir = ContentFile(folder);
        if (typeof(Asset).IsAssignableFrom(typeof(T)) && Directory.Exists(dir))
            foreach (var file in Directory.GetFiles(dir, "*.json"))
                paths.Add(folder + "/" + Path.GetFileNameWithoutExtension(file));
        var result = new List<T>();
        foreach (var p in paths)
            if (Load(p, typeof(T)) is T t) result.Add(t);
        return result;
    }

    public string ContentFile(string relative) => Path.Combine(ContentRoot, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>The text of a content file; one that cannot be read fails with a message naming it.</summary>
    public static string ReadContentFile(string file)
    {
        try { return File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{file}: cannot be read ({e.Message})", e);
        }
    }

    /// <summary>Reads a JSON file into a record, failing with one message that names the file and the problem.</summary>
    public static object LoadJsonFile(string file, Type type)
    {
        string text = ReadContentFile(file);
        try { return JsonRecord.FromJson(text, type); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            throw new ContentException($"{file}: not valid {type.Name} JSON ({e.Message})", e);
        }
    }

    /// <summary>Reads a JSON file into an existing record, failing with one message that names the file and the problem.</summary>
    public static void PopulateFromFile(string file, object target)
    {
        string text = ReadContentFile(file);
        try { JsonRecord.FromJsonOverwrite(text, target); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            throw new ContentException($"{file}: not valid {target.GetType().Name} JSON ({e.Message})", e);
        }
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    private static string FindContentRoot()
    {
        var env = Environment.GetEnvironmentVariable("MENAGERIE_CONTENT_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Menagerie.slnx"))) return candidate;
        }
        return beside;
    }
}

/// <summary>A text file loaded from content.</summary>
public sealed class TextAsset(string name, string text) : EngineObject
{
    public string Text { get; } = text;
    public string text => Text;
    public override string Name { get; set; } = name;
}

/// <summary>The classic static face of the current context's <see cref="ResourceStore"/>.</summary>
public static class Resources
{
    private static ResourceStore S => EngineContext.Current.Resources;

    public static T? Load<T>(string path) where T : class => S.Load(path, typeof(T)) as T;
    public static object? Load(string path, Type type) => S.Load(path, type);
    public static List<T> LoadAll<T>(string folder) where T : class => S.LoadAll<T>(folder);

    /// <summary>Loads or fails with a message naming the path and the expected type.</summary>
    public static T LoadRequired<T>(string path) where T : class
    {
        if (Load<T>(path) is { } found) return found;
        var where = typeof(Asset).IsAssignableFrom(typeof(T)) ? $": {S.ContentFile(path + ".json")} does not exist" : " is not registered";
        throw new ContentException($"resource '{path}' ({typeof(T).Name}) is missing{where}");
    }
}
