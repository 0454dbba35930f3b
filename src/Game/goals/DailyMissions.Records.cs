using Menagerie.Platform.Localization;

/// <summary>The daily missions: the saved mission record and the values it is built from.</summary>
public partial class DailyMissions
{
    public enum MissionType
    {
        Abduct = 0,
        AbductRare = 1,
        AbductLegendary = 2,
        Maintenance = 3,
        Reborn = 4,
        CollectGold = 5,
        Merge = 6,
    }

    /// <summary>The unit of a mission's target; only SoftCurrencyFactor scales the target.</summary>
    public enum AmountType
    {
        AnimalsAbducted = 0,
        DirtyHabitatsFixed = 1,
        RebornTimes = 2,
        SoftCurrencyFactor = 3,
        AnimalsToMerge = 4,
    }

    /// <summary>What a mission pays: coins as a multiple of the soft-currency factor (fixed at draw time) and tickets.</summary>
    [Serializable]
    public partial class Reward
    {
        public float coinFactor;
        public double coinValue;
        public int otherValue;
    }

    /// <summary>One daily mission with its progress and collection flags.</summary>
    [Serializable]
    public partial class Mission
    {
        /// <summary>Zoo size (owned areas) the mission is meant for.</summary>
        public int level;
        public MissionType type;
        public double current;
        public float amountFactor;
        public double amount;
        public AmountType amountType;
        /// <summary>Editor label, not shown.</summary>
        public string description = "";
        public Reward rewards = new();
        public int hardCurrencyBonus;
        public bool completed;
        public bool collectedCoin;
        public bool collectedTicket;
    }
}

/// <summary>The text of a mission type, for a given target (0 = any target).</summary>
[Serializable]
public partial class DailyMissionLocalization
{
    public string m_Name = "";
    public DailyMissions.MissionType m_MissionType;
    public float m_Value;
    /// <summary>A format with {0} for the target.</summary>
    public LocalizedString m_Description;
}
