using Menagerie.Engine;

/// <summary>The configuration's level tables: production gain and upgrade price per habitat level.</summary>
public partial class GameConfig
{
    /// <summary>The first configured technology of a type; none when the configuration has none.</summary>
    public ZooTech? FindTech(ZooTech.ZooTechType type)
    {
        var techs = m_AllTechs;
        for (int i = 0; i < techs.Count; i++)
            if (techs[i] is { } t && t.Type == type) return t;
        return null;
    }

    /// <summary>
    /// Production multiplier of a habitat level (0-based). Every band passed contributes its factor once per
    /// level of the band, the band holding the level one factor per level up to it, and every level beyond the
    /// bands the last entry's factor. Float arithmetic throughout.
    /// </summary>
    public float GetHabitatGainMultiplier(int level)
    {
        var table = m_CurrencyGainPerLevel;
        int n = table.Length;
        int l = level + 1;
        float a = 1f;
        for (int i = 0; i <= n - 2; i++)
        {
            var e = table[i];
            a *= Mathf.Pow(e.Value, Mathf.Clamp(l, e.LevelFrom, e.LevelTo) - e.LevelFrom + 1);
            if (e.LevelFrom <= l && l <= e.LevelTo) break;
        }
        if (table[n - 2].LevelTo < l) a *= Mathf.Pow(table[n - 1].Value, l - table[n - 2].LevelTo);
        return a;
    }

    /// <summary>
    /// Coins to raise a habitat of <paramref name="animal"/> from <paramref name="level"/> to the next. Entry 0 of
    /// the rarity's list is a base multiplier, the middle entries are level bands, the last entry is the factor
    /// per level beyond them; the upgrade technology of the rarity takes its share off. Float arithmetic, floored.
    /// </summary>
    public double GetHabitatUpgradeCost(Animal animal, int level)
    {
        var list = m_HabitatUpgradeCostPerLevel[(int)animal.rarity].CostPerLevel;
        int size = list.Count;
        int l = level + 2;
        float c = animal.CoinGeneration;
        for (int i = 1; i <= size - 2; i++)
        {
            var e = list[i];
            c *= Mathf.Pow(e.Value, Mathf.Clamp(l, e.LevelFrom, e.LevelTo) - e.LevelFrom + 1);
            if (e.LevelFrom <= l && l <= e.LevelTo) break;
        }
        if (list[size - 2].LevelTo < l) c *= Mathf.Pow(list[size - 1].Value, l - list[size - 2].LevelTo);
        float t = EconomyContext.UpgradePriceFactor(EconomyContext.Data, this, animal.rarity);
        return MathF.Floor(t * (c * list[0].Value));
    }

    /// <summary>
    /// The economy tables that are too short for their formulas, as (table, problem); empty when every formula
    /// can be evaluated. Found at load rather than as an index error in the middle of play.
    /// </summary>
    public List<(string table, string problem)> EconomyTableProblems()
    {
        var problems = new List<(string, string)>();
        int gain = m_CurrencyGainPerLevel?.Length ?? 0;
        if (gain < 2) problems.Add(("m_CurrencyGainPerLevel", $"{gain} entries; the level formula needs at least 2 (bands, then the factor past them)"));
        var upgrade = m_HabitatUpgradeCostPerLevel ?? [];
        int rarities = Enum.GetValues<Rarity>().Length;
        if (upgrade.Length < rarities) problems.Add(("m_HabitatUpgradeCostPerLevel", $"{upgrade.Length} entries; one per rarity ({rarities}) is needed"));
        for (int r = 0; r < upgrade.Length; r++)
        {
            int count = upgrade[r]?.CostPerLevel?.Count ?? 0;
            if (count < 2) problems.Add(($"m_HabitatUpgradeCostPerLevel[{r}].m_CostPerLevel", $"{count} entries; the price formula needs at least 2 (a base multiplier, then the factor past the bands)"));
        }
        int merges = m_MergeInfo?.Count ?? 0;
        if (merges < AreaBuilding.MAX_MERGES + 1) problems.Add(("m_MergeInfo", $"{merges} entries; merge counts 0 to {AreaBuilding.MAX_MERGES} need {AreaBuilding.MAX_MERGES + 1}"));
        if ((m_CleanessIncomes?.Count ?? 0) == 0) problems.Add(("m_CleanessIncomes", "no cleanliness tiers"));
        return problems;
    }

    /// <summary>Fails with every problem of the economy tables, each naming its table.</summary>
    public void ValidateEconomyTables()
    {
        var problems = EconomyTableProblems();
        if (problems.Count > 0)
            throw new ContentException($"GameConfig '{Name}': " + string.Join("; ", problems.Select(p => $"field '{p.table}': {p.problem}")));
    }
}
