/*
 * Times saving and loading a ten-area zoo, whole and in stages: making the texts, enciphering
 * them, and rebuilding the record. Two reference benchmarks, bare key derivations and bare flushed
 * writes, show how much of a full save those steps could account for. Setup builds the areas from
 * JSON, registers them as the template for the handler and saves once, so there are files for
 * FullLoad to read. The benchmarks work on the same static player data.
 */
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Menagerie.Engine;

namespace Menagerie.Bench;

/// <summary>
/// A full save and a full load of a zoo of ten areas (twelve occupied slots each), next to the eleven
/// key derivations that a save of eleven files needs when they run one after another.
/// Run: dotnet run -c Release --project bench -- --filter '*SaveBenchmarks*'
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private HeadlessHost _host = null!;
    private PlayerDataHandler _handler = null!;
    private string[] _texts = null!;
    private readonly byte[] _salt = RandomNumberGenerator.GetBytes(32);
    private readonly byte[] _pass = Encoding.UTF8.GetBytes("tulvamip");

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var areas = new ZooArea[10];
        for (int i = 0; i < areas.Length; i++)
        {
            // Doubled braces are literal ones in an interpolated string. Seeds are unique across
            // the zoo: area 3, slot 4 gets 304.
            var slots = string.Join(",", Enumerable.Range(0, 12).Select(j =>
                $"{{\"seed\":{i * 100 + j},\"animalID\":{j + 1},\"currentLevel\":{j * 3},\"animalAmount\":3,\"coins\":{j * 1234.5},\"lastMaintenance\":\"2026-06-01T12:00:00\",\"lastAccumulatedTime\":\"2026/06/01 12:00:00.000\",\"m_IsUnlocked\":true,\"m_UnlockCost\":{{\"m_Coin\":{j * 100},\"m_Ticket\":0,\"m_Stardust\":0}}}}"));
            areas[i] = JsonRecord.FromJson<ZooArea>($"{{\"m_AreaIndex\":{i},\"buildings\":[{slots}],\"m_UnlockCost\":{{\"m_Coin\":{i * 1000},\"m_Ticket\":0,\"m_Stardust\":0,\"m_Reborn\":false}}}}");
            areas[i].Name = "Area " + i;
        }
        var config = new GameConfig { Name = "GameConfig" };
        SavedFields.Set(config, "m_InitialCurrencies", new CurrencyCost(500, 3, 0));
        SavedFields.Set(config, "m_DefaultZooAreas", areas);
        // The template is registered before Instance is first used here, so the handler can start
        // from this configuration.
        PlayerDataHandler.RegisterTemplate(config);
        _handler = PlayerDataHandler.Instance;
        // Starts at 1 because the new record is expected to hold area 0 already; nine more make
        // ten.
        for (int i = 1; i < areas.Length; i++) PlayerDataHandler.Data.areas.Add(ZooAreaCopy.Of(areas[i]));
        Debug.ConsoleEnabled = false;
        SaveNow();
        var d = PlayerDataHandler.Data;
        // The record comes first and the areas follow in order, eleven texts in all; Texts relies
        // on this order.
        _texts = [JsonRecord.ToJson(d), .. d.Areas.Select(a => JsonRecord.ToJson(a))];
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void SaveNow()
    {
        PlayerDataHandler.LastSave = -10f; // past the one-second guard every time
        _handler.Save();
        // Save can return before its work is finished; waiting here makes the timing cover the
        // whole save and keeps two saves from overlapping.
        _handler.WaitForSave();
    }

    [Benchmark(Baseline = true, Description = "11 PBKDF2 derivations, one after another")]
    public int ElevenDerivations()
    {
        int sum = 0;
        // Adding up one byte of each 32-byte key keeps the results in use. The salt is the same
        // each time, which does not change the cost.
        for (int i = 0; i < 11; i++) sum += Rfc2898DeriveBytes.Pbkdf2(_pass, _salt, StringCipher.DerivationIterations, HashAlgorithmName.SHA1, 32)[0];
        return sum;
    }

    [Benchmark(Description = "reference: 11 files of 8 KB written and flushed to disk, one after another")]
    public void ElevenFlushedWrites()
    {
        var bytes = new byte[8192];
        var dir = Path.Combine(_host.DataPath, "flush-reference");
        Directory.CreateDirectory(dir);
        for (int i = 0; i < 11; i++)
        {
            using var fs = new FileStream(Path.Combine(dir, "f" + i), FileMode.Create, FileAccess.Write);
            fs.Write(bytes);
            // Asks the system to push the data to the device; without it, the loop would mostly
            // time copying into the system's file cache.
            fs.Flush(flushToDisk: true);
        }
    }

    [Benchmark(Description = "encipher 11 files (parallel), no disk")]
    public int Encipher() => _handler.Store.Encipher(_texts).Length;

    [Benchmark(Description = "save: the frame's part (record and areas to text)")]
    public int SaveFramePart() => _handler.SnapshotTexts().Length;

    // Every area changes between two saves, as habitats fill with coins in play.
    [Benchmark(Description = "full save of 10 areas, until on disk")]
    public void FullSave()
    {
        foreach (var area in PlayerDataHandler.Data.Areas) area.buildings[0].coins += 1;
        SaveNow();
    }

    [Benchmark(Description = "full save of 10 areas, no disk (text, encipher, envelope)")]
    public int FullSaveNoDisk() => _handler.Store.Encipher(_handler.SnapshotTexts()).Length;

    private sealed class Texts(string[] t) : ISaveSource
    {
        public string ReadMain() => t[0];
        /// <summary>
        /// Text 0 is the record, so area 0 is text 1 and area 9 is text 10.
        /// </summary>
        public string ReadArea(int index) => t[index + 1];
    }

    [Benchmark(Description = "load: the record from its texts (no disk, no cipher)")]
    public int LoadFromTexts() => _handler.BuildRecord(new Texts(_texts)).AreaCount;

    [Benchmark(Description = "full load of 10 areas")]
    public int FullLoad()
    {
        // Reads back whatever the latest save left on disk, whether from Setup or from FullSave.
        _handler.Load();
        return PlayerDataHandler.Data.AreaCount;
    }
}
