using System.Text.Json;
using Xunit;

namespace Menagerie.Game.Tests.Save;

/// <summary>The store on its own, with small JSON texts standing in for the record and its areas.</summary>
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

    // file index k of the writes: 0..3 are the generation's record and areas, 4 its manifest, 5..8 the
    // live files' bytes (each set side by side), 9 the live manifest.
    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(3)] [InlineData(4)]
    [InlineData(5)] [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)]
    public void A_save_that_fails_at_any_file_leaves_the_old_save_or_the_new_one(int failAt)
    {
        Store().Write(Save(1, 3));
        var store = Store();
        int n = 0;
        store.BeforeFileWrite = _ => { if (Interlocked.Increment(ref n) - 1 == failAt) throw new IOException("disk full"); };
        Assert.Throws<IOException>(() => store.Write(Save(2, 3)));

        var (outcome, version, areas) = LoadWith(Store());
        Assert.True(version is 1 or 2, $"loaded {version} ({outcome})");
        Assert.All(areas, a => Assert.Equal(version, a));
        Assert.Equal(3, areas.Length);
        // Until the new generation is complete nothing live changes; a failure among the live files' bytes
        // happens before any name is switched; after the live files, only the manifest was missing.
        Assert.Equal(failAt <= 8 ? 1 : 2, version);
    }

    [Fact]
    public void A_crash_after_the_live_files_but_before_the_manifest_is_not_damage()
    {
        Store().Write(Save(1, 2));
        var store = Store();
        store.BeforeFileWrite = p => { if (p == Path.Combine(_dir, SaveStore.ManifestFileName)) throw new IOException("power cut"); };
        Assert.Throws<IOException>(() => store.Write(Save(2, 2)));
        Assert.Equal("Loaded 2 [2,2]", Loaded(Store()));
        Assert.Empty(DamagedFolders());
    }

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)]
    public void A_crash_while_the_live_names_are_switched_promotes_the_new_save_silently(int afterFile)
    {
        Store().Write(Save(1, 3));
        var store = Store();
        int n = 0;
        store.AfterFileWrite = p =>
        {
            if (Path.GetDirectoryName(p) == _dir && n++ == afterFile) throw new IOException("power cut");
        };
        Assert.Throws<IOException>(() => store.Write(Save(2, 3)));
        Assert.Equal("Loaded 2 [2,2,2]", Loaded(Store()));
        Assert.Empty(DamagedFolders());
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
    }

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

    [Fact]
    public void Only_a_few_generations_are_kept()
    {
        var store = Store();
        for (int v = 1; v <= 6; v++) store.Write(Save(v, 1));
        Assert.Equal(3, Directory.GetDirectories(Path.Combine(_dir, SaveStore.BackupFolderName)).Length);
        Assert.Equal("Loaded 6 [6]", Loaded(Store()));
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
