/*
 * Walks a filled catalogue and gathers its content errors as lines of text, without changing any
 * asset or throwing on a bad value. GameCatalogue.Load calls Check after every asset is filled and
 * sorted, and turns a non-empty list into one ContentException, so an author sees many errors in
 * one run. Check hands the same reporting delegate to the animal, continent and configuration
 * passes, which don't depend on each other's results. Because the passes go on after a problem,
 * null entries must be reported and skipped before their fields are read.
 */
using Menagerie.Engine;

/// <summary>Checks the catalogue for what the game relies on; each problem names the file, the asset and the field.</summary>
internal static class CatalogueValidator
{
    /// <summary>
    /// An empty result means the catalogue is accepted. The fileOf function turns the asset at
    /// fault into the file name that opens each message; Load passes a search by object identity
    /// over the files it read.
    /// </summary>
    public static List<string> Check(GameCatalogue c, Func<Asset, string> fileOf)
    {
        var problems = new List<string>();
        // Captures the list and fileOf, so the passes need only name the asset, the field and the
        // fault. The asset given decides which file the author is sent to.
        void Bad(Asset a, string field, string what) => problems.Add($"{fileOf(a)}: asset '{a.Name}': field '{field}': {what}");

        CheckAnimals(c, Bad);
        CheckContinents(c, Bad);
        CheckConfig(c, Bad);
        return problems;
    }

    /// <summary>
    /// Checks each animal by itself, plus two things that need others: that its id is unique and
    /// that its continent lists it in return.
    /// </summary>
    private static void CheckAnimals(GameCatalogue c, Action<Asset, string, string> bad)
    {
        // Maps each valid id to the first animal that has it. If two animals have id 7, the first
        // is stored and the second is reported with the first one's name; a third would be
        // compared with the first as well.
        var seen = new Dictionary<int, Animal>();
        foreach (var a in c.Animals)
        {
            // The range test comes before the duplicate test, so two animals with id 0 each get
            // the range message and neither is called a duplicate.
            if (a.ID <= 0) bad(a, "m_ID", $"{a.ID} is not a valid id (ids start at 1; 0 means an empty habitat)");
            else if (seen.TryGetValue(a.ID, out var other)) bad(a, "m_ID", $"{a.ID} is also the id of '{other.AssetName}'");
            else seen[a.ID] = a;
            if (a.nameKey.IsEmpty) bad(a, "nameKey", "no name term");
            if (!Enum.IsDefined(a.rarity)) bad(a, "rarity", $"{(int)a.rarity} is not a rarity");
            if (!Enum.IsDefined(a.habitatType)) bad(a, "habitatType", $"{(int)a.habitatType} is not a habitat type");
            // One half of the two-way link between animal and continent; CheckContinents tests the
            // other half. The null case comes first because the next test reads the continent's
            // list.
            if (a.continent is null) bad(a, "continent", "no continent");
            else if (Array.IndexOf(a.continent.animals, a) < 0) bad(a, "continent", $"'{a.continent.Name}' does not list this animal");
            if (a.animalSize < 0.1f || a.animalSize > 2f) bad(a, "animalSize", $"{a.animalSize} is outside 0.1 to 2");
            // The count must match exactly: 2 models fail and so do 4.
            if (a.prefabs.Count != AreaBuildingMergeLevels) bad(a, "prefabs", $"{a.prefabs.Count} models; one per merge level ({AreaBuildingMergeLevels}) is needed");
            if (a.animalImage.Count == 0) bad(a, "animalImage", "no picture");
            if (a.animalParadePrefabs.Count == 0) bad(a, "animalParadePrefabs", "no parade model");
            if (a.animalPettingSystemPrefabs.Count == 0) bad(a, "animalPettingSystemPrefabs", "no petting model");
            // Looks for blank paths inside the four lists. An empty list adds nothing here, which
            // is why the lists are tested for their count above.
            foreach (var (field, list) in new[] { ("animalImage", a.animalImage), ("prefabs", a.prefabs), ("animalParadePrefabs", a.animalParadePrefabs), ("animalPettingSystemPrefabs", a.animalPettingSystemPrefabs) })
                foreach (var p in list)
                    if (string.IsNullOrWhiteSpace(p)) bad(a, field, "an empty resource path");
            if (a.CoinGeneration <= 0) bad(a, "m_BaseCoinGeneration", $"{a.CoinGeneration} must be above 0");
            if (!(a.GenerationInterval > 0)) bad(a, "m_GenerationInterval", $"{a.GenerationInterval} must be above 0 seconds");
            if (a.DirtyTimes.Count == 0) bad(a, "m_DirtyTime", "no dirt-time range");
            // Equal ends are allowed: (5, 5) passes, while (5, 3) and (0.5, 3) fail.
            foreach (var r in a.DirtyTimes)
                if (!(r.Min >= 1) || r.Max < r.Min) bad(a, "m_DirtyTime", $"range ({r.Min}, {r.Max}) must have 1 ≤ min ≤ max");
            if (a.DirtyCleanCost < 0) bad(a, "m_DirtyCleanCost", $"{a.DirtyCleanCost} is negative");
            if (a.PettingSystemUnlockLevel < 0) bad(a, "m_PettingSystemUnlockLevel", "negative");
            // Zero is refused here, but it is a valid value for the unlock level, the bonus and
            // its duration.
            if (a.PettingMaxInteractions <= 0) bad(a, "m_PettingMaxInteractions", "must be above 0");
            if (a.PettingSystemBonus < 0) bad(a, "m_PettingSystemBonus", "negative");
            if (a.PettingSystemBonusDuration < 0) bad(a, "m_PettingSystemBonusDuration", "negative");
        }
    }

