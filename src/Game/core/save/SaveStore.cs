using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Menagerie.Engine;

/// <summary>How a load ended.</summary>
public enum SaveLoadOutcome
{
    /// <summary>There is no save: a new record starts.</summary>
    NoSave,
    /// <summary>The live save was read.</summary>
    Loaded,
    /// <summary>The live save was damaged or half-written; it was moved aside and a backup generation restored.</summary>
    RestoredBackup,
    /// <summary>The live save was damaged and no good backup exists; it was moved aside and a new record starts.</summary>
    DamagedStartedNew,
}

/// <summary>Reads the enciphered texts of one complete save (the live files or a backup generation).</summary>
public interface ISaveSource
{
    /// <summary>The record's JSON.</summary>
    string ReadMain();
    /// <summary>The JSON of area <paramref name="index"/>.</summary>
    string ReadArea(int index);
}

/// <summary>
/// The save files on disk. The live files keep their well-known names in the data folder: "playerInfo.dat"
/// (the record) and "zooarea_{i}.pso" (one per area), each an envelope around an enciphered JSON text.
/// Around them this store keeps a save whole even across crashes:
/// <list type="bullet">
/// <item>every file is written to a temporary file in the same folder, flushed to disk and renamed over the old one;</item>
/// <item>a save is first written complete into a numbered generation folder under "save-backups" (its
/// manifest of file hashes last), then promoted to the live names, then the live manifest is written;</item>
/// <item>a load checks the live files against the live manifest; a set that does not match (a crash during
/// promotion) or does not read is moved aside into a dated folder under "damaged-saves" and the newest good
/// generation is restored.</item>
/// </list>
/// So a load after a crash at any instant finds the previous complete save or the new one, never a mix.
/// </summary>
public sealed class SaveStore
{
    public const string MainFileName = "playerInfo.dat";
    public const string AreaFilePattern = "zooarea_{0}.pso";
    public const string ManifestFileName = "save-manifest.json";
    public const string BackupFolderName = "save-backups";
    public const string DamagedFolderName = "damaged-saves";

    /// <summary>Complete generations kept in the backup folder.</summary>
    public int GenerationsKept { get; set; } = 3;

    private readonly string _passPhrase;
    private readonly TimeProvider _clock;
    private long _lastGeneration = -1;

    public SaveStore(string folder, string passPhrase, TimeProvider? clock = null)
    {
        Folder = Path.GetFullPath(folder);
        _passPhrase = passPhrase;
        _clock = clock ?? TimeProvider.System;
    }

    public string Folder { get; }

    /// <summary>Called before each file is written, with its path (tests simulate a failing disk by throwing).</summary>
    internal Action<string>? BeforeFileWrite { get; set; }

    /// <summary>Called after each file is in place, with its path.</summary>
    internal Action<string>? AfterFileWrite { get; set; }

    public static string AreaFileName(int index) => string.Format(CultureInfo.InvariantCulture, AreaFilePattern, index);

    public string MainFilePath => Path.Combine(Folder, MainFileName);
    public string AreaFilePath(int index) => Path.Combine(Folder, AreaFileName(index));
    private string ManifestPath => Path.Combine(Folder, ManifestFileName);
    private string BackupRoot => Path.Combine(Folder, BackupFolderName);

    public bool MainFileExists => File.Exists(MainFilePath);

    /// <summary>Deletes the live record file (and the live manifest, which would otherwise call the gap a crash).</summary>
    public void DeleteMain()
    {
        if (File.Exists(ManifestPath)) File.Delete(ManifestPath);
        if (File.Exists(MainFilePath)) File.Delete(MainFilePath);
    }

    // ---- writing ----

    /// <summary>Enciphers and wraps texts in parallel (each has its own salt and key derivation).</summary>
    public byte[][] Encipher(IReadOnlyList<string> texts)
    {
        var result = new byte[texts.Count][];
        string pass = _passPhrase;
        if (texts.Count == 1) result[0] = SaveEnvelope.Wrap(StringCipher.Encrypt(texts[0], pass));
        else Parallel.For(0, texts.Count, i => result[i] = SaveEnvelope.Wrap(StringCipher.Encrypt(texts[i], pass)));
        return result;
    }

    /// <summary>
    /// Writes a whole save: <paramref name="texts"/>[0] is the record's JSON, the rest the areas' in index
    /// order. The live files are written one after another in that order. Throws when the disk fails; what is on disk
    /// then still loads as the previous save or this one.
    /// </summary>
    public void Write(IReadOnlyList<string> texts) => WriteEnciphered(Encipher(texts));

