using Menagerie.Engine;
using Menagerie.Platform.Localization;

/// <summary>One band of a per-level table: levels from..to (inclusive) have this value.</summary>
[Serializable]
public partial class GainPerLevel
{
    [SerializeField] private int m_LevelFrom;
    [SerializeField] private int m_LevelTo;
    [SerializeField] private float m_Value;

    public GainPerLevel() { }

    public GainPerLevel(int levelFrom, int levelTo, float value)
    {
        m_LevelFrom = levelFrom;
        m_LevelTo = levelTo;
        m_Value = value;
    }

    public int LevelFrom => m_LevelFrom;
    public int LevelTo => m_LevelTo;
    public float Value => m_Value;
}

/// <summary>The upgrade price bands of one rarity.</summary>
[Serializable]
public partial class RarityUpgradePerLevel
{
    [SerializeField] private Rarity m_Rarity;
    [SerializeField] private List<GainPerLevel> m_CostPerLevel = new();

    public RarityUpgradePerLevel() { }

    public RarityUpgradePerLevel(Rarity rarity) => m_Rarity = rarity;

    public Rarity Rarity => m_Rarity;
    public List<GainPerLevel> CostPerLevel => m_CostPerLevel;

    public void AddLevelCost(int from, int to, float value) => m_CostPerLevel.Add(new GainPerLevel(from, to, value));
}

/// <summary>Production bonuses and the ticket price of a merge, per merge count.</summary>
[Serializable]
public partial class MergeInfo
{
    [SerializeField] private float m_MergedBonus;
    [SerializeField] private float m_ExtraAnimalBonus;
    [SerializeField] private int m_TicketCost;

    public MergeInfo() { }

    public MergeInfo(float mergedBonus, float extraAnimalBonus, int ticketCost)
    {
        m_MergedBonus = mergedBonus;
        m_ExtraAnimalBonus = extraAnimalBonus;
        m_TicketCost = ticketCost;
    }

    public float MergedBonus => m_MergedBonus;
    public float ExtraAnimalBonus => m_ExtraAnimalBonus;
    public int TicketCost => m_TicketCost;
}

/// <summary>One cleanliness tier: while the clean share lies in [min, max], this share of production is paid.</summary>
[Serializable]
public partial class CleanessIncome
{
    [SerializeField] private float m_MinPercentage;
    [SerializeField] private float m_MaxPercentage;
    [SerializeField] private float m_IncomingPercentage;

    public CleanessIncome() { }

    public CleanessIncome(float minPercentage, float maxPercentage, float incomingPercentage)
    {
        m_MinPercentage = minPercentage;
        m_MaxPercentage = maxPercentage;
        m_IncomingPercentage = incomingPercentage;
    }

    public float MinPercentage => m_MinPercentage;
    public float MaxPercentage => m_MaxPercentage;
    public float IncomingPercentage => m_IncomingPercentage;
}

/// <summary>A reborn payout band: run coins in [min, max) pay this much stardust.</summary>
[Serializable]
public partial class RebornGold
{
    [SerializeField] private double m_GoldMin;
    [SerializeField] private double m_GoldMax;
    [SerializeField] private int m_Stardust;

    public RebornGold() { }

    public RebornGold(double goldMin, double goldMax, int stardust)
    {
        m_GoldMin = goldMin;
        m_GoldMax = goldMax;
        m_Stardust = stardust;
    }

    public double GoldMin => m_GoldMin;
    public double GoldMax => m_GoldMax;
    public int Stardust => m_Stardust;
}

/// <summary>An ark tier: from this many animals in the ark, the multiplier grows by this much.</summary>
[Serializable]
public partial class ArkAnimalsBonus
{
    [SerializeField] private int m_Animals;
    [SerializeField] private float m_Multiplier;

    public ArkAnimalsBonus() { }

    public ArkAnimalsBonus(int animals, float multiplier)
    {
        m_Animals = animals;
        m_Multiplier = multiplier;
    }

    public int Animals => m_Animals;
    public float Multiplier => m_Multiplier;
}

/// <summary>The cooldown of one minigame, in seconds.</summary>
[Serializable]
public partial class MinigameCooldownParameter
{
    [SerializeField] private HappinessBonus.BonusType m_Minigame;
    [SerializeField] private int m_Cooldown;

    public MinigameCooldownParameter() { }

    public MinigameCooldownParameter(HappinessBonus.BonusType minigame, int cooldown)
    {
        m_Minigame = minigame;
        m_Cooldown = cooldown;
    }

    public HappinessBonus.BonusType Minigame => m_Minigame;
    public int Cooldown => m_Cooldown;
}

/// <summary>A float range with uniform draws.</summary>
[Serializable]
public partial class RandomBetweenTwoConstants
{
    [SerializeField] private float m_Min;
    [SerializeField] private float m_Max;

    public RandomBetweenTwoConstants() { }

    public RandomBetweenTwoConstants(int min, int max)
    {
        m_Min = min;
        m_Max = max;
    }

    public RandomBetweenTwoConstants(float min, float max)
    {
        m_Min = min;
        m_Max = max;
    }

    public float Min => m_Min;
    public float Max => m_Max;

    /// <summary>
    /// A uniform integer in [trunc(min), trunc(max)) when <paramref name="excludeMax"/>, else in
    /// [trunc(min), trunc(max)]; truncation is toward zero.
    /// </summary>
    public int RandomToInt(bool excludeMax)
    {
        int lo = (int)m_Min, hi = (int)m_Max;
        return GameRandom.Range(lo, excludeMax ? hi : hi + 1);
    }

    /// <summary>A uniform float in [min, max], both ends possible.</summary>
    public float Random() => GameRandom.Range(m_Min, m_Max);
}

/// <summary>Hold-to-upgrade pacing of the habitat panel: after holding this long, repeat at this interval and pitch.</summary>
[Serializable]
public partial struct UpgradeInterval
{
    [SerializeField] private float m_MaxTime;
    [SerializeField] private float m_Interval;
    [SerializeField] private float m_Pitch;

    public UpgradeInterval(float maxTime, float interval, float pitch)
    {
        m_MaxTime = maxTime;
        m_Interval = interval;
        m_Pitch = pitch;
    }

    public readonly float MaxTime => m_MaxTime;
    public readonly float Interval => m_Interval;
    public readonly float Pitch => m_Pitch;
}

/// <summary>A cleanliness status text and its colour.</summary>
[Serializable]
public partial struct MaintenanceInterval
{
    [SerializeField] private LocalizedString m_Status;
    [SerializeField] private Color m_Color;

    public MaintenanceInterval(LocalizedString status, Color color)
    {
        m_Status = status;
        m_Color = color;
    }

    public readonly LocalizedString Status => m_Status;
    public readonly Color Color => m_Color;
}
