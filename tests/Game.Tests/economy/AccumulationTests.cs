using CsCheck;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Economy;

public class AccumulationTests
{
    // Two tiers (dirty half paying 0.5, clean half paying 1), 100 s of clean time, 10 s cycles, 20 coins a cycle.
    private const double Cycle = 20;

    /// <summary>One credit from the habitat's stamp: the cycles each cleanliness tier holds, and the stamp moved to the end of the last one paid.</summary>
    [Theory]
    // 50 s clean: 5 cycles; 50 s half dirty at 20 s: 2 cycles, 10 s carried; 60 s fully dirty: 3 cycles.
    [InlineData(false, 0, 150, 100, 10, 150)]
    // Dirty since before its last accumulation: paid only at the dirty rate.
    [InlineData(false, -1000, 100, 0, 5, 100)]
    // A tail just below one dirty cycle stays pending.
    [InlineData(false, -1000, 19.9, 0, 0, 0)]
    // 50 s clean: 5 cycles; 30 s at half pay: 1 cycle and 10 s carried into the unpaid tier, which keeps it.
    [InlineData(true, 0, 500, 100, 6, 70)]
    public void ACreditPaysTierByTierAndStampsTheLastPaidCycle(bool dirtiestUnpaid, double cleanedAt, double creditAt, float cleanLeft, int cycles, double stampAt)
    {
        using var zoo = dirtiestUnpaid ? new EconomyZoo(tiers: HabitatTests.ThreeTiersDirtiestUnpaid) : new EconomyZoo();
        var t0 = zoo.Now;
        var b = zoo.Occupy(0, 0, zoo.Animals[0], t0.AddSeconds(cleanedAt), t0);
        Assert.Equal(cleanLeft, b.RemainingTimeClean);
        double added = zoo.Data.AccumulateCoins(new BuildingReference(0, 0), t0.AddSeconds(creditAt));
        Assert.Equal(cycles * Cycle, added);
        Assert.Equal(cycles * Cycle, b.Coins);
        Assert.Equal(t0.AddSeconds(stampAt), b.LastAccumulatedTime);
    }

    [Fact]
    public void OneDueCycleMovesTheStampByOneCycleNotToNow()
    {
        using var zoo = new EconomyZoo();
        var t0 = zoo.Now;
        var b = zoo.Occupy(0, 0, zoo.Animals[0], t0, t0);
        zoo.Advance(9.5);
        Assert.True(b.TimeProgress < 1f);
        zoo.Advance(3);
        Assert.True(b.TimeProgress >= 1f);
        zoo.Data.AccumulateCoins(new BuildingReference(0, 0), zoo.Now);
        Assert.Equal(Cycle, b.Coins);
        Assert.Equal(t0.AddSeconds(10), b.LastAccumulatedTime);
    }

    [Fact]
    public void ACreditTimeBeforeTheStampCreditsNothingAndProductionResumesFromThatTimeAtOnce()
    {
        using var zoo = new EconomyZoo();
        var t0 = zoo.Now;
        var b = zoo.Occupy(0, 0, zoo.Animals[0], t0, t0);
        b.Coins = 55;
        // The clock went back an hour (it had been set forward when the stamp was written).
        var back = t0.AddHours(-1);
        double added = zoo.Data.AccumulateCoins(new BuildingReference(0, 0), back);
        Assert.Equal(0, added);
        Assert.Equal(55, b.Coins);
        Assert.Equal(back, b.LastAccumulatedTime);
        // Production resumes at once, not an hour later when the clock passes the old stamp.
        Assert.Equal(Cycle, zoo.Data.AccumulateCoins(new BuildingReference(0, 0), back.AddSeconds(10)));
    }

    /// <summary>An assiduous manager doubles the production of the time it covers, and its last hire's length is kept.</summary>
    [Theory]
    // Active now: the whole period is raised, with no extra.
    [InlineData(3600, 0, 150, 20)]
    // Ran out since the last save: the clean tier's 50 s hold 5 extra cycles; the 10 s left fill no 20 s cycle in the dirty tier.
    [InlineData(60, 150, 150, 15)]
    // Ended before the habitat's stamp: no extra.
    [InlineData(-10, 50, 50, 5)]
    public void AManagerRaisesTheTimeItCovered(double activeUntil, double advance, double creditAt, int cycles)
    {
        using var zoo = new EconomyZoo();
        var t0 = zoo.Now;
        zoo.Data.AssiduousManagerActiveUntil = t0.AddSeconds(activeUntil);
        zoo.Data.AssiduousManagerLastDuration = 60;
        zoo.Occupy(0, 0, zoo.Animals[0], t0, t0);
        zoo.Advance(advance);
        Assert.Equal(cycles * Cycle, zoo.Data.AccumulateCoins(new BuildingReference(0, 0), t0.AddSeconds(creditAt)));
        Assert.Equal(60, zoo.Data.AssiduousManagerLastDuration);
    }

