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

    private SaveStore Store(string pass = "tulvamip") => new(_dir, pass, TimeProvider.System);

    // The record names its areas as the game's does: one entry (an asset reference) per area file.
    private static string Record(int version, int areas) =>
        $"{{\"version\":{version},\"areas\":[{string.Join(",", Enumerable.Repeat("{\"instanceID\":0}", areas))}]}}";

    private static string[] Save(int version, int areas) =>
        [Record(version, areas), .. Enumerable.Range(0, areas).Select(i => $"{{\"version\":{version},\"area\":{i}}}")];

    // Reads the main text, then every area it names, failing the way the game's loader fails.
    private static (int version, int[] areaVersions) Build(ISaveSource s)
    {
        using var main = JsonDocument.Parse(s.ReadMain());
        int n = main.RootElement.GetProperty("areas").GetArrayLength();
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
    public void A_record_file_lost_under_its_manifest_is_damage_and_a_backup_is_restored()
    {
        for (int v = 1; v <= 3; v++) Store().Write(Save(v, 2));
        File.Delete(Path.Combine(_dir, "playerInfo.dat"));
        var (outcome, version, areas) = LoadWith(Store());
        Assert.Equal(SaveLoadOutcome.RestoredBackup, outcome);
        Assert.InRange(version, 1, 3);
        Assert.Equal(2, areas.Length);
        // The live files left behind are kept, not deleted.
        Assert.Single(DamagedFolders());
        Assert.True(File.Exists(Path.Combine(_dir, "playerInfo.dat")));
    }

    [Fact]
    public void A_save_without_a_manifest_from_another_writer_loads()
    {
        File.WriteAllBytes(Path.Combine(_dir, "playerInfo.dat"), SaveEnvelope.Wrap(StringCipher.Encrypt(Record(7, 1), "tulvamip")));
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
            catch (DirectoryNotFoundException) { } // its folder was pruned meanwhile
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
                var (outcome, version, loadedAreas) = LoadWith(new SaveStore(copy, "tulvamip", TimeProvider.System));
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
            var t = new SaveStore(template, "tulvamip", TimeProvider.System);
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

    /// <summary>Every file under the data folder with its bytes, by relative path.</summary>
    private SortedDictionary<string, string> Snapshot()
    {
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(_dir, "*", SearchOption.AllDirectories))
            result[Path.GetRelativePath(_dir, f)] = Convert.ToHexString(File.ReadAllBytes(f));
        return result;
    }

    // With the key check beside the files, and without it (saves of an earlier version, where the files the
    // manifest vouches for tell it): a wrong phrase reads nothing, moves nothing, writes nothing.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wrong_pass_phrase_changes_nothing_and_the_right_one_then_loads(bool keyCheck)
    {
        var writer = Store();
        writer.Write(Save(1, 1));
        writer.Write(Save(2, 1));
        writer.WaitForCleanup();
        if (!keyCheck) File.Delete(Path.Combine(_dir, SaveKeyCheck.FileName));
        var before = Snapshot();
        Assert.Equal(SaveLoadOutcome.WrongPassPhrase, LoadWith(Store("otherpass")).outcome);
        Assert.Equal(before, Snapshot());
        Assert.Equal("Loaded 2 [2]", Loaded(Store()));
        Assert.Empty(DamagedFolders());
    }

    [Fact]
    public void The_key_check_is_salted_and_holds_nothing_of_the_phrase()
    {
        Store("zebrazoo").Write(Save(1, 1));
        var first = File.ReadAllText(Path.Combine(_dir, SaveKeyCheck.FileName));
        Assert.DoesNotContain("zebrazoo", first);
        foreach (var hash in new[] { System.Security.Cryptography.SHA256.HashData("zebrazoo"u8), System.Security.Cryptography.SHA1.HashData("zebrazoo"u8) })
        {
            Assert.DoesNotContain(Convert.ToBase64String(hash), first);
            Assert.DoesNotContain(Convert.ToHexString(hash), first, StringComparison.OrdinalIgnoreCase);
        }
        Assert.NotEqual(SaveKeyCheck.Create("zebrazoo"), SaveKeyCheck.Create("zebrazoo"));
        Assert.True(SaveKeyCheck.Matches(File.ReadAllBytes(Path.Combine(_dir, SaveKeyCheck.FileName)), "zebrazoo"));
        Assert.False(SaveKeyCheck.Matches(File.ReadAllBytes(Path.Combine(_dir, SaveKeyCheck.FileName)), "zebrazo0"));
    }

    public static TheoryData<string> BadManifests() =>
    [
        "null", "[]", "{\"files\":null}", "{\"files\":[null]}", "{\"generation\":1,\"files\":[{\"name\":null,\"length\":1,\"sha256\":\"00\"}]}",
        "{\"files\":[{\"name\":\"playerInfo.dat\",\"length\":-5,\"sha256\":null}]}", "{\"written\":null,\"files\":7}",
    ];

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_live_manifest_that_does_not_read_is_no_manifest(string manifest)
    {
        Store().Write(Save(1, 2));
        Store().Write(Save(2, 2));
        File.WriteAllText(Path.Combine(_dir, SaveStore.ManifestFileName), manifest);
        // The live files are the newest generation's, whole: they load, and the manifest is written again.
        Assert.Equal("Loaded 2 [2,2]", Loaded(Store()));
        Assert.Empty(DamagedFolders());
        Assert.Equal("Loaded 2 [2,2]", Loaded(Store()));
    }

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_bad_manifest_in_an_old_backup_never_fails_a_save(string manifest)
    {
        Store().Write(Save(1, 1));
        Store().Write(Save(2, 1));
        var oldest = GenerationFolders().Order(StringComparer.Ordinal).First();
        File.WriteAllText(Path.Combine(oldest, SaveStore.ManifestFileName), manifest);
        for (int v = 3; v <= 6; v++) Store().Write(Save(v, 1)); // pruning meets the bad backup
        Assert.Equal("Loaded 6 [6]", Loaded(Store()));
    }

    [Fact]
    public void Any_exception_of_the_build_is_damage()
    {
        Store().Write(Save(1, 1));
        Store().Write(Save(2, 1));
        var result = Store().Load(s =>
        {
            var r = Build(s);
            if (r.version == 2) throw new NullReferenceException("a null in the text");
            return (object)r;
        }, out var outcome, out var problem);
        Assert.Equal(SaveLoadOutcome.RestoredBackup, outcome);
        Assert.Equal(1, (((int, int[]))result!).Item1);
        Assert.Contains("a null in the text", problem);
    }

    // ---- area files a save no longer has ----

    [Fact]
    public void A_save_sets_aside_the_area_files_it_does_not_have()
    {
        var earlier = Store();
        earlier.Write(Save(1, 3));
        earlier.DeleteMain();                                 // a new game in the same folder
        for (int v = 2; v <= 6; v++) earlier.Write(Save(v, 1)); // the larger save's generation is long pruned
        earlier.WaitForCleanup();
        Assert.False(File.Exists(Path.Combine(_dir, "zooarea_1.pso")));
        Assert.False(File.Exists(Path.Combine(_dir, "zooarea_2.pso")));

        // A crash at any instant of the next save then never reads as damage.
        var root = _dir + "-crashes";
        var snapshots = new List<(string step, string dir)>();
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
            store.Write(Save(9, 1));
            foreach (var (step, copy) in snapshots)
            {
                var (outcome, version, _) = LoadWith(new SaveStore(copy, "tulvamip", TimeProvider.System));
                Assert.Equal((step, SaveLoadOutcome.Loaded), (step, outcome));
                Assert.Contains(version, new[] { 6, 9 });
            }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // ---- only plain files ----

    [Fact]
    public void A_live_file_that_is_a_link_is_not_followed()
    {
        if (OperatingSystem.IsWindows()) return;
        Store().Write(Save(1, 2));
        Store().Write(Save(2, 2));
        var outside = _dir + "-outside";
        Directory.CreateDirectory(outside);
        try
        {
            // The link points at the very bytes the manifest names, kept elsewhere.
            var area = Path.Combine(_dir, "zooarea_1.pso");
            var target = Path.Combine(outside, "zooarea_1.pso");
            File.Move(area, target);
            File.CreateSymbolicLink(area, target);
            var targetBytes = File.ReadAllBytes(target);

            var (outcome, version, areas) = LoadWith(Store());
            Assert.Equal(SaveLoadOutcome.RestoredBackup, outcome);
            Assert.Equal(2, version);
            Assert.Equal([2, 2], areas);
            Assert.Null(new FileInfo(area).LinkTarget);        // a plain file again
            Assert.Equal(targetBytes, File.ReadAllBytes(target)); // what the link pointed at is untouched
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    [Theory]
    [InlineData("playerInfo.dat")]
    [InlineData("zooarea_1.pso")]
    public void A_folder_where_a_save_file_should_be_is_set_aside_with_its_content_and_the_backup_restored(string name)
    {
        Store().Write(Save(1, 2));
        Store().Write(Save(2, 2));
        var path = Path.Combine(_dir, name);
        File.Delete(path);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "note.txt"), "kept");

        Assert.Equal("RestoredBackup 2 [2,2]", Loaded(Store()));
        var aside = Assert.Single(DamagedFolders());
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, name, "note.txt")));
        Assert.Equal("Loaded 2 [2,2]", Loaded(Store()));
    }

    [Fact]
    public void A_backup_folder_that_is_a_link_is_never_written_through()
    {
        if (OperatingSystem.IsWindows()) return;
        Store().Write(Save(1, 1));
        var outside = _dir + "-outside";
        var backups = Path.Combine(_dir, SaveStore.BackupFolderName);
        Directory.Move(backups, outside);
        try
        {
            Directory.CreateSymbolicLink(backups, outside);
            var before = Directory.GetFileSystemEntries(outside, "*", SearchOption.AllDirectories).Order().ToArray();
            Store().Write(Save(2, 1));
            Assert.Equal(before, Directory.GetFileSystemEntries(outside, "*", SearchOption.AllDirectories).Order().ToArray());
            Assert.True(new DirectoryInfo(backups).Exists && new DirectoryInfo(backups).LinkTarget == null);
            Assert.Equal("Loaded 2 [2]", Loaded(Store()));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    // ---- saves from outside ----

    /// <summary>The live files of a save written by another installation (another folder, its own history).</summary>
    private Dictionary<string, byte[]> SaveFromElsewhere(int version, int areas)
    {
        var other = _dir + "-elsewhere";
        try
        {
            var s = new SaveStore(other, "tulvamip", TimeProvider.System);
            s.Write(Save(version - 1, areas));
            s.Write(Save(version, areas));
            return Directory.GetFiles(other).Where(f => f.EndsWith(".dat") || f.EndsWith(".pso")).ToDictionary(f => Path.GetFileName(f)!, File.ReadAllBytes);
        }
        finally
        {
            try { Directory.Delete(other, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_whole_save_from_outside_is_loaded_and_the_previous_save_kept_as_a_backup()
    {
        Store().Write(Save(1, 2));
        Store().Write(Save(2, 2));
        foreach (var (name, bytes) in SaveFromElsewhere(7, 3)) File.WriteAllBytes(Path.Combine(_dir, name), bytes);

        Assert.Equal("LoadedForeign 7 [7,7,7]", Loaded(Store()));
        Assert.Empty(DamagedFolders());
        // It is one of this game's saves now, and the previous one is among the backups.
        Assert.Equal("Loaded 7 [7,7,7]", Loaded(Store()));
        var kept = GenerationFolders().Select(d => StringCipher.Decrypt(SaveEnvelope.Unwrap(File.ReadAllBytes(Path.Combine(d, "playerInfo.dat"))), "tulvamip"));
        Assert.Contains(Record(2, 2), kept);
        Store().Write(Save(8, 3));
        Assert.Equal("Loaded 8 [8,8,8]", Loaded(Store()));
    }

    [Theory]
    [InlineData("an area file missing")]
    [InlineData("an area file of ours")]
    [InlineData("an area file that does not decipher")]
    public void A_save_from_outside_that_is_not_whole_is_damage(string what)
    {
        Store().Write(Save(1, 2));
        Store().Write(Save(2, 2));
        var foreign = SaveFromElsewhere(7, 2);
        var ours = File.ReadAllBytes(Path.Combine(_dir, "zooarea_1.pso"));
        if (what == "an area file missing") foreign.Remove("zooarea_1.pso");
        if (what == "an area file of ours") foreign["zooarea_1.pso"] = ours;
        if (what == "an area file that does not decipher") foreign["zooarea_1.pso"] = SaveEnvelope.Wrap(StringCipher.Encrypt("{}", "another"));
        File.Delete(Path.Combine(_dir, "zooarea_1.pso"));
        foreach (var (name, bytes) in foreign) File.WriteAllBytes(Path.Combine(_dir, name), bytes);

        Assert.Equal("RestoredBackup 2 [2,2]", Loaded(Store()));
        Assert.Single(DamagedFolders());
    }

    [Fact]
    public void An_earlier_save_of_ours_put_back_without_its_manifest_is_read_as_it_is()
    {
        var store = Store();
        store.Write(Save(1, 2));
        store.Write(Save(2, 2));
        var first = GenerationFolders().Order(StringComparer.Ordinal).First();
        foreach (var name in new[] { "playerInfo.dat", "zooarea_0.pso", "zooarea_1.pso" }) File.Copy(Path.Combine(first, name), Path.Combine(_dir, name), true);
        File.Delete(Path.Combine(_dir, SaveStore.ManifestFileName));
        Assert.Equal("Loaded 1 [1,1]", Loaded(Store()));
        Assert.Empty(DamagedFolders());
    }

    [Fact]
    public void Judge_tells_whole_from_not_and_ours_from_foreign()
    {
        Store().Write(Save(1, 2));
        var store = Store();
        var live = store.ReadLiveSet();
        var foreign = SaveFromElsewhere(7, 2);
        var v = store.Judge(live);
        Assert.Equal((true, SaveSetOrigin.Ours, 2), (v.Whole, v.Origin, v.AreaCount));
        v = store.Judge(foreign.ToDictionary(p => p.Key, p => (byte[]?)p.Value));
        Assert.True(v.IsWholeForeignSave);
        var mixed = foreign.ToDictionary(p => p.Key, p => (byte[]?)p.Value);
        mixed["zooarea_0.pso"] = live["zooarea_0.pso"];
        Assert.Equal((true, SaveSetOrigin.Mixed), (store.Judge(mixed).Whole, store.Judge(mixed).Origin));
        mixed.Remove("zooarea_1.pso");
        Assert.False(store.Judge(mixed).Whole);
        Assert.Contains("zooarea_1.pso", store.Judge(mixed).Problem);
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
            Assert.Equal(Record(5, 1), StringCipher.Decrypt(SaveEnvelope.Unwrap(old.bytes), "tulvamip"));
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