    public void WriteEnciphered(IReadOnlyList<byte[]> files)
    {
        if (files.Count == 0) throw new ArgumentException("a save has at least the record file");
        var names = new string[files.Count];
        names[0] = MainFileName;
        for (int i = 1; i < files.Count; i++) names[i] = AreaFileName(i - 1);

        long generation = NextGeneration();
        var manifest = new SaveManifest
        {
            Generation = generation,
            Written = _clock.GetUtcNow().UtcDateTime.ToString("s", CultureInfo.InvariantCulture),
            Files = names.Select((n, i) => new SaveManifest.Entry { Name = n, Length = files[i].Length, Sha256 = Hash(files[i]) }).ToList(),
        };
        var manifestBytes = JsonSerializer.SerializeToUtf8Bytes(manifest, ManifestJson.Default.SaveManifest);

        // 1. The new generation, complete, beside the live save. Its manifest, written last, is what makes
        //    it count, so its files go to disk side by side.
        var genDir = Path.Combine(BackupRoot, GenerationFolder(generation));
        Directory.CreateDirectory(genDir);
        try
        {
            Parallel.For(0, files.Count, i => WriteAtomically(Path.Combine(genDir, names[i]), files[i]));
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
        WriteAtomically(Path.Combine(genDir, ManifestFileName), manifestBytes);
        _lastGeneration = generation;

        // 2. Promoted to the live names: every file's bytes go to disk side by side under a temporary name,
        //    then the names are switched in order (record, then areas 0, 1, 2, …), the manifest last.
        var temps = new string?[files.Count];
        try
        {
            Parallel.For(0, files.Count, i => temps[i] = WriteTemporary(Path.Combine(Folder, names[i]), files[i]));
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            foreach (var t in temps) DeleteQuietly(t);
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
        for (int i = 0; i < files.Count; i++)
        {
            var path = Path.Combine(Folder, names[i]);
            try
            {
                File.Move(temps[i]!, path, overwrite: true);
                AfterFileWrite?.Invoke(path);
            }
            catch
            {
                for (int k = i + 1; k < files.Count; k++) DeleteQuietly(temps[k]);
                throw;
            }
        }
        WriteAtomically(ManifestPath, manifestBytes);

        PruneGenerations();
    }

    /// <summary>Writes a file under a temporary name in its folder, flushed to disk, then renames it over the old one.</summary>
    private void WriteAtomically(string path, byte[] bytes)
    {
        var temp = WriteTemporary(path, bytes);
        try { File.Move(temp, path, overwrite: true); }
        catch
        {
            DeleteQuietly(temp);
            throw;
        }
        AfterFileWrite?.Invoke(path);
    }

    /// <summary>The bytes of <paramref name="path"/> in a fresh temporary file beside it, flushed to disk; returns its path.</summary>
    private string WriteTemporary(string path, byte[] bytes)
    {
        BeforeFileWrite?.Invoke(path);
        var temp = path + ".tmp-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4));
        try
        {
            using var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        catch
        {
            DeleteQuietly(temp);
            throw;
        }
        return temp;
    }

    private static void DeleteQuietly(string? path)
    {
        if (path == null) return;
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private long NextGeneration()
    {
        if (_lastGeneration < 0)
        {
            long max = 0;
            foreach (var (gen, _) in GenerationFolders()) max = Math.Max(max, gen);
            if (TryReadManifest(ManifestPath) is { } live) max = Math.Max(max, live.Generation);
            _lastGeneration = max;
        }
        return _lastGeneration + 1;
    }

    private void PruneGenerations()
    {
        // Older generations (complete or abandoned) beyond the newest few complete ones go.
        int complete = 0;
        foreach (var (gen, dir) in GenerationFolders())
        {
            bool isComplete = File.Exists(Path.Combine(dir, ManifestFileName));
            if (isComplete && complete < GenerationsKept) { complete++; continue; }
            if (!isComplete && gen >= _lastGeneration) continue;
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Old save generation {dir} could not be removed: {e.Message}");
            }
        }
    }

    /// <summary>Generation folders, newest first.</summary>
    private List<(long gen, string dir)> GenerationFolders()
    {
        var result = new List<(long, string)>();
        if (!Directory.Exists(BackupRoot)) return result;
        foreach (var dir in Directory.GetDirectories(BackupRoot))
            if (long.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var g)) result.Add((g, dir));
        result.Sort((a, b) => b.Item1.CompareTo(a.Item1));
        return result;
    }

    private static string GenerationFolder(long generation) => generation.ToString("D8", CultureInfo.InvariantCulture);

    // ---- reading ----

    /// <summary>
    /// Reads the save with <paramref name="build"/>, which must throw (any of the damage exceptions) when a
    /// text does not make a record. A damaged or half-written live save is moved aside and the newest good
    /// backup generation is restored; <paramref name="outcome"/> says which happened. Returns null when
    /// there is no save or nothing good was left.
    /// </summary>
    public T? Load<T>(Func<ISaveSource, T> build, out SaveLoadOutcome outcome, out string? problem) where T : class
    {
        problem = null;
        // Temporary files are writes a crash cut short; no save ever refers to them.
        foreach (var temp in Directory.GetFiles(Folder, "*.tmp-*")) DeleteQuietly(temp);
        if (!MainFileExists) { outcome = SaveLoadOutcome.NoSave; return null; }

        var liveManifest = TryReadManifest(ManifestPath);
        string? mismatch = liveManifest == null ? null : Verify(Folder, liveManifest);
        if (mismatch != null)
        {
            // A crash while the names were being switched leaves every live file either as the live manifest
            // has it or as the newest complete generation has it: nothing is damaged, the new save is simply
            // promoted again, whole.
            foreach (var (_, dir) in GenerationFolders())
            {
                var m = TryReadManifest(Path.Combine(dir, ManifestFileName));
                if (m == null || Verify(dir, m) != null) continue;
                if (IsInterruptedPromotion(liveManifest!, m))
                {
                    Promote(dir, m);
                    liveManifest = m;
                    mismatch = null;
                }
                break;
            }
        }
        if (mismatch == null)
        {
            if (TryBuild(new FolderSource(Folder, _passPhrase, liveManifest), build, out var record, out problem))
            {
                outcome = SaveLoadOutcome.Loaded;
                return record;
            }
        }
        else problem = mismatch;

        MoveAside(Folder, live: true);

        foreach (var (gen, dir) in GenerationFolders())
        {
            var m = TryReadManifest(Path.Combine(dir, ManifestFileName));
            if (m == null || Verify(dir, m) != null) continue;
            if (!TryBuild(new FolderSource(dir, _passPhrase, m), build, out var record, out var genProblem))
            {
                Debug.LogWarning($"Save backup generation {gen} does not read either ({genProblem}); it is moved aside");
                MoveAside(dir, live: false);
                continue;
            }
            Promote(dir, m);
            outcome = SaveLoadOutcome.RestoredBackup;
            return record;
        }
        outcome = SaveLoadOutcome.DamagedStartedNew;
        return null;
    }

    /// <summary>Copies a complete generation to the live names in order, its manifest last.</summary>
    private void Promote(string dir, SaveManifest m)
    {
        foreach (var entry in m.Files) WriteAtomically(Path.Combine(Folder, entry.Name), File.ReadAllBytes(Path.Combine(dir, entry.Name)));
        WriteAtomically(ManifestPath, File.ReadAllBytes(Path.Combine(dir, ManifestFileName)));
    }

    /// <summary>Every live file of either set matches the old manifest or the new one (a switch of names cut short).</summary>
    private bool IsInterruptedPromotion(SaveManifest old, SaveManifest next)
    {
        var names = old.Files.Select(f => f.Name).Union(next.Files.Select(f => f.Name));
        foreach (var name in names)
        {
            var path = Path.Combine(Folder, name);
            if (!File.Exists(path)) return false;
            var bytes = File.ReadAllBytes(path);
            var hash = Hash(bytes);
            bool matches = old.Files.Any(f => f.Name == name && f.Sha256 == hash && f.Length == bytes.Length)
                           || next.Files.Any(f => f.Name == name && f.Sha256 == hash && f.Length == bytes.Length);
            if (!matches) return false;
        }
        return true;
    }

    private static bool TryBuild<T>(ISaveSource source, Func<ISaveSource, T> build, out T? record, out string? problem) where T : class
    {
        try
        {
            record = build(source);
            problem = null;
            return true;
        }
        catch (Exception e) when (IsDamage(e))
        {
            record = null;
            problem = e.Message;
            return false;
        }
    }

    /// <summary>The exceptions that mean "this save's bytes are bad", as opposed to a fault in the game.</summary>
    public static bool IsDamage(Exception e) =>
        e is SaveDamagedException or FormatException or CryptographicException or JsonException
          or FileNotFoundException or DirectoryNotFoundException or EndOfStreamException
          or System.Text.DecoderFallbackException;

    /// <summary>Null when every file of the manifest is present with its hash; else what is wrong.</summary>
    private static string? Verify(string dir, SaveManifest m)
    {
        if (m.Files.Count == 0 || m.Files[0].Name != MainFileName) return "the save manifest lists no record file";
        foreach (var entry in m.Files)
        {
            if (entry.Name.Contains('/') || entry.Name.Contains('\\') || entry.Name.Contains("..")) return "the save manifest names a file outside its folder";
            var path = Path.Combine(dir, entry.Name);
            if (!File.Exists(path)) return $"{entry.Name} is missing";
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length != entry.Length || Hash(bytes) != entry.Sha256) return $"{entry.Name} does not match the save manifest (half-written save)";
        }
        return null;
    }

    /// <summary>Moves a save's files into a fresh dated folder under "damaged-saves"; nothing is overwritten or deleted.</summary>
    private void MoveAside(string dir, bool live)
    {
        var stamp = _clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        var root = Path.Combine(Folder, DamagedFolderName);
        var target = Path.Combine(root, live ? stamp : stamp + "_backup-" + Path.GetFileName(dir));
        for (int n = 2; Directory.Exists(target); n++) target = Path.Combine(root, (live ? stamp : stamp + "_backup-" + Path.GetFileName(dir)) + "_" + n.ToString(CultureInfo.InvariantCulture));
        if (!live)
        {
            Directory.CreateDirectory(root);
            Directory.Move(dir, target);
            return;
        }
        Directory.CreateDirectory(target);
        var names = new List<string> { MainFileName, ManifestFileName };
        names.AddRange(Directory.GetFiles(dir, "zooarea_*.pso").Select(Path.GetFileName)!);
        foreach (var name in names)
        {
            var from = Path.Combine(dir, name);
            if (File.Exists(from)) File.Move(from, Path.Combine(target, name), overwrite: false);
        }
        Debug.LogWarning($"The damaged save files were moved to {target}");
    }

    private static SaveManifest? TryReadManifest(string path)
    {
        if (!File.Exists(path)) return null;
        try { return JsonSerializer.Deserialize(File.ReadAllBytes(path), ManifestJson.Default.SaveManifest); }
        catch (JsonException) { return null; }
    }

    private static string Hash(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));

