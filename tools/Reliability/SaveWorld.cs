using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Menagerie.Engine;

namespace Menagerie.Reliability;

/// <summary>
/// A "process" of the game on one data folder, as the harnesses start it: a headless host with the real
/// save handler, loaded from the folder the way a start of the game loads it. Disposing it is the quit
/// (the quit save runs).
/// </summary>
public sealed class GameProcess : IDisposable
{
    private static GameConfig? s_Config;

    public HeadlessHost Host { get; }
    public PlayerDataHandler Handler { get; }

    private GameProcess(HeadlessHost host, PlayerDataHandler handler)
    {
        Host = host;
        Handler = handler;
    }

    /// <summary>
    /// The shipped configuration, read once per harness process (reading the catalogue costs far more than a
    /// load): every start then refreshes prices and layouts from the same default areas.
    /// </summary>
    public static GameConfig Config
    {
        get
        {
            if (s_Config != null) return s_Config;
            using var host = new HeadlessHost();
            host.MakeCurrent();
            s_Config = GameCatalogue.Current.Config;
            return s_Config;
        }
    }

    /// <summary>
    /// Starts a process on <paramref name="dataDir"/>. Whatever the load throws comes out of here: a start
    /// of the game that throws is a crash the harnesses count.
    /// </summary>
    public static GameProcess Start(string dataDir, DateTimeOffset? now = null, float autoSave = 120f)
    {
        var config = Config;
        var host = new HeadlessHost(now, dataPath: dataDir);
        try
        {
            host.MakeCurrent();
            PlayerDataHandler.RegisterTemplate(config, timeToAutoSave: autoSave);
            var handler = PlayerDataHandler.Instance;
            return new GameProcess(host, handler);
        }
        catch
        {
            try { host.Dispose(); } catch (Exception) { /* the first failure is the one reported */ }
            throw;
        }
    }

    public PlayerData Data => PlayerDataHandler.Data;

    /// <summary>Past the first second of engine time, in which saves are refused.</summary>
    public void PastGuard() => Host.RunFor(1.1f);

