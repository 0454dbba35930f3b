/*
 * Pins down the arithmetic and the events of a single habitat: coins per cycle, upgrade and
 * cleaning prices, loss of cleanliness, and what upgrading, cleaning, merging and clearing leave
 * behind. Most tests occupy slot (0, 0) of a fresh EconomyZoo, move the fake clock and read
 * computed properties, which follow the clock and the stamps at the time of reading. Prices are
 * rounded down and coins per cycle are rounded up, so many expected numbers sit just beside a
 * fraction. The static events on AreaBuilding are shared between tests and must be unsubscribed
 * again.
 */
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Economy;

public class HabitatTests
{
    /// <summary>
    /// Expected values are built in float as well, because the comparison allows no tolerance and a
    /// double result could differ in the last digit.
    /// </summary>
    private static float Pow(float b, int e) => MathF.Pow(b, e);

    public static TheoryData<int, float> GainCases() => new()
    {
        // Level 0 is 1-based level 1: the first band's factor once.
        { 0, 1.1f },
        // Level 14: the first band whole, five levels of the second.
        { 14, 1f * Pow(1.1f, 10) * Pow(1.05f, 5) },
        // Level 24: both bands whole, five levels past them at the last factor.
        { 24, 1f * Pow(1.1f, 10) * Pow(1.05f, 10) * Pow(1.02f, 5) },
    };

    [Theory]
    [MemberData(nameof(GainCases))]
    public void GainMultiplierWalksTheBandsInFloat(int level, float expected)
    {
        using var zoo = new EconomyZoo(gain: EconomyZoo.BandedGain);
        Assert.Equal(expected, zoo.Config.GetHabitatGainMultiplier(level));
    }

    /// <summary>
    /// L is the passed level plus 2: the stored level counts from 0 and the price is for the level
    /// being bought, so level 2 gives L = 4. The result is rounded down, as 43.2 becoming 43 shows.
    /// </summary>
    [Theory]
    // Two entries: a base multiplier up to its level, then the last factor per level beyond it.
    [InlineData(EconomyZoo.TwoEntryUpgrade, 2, 20)]            // L = 4 ≤ 5: 10 × 2
    [InlineData(EconomyZoo.TwoEntryUpgrade, 3, 20)]            // L = 5 still inside
    [InlineData(EconomyZoo.TwoEntryUpgrade, 5, 45)]            // L = 7: 10 × 1.5² × 2
    // Base ×3, bands 1..5 at 1.2 and 6..10 at 1.1, then 1.05 per level.
    [InlineData(Banded, 0, 43)]                                 // L = 2: 10 × 1.2² × 3 = 43.2
    [InlineData(Banded, 7, 109)]                                // L = 9: 10 × 1.2⁵ × 1.1⁴ × 3 = 109.29
    [InlineData(Banded, 12, 146)]                               // L = 14: 10 × 1.2⁵ × 1.1⁵ × 1.05⁴ × 3 = 146.1
    public void UpgradePriceFollowsTheRaritysList(string list, int level, double expected)
    {
        using var zoo = new EconomyZoo(upgrade: list);
        Assert.Equal(expected, zoo.Config.GetHabitatUpgradeCost(zoo.Animals[0], level));
    }

    /// <summary>
    /// With more than two entries the first is only the base multiplier and the last is the factor
    /// per level beyond the bands. At L = 14 that means five levels at 1.2, five at 1.1 and the
    /// remaining four at 1.05.
    /// </summary>
    private const string Banded =
        """{"m_Rarity":0,"m_CostPerLevel":[{"m_LevelFrom":0,"m_LevelTo":0,"m_Value":3},{"m_LevelFrom":1,"m_LevelTo":5,"m_Value":1.2},{"m_LevelFrom":6,"m_LevelTo":10,"m_Value":1.1},{"m_LevelFrom":0,"m_LevelTo":0,"m_Value":1.05}]}""";

    [Fact]
    public void UpgradeTechnologyTakesItsShareOffThePrice()
    {
        // The animal has rarity 0, which is the rarity this technology's discount reaches. The
        // share is taken off the unrounded price: 43.2 × 0.75 = 32.4.
        using var zoo = new EconomyZoo(upgrade: Banded, techs: [(ZooTech.ZooTechType.UpgradeTechNormal, 0.25f)]);
        // floor(0.75 × 43.2)
        Assert.Equal(32, zoo.Config.GetHabitatUpgradeCost(zoo.Animals[0], 0));
    }