    /// <summary>
    /// The files of one save folder. The first read deciphers the record and every area file of the set in
    /// parallel (each needs its own slow key derivation); reads then hand out the results in any order.
    /// </summary>
    private sealed class FolderSource(string dir, string passPhrase, SaveManifest? manifest) : ISaveSource
    {
        private Dictionary<string, (string? text, Exception? error)>? _files;

        public string ReadMain() => Read(MainFileName);
        public string ReadArea(int index) => Read(AreaFileName(index));

        private string Read(string name)
        {
            _files ??= DecipherAll();
            if (!_files.TryGetValue(name, out var got)) _files[name] = got = Decipher(name);
            if (got.error != null) throw got.error;
            return got.text!;
        }

        private Dictionary<string, (string? text, Exception? error)> DecipherAll()
        {
            // The manifest names the set; without one, the record and the area files numbered from 0 up.
            var names = new List<string>();
            if (manifest != null) names.AddRange(manifest.Files.Select(f => f.Name));
            else
            {
                names.Add(MainFileName);
                for (int i = 0; File.Exists(Path.Combine(dir, AreaFileName(i))); i++) names.Add(AreaFileName(i));
            }
            var results = new (string? text, Exception? error)[names.Count];
            Parallel.For(0, names.Count, i => results[i] = Decipher(names[i]));
            var map = new Dictionary<string, (string?, Exception?)>(StringComparer.Ordinal);
            for (int i = 0; i < names.Count; i++) map[names[i]] = results[i];
            return map;
        }

