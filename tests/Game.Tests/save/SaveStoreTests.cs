using System.Text.Json;
using Xunit;

namespace Menagerie.Game.Tests.Save;

/// <summary>The store on its own, with small JSON texts standing in for the record and its areas.</summary>
// A save prunes old generations on the thread pool while it places the live files; what is set aside by the
// time a save completes depends on a free pool, so these run alone.
[Collection(RunsAlone.Name)]
public sealed class SaveStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "menagerie-store-" + Guid.NewGuid().ToString("N"));

    public SaveStoreTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private SaveStore Store(string pass = "tulvamip") => new(_dir, pass);

    private static string[] Save(int version, int areas) =>
        [$"{{\"version\":{version},\"areas\":{areas}}}", .. Enumerable.Range(0, areas).Select(i => $"{{\"version\":{version},\"area\":{i}}}")];

    // Reads the main text, then every area it names, failing the way the game's loader fails.
    private static (int version, int[] areaVersions) Build(ISaveSource s)
    {
        using var main = JsonDocument.Parse(s.ReadMain());
        int n = main.RootElement.GetProperty("areas").GetInt32();
        var versions = new int[n];
        for (int i = 0; i < n; i++)
        {
            using var a = JsonDocument.Parse(s.ReadArea(i));
            versions[i] = a.RootElement.GetProperty("version").GetInt32();
        }
        return (main.RootElement.GetProperty("version").GetInt32(), versions);
    }

    private (SaveLoadOutcome outcome, int version, int[] areas) LoadWith(SaveStore store)
    {
        var boxed = store.Load(s => (object)Build(s), out var outcome, out _);
        if (boxed is null) return (outcome, -1, []);
        var (v, a) = ((int, int[]))boxed;
        return (outcome, v, a);
    }

    private string Loaded(SaveStore store)
    {
        var (o, v, a) = LoadWith(store);
        return $"{o} {v} [{string.Join(",", a)}]";
    }

    private string[] DamagedFolders() =>
        Directory.Exists(Path.Combine(_dir, SaveStore.DamagedFolderName)) ? Directory.GetDirectories(Path.Combine(_dir, SaveStore.DamagedFolderName)) : [];

    [Fact]
    public void Writes_the_record_then_the_areas_in_order_under_their_names()
    {
        var store = Store();
        var written = new List<string>();
        store.AfterFileWrite = p => { if (Path.GetDirectoryName(p) == _dir) written.Add(Path.GetFileName(p)); };
        store.Write(Save(1, 3));
        Assert.Equal(["playerInfo.dat", "zooarea_0.pso", "zooarea_1.pso", "zooarea_2.pso", "save-manifest.json"], written);
        Assert.Equal("Loaded 1 [1,1,1]", Loaded(Store()));
        // The live file is the plain format: envelope, cipher, JSON; readable without the store.
        var text = StringCipher.Decrypt(SaveEnvelope.Unwrap(File.ReadAllBytes(Path.Combine(_dir, "zooarea_2.pso"))), "tulvamip");
        Assert.Equal("{\"version\":1,\"area\":2}", text);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
    }

    [Fact]
    public void No_main_file_is_no_save()
    {
        Assert.Equal(SaveLoadOutcome.NoSave, LoadWith(Store()).outcome);
    }

    [Fact]
    public void A_save_without_a_manifest_from_another_writer_loads()
    {
        File.WriteAllBytes(Path.Combine(_dir, "playerInfo.dat"), SaveEnvelope.Wrap(StringCipher.Encrypt("{\"version\":7,\"areas\":1}", "tulvamip")));
        File.WriteAllBytes(Path.Combine(_dir, "zooarea_0.pso"), SaveEnvelope.Wrap(StringCipher.Encrypt("{\"version\":7}", "tulvamip")));
        Assert.Equal("Loaded 7 [7]", Loaded(Store()));
    }

    // BeforeFileWrite sees 4 files of the generation and 4 temporary live files (side by side), then the two
    // manifests: indices 0..9 for a record and three areas.
    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(3)] [InlineData(4)]
    [InlineData(5)] [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)]
    public void A_save_that_fails_at_any_file_leaves_the_old_save_untouched(int failAt)
    {
        Store().Write(Save(1, 3));
        var store = Store();
        int n = 0;
        store.BeforeFileWrite = _ => { if (Interlocked.Increment(ref n) - 1 == failAt) throw new IOException("disk full"); };
        Assert.Throws<IOException>(() => store.Write(Save(2, 3)));

        // Every file is written before any live name is switched, so the live save is the old one, whole.
        Assert.Equal("Loaded 1 [1,1,1]", Loaded(Store()));
        Assert.Empty(DamagedFolders());
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
        // The half-written generation is gone; the next save writes normally.
        Assert.Single(GenerationFolders());
        Store().Write(Save(3, 3));
        Assert.Equal("Loaded 3 [3,3,3]", Loaded(Store()));
    }

    // A fault right after any change to the disk (the store then cleans up what it can): the steps before the
    // first live name is switched leave the old save, those after it the new one, never a mix or damage.
    [Theory]
    [MemberData(nameof(StepIndices))]
    public void A_save_that_fails_after_any_step_leaves_the_old_save_or_the_new_one(int failAt)
    {
        Store().Write(Save(1, 3));
        var store = Store();
        int n = 0;
        string? failedAfter = null;
        store.Checkpoint = step =>
        {
            if (Interlocked.Increment(ref n) - 1 != failAt) return;
            failedAfter = step;
            throw new IOException("disk gone");
        };
        Assert.Throws<IOException>(() => store.Write(Save(2, 3)));
        Assert.NotNull(failedAfter);

        bool switched = failedAfter.StartsWith("placed") || failedAfter == "live save complete";
        Assert.Equal(switched ? "Loaded 2 [2,2,2]" : "Loaded 1 [1,1,1]", Loaded(Store()));
        Assert.Empty(DamagedFolders());
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
    }

    // 10 files written, the flush, the generation complete, 5 live names placed, the live save complete.
    public static TheoryData<int> StepIndices() => [.. Enumerable.Range(0, 18)];

    [Fact]
    public void A_crash_after_the_live_files_but_before_the_manifest_is_not_damage()
    {
        Store().Write(Save(1, 2));
        var store = Store();
        store.AfterFileWrite = p => { if (p == Path.Combine(_dir, "zooarea_1.pso")) throw new IOException("power cut"); };
        Assert.Throws<IOException>(() => store.Write(Save(2, 2)));
        Assert.Equal("Loaded 2 [2,2]", Loaded(Store()));
        Assert.Empty(DamagedFolders());
    }

    // ---- a crash at any instant ----

    /// <summary>A copy of the folder as a crash at this instant would leave it (files that vanish meanwhile are skipped).</summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        string[] files, dirs;
        try { files = Directory.GetFiles(from); dirs = Directory.GetDirectories(from); }
        catch (DirectoryNotFoundException) { return; }
        foreach (var f in files)
        {
            try { File.WriteAllBytes(Path.Combine(to, Path.GetFileName(f)), ReadShared(f)); }
            catch (FileNotFoundException) { }
        }
        foreach (var d in dirs) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    private static byte[] ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var ms = new MemoryStream();
        fs.CopyTo(ms);
        return ms.ToArray();
    }

    // (saves before, areas of the earlier saves, areas of the new save): a first save, an ordinary one, one
    // that adds an area, and the first save of a new game after the record was deleted (old areas still live).
    [Theory]
    [InlineData(0, 0, 3, false)]
    [InlineData(2, 3, 3, false)]
    [InlineData(2, 2, 3, false)]
    [InlineData(2, 3, 1, true)]
    public void A_crash_at_any_instant_of_a_save_leaves_the_old_save_or_the_new_one_whole(int savesBefore, int areasBefore, int areas, bool recordDeleted)
    {
        for (int v = 1; v <= savesBefore; v++) Store().Write(Save(v, areasBefore));
        if (recordDeleted) Store().DeleteMain();
        string oldSave = savesBefore == 0 || recordDeleted ? "NoSave -1 []" : $"Loaded {savesBefore} [{string.Join(",", Enumerable.Repeat(savesBefore, areasBefore))}]";
        const int v2 = 9;
        string newSave = $"Loaded {v2} [{string.Join(",", Enumerable.Repeat(v2, areas))}]";

        var snapshots = new List<(string step, string dir)>();
        var root = Path.Combine(_dir + "-crashes");
        var store = Store();
        store.Checkpoint = step =>
        {
            lock (snapshots)
            {
                var copy = Path.Combine(root, snapshots.Count.ToString("D3"));
                CopyTree(_dir, copy);
                snapshots.Add((step, copy));
            }
        };
        try
        {
            store.Write(Save(v2, areas));
            Assert.Contains(snapshots, s => s.step == "live save complete");
            bool switching = false;
            foreach (var (step, copy) in snapshots)
            {
                switching |= step.StartsWith("placed");
                var (outcome, version, loadedAreas) = LoadWith(new SaveStore(copy, "tulvamip"));
                Assert.Equal((step, switching ? newSave : oldSave), (step, $"{outcome} {version} [{string.Join(",", loadedAreas)}]"));
                Assert.False(Directory.Exists(Path.Combine(copy, SaveStore.DamagedFolderName)), $"damage reported after \"{step}\"");
            }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // A power cut can keep any subset of the renames of one switch, the manifest's included (file systems
    // differ in what they keep before the folder is flushed). Bit k of the mask: the record, areas 0, 1, 2
    // and the manifest are the new save's; else the old one's (which has no area 2).
    [Theory]
    [MemberData(nameof(Masks))]
    public void Any_mix_of_old_and_new_live_files_after_a_power_cut_loads_one_save_whole(int mask)
    {
        var template = _dir + "-template";
        try
        {
            var t = new SaveStore(template, "tulvamip");
            t.Write(Save(1, 2));
            t.Write(Save(2, 3));
            CopyTree(Path.Combine(template, SaveStore.BackupFolderName), Path.Combine(_dir, SaveStore.BackupFolderName));
            var gens = Directory.GetDirectories(Path.Combine(template, SaveStore.BackupFolderName)).Where(d => long.TryParse(Path.GetFileName(d), out _)).Order().ToArray();
            string[] names = ["playerInfo.dat", "zooarea_0.pso", "zooarea_1.pso", "zooarea_2.pso", SaveStore.ManifestFileName];
            for (int k = 0; k < names.Length; k++)
            {
                var from = Path.Combine((mask & (1 << k)) != 0 ? gens[1] : gens[0], names[k]);
                if (File.Exists(from)) File.Copy(from, Path.Combine(_dir, names[k]));
            }
            // Only the old save, whole, is the old save; any new file makes it the new one.
            bool allOld = (mask & 0b10111) == 0;
            Assert.Equal(allOld ? "Loaded 1 [1,1]" : "Loaded 2 [2,2,2]", Loaded(Store()));
            Assert.Empty(DamagedFolders());
            Assert.Equal(allOld ? "Loaded 1 [1,1]" : "Loaded 2 [2,2,2]", Loaded(Store()));
        }
        finally
        {
            try { Directory.Delete(template, true); } catch (IOException) { }
        }
    }

    public static TheoryData<int> Masks() => [.. Enumerable.Range(0, 32)];

    public static TheoryData<string, Action<string>> Damage() => new()
    {
        { "missing area file", d => File.Delete(Path.Combine(d, "zooarea_1.pso")) },
        { "damaged envelope", d => Corrupt(Path.Combine(d, "playerInfo.dat"), b => b[0] = 0x42) },
        { "bad Base64", d => File.WriteAllBytes(Path.Combine(d, "zooarea_0.pso"), SaveEnvelope.Wrap("this is *not* base64")) },
        { "JSON that does not parse", d => File.WriteAllBytes(Path.Combine(d, "zooarea_0.pso"), SaveEnvelope.Wrap(StringCipher.Encrypt("{\"version\":", "tulvamip"))) },
        { "truncated file", d => Corrupt(Path.Combine(d, "playerInfo.dat"), null, 40) },
    };

    private static void Corrupt(string path, Action<byte[]>? edit, int keep = -1)
    {
        var b = File.ReadAllBytes(path);
        if (keep >= 0) b = b[..keep];
        edit?.Invoke(b);
        File.WriteAllBytes(path, b);
    }

    private void SaveWithoutManifest(int version, int areas)
    {
        // Damage that happened after a good save: strip the manifest so the files are judged by reading them.
        Store().Write(Save(version, areas));
        File.Delete(Path.Combine(_dir, SaveStore.ManifestFileName));
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damage_restores_the_newest_good_generation_and_keeps_the_damaged_bytes(string what, Action<string> damage)
    {
        Assert.NotNull(what);
        Store().Write(Save(1, 2));
        SaveWithoutManifest(2, 2);
        damage(_dir);
        var damagedMain = File.Exists(Path.Combine(_dir, "playerInfo.dat")) ? File.ReadAllBytes(Path.Combine(_dir, "playerInfo.dat")) : null;

        var (outcome, version, areas) = LoadWith(Store());
        Assert.Equal(SaveLoadOutcome.RestoredBackup, outcome);
        Assert.Equal(2, version);
        Assert.Equal([2, 2], areas);
        var aside = Assert.Single(DamagedFolders());
        if (damagedMain != null) Assert.Equal(damagedMain, File.ReadAllBytes(Path.Combine(aside, "playerInfo.dat")));
        // The restored save loads again cleanly.
        Assert.Equal("Loaded 2 [2,2]", Loaded(Store()));
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damage_without_backups_starts_new_and_keeps_the_damaged_bytes(string what, Action<string> damage)
    {
        Assert.NotNull(what);
        SaveWithoutManifest(1, 2);
        Directory.Delete(Path.Combine(_dir, SaveStore.BackupFolderName), true);
        damage(_dir);
        var before = Directory.GetFiles(_dir).Where(f => f.EndsWith(".dat") || f.EndsWith(".pso")).ToDictionary(f => Path.GetFileName(f)!, File.ReadAllBytes);

        Assert.Equal(SaveLoadOutcome.DamagedStartedNew, LoadWith(Store()).outcome);
        var aside = Assert.Single(DamagedFolders());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(aside, name)));
        Assert.False(File.Exists(Path.Combine(_dir, "playerInfo.dat")));
    }

    [Fact]
    public void A_wrong_pass_phrase_is_damage_and_a_second_failure_gets_its_own_folder()
    {
        Store("tulvamip").Write(Save(1, 1));
        Assert.Equal(SaveLoadOutcome.DamagedStartedNew, LoadWith(Store("otherpass")).outcome);
        Store("tulvamip").Write(Save(2, 1));
        Assert.Equal(SaveLoadOutcome.DamagedStartedNew, LoadWith(Store("otherpass")).outcome);
        // Each time the live set and the backup generation that failed too were moved aside, intact.
        var folders = DamagedFolders();
        Assert.Equal(4, folders.Length);
        var versions = folders.Select(d => StringCipher.Decrypt(SaveEnvelope.Unwrap(File.ReadAllBytes(Path.Combine(d, "playerInfo.dat"))), "tulvamip")).Order().ToArray();
        Assert.Equal(["{\"version\":1,\"areas\":1}", "{\"version\":1,\"areas\":1}", "{\"version\":2,\"areas\":1}", "{\"version\":2,\"areas\":1}"], versions);
    }

    private string[] GenerationFolders() =>
        Directory.GetDirectories(Path.Combine(_dir, SaveStore.BackupFolderName)).Where(d => long.TryParse(Path.GetFileName(d), out _)).ToArray();

    private string[] Discarded()
    {
        var dir = Path.Combine(_dir, SaveStore.BackupFolderName, SaveStore.DiscardFolderName);
        return Directory.Exists(dir) ? Directory.GetFileSystemEntries(dir) : [];
    }

    [Fact]
    public void Only_a_few_generations_are_kept_and_what_a_save_replaces_is_freed_after_it()
    {
        var store = Store();
        // What is set aside at the end of each save, as (name, folder?, bytes of a file).
        var setAside = new List<(string name, bool folder, byte[]? bytes)>();
        store.Checkpoint = step =>
        {
            if (step != "live save complete") return;
            setAside = Discarded().Select(f => (Path.GetFileName(f), Directory.Exists(f), File.Exists(f) ? File.ReadAllBytes(f) : null)).ToList();
        };
        for (int v = 1; v <= 6; v++)
        {
            store.Write(Save(v, 1));
            store.WaitForCleanup();
            Assert.Empty(Discarded());
        }
        Assert.Equal(3, GenerationFolders().Length);
        Assert.Equal("Loaded 6 [6]", Loaded(Store()));
        // While a save runs, what it replaces is only set aside: the record save 5 had, and one generation.
        Assert.Single(setAside, f => f.folder);
        if (!OperatingSystem.IsWindows())
        {
            var old = Assert.Single(setAside, f => f.name.StartsWith("playerInfo.dat."));
            Assert.Equal("{\"version\":5,\"areas\":1}", StringCipher.Decrypt(SaveEnvelope.Unwrap(old.bytes), "tulvamip"));
        }
    }

    [Fact]
    public void Deleting_the_main_file_reads_as_no_save_despite_backups()
    {
        Store().Write(Save(1, 1));
        Store().DeleteMain();
        Assert.Equal(SaveLoadOutcome.NoSave, LoadWith(Store()).outcome);
        Assert.True(File.Exists(Path.Combine(_dir, "zooarea_0.pso")));
    }
}