    /// <summary>
    /// The second row shows that rounding happens once, at the end: 1 × 1.1 × 2 = 2.2 gives 3,
    /// while rounding 1.1 up first would give 4.
    /// </summary>
    [Theory]
    // 1.1 widened from float is a hair above 1.1, so 2 × 1.1 × 10 rounds up to 23.
    [InlineData(10, 0, 23)]
    [InlineData(1, 0, 3)]
    [InlineData(5, 10, 28)]   // level 10 is L = 11: 1.1^10 × 1.05 = 2.7234; × 5 × 2 = 27.23
    public void CoinsPerCycleAreRoundedUpAfterEveryFactor(int baseCoins, int level, double expected)
    {
        using var zoo = new EconomyZoo(gain: EconomyZoo.BandedGain, animal: id => EconomyZoo.AnimalJson(id, baseCoins));
        var b = zoo.Occupy(0, 0, zoo.Animals[0]);
        b.CurrentLevel = level;
        Assert.Equal(expected, b.CoinGeneration);
    }

    [Fact]
    public void InvestmentAndAManagerMultiplyTheCycle()
    {
        using var zoo = new EconomyZoo(techs: [(ZooTech.ZooTechType.Investment, 0.5f)]);
        var b = zoo.Occupy(0, 0, zoo.Animals[0]);
        Assert.Equal(30, b.CoinGeneration);                 // 10 × 1.5 × 2
        // The coins are worked out at each read, so moving the manager's end time is enough to
        // change the next result.
        zoo.Data.AssiduousManagerActiveUntil = zoo.Now.AddMinutes(10);
        Assert.Equal(60, b.CoinGeneration);                 // and × 2 while the manager works
    }

    [Fact]
    public void CleanlinessFallsLinearlyOverTheCleanTime()
    {
        using var zoo = new EconomyZoo();
        var b = zoo.Occupy(0, 0, zoo.Animals[0]);
        Assert.Equal(100f, b.MAX_TIME_PROFIT_SECONDS);
        Assert.Equal(1f, b.CleaninessFactorAtTime(zoo.Now));
        Assert.True(b.IsClean);
        Assert.False(b.CanBeCleaned);

        // After 49 of 100 seconds the factor is 0.51, just above the m_MinDirtyPercentToClean of
        // 0.5. One more second reaches the limit, and the limit itself already allows cleaning.
        zoo.Advance(49);
        Assert.False(b.CanBeCleaned);
        zoo.Advance(1);
        Assert.Equal(0.5f, b.CleaninessFactorAtTime(zoo.Now));
        Assert.True(b.CanBeCleaned);

        zoo.Advance(50);
        Assert.Equal(0f, b.CleaninessFactorAtTime(zoo.Now));
        Assert.True(b.IsDirty);
        Assert.False(b.IsClean);
        Assert.Equal(0, b.SecondsRemainingToDirty);
    }

    [Fact]
    public void CleaningTechnologyAddsMinutesOfCleanTime()
    {
        using var zoo = new EconomyZoo(techs: [(ZooTech.ZooTechType.CleaningTechNormal, 2f)]);
        var b = zoo.Occupy(0, 0, zoo.Animals[0]);
        // The technology's value counts in minutes: 100 s drawn plus 2 × 60 s.
        Assert.Equal(220f, b.MAX_TIME_PROFIT_SECONDS);
    }

    /// <summary>
    /// Each cleaning moves on to the next range in the list, and once the list is used up the last
    /// range stays in force. Ranges with equal ends make each draw predictable.
    /// </summary>
    [Fact]
    public void TheDirtTimeIsDrawnOnceAndLaterStagesReuseTheLastRange()
    {
        using var zoo = new EconomyZoo(animal: id => EconomyZoo.AnimalJson(id, dirty: """[{"m_Min":100,"m_Max":100},{"m_Min":300,"m_Max":300}]"""));
        var b = zoo.Occupy(0, 0, zoo.Animals[0]);
        Assert.Equal(100f, b.MAX_TIME_PROFIT_SECONDS);
        b.Maintenance();
        Assert.Equal(300f, b.MAX_TIME_PROFIT_SECONDS);
        b.Maintenance();
        Assert.Equal(300f, b.MAX_TIME_PROFIT_SECONDS);
    }