        private (string? text, Exception? error) Decipher(string name)
        {
            try
            {
                var path = Path.Combine(dir, name);
                if (!File.Exists(path)) return (null, new FileNotFoundException($"{name} is missing", path));
                var text = SaveEnvelope.Unwrap(File.ReadAllBytes(path));
                try { return (StringCipher.Decrypt(text, passPhrase), null); }
                catch (FormatException e) { return (null, new SaveDamagedException($"{name}: the enciphered text is not Base64", e)); }
                catch (CryptographicException e) { return (null, new SaveDamagedException($"{name}: {e.Message}", e)); }
            }
            catch (Exception e) when (IsDamage(e) || e is IOException || e is UnauthorizedAccessException)
            {
                return (null, e);
            }
        }
    }
}

/// <summary>The list of a complete save's files and their hashes.</summary>
internal sealed class SaveManifest
{
    [JsonPropertyName("generation")] public long Generation { get; set; }
    [JsonPropertyName("written")] public string Written { get; set; } = "";
    [JsonPropertyName("files")] public List<Entry> Files { get; set; } = new();

    internal sealed class Entry
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("length")] public long Length { get; set; }
        [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";
    }
}

[JsonSerializable(typeof(SaveManifest))]
internal sealed partial class ManifestJson : JsonSerializerContext;
