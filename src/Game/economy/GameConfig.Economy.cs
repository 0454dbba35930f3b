using Menagerie.Engine;

/// <summary>The configuration's level tables: production gain and upgrade price per habitat level.</summary>
public partial class GameConfig
{
    public float MinDirtyPercentToClean => m_MinDirtyPercentToClean;
    public List<CleanessIncome> CleanessIncomes => m_CleanessIncomes;
    public ZooArea[] DefaultZooAreas => m_DefaultZooAreas;
    public List<ZooTech> AllTechs => m_AllTechs;

    /// <summary>The merge bonuses of a merge count; a count outside the list is an error.</summary>
    public MergeInfo GetMergeInfo(int mergeCount) => m_MergeInfo[mergeCount];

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
    /// Problems of the economy tables that would break a formula during play, each naming its table; empty when
    /// the tables are sound.
    /// </summary>
    public List<string> EconomyTableProblems()
    {
        var problems = new List<string>();
        if (m_CurrencyGainPerLevel is null || m_CurrencyGainPerLevel.Length < 2)
            problems.Add($"m_CurrencyGainPerLevel needs at least 2 entries (has {m_CurrencyGainPerLevel?.Length ?? 0})");
        var upgrade = m_HabitatUpgradeCostPerLevel;
        int rarities = Enum.GetValues<Rarity>().Length;
        if (upgrade is null || upgrade.Length < rarities)
            problems.Add($"m_HabitatUpgradeCostPerLevel needs one entry per rarity ({rarities}, has {upgrade?.Length ?? 0})");
        if (upgrade is not null)
            for (int r = 0; r < upgrade.Length; r++)
            {
                int count = upgrade[r]?.CostPerLevel?.Count ?? 0;
                if (count < 2) problems.Add($"m_HabitatUpgradeCostPerLevel[{r}].m_CostPerLevel needs at least 2 entries (has {count})");
            }
        int merges = m_MergeInfo?.Count ?? 0;
        if (merges < AreaBuilding.MAX_MERGES + 1)
            problems.Add($"m_MergeInfo needs {AreaBuilding.MAX_MERGES + 1} entries, one per merge count (has {merges})");
        if ((m_CleanessIncomes?.Count ?? 0) == 0)
            problems.Add("m_CleanessIncomes needs at least 1 tier");
        return problems;
    }

    /// <summary>Fails with every problem of the economy tables, naming the file's asset and each table.</summary>
    public void ValidateEconomyTables()
    {
        var problems = EconomyTableProblems();
        if (problems.Count > 0)
            throw new ContentException($"GameConfig '{Name}': {string.Join("; ", problems)}");
    }
}
