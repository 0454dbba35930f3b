using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Win32.SafeHandles;
using Menagerie.Engine;

/// <summary>How a load ended.</summary>
public enum SaveLoadOutcome
{
    /// <summary>There is no save: a new record starts.</summary>
    NoSave,
    /// <summary>The live save was read.</summary>
    Loaded,
    /// <summary>
    /// The live files are a whole save this game did not write (copied from another machine or an outside
    /// backup): it was read, and the previous save is kept among the backups.
    /// </summary>
    LoadedForeign,
    /// <summary>The live save was damaged or half-written; it was moved aside and a backup generation restored.</summary>
    RestoredBackup,
    /// <summary>The live save was damaged and no good backup exists; it was moved aside and a new record starts.</summary>
    DamagedStartedNew,
    /// <summary>The pass phrase is not the one the saves were written with: nothing was read, moved or written.</summary>
    WrongPassPhrase,
    /// <summary>The save could not be read nor set aside (for example a folder that cannot be changed): nothing was written.</summary>
    Unreadable,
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
/// <item>a save is written complete into a numbered generation folder under "save-backups", with a manifest
/// of its files' hashes, and beside the live files under temporary names, all flushed to disk together; a
/// generation counts only when its manifest reads and every file matches it;</item>
/// <item>only then are the live names switched, by renaming, the record first, then the areas, the live
/// manifest last;</item>
/// <item>a load checks the live files against the live manifest. A set cut short while its names were being
/// switched is finished from the generation; a set that does not match otherwise, or does not read, is moved
/// aside into a dated folder under "damaged-saves" and the newest good generation is restored.</item>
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
    /// <summary>Inside the backup folder: files no save refers to any more, until they are freed.</summary>
    public const string DiscardFolderName = "discarded";

    /// <summary>Complete generations kept in the backup folder.</summary>
    public int GenerationsKept { get; set; } = 3;

    private readonly string _passPhrase;
    private readonly TimeProvider _clock;
    private long _lastGeneration = -1;

