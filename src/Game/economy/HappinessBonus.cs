using Menagerie.Engine;

/// <summary>One happiness tier: its production multiplier and the feature it unlocks.</summary>
[Serializable]
public partial class HappinessBonus
{
    /// <summary>The features a happiness tier can unlock.</summary>
    public enum BonusType
    {
        None = 0,
        REBORN = 1,
        /// <summary>The runner race.</summary>
        MINIGAME1 = 2,
        /// <summary>The crane.</summary>
        MINIGAME2 = 3,
        /// <summary>The animals count game.</summary>
        MINIGAME3 = 4,
    }

    [SerializeField] private float m_Multiplier;
    [SerializeField] private BonusType m_Bonus;
}
