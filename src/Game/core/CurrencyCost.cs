using Menagerie.Engine;

/// <summary>A price or an amount in the three currencies.</summary>
[Serializable]
public partial class CurrencyCost
{
    [SerializeField] protected double m_Coin;
    [SerializeField] protected int m_Ticket;
    [SerializeField] protected float m_Stardust;

    public CurrencyCost() { }

    public CurrencyCost(double coin, int ticket, float stardust)
    {
        m_Coin = coin;
        m_Ticket = ticket;
        m_Stardust = stardust;
    }

    public double Coin => m_Coin;
    public int Ticket => m_Ticket;
    public float Stardust => m_Stardust;

    /// <summary>True when any amount is positive: there is something to pay.</summary>
    public virtual bool IsUnlockable => m_Coin > 0 || m_Ticket > 0 || m_Stardust > 0;

    public override string ToString() => $"{m_Coin} coins, {m_Ticket} tickets, {m_Stardust} stardust";
}

/// <summary>An area's price; <c>m_Reborn</c> means opening the area is a reborn.</summary>
[Serializable]
public partial class CurrencyRebornCost : CurrencyCost
{
    [SerializeField] protected bool m_Reborn;

    public CurrencyRebornCost() { }

    public CurrencyRebornCost(double coin, int ticket, float stardust, bool reborn = false) : base(coin, ticket, stardust)
    {
        m_Reborn = reborn;
    }

    public bool Reborn => m_Reborn;

    public override bool IsUnlockable => base.IsUnlockable || m_Reborn;
}

/// <summary>A rescue price; <c>m_RewardedVideo</c> means a watched video pays for it.</summary>
[Serializable]
public partial class CurrencyRewardedVideoCost : CurrencyCost
{
    [SerializeField] protected bool m_RewardedVideo;

    public CurrencyRewardedVideoCost() { }

    public CurrencyRewardedVideoCost(double coin, int ticket, float stardust, bool rewardedVideo = false) : base(coin, ticket, stardust)
    {
        m_RewardedVideo = rewardedVideo;
    }

    public bool RewardedVideo => m_RewardedVideo;

    public override bool IsUnlockable => base.IsUnlockable || m_RewardedVideo;
}