    public SaveStore(string folder, string passPhrase, TimeProvider clock)
    {
        Folder = Path.GetFullPath(folder);
        _passPhrase = passPhrase;
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public string Folder { get; }

    /// <summary>Called before each file is written, with its path (tests simulate a failing disk by throwing).</summary>
    internal Action<string>? BeforeFileWrite { get; set; }

    /// <summary>Called after each file is in place under its final name, with its path.</summary>
    internal Action<string>? AfterFileWrite { get; set; }

    /// <summary>
    /// Called at every instant of a save at which the files on disk have changed (tests copy the folder
    /// there to see what a crash at that instant would leave), with what just happened.
    /// </summary>
    internal Action<string>? Checkpoint { get; set; }

    public static string AreaFileName(int index) => string.Format(CultureInfo.InvariantCulture, AreaFilePattern, index);

    public string MainFilePath => Path.Combine(Folder, MainFileName);
    public string AreaFilePath(int index) => Path.Combine(Folder, AreaFileName(index));
    private string ManifestPath => Path.Combine(Folder, ManifestFileName);
    private string BackupRoot => Path.Combine(Folder, BackupFolderName);

    /// <summary>Something has the record file's name (a link or other entry there is judged by the load).</summary>
    public bool MainFileExists => RegularFiles.EntryExists(MainFilePath);

    /// <summary>Deletes the live record file (and the live manifest, which would otherwise call the gap a crash).</summary>
    public void DeleteMain()
    {
        if (RegularFiles.EntryExists(ManifestPath)) File.Delete(ManifestPath);
        if (RegularFiles.EntryExists(MainFilePath)) File.Delete(MainFilePath);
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
    /// order. Each file is enciphered and written as soon as its key is derived, all files side by side.
    /// Throws when the disk fails; what is on disk then still loads as the previous save or this one.
    /// </summary>
    public void Write(IReadOnlyList<string> texts)
    {
        string pass = _passPhrase;
        WriteSave(texts.Count, i => SaveEnvelope.Wrap(StringCipher.Encrypt(texts[i], pass)));
    }

    /// <summary>Writes a whole save of files already enciphered and wrapped (record first, then the areas).</summary>
    public void WriteEnciphered(IReadOnlyList<byte[]> files) => WriteSave(files.Count, i => files[i]);

    /// <summary>
    /// One save, in steps that a crash may cut short anywhere:
    /// <list type="number">
    /// <item>every file, as soon as it is enciphered, is written twice, all files side by side: under its
    /// own name into a new generation folder, and under a temporary name beside its live name. The manifest
    /// (it needs every file's hash) follows the same two ways. Nothing live changes;</item>
    /// <item>one flush puts all these bytes on disk at once, with the generation folder's entries and its own
    /// entry in the backup folder. From here the new save is whole among the backups. A generation counts only
    /// when its manifest reads and every file matches its hash, so one cut short during the flush never counts;</item>
    /// <item>the live names are switched in order (record, areas 0, 1, 2, …, the manifest last) and the data
    /// folder is flushed.</item>
    /// </list>
    /// A crash before the last step leaves the previous save live and untouched. One during it leaves every
    /// live file as the previous save or the new one had it, which the load recognises and finishes from the
    /// new generation. Files that a save replaces or prunes are not freed while it runs (that costs as much
    /// as writing them): they are set aside and freed in the background once it is on disk.
    /// </summary>
    private void WriteSave(int count, Func<int, byte[]> produce)
    {
        if (count == 0) throw new ArgumentException("a save has at least the record file");
        var names = new string[count];
        names[0] = MainFileName;
        for (int i = 1; i < count; i++) names[i] = AreaFileName(i - 1);

        SetAsideLinkedFolder(BackupRoot);
        bool backupRootIsNew = !Directory.Exists(BackupRoot);
        long generation = NextGeneration();
        var genDir = Path.Combine(BackupRoot, GenerationFolder(generation));
        _lastGeneration = generation; // the number is used up even when this save fails
        CreateRealFolder(genDir);

        var genFiles = new PendingFile?[count + 1];  // the generation's files, its manifest last
        var liveFiles = new PendingFile?[count + 1]; // the same for the live names
        bool generationComplete = false;
        Task? pruning = null;
        try
        {
            var files = new byte[count][];
            RunParallel(count, i =>
            {
                var bytes = files[i] = produce(i);
                genFiles[i] = PendingFile.Create(this, Path.Combine(genDir, names[i]), bytes, temporary: false);
                liveFiles[i] = PendingFile.Create(this, Path.Combine(Folder, names[i]), bytes, temporary: true);
            });
            var manifestBytes = ManifestBytes(generation, names, files);
            genFiles[count] = PendingFile.Create(this, Path.Combine(genDir, ManifestFileName), manifestBytes, temporary: false);
            liveFiles[count] = PendingFile.Create(this, ManifestPath, manifestBytes, temporary: true);

            var folders = new List<string> { genDir, BackupRoot };
            if (backupRootIsNew) folders.Add(Folder);
            FlushToDisk([.. genFiles, .. liveFiles], folders);
            generationComplete = true;
            lock (_verified) _verified.Add(generation);
            Checkpoint?.Invoke("generation complete");

            EnsureKeyCheck();
            pruning = Task.Run(DiscardOldGenerations);
            // Area files this save does not have (a larger earlier zoo, a save from outside) would make a
            // later switch cut short look like a mix of saves: they go before any live name changes.
            SetAsideStaleAreaFiles(names);
            foreach (var live in liveFiles) live!.Place(this);
            FolderEntries.Flush(Folder);
            // The save is complete once the old generations are set aside too (it returns only then anyway).
            WaitForPruning(pruning);
            pruning = null;
            Checkpoint?.Invoke("live save complete");
        }
        catch
        {
            foreach (var f in genFiles) f?.Abandon();
            foreach (var f in liveFiles) f?.Abandon();
            if (!generationComplete) DeleteFolderQuietly(genDir);
            throw;
        }
        finally
        {
            foreach (var f in genFiles) f?.Close();
            foreach (var f in liveFiles) f?.Close();
            WaitForPruning(pruning);
            FreeDiscardedLater();
        }
    }

    /// <summary>Pruning old backups is housekeeping: whatever goes wrong there, a save that is on disk is a save.</summary>
    private static void WaitForPruning(Task? pruning)
    {
        if (pruning == null) return;
        try { pruning.Wait(); }
        catch (Exception e)
        {
            Debug.LogWarning($"Old save generations could not be pruned: {(e is AggregateException a ? a.InnerExceptions[0].Message : e.Message)}");
        }
    }

    /// <summary>Live files named like area files that are not among <paramref name="keep"/> are set aside among the discarded files.</summary>
    private void SetAsideStaleAreaFiles(IReadOnlyCollection<string> keep)
    {
        foreach (var name in LiveAreaFileNames())
        {
            if (keep.Contains(name)) continue;
            var path = Path.Combine(Folder, name);
            // A folder with such a name is no save file and is never read as one: it is left as it is.
            if (RegularFiles.IsRealDirectory(path)) continue;
            if (DiscardFolder() is { } discard) File.Move(path, Path.Combine(discard, name + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(6))));
            else File.Delete(path);
            Checkpoint?.Invoke("set aside " + path);
        }
    }

    /// <summary>Names in the data folder of the form "zooarea_{i}.pso" (i in plain decimal), whatever kind of entry they are.</summary>
    private List<string> LiveAreaFileNames()
    {
        var result = new List<string>();
        foreach (var entry in Directory.GetFileSystemEntries(Folder, "zooarea_*.pso"))
        {
            var name = Path.GetFileName(entry);
            if (AreaIndexOf(name) >= 0) result.Add(name);
        }
        return result;
    }

    /// <summary>The index i of a name "zooarea_{i}.pso", or -1.</summary>
    internal static int AreaIndexOf(string name)
    {
        const string prefix = "zooarea_", suffix = ".pso";
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(suffix, StringComparison.Ordinal)) return -1;
        var digits = name.AsSpan(prefix.Length, name.Length - prefix.Length - suffix.Length);
        if (digits.Length == 0 || digits.Length > 6 || (digits.Length > 1 && digits[0] == '0')) return -1;
        foreach (var c in digits) if (c is < '0' or > '9') return -1;
        return int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A link where one of the store's folders should be is renamed aside (the link only; what it points at
    /// is not touched), so the store never writes through it.
    /// </summary>
    private void SetAsideLinkedFolder(string path)
    {
        if (!RegularFiles.IsLink(path) && !(RegularFiles.EntryExists(path) && !RegularFiles.IsRealDirectory(path))) return;
        var aside = path + ".not-a-folder-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4));
        // Renaming moves the entry itself: a link stays a link to the same place.
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
        Debug.LogWarning($"{Path.GetFileName(path)} in the data folder was not a plain folder; it was renamed to {Path.GetFileName(aside)}");
    }

    /// <summary>Makes a new plain folder (its parent a plain folder too); throws when something else has the name.</summary>
    private static void CreateRealFolder(string dir)
    {
        if (RegularFiles.EntryExists(dir) && !RegularFiles.IsRealDirectory(dir)) throw new IOException($"{dir} exists and is not a plain folder");
        Directory.CreateDirectory(dir);
        if (!RegularFiles.IsRealDirectory(dir)) throw new IOException($"{dir} is not a plain folder");
    }

    // ---- the pass phrase ----

    private string KeyCheckPath => Path.Combine(Folder, SaveKeyCheck.FileName);
    private bool _keyCheckWritten;

    /// <summary>Writes the key check for this store's pass phrase beside the saves, unless it is there already.</summary>
    private void EnsureKeyCheck()
    {
        if (_keyCheckWritten) return;
        if (RegularFiles.IsRegularFile(KeyCheckPath) && SaveKeyCheck.Matches(RegularFiles.Read(KeyCheckPath), _passPhrase) == true)
        {
            _keyCheckWritten = true;
            return;
        }
        var file = PendingFile.Create(this, KeyCheckPath, SaveKeyCheck.Create(_passPhrase), temporary: true);
        try
        {
            file.Flush();
            file.Place(this, saveFile: false);
        }
        catch
        {
            file.Abandon();
            throw;
        }
        _keyCheckWritten = true;
    }

    /// <summary>
    /// Whether this store's pass phrase is the saves' one: by the key check beside them; without one (saves
    /// of an earlier version), by deciphering the record of the newest save whose bytes its manifest vouches
    /// for. Bytes that are as this game wrote them and still do not decipher were written with another
    /// phrase: they are not damaged. Null when nothing tells.
    /// </summary>
    public bool? PassPhraseMatches()
    {
        if (RegularFiles.IsRegularFile(KeyCheckPath))
        {
            try
            {
                if (SaveKeyCheck.Matches(RegularFiles.Read(KeyCheckPath), _passPhrase) is { } known)
                {
                    if (known) _keyCheckWritten = true;
                    return known;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveDamagedException) { }
        }
        string? vouched = null;
        if (TryReadManifest(ManifestPath) is { } live && Verify(Folder, live) == null) vouched = Folder;
        else
            foreach (var (_, dir) in GenerationFolders())
                if (TryReadManifest(Path.Combine(dir, ManifestFileName)) is { } m && Verify(dir, m) == null) { vouched = dir; break; }
        if (vouched == null) return null;
        try
        {
            var text = StringCipher.Decrypt(SaveEnvelope.Unwrap(RegularFiles.Read(Path.Combine(vouched, MainFileName))), _passPhrase);
            using var doc = JsonDocument.Parse(text);
            return true;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or JsonException or ArgumentException or System.Text.DecoderFallbackException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveDamagedException)
        {
            return null;
        }
    }

    private byte[] ManifestBytes(long generation, string[] names, byte[][] files)
    {
        var manifest = new SaveManifest
        {
            Generation = generation,
            Written = _clock.GetUtcNow().UtcDateTime.ToString("s", CultureInfo.InvariantCulture),
            Files = names.Select((n, i) => new SaveManifest.Entry { Name = n, Length = files[i].Length, Sha256 = Hash(files[i]) }).ToList(),
        };
        return JsonSerializer.SerializeToUtf8Bytes(manifest, ManifestJson.Default.SaveManifest);
    }

    /// <summary>Flushes the files and the folders' entries to disk side by side.</summary>
    private void FlushToDisk(IReadOnlyList<PendingFile?> files, IReadOnlyList<string> folders)
    {
        var pending = files.Where(f => f != null).Select(f => f!).ToArray();
        RunParallel(pending.Length + folders.Count, i =>
        {
            if (i < pending.Length) pending[i].Flush();
            else FolderEntries.Flush(folders[i - pending.Length]);
        });
        Checkpoint?.Invoke("flushed");
    }

    /// <summary>Runs <paramref name="body"/> for 0 … count − 1 side by side; the first failure is thrown as itself.</summary>
    private static void RunParallel(int count, Action<int> body)
    {
        if (count == 1)
        {
            body(0);
            return;
        }
        try
        {
            Parallel.For(0, count, body);
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
    }

    /// <summary>
    /// A file of a save being written: its bytes are in the file system, held open until they are flushed,
    /// under its final name or a temporary one beside it until <see cref="Place"/>.
    /// </summary>
    private sealed class PendingFile
    {
        private readonly string _path;
        private readonly string _written;
        private SafeFileHandle? _handle;
        private bool _placed;

        private PendingFile(string path, string written, SafeFileHandle handle)
        {
            _path = path;
            _written = written;
            _handle = handle;
        }

        public static PendingFile Create(SaveStore store, string path, byte[] bytes, bool temporary)
        {
            store.BeforeFileWrite?.Invoke(path);
            var written = temporary ? path + ".tmp-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)) : path;
            var handle = File.OpenHandle(written, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            try
            {
                RandomAccess.Write(handle, bytes, 0);
                FolderEntries.StartWriteback(handle); // the flush after the last file then has less to wait for
            }
            catch
            {
                handle.Dispose();
                DeleteQuietly(written);
                throw;
            }
            var file = new PendingFile(path, written, handle) { _placed = !temporary };
            store.Checkpoint?.Invoke("wrote " + written);
            if (!temporary) store.AfterFileWrite?.Invoke(path);
            return file;
        }

        public void Flush()
        {
            RandomAccess.FlushToDisk(_handle!);
            Close();
        }

        public void Close()
        {
            _handle?.Dispose();
            _handle = null;
        }

        /// <summary>
        /// Renames the flushed temporary file over the final name. The file it replaces first gets a second
        /// name among the discarded files, so the rename does not free it.
        /// </summary>
        public void Place(SaveStore store, bool saveFile = true)
        {
            if (store.DiscardFolder() is { } discard)
                FolderEntries.TryLink(_path, Path.Combine(discard, Path.GetFileName(_path) + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(6))));
            File.Move(_written, _path, overwrite: true);
            _placed = true;
            if (!saveFile)
            {
                store.Checkpoint?.Invoke("wrote " + _path);
                return;
            }
            store.Checkpoint?.Invoke("placed " + _path);
            store.AfterFileWrite?.Invoke(_path);
        }

        /// <summary>Closes the file and removes its temporary name if it never took its final one.</summary>
        public void Abandon()
        {
            Close();
            if (!_placed) DeleteQuietly(_written);
        }
    }

    private static void DeleteQuietly(string? path)
    {
        if (path == null) return;
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void DeleteFolderQuietly(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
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

    /// <summary>
    /// Generations (complete or abandoned) older than the newest few complete ones are moved among the
    /// discarded files. A generation is complete when its manifest reads and its files match it; each is
    /// checked once per process (the ones this process wrote are known to be).
    /// </summary>
    private void DiscardOldGenerations()
    {
        try
        {
            int complete = 0;
            foreach (var (gen, dir) in GenerationFolders())
            {
                bool isComplete = IsCompleteGeneration(gen, dir);
                if (isComplete && complete < GenerationsKept) { complete++; continue; }
                if (!isComplete && gen >= _lastGeneration) continue;
                try
                {
                    if (DiscardFolder() is { } discard) Directory.Move(dir, Path.Combine(discard, Path.GetFileName(dir) + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(6))));
                    else Directory.Delete(dir, recursive: true);
                }
                catch (Exception e)
                {
                    Debug.LogWarning($"Old save generation {dir} could not be removed: {e.Message}");
                }
            }
        }
        catch (Exception e)
        {
            // Whatever an old backup holds, pruning it never fails the save that is being written.
            Debug.LogWarning($"Old save generations could not be pruned: {e.Message}");
        }
    }

    /// <summary>
    /// The folder that holds files no save refers to any more until they are freed (made when missing), or
    /// null when it cannot be made (files are then freed at once).
    /// </summary>
    private string? DiscardFolder()
    {
        try
        {
            if (!RegularFiles.IsRealDirectory(BackupRoot)) return null;
            CreateRealFolder(DiscardPath);
            return DiscardPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private string DiscardPath => Path.Combine(BackupRoot, DiscardFolderName);

    private readonly HashSet<long> _verified = new();

    private bool IsCompleteGeneration(long gen, string dir)
    {
        lock (_verified) if (_verified.Contains(gen)) return true;
        if (!RegularFiles.IsRealDirectory(dir)) return false;
        if (TryReadManifest(Path.Combine(dir, ManifestFileName)) is not { } m || Verify(dir, m) != null) return false;
        lock (_verified) _verified.Add(gen);
        return true;
    }

    private readonly Lock _freeingLock = new();
    private Task _freeing = Task.CompletedTask;

    /// <summary>Frees everything discarded so far, in the background and after any freeing still running.</summary>
    private void FreeDiscardedLater()
    {
        lock (_freeingLock) _freeing = _freeing.ContinueWith(_ => FreeDiscarded(), TaskScheduler.Default);
    }

    /// <summary>Blocks until the files set aside by earlier saves are freed (before the process ends).</summary>
    public void WaitForCleanup()
    {
        Task freeing;
        lock (_freeingLock) freeing = _freeing;
        freeing.Wait();
    }

    private void FreeDiscarded()
    {
        try
        {
            if (!RegularFiles.IsRealDirectory(DiscardPath)) return;
            Parallel.ForEach(Directory.GetFileSystemEntries(DiscardPath), entry =>
            {
                // A link is removed itself; what it points at is never touched.
                if (RegularFiles.IsRealDirectory(entry)) DeleteFolderQuietly(entry);
                else DeleteQuietly(entry);
            });
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Discarded save files could not be freed: {(e is AggregateException a ? a.InnerExceptions[0].Message : e.Message)}");
        }
    }

    /// <summary>Generation folders, newest first.</summary>
    private List<(long gen, string dir)> GenerationFolders()
    {
        var result = new List<(long, string)>();
        if (!RegularFiles.IsRealDirectory(BackupRoot)) return result;
        foreach (var dir in Directory.GetDirectories(BackupRoot))
            if (long.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var g) && RegularFiles.IsRealDirectory(dir)) result.Add((g, dir));
        result.Sort((a, b) => b.Item1.CompareTo(a.Item1));
        return result;
    }

    private static string GenerationFolder(long generation) => generation.ToString("D8", CultureInfo.InvariantCulture);

    // ---- reading ----

    /// <summary>
    /// Reads the save with <paramref name="build"/>, which throws when a text does not make a record. Any
    /// exception of the build counts as damage: a damaged or half-written live save is moved aside and the
    /// newest good backup generation is restored; <paramref name="outcome"/> says which happened. A pass
    /// phrase that is not the saves' one reads nothing and changes nothing. Returns null when there is no
    /// save, nothing good was left, or the pass phrase is wrong.
    /// </summary>
    public T? Load<T>(Func<ISaveSource, T> build, out SaveLoadOutcome outcome, out string? problem) where T : class
    {
        problem = null;
        // Before anything is touched: with another pass phrase every file would look damaged.
        if (PassPhraseMatches() == false)
        {
            outcome = SaveLoadOutcome.WrongPassPhrase;
            problem = "the pass phrase is not the one the saves were written with";
            return null;
        }
        // Temporary files are writes a crash cut short; no save ever refers to them.
        foreach (var temp in Directory.GetFiles(Folder, "*.tmp-*")) DeleteQuietly(temp);
        if (!MainFileExists)
        {
            // A live manifest names the record file, and no step of a save or a reset ever leaves the
            // manifest without it (a reset deletes the manifest first): the record was lost, not never
            // written. That is damage, and a backup holds the game.
            if (!RegularFiles.EntryExists(ManifestPath)) { outcome = SaveLoadOutcome.NoSave; return null; }
            problem = $"{MainFileName} is missing although the save manifest names it";
            return RestoreAfterDamage(build, out outcome);
        }

        var liveManifest = TryReadManifest(ManifestPath);
        string? mismatch = liveManifest == null ? null : Verify(Folder, liveManifest);
        bool vouched = liveManifest != null && mismatch == null;
        if (!vouched)
        {
            // A crash while the names were being switched leaves every live file as an earlier save had it
            // (the live manifest's, a kept generation's, or absent on a first save) or as the newest
            // complete generation has it; the disk may have kept the renames in any order, the manifest's
            // included. Nothing is damaged: the new save is simply promoted again, whole.
            var generations = GenerationFolders().Select(g => (g.dir, manifest: TryReadManifest(Path.Combine(g.dir, ManifestFileName)))).ToList();
            for (int k = 0; k < generations.Count; k++)
            {
                var (dir, m) = generations[k];
                if (m == null || Verify(dir, m) != null) continue;
                // Without a live manifest the live files are a save of this store only if the record file
                // is the generation's (a first save, or the first after the record was deleted).
                if (liveManifest == null && !MatchesEntry(MainFilePath, m.Files[0])) break;
                var earlier = generations.Skip(k + 1).Where(g => g.manifest != null).Select(g => g.manifest!).ToList();
                if (liveManifest != null) earlier.Add(liveManifest);
                bool interrupted = liveManifest == null && generations.Count == 1
                    ? IsInterruptedFirstSave(m)
                    : IsInterruptedPromotion(m, earlier);
                if (interrupted)
                {
                    Promote(dir, m);
                    liveManifest = m;
                    mismatch = null;
                    vouched = true;
                }
                else mismatch ??= "the live save files do not belong together (half-written save)";
                break;
            }
        }
        if (vouched)
        {
            if (TryBuild(new FolderSource(Folder, _passPhrase, liveManifest), build, out var record, out problem))
            {
                outcome = SaveLoadOutcome.Loaded;
                return record;
            }
        }
        else
        {
            // Nothing of this game vouches for the live files: a save from outside if it is whole and none of
            // its files is one this game wrote; else the remains of a save of ours, damaged.
            var verdict = Judge(ReadLiveSet(), out var texts);
            // Without a live manifest, a whole set of this game's own files (an earlier save put back by
            // hand) is read as it is, as any save without a manifest always was.
            bool ownWithoutManifest = verdict.Whole && verdict.Origin == SaveSetOrigin.Ours && liveManifest == null;
            if (verdict.IsWholeForeignSave || ownWithoutManifest)
            {
                if (TryBuild(new TextSource(texts), build, out var record, out problem))
                {
                    bool ours = !ownWithoutManifest && (liveManifest != null || GenerationFolders().Count > 0);
                    if (ours)
                    {
                        Adopt(verdict.Files);
                        Debug.LogWarning($"The save files in {Folder} were written elsewhere (they match no save of this game); they were loaded, and the previous save is kept among the backups");
                        outcome = SaveLoadOutcome.LoadedForeign;
                    }
                    else outcome = SaveLoadOutcome.Loaded;
                    return record;
                }
            }
            else problem = mismatch ?? verdict.Problem ?? "the live save files do not belong together (half-written save)";
        }
        return RestoreAfterDamage(build, out outcome);
    }

    /// <summary>Moves the damaged live files aside and restores the newest backup generation that reads.</summary>
    private T? RestoreAfterDamage<T>(Func<ISaveSource, T> build, out SaveLoadOutcome outcome) where T : class
    {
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

    // ---- whole and foreign ----

    /// <summary>
    /// The record file and every area file of the live folder (whatever their content), by name. A name that
    /// is not a plain file is listed with no bytes.
    /// </summary>
    public IReadOnlyDictionary<string, byte[]?> ReadLiveSet()
    {
        var files = new Dictionary<string, byte[]?>(StringComparer.Ordinal);
        foreach (var name in LiveAreaFileNames().Prepend(MainFileName))
        {
            var path = Path.Combine(Folder, name);
            if (!RegularFiles.EntryExists(path)) continue;
            try { files[name] = RegularFiles.Read(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveDamagedException) { files[name] = null; }
        }
        return files;
    }

    /// <summary>
    /// Whether a set of save files (file name → bytes; the record "playerInfo.dat" and the area files
    /// "zooarea_{i}.pso") is whole, and who wrote it. Whole: the record deciphers to a JSON object whose
    /// "areas" names n areas, and the area files 0 … n − 1 are all there and decipher to JSON objects (area
    /// files beyond n are not part of the save). Origin: <see cref="SaveSetOrigin.Ours"/> when every file of
    /// the save is a file of a save this store wrote (the live manifest or a kept generation),
    /// <see cref="SaveSetOrigin.Foreign"/> when none is, <see cref="SaveSetOrigin.Mixed"/> otherwise. A
    /// whole foreign set is a save from outside and may be taken as the player's; a mixed one never is.
    /// </summary>
    public SaveSetVerdict Judge(IReadOnlyDictionary<string, byte[]?> files) => Judge(files, out _);

    private SaveSetVerdict Judge(IReadOnlyDictionary<string, byte[]?> files, out Dictionary<string, string> texts)
    {
        texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var set = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        string? problem = null;
        int areas = -1;
        if (!files.TryGetValue(MainFileName, out var main) || main == null)
            problem = main == null && files.ContainsKey(MainFileName) ? $"{MainFileName} is not a plain file" : $"{MainFileName} is missing";
        else
        {
            set[MainFileName] = main;
            problem = DecipherObject(MainFileName, main, out var text, out var root);
            if (problem == null)
            {
                texts[MainFileName] = text!;
                if (root!.Value.TryGetProperty("areas", out var list) && list.ValueKind == JsonValueKind.Array) areas = list.GetArrayLength();
                else problem = $"{MainFileName} names no areas";
            }
        }
        if (problem == null)
        {
            var names = Enumerable.Range(0, areas).Select(AreaFileName).ToArray();
            var results = new (string? problem, string? text)[names.Length];
            Parallel.For(0, names.Length, i =>
            {
                if (!files.TryGetValue(names[i], out var bytes) || bytes == null) { results[i] = ($"{names[i]} is missing or not a plain file", null); return; }
                results[i] = (DecipherObject(names[i], bytes, out var t, out _), t);
            });
            for (int i = 0; i < names.Length; i++)
            {
                if (files.TryGetValue(names[i], out var b) && b != null) set[names[i]] = b;
                if (results[i].problem is { } p) problem ??= p;
                else texts[names[i]] = results[i].text!;
            }
        }
        else
            foreach (var (name, bytes) in files)
                if (bytes != null && AreaIndexOf(name) >= 0) set[name] = bytes;

        var known = KnownHashes();
        int ours = set.Values.Count(b => known.Contains(Hash(b)));
        var origin = ours == 0 ? SaveSetOrigin.Foreign : ours == set.Count ? SaveSetOrigin.Ours : SaveSetOrigin.Mixed;
        return new SaveSetVerdict(problem == null, origin, Math.Max(areas, 0), problem, set);
    }

    /// <summary>Null when the file deciphers to a JSON object; else what is wrong.</summary>
    private string? DecipherObject(string name, byte[] bytes, out string? text, out JsonElement? root)
    {
        text = null;
        root = null;
        try
        {
            text = StringCipher.Decrypt(SaveEnvelope.Unwrap(bytes), _passPhrase);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return $"{name} does not hold a JSON object";
            root = doc.RootElement.Clone();
            return null;
        }
        catch (Exception e)
        {
            return $"{name}: {e.Message}";
        }
    }

    /// <summary>The hashes of every file of every save this store still knows it wrote.</summary>
    private HashSet<string> KnownHashes()
    {
        var known = new HashSet<string>(StringComparer.Ordinal);
        var manifests = GenerationFolders().Select(g => TryReadManifest(Path.Combine(g.dir, ManifestFileName))).Prepend(TryReadManifest(ManifestPath));
        foreach (var m in manifests)
            if (m != null)
                foreach (var f in m.Files) known.Add(f.Sha256);
        return known;
    }

    /// <summary>
    /// Makes a save from outside one of this store's: its files as a new generation and the live manifest
    /// over them, written the way a save writes (the generation whole on disk first, the manifest last).
    /// Area files it does not have are set aside.
    /// </summary>
    private void Adopt(IReadOnlyDictionary<string, byte[]> files)
    {
        var names = files.Keys.OrderBy(n => n == MainFileName ? -1 : AreaIndexOf(n)).ToArray();
        SetAsideLinkedFolder(BackupRoot);
        long generation = NextGeneration();
        var genDir = Path.Combine(BackupRoot, GenerationFolder(generation));
        _lastGeneration = generation;
        CreateRealFolder(genDir);
        var genFiles = new PendingFile?[names.Length + 1];
        PendingFile? liveManifest = null;
        bool complete = false;
        try
        {
            var bytes = names.Select(n => files[n]).ToArray();
            for (int i = 0; i < names.Length; i++) genFiles[i] = PendingFile.Create(this, Path.Combine(genDir, names[i]), bytes[i], temporary: false);
            var manifestBytes = ManifestBytes(generation, names, bytes);
            genFiles[^1] = PendingFile.Create(this, Path.Combine(genDir, ManifestFileName), manifestBytes, temporary: false);
            liveManifest = PendingFile.Create(this, ManifestPath, manifestBytes, temporary: true);
            FlushToDisk([.. genFiles, liveManifest], [genDir, BackupRoot]);
            complete = true;
            lock (_verified) _verified.Add(generation);
            SetAsideStaleAreaFiles(names);
            liveManifest.Place(this);
            FolderEntries.Flush(Folder);
        }
        catch (Exception e)
        {
            foreach (var f in genFiles) f?.Abandon();
            liveManifest?.Abandon();
            if (!complete) DeleteFolderQuietly(genDir);
            // The save from outside was read all the same; the next save writes it as one of ours.
            Debug.LogWarning($"The save from outside could not be kept as a backup yet: {e.Message}");
        }
        finally
        {
            foreach (var f in genFiles) f?.Close();
            liveManifest?.Close();
        }
    }

    /// <summary>
    /// Copies a complete generation to the live names the way a save switches them: every file's bytes on
    /// disk side by side under temporary names, then the names in order, the manifest last.
    /// </summary>
    private void Promote(string dir, SaveManifest m)
    {
        var live = new PendingFile?[m.Files.Count + 1];
        try
        {
            RunParallel(m.Files.Count, i => live[i] = PendingFile.Create(this, Path.Combine(Folder, m.Files[i].Name), RegularFiles.Read(Path.Combine(dir, m.Files[i].Name)), temporary: true));
            live[^1] = PendingFile.Create(this, ManifestPath, RegularFiles.Read(Path.Combine(dir, ManifestFileName)), temporary: true);
            FlushToDisk(live, []);
            SetAsideStaleAreaFiles(m.Files.Select(f => f.Name).ToArray());
            foreach (var f in live) f!.Place(this);
            FolderEntries.Flush(Folder);
        }
        catch
        {
            foreach (var f in live) f?.Abandon();
            throw;
        }
        finally
        {
            foreach (var f in live) f?.Close();
        }
    }

    /// <summary>
    /// Every live file is as <paramref name="next"/> has it or as one of the <paramref name="earlier"/>
    /// saves had it (a file missing counts when that save has no such file): a switch of names cut short.
    /// </summary>
    private bool IsInterruptedPromotion(SaveManifest next, IEnumerable<SaveManifest> earlier)
    {
        var saves = earlier.Prepend(next).ToList();
        foreach (var name in saves.SelectMany(m => m.Files.Select(f => f.Name)).Distinct(StringComparer.Ordinal))
        {
            if (!IsPlainName(name)) return false;
            var path = Path.Combine(Folder, name);
            bool present = RegularFiles.EntryExists(path);
            byte[]? bytes = null;
            if (present)
            {
                try { bytes = RegularFiles.Read(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveDamagedException) { return false; }
            }
            var hash = bytes == null ? null : Hash(bytes);
            bool AsIn(SaveManifest m) => m.Files.Find(f => f.Name == name) is { } entry
                ? bytes != null && entry.Length == bytes.Length && entry.Sha256 == hash
                : !present;
            if (!saves.Any(AsIn)) return false;
        }
        return true;
    }

    /// <summary>
    /// Before a first save there were no files, and the names are switched in the manifest's order: the live
    /// files are its first ones, as it has them, and the rest are missing.
    /// </summary>
    private bool IsInterruptedFirstSave(SaveManifest next)
    {
        bool missingSeen = false;
        foreach (var entry in next.Files)
        {
            var path = Path.Combine(Folder, entry.Name);
            if (!RegularFiles.EntryExists(path)) missingSeen = true;
            else if (missingSeen || !MatchesEntry(path, entry)) return false;
        }
        return true;
    }

    private static bool MatchesEntry(string path, SaveManifest.Entry entry)
    {
        try
        {
            var bytes = RegularFiles.Read(path);
            return bytes.Length == entry.Length && Hash(bytes) == entry.Sha256;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveDamagedException)
        {
            return false;
        }
    }

    /// <summary>Any exception the build throws means the save does not make a record.</summary>
    private static bool TryBuild<T>(ISaveSource source, Func<ISaveSource, T> build, out T? record, out string? problem) where T : class
    {
        try
        {
            record = build(source);
            problem = null;
            return true;
        }
        catch (Exception e)
        {
            if (!IsDamage(e)) Debug.LogWarning($"Reading the save failed with {e.GetType().Name}; it is treated as damaged: {e}");
            record = null;
            problem = e.Message;
            return false;
        }
    }

    /// <summary>The exceptions that plainly mean "this save's bytes are bad" (any other is taken as damage too, and logged in full).</summary>
    public static bool IsDamage(Exception e) =>
        e is SaveDamagedException or FormatException or CryptographicException or JsonException
          or FileNotFoundException or DirectoryNotFoundException or EndOfStreamException
          or System.Text.DecoderFallbackException;

    private static bool IsPlainName(string name) =>
        name.Length > 0 && !name.Contains('/') && !name.Contains('\\') && !name.Contains("..") && name != ".";

    /// <summary>Null when every file of the manifest is present with its hash; else what is wrong.</summary>
    private static string? Verify(string dir, SaveManifest m)
    {
        if (m.Files.Count == 0 || m.Files[0].Name != MainFileName) return "the save manifest lists no record file";
        foreach (var entry in m.Files)
        {
            if (!IsPlainName(entry.Name)) return "the save manifest names a file outside its folder";
            var path = Path.Combine(dir, entry.Name);
            byte[] bytes;
            try { bytes = RegularFiles.Read(path); }
            catch (FileNotFoundException) { return $"{entry.Name} is missing"; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveDamagedException) { return $"{entry.Name} cannot be read ({e.Message})"; }
            if (bytes.Length != entry.Length || Hash(bytes) != entry.Sha256) return $"{entry.Name} does not match the save manifest (half-written save)";
        }
        return null;
    }

    /// <summary>Moves a save's files into a fresh dated folder under "damaged-saves"; nothing is overwritten or deleted.</summary>
    private void MoveAside(string dir, bool live)
    {
        var stamp = _clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        var root = Path.Combine(Folder, DamagedFolderName);
        SetAsideLinkedFolder(root);
        var target = Path.Combine(root, live ? stamp : stamp + "_backup-" + Path.GetFileName(dir));
        for (int n = 2; RegularFiles.EntryExists(target); n++) target = Path.Combine(root, (live ? stamp : stamp + "_backup-" + Path.GetFileName(dir)) + "_" + n.ToString(CultureInfo.InvariantCulture));
        if (!live)
        {
            CreateRealFolder(root);
            Directory.Move(dir, target);
            return;
        }
        CreateRealFolder(target);
        var names = new List<string> { MainFileName, ManifestFileName };
        names.AddRange(LiveAreaFileNames());
        foreach (var name in names)
        {
            var from = Path.Combine(Folder, name);
            // The entry itself is renamed (a link stays a link, a folder keeps its content); nothing is followed.
            if (RegularFiles.IsRealDirectory(from)) Directory.Move(from, Path.Combine(target, name));
            else if (RegularFiles.EntryExists(from)) File.Move(from, Path.Combine(target, name), overwrite: false);
        }
        Debug.LogWarning($"The damaged save files were moved to {target}");
    }

    /// <summary>The manifest at <paramref name="path"/>, or null when there is none or it is not a whole, well-formed manifest.</summary>
    private static SaveManifest? TryReadManifest(string path)
    {
        if (!RegularFiles.EntryExists(path)) return null;
        try
        {
            var m = JsonSerializer.Deserialize(RegularFiles.Read(path), ManifestJson.Default.SaveManifest);
            if (m?.Files == null) return null;
            foreach (var f in m.Files)
                if (f == null || string.IsNullOrEmpty(f.Name) || string.IsNullOrEmpty(f.Sha256) || f.Length < 0) return null;
            m.Written ??= "";
            return m;
        }
        catch (Exception)
        {
            // Any manifest that does not read is no manifest: the files are judged by what they are.
            return null;
        }
    }

    private static string Hash(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));

    /// <summary>Texts already deciphered (a set judged whole).</summary>
    private sealed class TextSource(IReadOnlyDictionary<string, string> texts) : ISaveSource
    {
        public string ReadMain() => Read(MainFileName);
        public string ReadArea(int index) => Read(AreaFileName(index));

        private string Read(string name) =>
            texts.TryGetValue(name, out var text) ? text : throw new FileNotFoundException($"{name} is missing", name);
    }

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
                for (int i = 0; RegularFiles.EntryExists(Path.Combine(dir, AreaFileName(i))); i++) names.Add(AreaFileName(i));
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
                var text = SaveEnvelope.Unwrap(RegularFiles.Read(path));
                try { return (StringCipher.Decrypt(text, passPhrase), null); }
                catch (FormatException e) { return (null, new SaveDamagedException($"{name}: the enciphered text is not Base64", e)); }
                catch (CryptographicException e) { return (null, new SaveDamagedException($"{name}: {e.Message}", e)); }
            }
            catch (Exception e)
            {
                return (null, e);
            }
        }
    }
}

/// <summary>Who wrote a set of save files.</summary>
public enum SaveSetOrigin
{
    /// <summary>Every file is one of a save this game wrote.</summary>
    Ours,
    /// <summary>Some files are this game's and some are not: the remains of a save of ours, damaged or mixed.</summary>
    Mixed,
    /// <summary>No file is one this game wrote.</summary>
    Foreign,
}

/// <summary>
/// What <see cref="SaveStore.Judge"/> found: whether the set is whole (<paramref name="Problem"/> says why
/// not), who wrote it, how many areas its record names, and the files that make up the save.
/// </summary>
public sealed record SaveSetVerdict(bool Whole, SaveSetOrigin Origin, int AreaCount, string? Problem, IReadOnlyDictionary<string, byte[]> Files)
{
    /// <summary>A whole save that this game did not write: one to take as the player's.</summary>
    public bool IsWholeForeignSave => Whole && Origin == SaveSetOrigin.Foreign;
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