    /// <summary>Merge levels 0, 1 and 2.</summary>
    private const int AreaBuildingMergeLevels = 3;

    /// <summary>
    /// Checks the continents one by one, then the set as a whole: each type present and at least
    /// one continent open from the start.
    /// </summary>
    private static void CheckContinents(GameCatalogue c, Action<Asset, string, string> bad)
    {
        // Holds the first continent of each defined type. It serves twice: to spot duplicates in
        // the loop and to find missing types after it.
        var byType = new Dictionary<Continent.ContinentType, Continent>();
        foreach (var k in c.Continents)
        {
            if (!Enum.IsDefined(k.Type)) bad(k, "m_Type", $"{(int)k.Type} is not a continent type");
            else if (byType.TryGetValue(k.Type, out var other)) bad(k, "m_Type", $"{k.Type} is also the type of '{other.Name}'");
            else byType[k.Type] = k;
            if (k.ContinentNameTerm.IsEmpty) bad(k, "m_ContinentName", "no name term");
            if (k.animals.Length == 0) bad(k, "animals", "no animals");
            foreach (var a in k.animals)
            {
                // A null entry is skipped after the report because the next test reads its
                // continent.
                if (a is null) { bad(k, "animals", "an empty entry"); continue; }
                // Compares object identity, not names, which works because references resolve to
                // the very objects that were loaded. If AFRICA lists an animal that names EURASIA,
                // AFRICA is reported here.
                if (!ReferenceEquals(a.continent, k)) bad(k, "animals", $"'{a.AssetName}' names '{(a.continent is null ? "no continent" : ((Asset)a.continent).Name)}' as its continent");
            }
            // Gives one problem per missing rarity, so a continent with an empty list gets four:
            // "no animals" and one for each of the three rarities.
            foreach (Rarity r in Enum.GetValues<Rarity>())
                if (!k.animals.Any(a => a is not null && a.rarity == r)) bad(k, "animals", $"no {r} animal (every rarity can be drawn)");
            if (k.UnlockCost < 0) bad(k, "m_UnlockCost", "negative");
            if (k.PreviousContinent is null && k.UnlockCost != 0) bad(k, "m_UnlockCost", "a continent without a previous one must be open from the start (0)");
            if (k.PreviousContinent is not null)
            {
                // The cost counts distinct kinds of the previous continent, so it can't exceed the
                // number listed there: 5 needed out of 5 passes, 6 out of 5 fails.
                if (ReferenceEquals(k.PreviousContinent, k)) bad(k, "m_PreviousContinent", "names itself");
                else if (k.UnlockCost > k.PreviousContinent.animals.Length)
                    bad(k, "m_UnlockCost", $"{k.UnlockCost} kinds needed but '{k.PreviousContinent.Name}' has only {k.PreviousContinent.animals.Length}");
            }
            // Must come before the level loop, because GetGacha throws when the continent has no
            // saucers. Only the rest of this continent's checks is skipped.
            if (k.Gacha is null) { bad(k, "m_Gacha", "no saucers"); continue; }
            for (int level = 1; level <= 3; level++)
            {
                // GetGacha answers any level other than 1 and 2 with the third saucer, so the loop
                // bounds must stay at 1 to 3 for the field name to match the saucer.
                var g = k.GetGacha(level);
                string field = $"m_GachaLevel{level}";
                if (g is null) { bad(k.Gacha, field, "missing"); continue; }
                // The range test is written as a negation so that NaN, for which every comparison
                // is false, is reported too.
                foreach (var (name, v) in new[] { ("m_CommomChance", g.CommomChance), ("m_RareChance", g.RareChance), ("m_LegendaryChance", g.LegendaryChance) })
                    if (!(v >= 0 && v <= 1)) bad(k.Gacha, $"{field}.{name}", $"{v} is outside 0 to 1");
                float sum = g.CommomChance + g.RareChance + g.LegendaryChance;
                // The tolerance absorbs float rounding. Chances of 0.7, 0.2 and 0.05 add up to
                // 0.95, which is 0.05 off and fails.
                if (MathF.Abs(sum - 1f) > 0.001f) bad(k.Gacha, field, $"the chances add up to {sum}, not 1");
                if (g.Cost is null || !g.Cost.IsUnlockable) bad(k.Gacha, $"{field}.m_Cost", "no way to pay");
                if (g.CoinCostMultiplier < 1) bad(k.Gacha, $"{field}.m_CoinCostMultiplier", $"{g.CoinCostMultiplier} is below 1");
                if (g.StardustCostMultiplier < 1) bad(k.Gacha, $"{field}.m_StardustCostMultiplier", $"{g.StardustCostMultiplier} is below 1");
            }
        }
        // A missing type has no asset of its own, so the first continent stands in as the place to
        // report it. The length test guards that read of entry 0.
        foreach (var t in Enum.GetValues<Continent.ContinentType>())
            if (!byType.ContainsKey(t) && c.Continents.Length > 0) bad(c.Continents[0], "m_Type", $"no continent of type {t} in the catalogue");
        if (c.Continents.Length > 0 && !c.Continents.Any(k => k.PreviousContinent is null))
            bad(c.Continents[0], "m_PreviousContinent", "every continent waits for another one: none is open from the start");
    }

