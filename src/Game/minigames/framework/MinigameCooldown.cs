using Menagerie.Engine;

/// <summary>When a minigame (or another happiness feature) is next available.</summary>
[Serializable]
public partial class MinigameCooldown
{
    [SerializeField] private HappinessBonus.BonusType m_Bonus;
    [SerializeField] private string m_NextAvailableTime = "";

    public MinigameCooldown() { }

    public MinigameCooldown(HappinessBonus.BonusType bonus, DateTime nextAvailableTime)
    {
        m_Bonus = bonus;
        NextAvailableTime = nextAvailableTime;
    }

    public HappinessBonus.BonusType Bonus => m_Bonus;

    /// <summary>Whether a time is stored (an empty stamp reads as now).</summary>
    public bool HasStamp => m_NextAvailableTime.Length > 0;

    /// <summary>The stamp as a time; an empty stamp reads as now.</summary>
    public DateTime NextAvailableTime
    {
        get => PlayerData.ReadTimeStamp(m_NextAvailableTime);
        set => m_NextAvailableTime = PlayerData.WriteTimeStamp(value);
    }
}