    [Theory]
    [InlineData(new double[] { 50 })]
    [InlineData(new double[] { 10, 20, 30, 40, 50 })]
    [InlineData(new double[] { 25, 50 })]
    public void AManagerThatRanOutPaysItsExtraOnceHoweverTheTimeIsSplit(double[] stops)
    {
        using var zoo = new EconomyZoo();
        var t0 = zoo.Now;
        zoo.Data.AssiduousManagerActiveUntil = t0.AddSeconds(30);
        zoo.Data.AssiduousManagerLastDuration = 30;
        var b = zoo.Occupy(0, 0, zoo.Animals[0], t0, t0);
        zoo.Advance(50);
        foreach (var s in stops) zoo.Data.AccumulateCoins(new BuildingReference(0, 0), t0.AddSeconds(s));
        // 5 clean cycles, plus 3 extra for the manager's last 30 s: never more, however often it is credited.
        Assert.Equal(8 * Cycle, b.Coins);
    }

    [Fact]
    public void AnEmptyHabitatAccumulatesNothing()
    {
        using var zoo = new EconomyZoo();
        string stamp = zoo.Slot(0, 1).lastAccumulatedTime;
        Assert.Equal(0, zoo.Data.AccumulateCoins(new BuildingReference(0, 1), zoo.Now.AddDays(1)));
        Assert.Equal(stamp, zoo.Slot(0, 1).lastAccumulatedTime);
    }

    [Fact]
    public void CollectingMovesTheCoinsToTheWalletOnce()
    {
        using var zoo = new EconomyZoo();
        var b = zoo.Occupy(0, 0, zoo.Animals[0]);
        int collected = 0;
        zoo.Data.OnCoinsCollected += () => collected++;
        zoo.Data.CollectBuilding(new BuildingReference(0, 0));
        Assert.Equal(0, collected);
        b.Coins = 120;
        zoo.Data.CollectBuilding(new BuildingReference(0, 0));
        zoo.Data.CollectBuilding(new BuildingReference(0, 0));
        Assert.Equal(1, collected);
        Assert.Equal((120.0, 120.0, 120.0, 0.0), (zoo.Data.Coins, zoo.Data.CoinsCollected, zoo.Data.CollectedCoinsRelative, b.Coins));
    }

    [Fact]
    public void DoublingPaysTheOfflineCoinsAgain()
    {
        using var zoo = new EconomyZoo();
        var t0 = zoo.Now;
        var b = zoo.Occupy(0, 0, zoo.Animals[0], t0, t0);
        zoo.Data.AccumulateOfflineCoins(new BuildingReference(0, 0), t0.AddSeconds(150));
        Assert.Equal(200, b.OfflineCoins);
        zoo.Player.DoubleOfflineEarnings();
        Assert.Equal(400, b.Coins);
        Assert.Equal(0, zoo.Slot(0, 1).Coins);
    }

    /// <summary>The production check's shortcut decides exactly as the cycle progress does, clean or dirty, merged or petted.</summary>
    [Fact]
    public void TheDueCheckAgreesWithTheProgress()
    {
        Gen.Select(Gen.Int[0, 60_000], Gen.Int[0, 300_000], Gen.Int[0, 2], Gen.Bool, Gen.Float[1f, 30f])
            .Sample((sinceCredit, sinceCleaning, merges, petting, interval) =>
            {
                using var zoo = new EconomyZoo(tiers: HabitatTests.ThreeTiersDirtiestUnpaid,
                    animal: id => EconomyZoo.AnimalJson(id, 10, interval, dirty: """[{"m_Min":200,"m_Max":200}]"""));
                var now = zoo.Now;
                var b = zoo.Occupy(0, 0, zoo.Animals[0], now.AddMilliseconds(-sinceCleaning), now.AddMilliseconds(-sinceCredit));
                for (int m = 0; m < merges; m++) b.CompleteMerge();
                if (petting) b.PettingActiveUntil = now.AddSeconds(30);
                return b.IsCycleDueAt(now, zoo.Config, zoo.Data) == (b.TimeProgress >= 1f);
            }, iter: 300, threads: 1);
    }

    /// <summary>
    /// While a habitat stays in its cleanest tier, crediting a span in one call or in many smaller calls gives
    /// the same coins to within one cycle.
    /// </summary>
    [Fact]
    public void SplittingASpanInsideTheCleanTierKeepsTheCoins()
    {
        Gen.Select(Gen.Int[1, 40], Gen.Float[1f, 30f], Gen.Int[100, 2000].Array[1, 12])
            .Sample((baseCoins, interval, pieces) =>
            {
                using var zoo = new EconomyZoo(animal: id => EconomyZoo.AnimalJson(id, baseCoins, interval, dirty: """[{"m_Min":1000000,"m_Max":1000000}]"""));
                var t0 = zoo.Now;
                var whole = zoo.Occupy(0, 0, zoo.Animals[0], t0, t0);
                var split = zoo.Occupy(0, 1, zoo.Animals[1], t0, t0);
                var end = t0;
                foreach (var ms in pieces)
                {
                    end = end.AddMilliseconds(ms * 10);
                    zoo.Data.AccumulateCoins(new BuildingReference(0, 1), end);
                }
                zoo.Data.AccumulateCoins(new BuildingReference(0, 0), end);
                return Math.Abs(whole.Coins - split.Coins) <= whole.CoinGeneration;
            }, iter: 200, threads: 1);
    }
}
