using Menagerie.Engine;

/// <summary>One reward of a result: a currency and an amount (coins are a multiple of the soft-currency factor).</summary>
[Serializable]
public partial class MinigameReward
{
    public Currency m_CurrencyType;
    public float m_Amount;

    public MinigameReward() { }

    public MinigameReward(Currency currency, float amount)
    {
        m_CurrencyType = currency;
        m_Amount = amount;
    }
}

/// <summary>The rewards of one star count; a game's table has one list per star count, entry 0 for 1 star.</summary>
[Serializable]
public partial class MinigameRewardList
{
    public List<MinigameReward> m_Rewards = new();

    public MinigameRewardList() { }

    public MinigameRewardList(params MinigameReward[] rewards) => m_Rewards = rewards.ToList();
}

/// <summary>What a result pays, from a game's reward table.</summary>
public static class MinigameRewards
{
    /// <summary>
    /// The pending rewards of a result of <paramref name="stars"/> (at least 1): each reward of the star
    /// count's entry, coins as floor(factor × amount), the others as they stand, added into
    /// <paramref name="pending"/>. A table without an entry for the star count is a content error: it is
    /// logged and pays nothing.
    /// </summary>
    public static void AddPending(IReadOnlyList<MinigameRewardList> table, int stars, double softCurrencyFactor, IDictionary<Currency, double> pending)
    {
        if (stars < 1) return;
        foreach (var reward in Entry(table, stars))
        {
            double amount = reward.m_CurrencyType == Currency.COINS ? Math.Floor(softCurrencyFactor * reward.m_Amount) : reward.m_Amount;
            pending[reward.m_CurrencyType] = pending.TryGetValue(reward.m_CurrencyType, out var had) ? had + amount : amount;
        }
    }

    /// <summary>
    /// What a prize screen counts up to: the coins unfloored (factor × amount) and the tickets, a later reward
    /// of a currency replacing an earlier one; both 0 without stars.
    /// </summary>
    public static (double Coins, double Tickets) PrizeAmounts(IReadOnlyList<MinigameRewardList> table, int stars, double softCurrencyFactor)
    {
        double coins = 0, tickets = 0;
        if (stars < 1) return (coins, tickets);
        foreach (var reward in Entry(table, stars))
        {
            if (reward.m_CurrencyType == Currency.COINS) coins = softCurrencyFactor * reward.m_Amount;
            else if (reward.m_CurrencyType == Currency.TICKET) tickets = reward.m_Amount;
        }
        return (coins, tickets);
    }

    private static IEnumerable<MinigameReward> Entry(IReadOnlyList<MinigameRewardList> table, int stars)
    {
        if (stars - 1 < table.Count) return table[stars - 1].m_Rewards;
        Debug.LogError($"Minigame rewards: the table has {table.Count} entries and none for {stars} stars");
        return [];
    }
}
