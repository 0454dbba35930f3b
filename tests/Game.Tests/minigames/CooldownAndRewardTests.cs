/*
 * Checks the minigame cooldown rules and the reward arithmetic on plain records in memory. The
 * cooldown tests pass a fixed current time into MinigameCooldownRules, so no result depends on
 * when the suite runs. The reward tests run one three-entry table through both
 * MinigameRewards.AddPending and MinigameRewards.PrizeAmounts, because the two must give different
 * figures for the same stars. The rounding test alone creates a host, and it works on the static
 * totals of RewardScreenManager.
 */
using Xunit;

namespace Menagerie.Game.Tests.Minigames;

public class CooldownAndRewardTests
{
    /// <summary>
    /// A whole second, so the only fractions in the stamps are those a test adds, such as the 600.9
    /// further down.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A game left out of the pairs gets no entry at all; that is how the first theory reaches the
    /// zero cooldown of MINIGAME2.
    /// </summary>
    private static GameConfig Config(params (HappinessBonus.BonusType bonus, int seconds)[] cooldowns)
    {
        var config = new GameConfig();
        foreach (var (bonus, seconds) in cooldowns) config.MinigameCooldowns.Add(new MinigameCooldownParameter(bonus, seconds));
        return config;
    }

    [Theory]
    // A game with no configured cooldown is playable again at once.
    [InlineData(HappinessBonus.BonusType.MINIGAME2, 0, 0)]
    [InlineData(HappinessBonus.BonusType.MINIGAME1, 900, 900)]
    [InlineData(HappinessBonus.BonusType.MINIGAME3, 1500, 1500)]
    public void APlayCountsAndStartsTheConfiguredCooldown(HappinessBonus.BonusType bonus, int configured, int expected)
    {
        var record = new PlayerData();
        var config = Config((HappinessBonus.BonusType.MINIGAME1, 900), (HappinessBonus.BonusType.MINIGAME3, 1500));
        // For the row without an entry the lookup itself must answer 0 instead of throwing.
        if (configured == 0) Assert.Equal(0, config.GetMinigameCooldown(bonus));
        MinigameCooldownRules.Play(record, record.MinigameCooldowns, config, bonus, Now);
        // Asked at the very instant of the play, a 900 s cooldown has 900 s left. The last
        // argument is the cooldown length, which caps the answer.
        Assert.Equal(expected, MinigameCooldownRules.SecondsLeft(record.MinigameCooldowns, bonus, Now, configured));
        Assert.Equal(1, record.MinigamesPlayedRelative);
        Assert.Equal(bonus == HappinessBonus.BonusType.MINIGAME1 ? 1 : 0, record.Minigame1PlayCount);
        Assert.Equal(bonus == HappinessBonus.BonusType.MINIGAME2 ? 1 : 0, record.Minigame2PlayCount);
        Assert.Equal(bonus == HappinessBonus.BonusType.MINIGAME3 ? 1 : 0, record.Minigame3PlayCount);

        // A second play reuses the game's entry.
        MinigameCooldownRules.Play(record, record.MinigameCooldowns, config, bonus, Now.AddSeconds(10));
        // The second play comes 10 s in, while a 900 s cooldown still runs, and is counted all the
        // same: Play does not refuse a game on cooldown. The single entry holds for MINIGAME2 too,
        // so even a zero cooldown leaves a record.
        Assert.Single(record.MinigameCooldowns);
        Assert.Equal(2, record.MinigamesPlayedRelative);
    }

    [Fact]
    public void ACooldownThatEndedWhileClosedIsZeroAndTheResetsMakeGamesAvailableNow()
    {
        var records = new List<MinigameCooldown>
        {
            new(HappinessBonus.BonusType.MINIGAME1, Now.AddSeconds(-5)),
            new(HappinessBonus.BonusType.MINIGAME2, Now.AddSeconds(600.9)),
            new(HappinessBonus.BonusType.MINIGAME3, Now.AddSeconds(1000)),
        };
        Assert.Equal(0, MinigameCooldownRules.SecondsLeft(records, HappinessBonus.BonusType.MINIGAME1, Now, 900));
        // Whole seconds, truncated; the stamp keeps whole seconds.
        Assert.Equal(600, MinigameCooldownRules.SecondsLeft(records, HappinessBonus.BonusType.MINIGAME2, Now, 900));
        // REBORN has no record in the list, and a missing record counts as no time left.
        Assert.Equal(0, MinigameCooldownRules.SecondsLeft(records, HappinessBonus.BonusType.REBORN, Now, 900));

        MinigameCooldownRules.Reset(records, HappinessBonus.BonusType.MINIGAME2, Now);
        Assert.Equal(0, MinigameCooldownRules.SecondsLeft(records, HappinessBonus.BonusType.MINIGAME2, Now, 900));
        // Resetting one game must leave the other stamps alone: MINIGAME3 keeps its 1000 s, which
        // is under the cap of 1500.
        Assert.Equal(1000, MinigameCooldownRules.SecondsLeft(records, HappinessBonus.BonusType.MINIGAME3, Now, 1500));
        MinigameCooldownRules.ResetAll(records, Now);
        Assert.All(records, r => Assert.Equal(0, MinigameCooldownRules.SecondsLeft(records, r.Bonus, Now, 1500)));
    }