    /// <summary>Saves and waits for the files; true when the save reported success.</summary>
    public bool SaveAndWait(bool advance = true)
    {
        int failedBefore = Host.Log.Count(l => l.message.StartsWith("Game not saved", StringComparison.Ordinal));
        int savedBefore = Host.CountLogged("Game Saved!");
        if (advance) Host.RunFor(1.1f); // the one-second guard
        Handler.Save();
        Handler.WaitForSave();
        int failed = Host.Log.Count(l => l.message.StartsWith("Game not saved", StringComparison.Ordinal));
        return failed == failedBefore && Host.CountLogged("Game Saved!") > savedBefore;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Helpers over the record and the data folder shared by the harnesses.</summary>
public static class SaveWorld
{
    /// <summary>
    /// The seed of case <paramref name="index"/> of a stream: the same in every process (HashCode's mixing
    /// is randomised per process, which would make a failing case impossible to replay).
    /// </summary>
    public static int Mix(int seed, int index)
    {
        ulong x = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)index * 0xC2B2AE3D27D4EB4FUL;
        x ^= x >> 31;
        x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 29;
        return (int)(x & 0x7FFFFFFF);
    }

    /// <summary>A fresh folder for one trial, on a memory file system when there is one (fsync is then cheap).</summary>
    public static string TempFolder(string tag)
    {
        string root = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        var dir = Path.Combine(root, "menagerie-rel-" + tag + "-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void DeleteQuietly(string dir)
    {
        try
        {
            if (!Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories))
                try { File.SetAttributes(f, FileAttributes.Normal); } catch (Exception) { }
            Directory.Delete(dir, true);
        }
        catch (Exception) { /* a trial folder left behind is only disk space */ }
    }

    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// What the player owns, in one line: wallet, areas and every habitat (kind, animals, merges, level). Two
    /// records with the same fingerprint are the same game to the player.
    /// </summary>
    public static string Fingerprint(PlayerData d)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"c{d.Coins:R} t{d.Tickets} s{d.Stardust:R} a{d.areas.Count}");
        for (int a = 0; a < d.areas.Count; a++)
        {
            sb.Append(" |");
            foreach (var b in d.areas[a].buildings)
                sb.Append(CultureInfo.InvariantCulture, $" {(b.IsUnlocked ? 'u' : 'l')}{b.animalID}x{b.animalAmount}m{b.mergeCount}L{b.currentLevel}");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Everything the game relies on in a record it plays with; empty when the record is sound. The layout is
    /// the configuration's: an area has at least the slots of its default area.
    /// </summary>
    public static List<string> Violations(PlayerData d, GameConfig config)
    {
        var v = new List<string>();
        if (!double.IsFinite(d.Coins) || d.Coins < 0) v.Add($"coins {d.Coins}");
        if (d.Tickets < 0) v.Add($"tickets {d.Tickets}");
        if (!float.IsFinite(d.Stardust) || d.Stardust < 0) v.Add($"stardust {d.Stardust}");
        if (d.areas.Count < 1) v.Add("no area");
        if (d.areas.Count > config.DefaultZooAreas.Length) v.Add($"{d.areas.Count} areas, the configuration has {config.DefaultZooAreas.Length}");
        for (int a = 0; a < d.areas.Count; a++)
        {
            var area = d.areas[a];
            if (area == null) { v.Add($"area {a} is null"); continue; }
            if (area.buildings == null) { v.Add($"area {a} has no slot list"); continue; }
            if (a < config.DefaultZooAreas.Length && area.buildings.Count < config.DefaultZooAreas[a].buildings.Count)
                v.Add($"area {a} has {area.buildings.Count} slots, its layout {config.DefaultZooAreas[a].buildings.Count}");
            for (int j = 0; j < area.buildings.Count; j++)
            {
                var b = area.buildings[j];
                if (b == null) { v.Add($"slot ({a},{j}) is null"); continue; }
                if (b.animalAmount < 0 || b.animalAmount > 5) v.Add($"slot ({a},{j}) holds {b.animalAmount} animals");
                if (b.mergeCount < 0 || b.mergeCount > 2) v.Add($"slot ({a},{j}) has {b.mergeCount} merges");
                if (b.currentLevel < 0) v.Add($"slot ({a},{j}) has level {b.currentLevel}");
                if (!double.IsFinite(b.coins) || b.coins < 0) v.Add($"slot ({a},{j}) holds {b.coins} coins");
                if (b.animalAmount > 0 && b.animalID == 0) v.Add($"slot ({a},{j}) holds animals of no kind");
            }
        }
        return v;
    }

    /// <summary>
    /// The hash of the bytes of every save file under <paramref name="dir"/>, wherever it lies (live, among the
    /// backups, moved aside, under a name with a suffix): the record, the areas and the manifests. Temporary
    /// names of cut-short writes are left out, and so are the preferences and logs the game rewrites.
    /// </summary>
    public static HashSet<string> ContentHashes(string dir)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetFileName(file);
            if (name.Contains(".tmp-", StringComparison.Ordinal)) continue;
            bool saveFile = name.StartsWith(SaveStore.MainFileName, StringComparison.Ordinal) || name.StartsWith("zooarea_", StringComparison.Ordinal)
                            || name.StartsWith(SaveStore.ManifestFileName, StringComparison.Ordinal);
            if (!saveFile) continue;
            try
            {
                var info = new FileInfo(file);
                if (info.LinkTarget != null) continue;
                set.Add(Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file))));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return set;
    }

    /// <summary>Files (relative path → hash) of the save set that loads: the live names and the manifest.</summary>
    public static Dictionary<string, string> LiveFiles(string dir)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(dir))
        {
            var name = Path.GetFileName(file);
            if (name == SaveStore.MainFileName || name == SaveStore.ManifestFileName || name.StartsWith("zooarea_", StringComparison.Ordinal) || name == PrefsStore.FileName)
                map[name] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));
        }
        return map;
    }

    /// <summary>Entries under "damaged-saves" (files moved aside as unreadable).</summary>
    public static int QuarantinedFiles(string dir)
    {
        var d = Path.Combine(dir, SaveStore.DamagedFolderName);
        return Directory.Exists(d) ? Directory.GetFiles(d, "*", SearchOption.AllDirectories).Length : 0;
    }

    /// <summary>The path of the program that runs this assembly (to start a child of this harness).</summary>
    public static (string file, string prefix) SelfCommand()
    {
        var dll = typeof(SaveWorld).Assembly.Location;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
        {
            var proc = Environment.ProcessPath;
            host = proc != null && Path.GetFileNameWithoutExtension(proc) == "dotnet" ? proc : "dotnet";
        }
        return (host, dll);
    }
}
