using Menagerie.Engine;

namespace Menagerie.Game.Tests.Save;

/// <summary>A configuration with small default areas, and "processes" (hosts) sharing one data folder.</summary>
internal static class SaveFixture
{
    public sealed record Slot(bool Unlocked, double Coin);

    public static ZooArea Area(int index, double price, params Slot[] slots)
    {
        var buildings = string.Join(",", slots.Select(s =>
            $"{{\"m_IsUnlocked\":{(s.Unlocked ? "true" : "false")},\"m_UnlockCost\":{{\"m_Coin\":{s.Coin},\"m_Ticket\":0,\"m_Stardust\":0}}}}"));
        var area = JsonRecord.FromJson<ZooArea>(
            $"{{\"m_AreaIndex\":{index},\"buildings\":[{buildings}],\"m_UnlockCost\":{{\"m_Coin\":{price},\"m_Ticket\":0,\"m_Stardust\":0,\"m_Reborn\":false}}}}");
        area.Name = $"Area {index}";
        return area;
    }

    /// <summary>Three default areas of three slots; the first slot of area 0 is open.</summary>
    public static ZooArea[] DefaultAreas(double areaPrice = 1000, double slotPrice = 50, bool openSlot2 = false) =>
    [
        Area(0, 0, new Slot(true, 0), new Slot(false, slotPrice), new Slot(openSlot2, slotPrice * 2)),
        Area(1, areaPrice, new Slot(true, 0), new Slot(false, slotPrice), new Slot(false, slotPrice * 2)),
        Area(2, areaPrice * 10, new Slot(true, 0), new Slot(false, slotPrice), new Slot(false, slotPrice * 2)),
    ];

    public static GameConfig Config(ZooArea[]? areas = null, double coins = 500, int tickets = 3, float stardust = 1.5f)
    {
        var config = new GameConfig { Name = "GameConfig" };
        SavedFields.Set(config, "m_InitialCurrencies", new CurrencyCost(coins, tickets, stardust));
        SavedFields.Set(config, "m_DefaultZooAreas", areas ?? DefaultAreas());
        return config;
    }

    /// <summary>A host on <paramref name="dataPath"/> whose handler was created from the template (so it has loaded).</summary>
    public static HeadlessHost Process(string dataPath, GameConfig? config = null, float autoSave = 120f)
    {
        var host = new HeadlessHost(dataPath: dataPath);
        PlayerDataHandler.RegisterTemplate(config ?? Config(), timeToAutoSave: autoSave);
        _ = PlayerDataHandler.Instance;
        return host;
    }

    /// <summary>Saves and waits until the files are on disk.</summary>
    public static void SaveAndWait(this PlayerDataHandler handler)
    {
        handler.Save();
        handler.WaitForSave();
    }

    /// <summary>Past the first second, in which saves are refused.</summary>
    public static void PastGuard(HeadlessHost host) => host.RunFor(1.1f);

    public static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "menagerie-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
