/// <summary>A happiness tier as the rating reads it.</summary>
public partial class HappinessBonus
{
    public HappinessBonus() { }

    public HappinessBonus(float multiplier, BonusType bonus)
    {
        m_Multiplier = multiplier;
        m_Bonus = bonus;
    }

    /// <summary>The production multiplier of the tier.</summary>
    public float Multiplier => m_Multiplier;

    /// <summary>The feature the tier unlocks; <see cref="BonusType.None"/> for none.</summary>
    public BonusType Bonus => m_Bonus;
}