    /// <summary>
    /// Problems go to the configuration, or to the area or technology at fault. Areas and
    /// technologies are reached through the configuration's own lists, not through the catalogue's.
    /// </summary>
    private static void CheckConfig(GameCatalogue c, Action<Asset, string, string> bad)
    {
        var g = c.Config;
        foreach (var (table, problem) in g.EconomyTableProblems()) bad(g, table, problem);
        var w = g.InitialCurrencies;
        if (w.Coin < 0 || w.Ticket < 0 || w.Stardust < 0) bad(g, "m_InitialCurrencies", "a negative amount");
        // Emptiness is tested apart because CheckBands finds nothing to report in an empty list.
        if (g.CurrencyGainPerLevel.Length == 0) bad(g, "m_CurrencyGainPerLevel", "no bands");
        CheckBands(g, "m_CurrencyGainPerLevel", g.CurrencyGainPerLevel, bad);
        if (g.HabitatUpgradeCostPerLevel.Length != 3) bad(g, "m_HabitatUpgradeCostPerLevel", $"{g.HabitatUpgradeCostPerLevel.Length} entries; one per rarity (3) is needed");
        // Runs over the actual length, so a table of the wrong size still has its entries checked.
        for (int i = 0; i < g.HabitatUpgradeCostPerLevel.Length; i++)
        {
            var r = g.HabitatUpgradeCostPerLevel[i];
            // The position must equal the enum value: Common at 0, Rare at 1, Legendary at 2.
            if ((int)r.Rarity != i) bad(g, $"m_HabitatUpgradeCostPerLevel[{i}].m_Rarity", $"{r.Rarity} at index {i}; the table is indexed by rarity");
            if (r.CostPerLevel.Count == 0) bad(g, $"m_HabitatUpgradeCostPerLevel[{i}].m_CostPerLevel", "no bands");
            CheckBands(g, $"m_HabitatUpgradeCostPerLevel[{i}].m_CostPerLevel", r.CostPerLevel, bad);
        }
        if (g.Rewards.Count == 0) bad(g, "rewards", "an empty calendar");
        // && binds tighter than ||, so a day fails if either amount is negative or if both are
        // zero: (100, 0) passes, (0, 0) and (100, -1) fail.
        for (int i = 0; i < g.Rewards.Count; i++)
            if (g.Rewards[i].coinValue < 0 || g.Rewards[i].otherValue < 0 || g.Rewards[i].coinValue == 0 && g.Rewards[i].otherValue == 0)
                bad(g, $"rewards[{i}]", "a day must pay coins or tickets, never negative");
        if (g.DefaultZooAreas.Length == 0) bad(g, "m_DefaultZooAreas", "no areas");
        for (int i = 0; i < g.DefaultZooAreas.Length; i++)
        {
            var a = g.DefaultZooAreas[i];
            if (a is null) { bad(g, $"m_DefaultZooAreas[{i}]", "an empty entry"); continue; }
            // An area's own index must repeat its position in the list, so reordering the list
            // means changing the areas too.
            if (a.AreaIndex != i) bad(a, "m_AreaIndex", $"{a.AreaIndex}, but the area is entry {i} of the default areas");
            if (a.buildings.Count == 0) bad(a, "buildings", "no habitat slots");
            // Entry 0 is exempt: it is the area the others hang from.
            if (i > 0 && a.PreviousAreas.Length == 0) bad(a, "m_PreviousAreas", "the area hangs from no other area");
            foreach (var p in a.PreviousAreas)
                if (p.Area is null) bad(a, "m_PreviousAreas", "an entry without an area");
                else if (!Enum.IsDefined(p.PreviousAreaAttachPoint)) bad(a, "m_PreviousAreas", $"{(int)p.PreviousAreaAttachPoint} is not a side");
            foreach (var n in a.NextAreas)
                if (n is null) bad(a, "m_NextAreas", "an empty entry");
            var cost = a.UnlockCost;
            if (cost.Coin < 0 || cost.Ticket < 0 || cost.Stardust < 0) bad(a, "m_UnlockCost", "a negative amount");
        }
        if (g.possibleMissions.Count == 0) bad(g, "possibleMissions", "an empty mission pool");
        for (int i = 0; i < g.possibleMissions.Count; i++)
        {
            var m = g.possibleMissions[i];
            if (!Enum.IsDefined(m.type)) bad(g, $"possibleMissions[{i}].type", $"{(int)m.type} is not a mission type");
            if (!Enum.IsDefined(m.amountType)) bad(g, $"possibleMissions[{i}].amountType", $"{(int)m.amountType} is not an amount type");
            if (!(m.amountFactor > 0)) bad(g, $"possibleMissions[{i}].amountFactor", "must be above 0");
            if (m.level < 1) bad(g, $"possibleMissions[{i}].level", "zoo sizes start at 1");
        }
        // Distinct keeps this to one message per mission type, however many missions in the pool
        // share it.
        foreach (var t in g.possibleMissions.Select(m => m.type).Distinct())
            if (!g.possibleMissionsLocalization.Any(l => l.m_MissionType == t))
                bad(g, "possibleMissionsLocalization", $"no text for missions of type {t}");
        if (!(g.MinDirtyPercentToClean >= 0 && g.MinDirtyPercentToClean <= 1)) bad(g, "m_MinDirtyPercentToClean", $"{g.MinDirtyPercentToClean} is outside 0 to 1");
        if (g.CleanessIncomes.Count == 0) bad(g, "m_CleanessIncomes", "no tiers");
        for (int i = 0; i < g.CleanessIncomes.Count; i++)
        {
            var t = g.CleanessIncomes[i];
            // Three comparisons are enough, since min ≤ max carries each bound over to the other
            // end.
            if (!(t.MinPercentage >= 0 && t.MaxPercentage <= 1 && t.MinPercentage <= t.MaxPercentage))
                bad(g, $"m_CleanessIncomes[{i}]", $"({t.MinPercentage}, {t.MaxPercentage}) is not a range within 0 to 1");
            if (!(t.IncomingPercentage >= 0 && t.IncomingPercentage <= 1)) bad(g, $"m_CleanessIncomes[{i}].m_IncomingPercentage", $"{t.IncomingPercentage} is outside 0 to 1");
            // Tiers may share an edge: (0, 0.5) then (0.5, 1) passes, but a second tier starting
            // at 0.4 fails.
            if (i > 0 && t.MinPercentage < g.CleanessIncomes[i - 1].MaxPercentage)
                bad(g, $"m_CleanessIncomes[{i}]", "tiers go from the dirtiest to the cleanest without overlapping");
        }
        if (!(g.CleanessToKeepPopup >= 0 && g.CleanessToKeepPopup <= 1)) bad(g, "m_CleanessToKeepPopup", "outside 0 to 1");
        // CleanHack.Choose multiplies this share by the number of dirty habitats and rounds up, so
        // 0.5 of 5 cleans 3. A share of at most 1 never asks for more than there are.
        if (!(g.HabitatsToClean >= 0 && g.HabitatsToClean <= 1)) bad(g, "m_HabitatsToClean", "outside 0 to 1");
        // With 0, CleanHack.Choose would pass both its tests in a zoo with no populated habitat.
        if (g.MinHabitatsToActivate < 1) bad(g, "m_MinHabitatsToActivate", "must be at least 1");
        // Extra entries are accepted, unlike the animals' models, and the loop below checks them
        // as well.
        if (g.MergeInfos.Count < AreaBuildingMergeLevels) bad(g, "m_MergeInfo", $"{g.MergeInfos.Count} entries; merge counts 0 to 2 need 3");
        for (int i = 0; i < g.MergeInfos.Count; i++)
            if (g.MergeInfos[i].MergedBonus < 0 || g.MergeInfos[i].ExtraAnimalBonus < 0 || g.MergeInfos[i].TicketCost < 0)
                bad(g, $"m_MergeInfo[{i}]", "a negative value");
        // Add returns false for a type already present, which finds duplicates; the same set then
        // shows which types are missing.
        var techTypes = new HashSet<ZooTech.ZooTechType>();
        foreach (var t in g.AllTechs)
        {
            if (t is null) { bad(g, "m_AllTechs", "an empty entry"); continue; }
            if (!techTypes.Add(t.Type)) bad(g, "m_AllTechs", $"two technologies of type {t.Type}");
            if (t.Upgrades.Count == 0) bad(t, "Upgrades", "no steps");
            foreach (var u in t.Upgrades)
                if (!(u.Cost >= 0) || !(u.Value >= 0)) bad(t, "Upgrades", "a step with a negative cost or value");
        }
        foreach (var t in Enum.GetValues<ZooTech.ZooTechType>())
            if (!techTypes.Contains(t)) bad(g, "m_AllTechs", $"no technology of type {t}");
        if (g.RebornGold.Count == 0) bad(g, "m_RebornGold", "no bands");
        for (int i = 0; i < g.RebornGold.Count; i++)
        {
            var b = g.RebornGold[i];
            if (b.GoldMax < b.GoldMin || b.GoldMin < 0 || b.Stardust < 0) bad(g, $"m_RebornGold[{i}]", $"({b.GoldMin}, {b.GoldMax}) → {b.Stardust} is not a valid band");
            // Neighbours may share an edge, so (0, 100) then (100, 500) passes and (90, 500) in
            // second place fails.
            if (i > 0 && b.GoldMin < g.RebornGold[i - 1].GoldMax) bad(g, $"m_RebornGold[{i}]", "bands must ascend without overlapping");
        }
        // Starts at 1 because each tier is compared with the one before it. Equal animal counts
        // fail too.
        for (int i = 1; i < g.ArkAnimalBonus.Count; i++)
            if (g.ArkAnimalBonus[i].Animals <= g.ArkAnimalBonus[i - 1].Animals) bad(g, $"m_ArkAnimalBonus[{i}].m_Animals", "tiers must ascend");
        if (g.ArkAnimalBonusInfinity.Animals <= 0) bad(g, "m_ArkAnimalBonusInfinity.m_Animals", "the step size must be above 0");
        if (g.RollsToForceRewardedVideo < 0) bad(g, "m_RollsToForceRewardedVideo", "negative");
        foreach (var m in g.MinigameCooldowns)
        {
            if (!Enum.IsDefined(m.Minigame)) bad(g, "m_MinigameCooldowns", $"{(int)m.Minigame} is not a bonus type");
            if (m.Cooldown < 0) bad(g, "m_MinigameCooldowns", $"{m.Minigame}: a negative cooldown");
        }
    }

    /// <summary>
    /// Checks a table of level bands for both the currency gains and the upgrade costs. The
    /// caller's field name is extended with the index, as in "m_CurrencyGainPerLevel[2].m_Value".
    /// </summary>
    private static void CheckBands(Asset g, string field, IReadOnlyList<GainPerLevel> bands, Action<Asset, string, string> bad)
    {
        for (int i = 0; i < bands.Count; i++)
        {
            var b = bands[i];
            if (b.LevelTo < b.LevelFrom) bad(g, $"{field}[{i}]", $"levels {b.LevelFrom} to {b.LevelTo} run backwards");
            if (b.Value < 0) bad(g, $"{field}[{i}].m_Value", "negative");
            // Both ends belong to a band, so 1 to 10 must be followed by 11 or later, and 10 to 20
            // fails. Comparing neighbours is enough: if no band runs backwards and each starts
            // after the last one ends, no two can overlap.
            if (i > 0 && b.LevelFrom <= bands[i - 1].LevelTo) bad(g, $"{field}[{i}]", "bands overlap or are out of order");
        }
    }
}
