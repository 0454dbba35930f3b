using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Menagerie.Engine;

/// <summary>
/// A small persistent key-value store (the classic player preferences): each key holds one int, float or
/// string. The file is read once, on first use; <see cref="Save"/> writes it atomically (a temporary file
/// beside it, flushed to disk, then renamed over the old one), so a crash mid-write leaves the previous
/// file intact. A file that cannot be read as preferences is renamed aside (never deleted) and the store
/// starts empty, with a warning in the log. Safe to call from any thread.
/// </summary>
public sealed class PrefsStore
{
    /// <summary>File name of the store inside the data folder.</summary>
    public const string FileName = "prefs.json";

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, long Int, float Float, string? Text);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    // Sections this version does not know (written by a newer one): kept as they are and written back.
    private readonly Dictionary<string, JsonNode?> _unknownSections = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private readonly TimeProvider _clock;
    private bool _loaded;
    private bool _dirty;

    public PrefsStore(string filePath, TimeProvider clock)
    {
        FilePath = Path.GetFullPath(filePath);
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    /// <summary>Where the preferences are kept.</summary>
    public string FilePath { get; }

    /// <summary>True when values changed since the last save.</summary>
    public bool IsDirty { get { lock (_lock) return _dirty; } }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public bool HasKey(string key) => TryGet(key, out _);

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            EnsureLoaded();
            if (_entries.Remove(key)) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            EnsureLoaded();
            if (_entries.Count > 0) _dirty = true;
            _entries.Clear();
        }
    }

    /// <summary>Every key, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_lock)
            {
                EnsureLoaded();
                return _entries.Keys.Order(StringComparer.Ordinal).ToArray();
            }
        }
    }

    /// <summary>Writes the store to disk (always, even when nothing changed). Failures are logged, not thrown.</summary>
    public void Save()
    {
        lock (_lock)
        {
            EnsureLoaded();
            try
            {
                WriteAtomically(Serialize());
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Preferences could not be saved to {FilePath}: {e.Message}");
            }
        }
    }

    /// <summary>Writes the store only when something changed (the host does this when the game quits).</summary>
    public void SaveIfDirty()
    {
        lock (_lock)
        {
            if (_dirty) Save();
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            EnsureLoaded();
            if (_entries.TryGetValue(key, out var old) && old == entry) return;
            _entries[key] = entry;
            _dirty = true;
        }
    }

    private bool TryGet(string key, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            EnsureLoaded();
            return _entries.TryGetValue(key, out entry);
        }
    }

    // ---- the file: {"ints": {key: n}, "floats": {key: x}, "strings": {key: "text"}}, keys sorted ----

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        if (!File.Exists(FilePath)) return;
        string text;
        try { text = File.ReadAllText(FilePath, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable now is not the same as corrupt: keep the file where it is and run on defaults.
            Debug.LogWarning($"Preferences could not be read from {FilePath} ({e.Message}); using defaults");
            return;
        }
        try
        {
            Parse(text);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            _entries.Clear();
            _unknownSections.Clear();
            var aside = SetAside();
            Debug.LogWarning(aside != null
                ? $"Preferences file {FilePath} is corrupt ({e.Message}); moved it to {aside} and started from defaults"
                : $"Preferences file {FilePath} is corrupt ({e.Message}); started from defaults");
        }
    }

    private void Parse(string text)
    {
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })
            as JsonObject ?? throw new JsonException("the file does not hold a JSON object");
        foreach (var (section, node) in root)
        {
            if (section is not ("ints" or "floats" or "strings"))
            {
                _unknownSections[section] = node?.DeepClone();
                continue;
            }
            if (node is null) continue;
            var map = node as JsonObject ?? throw new JsonException($"\"{section}\" is not an object");
            foreach (var (key, value) in map)
            {
                if (value is null) throw new JsonException($"\"{section}.{key}\" is null");
                _entries[key] = section switch
                {
                    "ints" => new Entry(Kind.Int, value.GetValue<int>(), 0f, null),
                    "floats" => new Entry(Kind.Float, 0, ReadFloat(value), null),
                    _ => new Entry(Kind.String, 0, 0f, value.GetValue<string>()),
                };
            }
        }
    }

    private static float ReadFloat(JsonNode value) =>
        value.GetValueKind() == JsonValueKind.String
            ? float.Parse(value.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture)
            : value.GetValue<float>();

    private string Serialize()
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (var (key, e) in _entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (e.Kind)
            {
                case Kind.Int: ints[key] = (int)e.Int; break;
                // Non-finite floats have no JSON number; they are kept as their invariant text.
                case Kind.Float: floats[key] = float.IsFinite(e.Float) ? JsonValue.Create(e.Float) : JsonValue.Create(e.Float.ToString(CultureInfo.InvariantCulture)); break;
                default: strings[key] = e.Text; break;
            }
        }
        var root = new JsonObject { ["ints"] = ints, ["floats"] = floats, ["strings"] = strings };
        foreach (var (section, node) in _unknownSections) root[section] = node?.DeepClone();
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private void WriteAtomically(string text)
    {
        var dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        var temp = FilePath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = new UTF8Encoding(false).GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
    }

    /// <summary>Renames the corrupt file to "prefs.json.corrupt-yyyyMMdd-HHmmss" (with a counter if taken).</summary>
    private string? SetAside()
    {
        var stamp = _clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Corrupt preferences file {FilePath} could not be moved aside: {e.Message}");
            return null;
        }
    }
}

/// <summary>
/// The classic static face of the current context's <see cref="PrefsStore"/>. Values are kept in memory
/// and written by <see cref="Save"/> (and by the host when the game quits).
/// </summary>
public static class PlayerPrefs
{
    private static PrefsStore S => EngineContext.Current.Prefs;

    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
