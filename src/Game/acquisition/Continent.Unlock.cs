/// <summary>The unlock rule of a continent: enough distinct kinds of the previous one in the habitats.</summary>
public partial class Continent
{
    private static PlayerData Data => GamePlayer.PlayerDataSource.Data;

    public bool IsUnlocked() => IsUnlocked(out _);

    /// <summary>Open when free, recorded as open, or enough kinds of the previous continent live in the habitats.</summary>
    public bool IsUnlocked(out int remaining)
    {
        remaining = 0;
        if (m_UnlockCost == 0) return true;
        var data = Data;
        if (data.ContinentsUnlocked.Contains(m_Type)) return true;
        int n = m_PreviousContinent is { } prev ? data.UnlockedAnimalsForContinentCount(prev.Type) : 0;
        if (m_PreviousContinent is not null && n >= m_UnlockCost) return true;
        remaining = m_UnlockCost - n;
        return false;
    }

    /// <summary>Kinds of the previous continent still missing (may be negative once enough are owned); 0 without one.</summary>
    public int AnimalsRemainingToUnlock =>
        m_PreviousContinent is { } prev ? m_UnlockCost - Data.UnlockedAnimalsForContinentCount(prev.Type) : 0;

    /// <summary>Distinct kinds of this continent in the habitats.</summary>
    public int AnimalsUnlocked => Data.UnlockedAnimalsForContinentCount(m_Type);
}