    /// <summary>
    /// A tier's time is its share of the 100 s clean time. From 0.2 to 0.5 is 30 s, which at 20 s
    /// per cycle makes 1.5 cycles. The sum is multiplied by the cleaning cost of 1.5 and rounded
    /// down, so 112.5 becomes 112 and 97.5 becomes 97.
    /// </summary>
    [Theory]
    // Two tiers: 2.5 cycles at half pay (floored to 25) and 5 clean cycles (50): floor(75 × 1.5).
    [InlineData(EconomyZoo.TwoTiers, 112)]
    // A tier that pays nothing adds nothing: 0 + floor(10 × 1.5) + 50 = 65, × 1.5.
    [InlineData(ThreeTiersDirtiestUnpaid, 97)]
    public void CleaningPriceSumsWhatEachTierWouldEarn(string tiers, double expected)
    {
        using var zoo = new EconomyZoo(tiers: tiers);
        var b = zoo.Occupy(0, 0, zoo.Animals[0]);
        // Reading the property draws the clean time, so here the price is asked for with the time
        // already known. CleaningPriceBeforeTheCleanTimeIsDrawnIsNotNegative leaves this read out
        // and expects the same 112.
        _ = b.MAX_TIME_PROFIT_SECONDS;
        Assert.Equal(expected, b.MaintenanceCost);
    }

    public const string ThreeTiersDirtiestUnpaid =
        """[{"m_MinPercentage":0,"m_MaxPercentage":0.2,"m_IncomingPercentage":0},{"m_MinPercentage":0.2,"m_MaxPercentage":0.5,"m_IncomingPercentage":0.5},{"m_MinPercentage":0.5,"m_MaxPercentage":1,"m_IncomingPercentage":1}]""";

    [Fact]
    public void CleaningPriceBeforeTheCleanTimeIsDrawnIsNotNegative()
    {
        using var zoo = new EconomyZoo();
        var b = zoo.Occupy(0, 0, zoo.Animals[0]);
        Assert.Equal(112, b.MaintenanceCost);
    }

    [Fact]
    public void ATierPayingNothingStopsTheCycle()
    {
        using var zoo = new EconomyZoo(tiers: ThreeTiersDirtiestUnpaid);
        var b = zoo.Occupy(0, 0, zoo.Animals[0]);
        // 90 of 100 seconds leave a cleanliness of 0.1, inside the tier that pays nothing.
        // Stretching 10 s by a pay share of 0 gives an infinite interval, and progress has to read
        // 0 there.
        zoo.Advance(90);
        Assert.Equal(float.PositiveInfinity, b.RealGenerationInterval);
        Assert.Equal(0f, b.TimeProgress);
    }

    [Fact]
    public void MergingAndPettingShortenTheCycle()
    {
        using var zoo = new EconomyZoo();
        var b = zoo.Occupy(0, 0, zoo.Animals[0]);
        Assert.Equal(10f, b.GenerationInterval);
        b.PettingActiveUntil = zoo.Now.AddSeconds(30);
        Assert.Equal(30, b.PettingDuration);
        // The bonus divides the interval: 10 / (1 + 1) = 5.
        Assert.Equal(5f, b.GenerationInterval);              // petting bonus 1
        // The end moment is exclusive: exactly at PettingActiveUntil the petting is over and the
        // interval is back to 10 s.
        zoo.Advance(30);
        Assert.Equal(0, b.PettingDuration);
        Assert.Equal(10f, b.GenerationInterval);
    }

    [Fact]
    public void CleaningPaysADueCycleAtTheCleanRate()
    {
        using var zoo = new EconomyZoo();
        var b = zoo.Occupy(0, 0, zoo.Animals[0]);
        var events = new List<string>();
        b.OnMaintenance += () => events.Add("instance");
        // A static event keeps its handlers after the zoo is gone, so this one is removed in the
        // finally block. A named local function is used because the same handler must be given to
        // both operations.
        AreaBuilding.OnAnyMaintenance += Any;
        try
        {
            zoo.Advance(80);                                  // dirty tier: 20 s per cycle, 4 due
            b.Maintenance();
        }
        finally { AreaBuilding.OnAnyMaintenance -= Any; }
        Assert.Equal(["instance", "any"], events);
        Assert.Equal(20, b.Coins);                            // one cycle at the clean rate
        // Accumulation restarts at the cleaning, so the rest of the 80 s is not credited
        // afterwards.
        Assert.Equal(zoo.Now, b.LastAccumulatedTime);
        Assert.Equal(zoo.Now, b.LastMaintenance);
        Assert.Equal(1f, b.CleaninessFactorAtTime(zoo.Now));
        void Any() => events.Add("any");
    }