    [Fact]
    public void AStampLeftFarAheadByAClockSetForwardLocksAGameNoLongerThanItsCooldown()
    {
        var records = new List<MinigameCooldown> { new(HappinessBonus.BonusType.MINIGAME2, Now.AddDays(30)) };
        // The stamp is 30 days or 2,592,000 s ahead, yet the answer is the 1200 passed in as the
        // cooldown length.
        Assert.Equal(1200, MinigameCooldownRules.SecondsLeft(records, HappinessBonus.BonusType.MINIGAME2, Now, 1200));
    }

    /// <summary>
    /// 3661 s are 1 h, 1 min and 1 s. From a full day on, a day count and a dot go in front: 90000
    /// = 86400 + 3600 reads 1.01:00:00.
    /// </summary>
    [Theory]
    [InlineData(3661, "01:01:01")]
    [InlineData(3660, "01:01:00")]
    [InlineData(90000, "1.01:00:00")]
    [InlineData(59, "00:00:59")]
    public void TheCountdownReadsInTheConstantTimeSpanForm(int seconds, string text) =>
        Assert.Equal(text, MinigameCooldownRules.Format(seconds));

    /// <summary>
    /// The entry at index n - 1 pays for n stars. Coin values are factors on the amount passed in,
    /// ticket values are plain counts. The last entry lists tickets twice, 2 and 3, to tell adding
    /// (5) from replacing (3).
    /// </summary>
    private static List<MinigameRewardList> Table() =>
    [
        new(new MinigameReward(Currency.COINS, 0.0375f)),
        new(new MinigameReward(Currency.COINS, 0.5f), new MinigameReward(Currency.TICKET, 1)),
        new(new MinigameReward(Currency.COINS, 1f), new MinigameReward(Currency.TICKET, 2), new MinigameReward(Currency.TICKET, 3)),
    ];

    [Theory]
    // 1000 × 0.0375 = 37.5: the pending reward holds 37, the screen counts 37.5.
    [InlineData(1, 37.0, 0.0, 37.5, 0.0)]
    [InlineData(2, 500.0, 1.0, 500.0, 1.0)]
    // A later reward of a currency replaces an earlier one on the screen; the pending rewards add both.
    [InlineData(3, 1000.0, 5.0, 1000.0, 3.0)]
    [InlineData(0, 0.0, 0.0, 0.0, 0.0)]
    public void ARewardPaysFlooredCoinsWhileThePrizeScreenCountsTheScaledValue(int stars, double pendingCoins, double pendingTickets, double shownCoins, double shownTickets)
    {
        var pending = new Dictionary<Currency, double> { [Currency.COINS] = 0, [Currency.TICKET] = 0, [Currency.STARDUST] = 0 };
        MinigameRewards.AddPending(Table(), stars, 1000.0, pending);
        Assert.Equal(pendingCoins, pending[Currency.COINS], 6);
        Assert.Equal(pendingTickets, pending[Currency.TICKET], 6);
        var (coins, tickets) = MinigameRewards.PrizeAmounts(Table(), stars, 1000.0);
        // Compared to three decimals only, since 0.0375f is not exactly 0.0375 and the unfloored
        // product can be a hair off 37.5.
        Assert.Equal(shownCoins, coins, 3);
        Assert.Equal(shownTickets, tickets, 6);
    }

    [Fact]
    public void ATableWithoutAnEntryForTheStarsPaysNothingInsteadOfFailing()
    {
        var pending = new Dictionary<Currency, double> { [Currency.COINS] = 0 };
        // Three stars would need index 2, but the table ends at index 0.
        MinigameRewards.AddPending([new MinigameRewardList(new MinigameReward(Currency.COINS, 1f))], 3, 1000.0, pending);
        Assert.Equal(0, pending[Currency.COINS]);
    }

    /// <summary>
    /// Halves go to the even neighbour, 2.5 down to 2 and 3.5 up to 4; rounding halves upwards
    /// would break the first row.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2.0)]
    [InlineData(3.5, 4.0)]
    [InlineData(2.4, 2.0)]
    public void ACollectableRoundsHalfToEven(double amount, double collected)
    {
        using var host = new Menagerie.Engine.HeadlessHost();
        // The totals are static, so amounts from an earlier test could still be in them.
        RewardScreenManager.ResetCurrenciesCollected();
        RewardScreenManager.CollectedCurrency(Currency.COINS, amount);
        Assert.Equal(collected, RewardScreenManager.CurrenciesCollected[Currency.COINS]);
        Assert.Equal(0, RewardScreenManager.CurrenciesCollected[Currency.STARDUST]);
    }
}
