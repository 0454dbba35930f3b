/*
 * Keeps the settings of one saucer in serialized private fields and exposes them through read-only
 * properties. The values arrive through serialization or all together through the full
 * constructor. AbductionMenu reads the cost to decide which payments to offer, and passes the
 * whole object to RescueRules for prices and the rarity draw.
 */
using Menagerie.Engine;

/// <summary>The tuning of one saucer on one continent: price, price growth and rarity chances.</summary>
[Serializable]
public partial class GachaLevel
{
    /// <summary>How a rescue was paid.</summary>
    public enum Currency
    {
        /// <summary>
        /// GachaRoll serializes this enum, so renumbering a member could make stored counters refer
        /// to another payment.
        /// </summary>
        REWARDED_VIDEO = 0,
        GOLD = 1,
        TICKET = 2,
        STARDUST = 3,
        NONE = 4,
    }

    [SerializeField] private CurrencyRewardedVideoCost m_Cost = new();
    [SerializeField] private float m_CoinCostMultiplier;
    [SerializeField] private float m_StardustCostMultiplier;
    [SerializeField] private float m_CommomChance;
    [SerializeField] private float m_RareChance;
    [SerializeField] private float m_LegendaryChance;

    /// <summary>
    /// Leaves a default cost and zero for the multipliers and chances until the fields are filled.
    /// </summary>
    public GachaLevel() { }

    public GachaLevel(CurrencyRewardedVideoCost cost, float coinCostMultiplier, float stardustCostMultiplier,
        float commomChance, float rareChance, float legendaryChance)
    {
        m_Cost = cost;
        m_CoinCostMultiplier = coinCostMultiplier;
        m_StardustCostMultiplier = stardustCostMultiplier;
        m_CommomChance = commomChance;
        m_RareChance = rareChance;
        m_LegendaryChance = legendaryChance;
    }

    public CurrencyRewardedVideoCost Cost => m_Cost;
    public float CoinCostMultiplier => m_CoinCostMultiplier;
    public float StardustCostMultiplier => m_StardustCostMultiplier;
    public float CommomChance => m_CommomChance;
    public float RareChance => m_RareChance;
    public float LegendaryChance => m_LegendaryChance;
}
