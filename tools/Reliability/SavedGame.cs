namespace Menagerie.Reliability;

/// <summary>
/// A played game on disk, written by the real save code: several areas, habitats with animals, merges and
/// levels, a wallet, and two complete saves (the live one and an earlier generation among the backups).
/// </summary>
public static class SavedGame
{
    /// <summary>
    /// Writes the game into <paramref name="dir"/> and returns the fingerprints of the earlier and the live
    /// save. <paramref name="areas"/> areas are owned (at most the configuration's).
    /// </summary>
    public static (string earlier, string live) Create(string dir, int seed, int areas = 3)
    {
        var rng = new Random(seed);
        var animals = Catalogue.AnimalIds; // read before the process: reading makes a host of its own
        var config = GameProcess.Config;
        using var p = GameProcess.Start(dir);
        var d = p.Data;
        d.TutorialFinished = true;
        while (d.areas.Count < Math.Min(areas, config.DefaultZooAreas.Length)) d.AddEmptyArea(config);
        Fill(d, rng, animals);
        if (!p.SaveAndWait()) throw new InvalidOperationException("the first save of the fixture failed");
        string earlier = SaveWorld.Fingerprint(d);
        d.Coins += 1000 + rng.Next(10000);
        d.Tickets += 1;
        Fill(d, rng, animals);
        if (!p.SaveAndWait()) throw new InvalidOperationException("the second save of the fixture failed");
        string live = SaveWorld.Fingerprint(d);
        return (earlier, live);
    }

    /// <summary>Puts animals into the open slots of every area (kinds of the catalogue, 1–5 animals, 0–2 merges, levels).</summary>
    public static void Fill(PlayerData d, Random rng, int[] animals)
    {
        if (animals.Length == 0) return;
        foreach (var area in d.areas)
            for (int j = 0; j < area.buildings.Count; j++)
            {
                var b = area.buildings[j];
                if (j < 2 && !b.IsUnlocked) b.Unlock();
                if (!b.IsUnlocked) continue;
                b.animalID = animals[rng.Next(animals.Length)];
                b.animalAmount = 1 + rng.Next(5);
                b.mergeCount = rng.Next(3);
                b.currentLevel = 1 + rng.Next(20);
                b.coins = rng.Next(500);
            }
    }
}

/// <summary>The shipped catalogue's animal ids, read once.</summary>
public static class Catalogue
{
    private static int[]? s_Ids;

    public static int[] AnimalIds
    {
        get
        {
            if (s_Ids != null) return s_Ids;
            using var host = new Menagerie.Engine.HeadlessHost();
            host.MakeCurrent();
            s_Ids = GameCatalogue.Current.Animals.Select(a => a.ID).Where(id => id != 0).ToArray();
            return s_Ids;
        }
    }
}
