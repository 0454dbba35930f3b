using Quorvane.Analytics;
using Menagerie.Engine;

/// <summary>The roll history of rescues and the continents recorded as open.</summary>
public partial class PlayerData
{
    private static bool Matches(GachaRoll r, Continent.ContinentType type, int level, GachaLevel.Currency currency) =>
        r.Continent == type && r.Level == level && r.Currency == currency;

    /// <summary>Records one rescue on (continent, saucer level, currency), in this run and over all time.</summary>
    public void NewGachaRoll(Continent continent, int level, GachaLevel.Currency currency)
    {
        AddRollTo(m_GachaRolls, continent.Type, level, currency);
        while (m_LastRoll.Count < level) m_LastRoll.Add(GachaLevel.Currency.NONE);
        if (level >= 1) m_LastRoll[level - 1] = currency;
        AddRollTo(m_AllTimeGachaRolls, continent.Type, level, currency);
    }

    private static void AddRollTo(List<GachaRoll> list, Continent.ContinentType type, int level, GachaLevel.Currency currency)
    {
        GachaRoll? first = null;
        int matches = 0;
        foreach (var r in list)
        {
            if (!Matches(r, type, level, currency)) continue;
            first ??= r;
            matches++;
        }
        if (matches > 1) Debug.LogError("Error, there should be only be one of a kind");
        if (first is null)
        {
            first = new GachaRoll(type, level, currency);
            list.Add(first);
        }
        first.AddRoll();
    }

    /// <summary>Rescues of this run on that continent, saucer level and currency.</summary>
    public int GachaRollCount(Continent continent, int level, GachaLevel.Currency currency)
    {
        GachaRoll? first = null;
        int matches = 0;
        foreach (var r in m_GachaRolls)
        {
            if (!Matches(r, continent.Type, level, currency)) continue;
            first ??= r;
            matches++;
        }
        if (matches > 1) Debug.LogError("Error, there should be only be one of a kind");
        return first?.Rolls ?? 0;
    }

    /// <summary>How the latest rescue on that saucer level was paid, on any continent; NONE when never.</summary>
    public GachaLevel.Currency LastRoll(int level) =>
        level >= 1 && m_LastRoll.Count >= level ? m_LastRoll[level - 1] : GachaLevel.Currency.NONE;

    /// <summary>Forgets the rolls of the run (a reborn has finished): prices fall back to their base.</summary>
    public void ResetRolls() => m_GachaRolls.Clear();

    /// <summary>Every rescue the player has ever made.</summary>
    public int AllTimeRescues
    {
        get
        {
            int n = 0;
            foreach (var r in m_AllTimeGachaRolls) n += r.Rolls;
            return n;
        }
    }

    /// <summary>Level-1 coin rescues of this run over all continents (the forced-video rule counts these).</summary>
    public int LevelOneCoinRolls(bool allTime = false)
    {
        int s = 0;
        foreach (var r in allTime ? m_AllTimeGachaRolls : m_GachaRolls)
            if (r.Level == 1 && r.Currency == GachaLevel.Currency.GOLD) s += r.Rolls;
        return s;
    }

    /// <summary>Records a continent as open, once; the first time sends its analytics event.</summary>
    public void UnlockContinent(Continent.ContinentType type)
    {
        if (m_ContinentsUnlocked.Contains(type)) return;
        AnalyticsHelper.ContinentUnlocked(type);
        m_ContinentsUnlocked.Add(type);
    }
}