    [Fact]
    public void UpgradeCountsAndNotifiesInstanceFirst()
    {
        using var zoo = new EconomyZoo();
        var b = zoo.Occupy(0, 0, zoo.Animals[0]);
        var reference = new BuildingReference(0, 0);
        var events = new List<string>();
        b.OnUpgrade += () => events.Add("habitat");
        reference.OnUpgrade += () => events.Add("reference");
        AreaBuilding.OnAnyUpgrade += Any;
        // The upgrade goes through the player record, which finds the habitat from the reference,
        // counts the upgrade and raises the reference's own event after those of the habitat.
        try { Assert.True(zoo.Data.Upgrade(reference, zoo.Config)); }
        finally { AreaBuilding.OnAnyUpgrade -= Any; }
        Assert.Equal(["habitat", "any", "reference"], events);
        Assert.Equal(1, b.CurrentLevel);
        Assert.Equal(1, zoo.Data.TotalUpgrades);
        Assert.Equal(1, zoo.Data.UpgradedHabitatsRelative);
        void Any() => events.Add("any");
    }

    [Fact]
    public void ANewHabitatStartsCleanAndJustAccumulated()
    {
        using var zoo = new EconomyZoo();
        var b = zoo.Slot(0, 0);
        var events = new List<string>();
        b.OnCreateNewHabitat += () => events.Add("create");
        b.OnAddAnimal += () => events.Add("add");
        b.AddAnimal(zoo.Animals[0]);
        // A second animal of the same kind only raises the amount; the create event belongs to the
        // first animal in an empty slot and comes before its add event.
        b.AddAnimal(zoo.Animals[0]);
        Assert.Equal(["create", "add", "add"], events);
        Assert.Equal(2, b.AnimalAmount);
        Assert.Equal(zoo.Animals[0].ID, b.animalID);
        // The seed is random, so only its range is checked, with both ends included.
        Assert.InRange(b.seed, 0, 9999998);
        Assert.Equal(zoo.Now, b.LastMaintenance);
        Assert.Equal(zoo.Now, b.LastAccumulatedTime);
    }

    [Fact]
    public void UpgradesMergesAndCleaningsAreReportedWithTheLevelsThePlayerSees()
    {
        using var zoo = new EconomyZoo();
        var b = zoo.Occupy(0, 0, zoo.Animals[0]);
        string name = zoo.Animals[0].AssetName;
        // With an empty name the log checks below could match without identifying the animal.
        Assert.NotEmpty(name);
        b.Upgrade();
        b.CompleteMerge();
        b.Maintenance();
        // Level 1 shown after the upgrade from the first level is "2"; one merge is merge level 1.
        Assert.True(zoo.Host.Logged($"[Analytics] Upgrade: {name} to level 2"));
        Assert.True(zoo.Host.Logged($"[Analytics] Merge: {name} to level 1"));
        Assert.True(zoo.Host.Logged($"[Analytics] Maintenance: {name}"));
    }

    [Fact]
    public void ClearEmptiesButRebornKeepsTheKind()
    {
        using var zoo = new EconomyZoo();
        var b = zoo.Occupy(0, 0, zoo.Animals[0]);
        b.AnimalAmount = 4;
        b.CurrentLevel = 7;
        b.Coins = 50;
        b.CompleteMerge();
        b.Reborn();
        // Reborn leaves one animal and resets level and coins, while the merge count still reads
        // 1.
        Assert.Equal((1, 1, 0, 0.0), (b.AnimalAmount, b.MergeCount, b.CurrentLevel, b.Coins));
        Assert.Same(zoo.Animals[0], b.Animal);

        // Clear goes further and removes the kind and the merge count, but the slot stays bought.
        b.Clear();
        Assert.Null(b.Animal);
        Assert.Equal((0, 0, 0), (b.AnimalAmount, b.MergeCount, b.animalID));
        Assert.True(b.IsUnlocked);
    }

    [Fact]
    public void StampsAreSavedAsStringsAndReadBackAfterALoad()
    {
        using var zoo = new EconomyZoo();
        var b = zoo.Occupy(0, 0, zoo.Animals[0]);
        // The 987 ms show the difference between the two stored forms: the accumulation stamp
        // keeps milliseconds, the maintenance stamp ends at whole seconds.
        var t = new DateTime(2026, 5, 4, 3, 2, 1, 987, DateTimeKind.Utc);
        b.LastAccumulatedTime = t;
        b.LastMaintenance = t;
        Assert.Equal(t.ToString("yyyy/MM/dd HH:mm:ss.fff", System.Globalization.CultureInfo.CurrentCulture), b.lastAccumulatedTime);
        Assert.Equal("2026-05-04T03:02:01", b.lastMaintenance);
        // A load replaces the strings; the kept values follow them.
        b.lastAccumulatedTime = "2026/01/02 03:04:05.678";
        b.lastMaintenance = "";
        // DateTime equality ignores the kind, so this checks the clock reading and not whether the
        // value is marked as UTC.
        Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5, 678), b.LastAccumulatedTime);
        Assert.Equal(zoo.Now, b.LastMaintenance);
    }
}
