using Menagerie.Engine;

/// <summary>The economy tables of the game: wallet, bands, tiers, pools, default areas. Read only.</summary>
public partial class GameConfig : Asset
{
    [SerializeField] private CurrencyCost m_InitialCurrencies = new();
    [SerializeField] private GainPerLevel[] m_CurrencyGainPerLevel = [];
    /// <summary>Indexed by <see cref="Rarity"/>.</summary>
    [SerializeField] private RarityUpgradePerLevel[] m_HabitatUpgradeCostPerLevel = [];
    public List<DailyRewards.Reward> rewards = new();
    [SerializeField] private ZooArea[] m_DefaultZooAreas = [];
    public List<DailyMissions.Mission> possibleMissions = new();
    public List<DailyMissionLocalization> possibleMissionsLocalization = new();
    /// <summary>Dirtiness (0..1) from which a habitat can be cleaned.</summary>
    [SerializeField] private float m_MinDirtyPercentToClean = 0.5f;
    [SerializeField] private List<CleanessIncome> m_CleanessIncomes = new();
#pragma warning disable CS0649 // authored fields: the record reader fills them through reflection
    [SerializeField] private float m_CleanessToKeepPopup;
    [SerializeField] private float m_HabitatsToClean;
    [SerializeField] private int m_MinHabitatsToActivate;
#pragma warning restore CS0649
    /// <summary>Indexed by merge count.</summary>
    [SerializeField] private List<MergeInfo> m_MergeInfo = new();
    [SerializeField] private List<ZooTech> m_AllTechs = new();
    [SerializeField] private List<RebornGold> m_RebornGold = new();
    [SerializeField] private List<ArkAnimalsBonus> m_ArkAnimalBonus = new();
    [SerializeField] private ArkAnimalsBonus m_ArkAnimalBonusInfinity = new();
    [SerializeField] private int m_RollsToForceRewardedVideo = 3;
    [SerializeField] private List<MinigameCooldownParameter> m_MinigameCooldowns = new();
    [SerializeField] private float m_SCFOffer = 0.1f;

    /// <summary>Content path of the configuration.</summary>
    public const string ResourcePath = "config/GameConfig";

    public CurrencyCost InitialCurrencies => m_InitialCurrencies;
    public GainPerLevel[] CurrencyGainPerLevel => m_CurrencyGainPerLevel;
    public RarityUpgradePerLevel[] HabitatUpgradeCostPerLevel => m_HabitatUpgradeCostPerLevel;
    public List<DailyRewards.Reward> Rewards => rewards;
    public ZooArea[] DefaultZooAreas => m_DefaultZooAreas;
    public float MinDirtyPercentToClean => m_MinDirtyPercentToClean;
    public List<CleanessIncome> CleanessIncomes => m_CleanessIncomes;
    public float CleanessToKeepPopup => m_CleanessToKeepPopup;
    public float HabitatsToClean => m_HabitatsToClean;
    public int MinHabitatsToActivate => m_MinHabitatsToActivate;
    public List<MergeInfo> MergeInfos => m_MergeInfo;
    public List<ZooTech> AllTechs => m_AllTechs;
    public List<RebornGold> RebornGold => m_RebornGold;
    public List<ArkAnimalsBonus> ArkAnimalBonus => m_ArkAnimalBonus;
    public ArkAnimalsBonus ArkAnimalBonusInfinity => m_ArkAnimalBonusInfinity;
    public int RollsToForceRewardedVideo => m_RollsToForceRewardedVideo;
    public List<MinigameCooldownParameter> MinigameCooldowns => m_MinigameCooldowns;

    /// <summary>The coin offer of the out-of-money popup: a share of the soft-currency factor.</summary>
    public double SCFOffer => PlayerData.SoftCurrencyFactor * m_SCFOffer;

    /// <summary>
    /// The share of production paid at a cleanliness: the first tier whose [min, max] holds it, in list
    /// order; 1 when no tier does.
    /// </summary>
    public float GetCleanessIncomePercentageAt(float percent)
    {
        foreach (var tier in m_CleanessIncomes)
            if (tier.MinPercentage <= percent && percent <= tier.MaxPercentage) return tier.IncomingPercentage;
        return 1f;
    }

    /// <summary>The merge bonuses and price of a merge count; a count outside the table is an error.</summary>
    public MergeInfo GetMergeInfo(int mergeCount) => m_MergeInfo[mergeCount];

    /// <summary>Seconds of cooldown of a minigame; 0 when it has none.</summary>
    public int GetMinigameCooldown(HappinessBonus.BonusType minigame)
    {
        foreach (var c in m_MinigameCooldowns)
            if (c.Minigame == minigame) return c.Cooldown;
        return 0;
    }
}
