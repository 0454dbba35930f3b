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
    [SerializeField] private float m_CleanessToKeepPopup;
    [SerializeField] private float m_HabitatsToClean;
    [SerializeField] private int m_MinHabitatsToActivate;
    /// <summary>Indexed by merge count.</summary>
    [SerializeField] private List<MergeInfo> m_MergeInfo = new();
    [SerializeField] private List<ZooTech> m_AllTechs = new();
    [SerializeField] private List<RebornGold> m_RebornGold = new();
    [SerializeField] private List<ArkAnimalsBonus> m_ArkAnimalBonus = new();
    [SerializeField] private ArkAnimalsBonus m_ArkAnimalBonusInfinity = new();
    [SerializeField] private int m_RollsToForceRewardedVideo = 3;
    [SerializeField] private List<MinigameCooldownParameter> m_MinigameCooldowns = new();
    [SerializeField] private float m_SCFOffer = 0.1f;
}
