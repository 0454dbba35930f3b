using CsCheck;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Economy;

public class AccumulationTests
{
    // Two tiers (dirty half paying 0.5, clean half paying 1), 100 s of clean time, 10 s cycles, 20 coins a cycle.
    private const double Cycle = 20;

    [Fact]
    public void ALongAbsenceIsPaidTierByTierThenAtTheDirtyRate()
    {
        using var zoo = new EconomyZoo();
        var t0 = zoo.Now;
        var b = zoo.Occupy(0, 0, zoo.Animals[0], t0, t0);
        // 50 s clean: 5 cycles; 50 s half dirty at 20 s: 2 cycles, 10 s carried; 60 s fully dirty: 3 cycles.
        double added = zoo.Data.AccumulateCoins(new BuildingReference(0, 0), t0.AddSeconds(150));
        Assert.Equal(10 * Cycle, added);
        Assert.Equal(10 * Cycle, b.Coins);
        Assert.Equal(t0.AddSeconds(150), b.LastAccumulatedTime);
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
    public void ACreditTimeBeforeTheStampChangesNothing()
    {
        using var zoo = new EconomyZoo();
        var t0 = zoo.Now;
        var b = zoo.Occupy(0, 0, zoo.Animals[0], t0, t0);
        b.Coins = 55;
        string stamp = b.lastAccumulatedTime;
        double added = zoo.Data.AccumulateCoins(new BuildingReference(0, 0), t0.AddHours(-1));
        Assert.Equal(0, added);
        Assert.Equal(55, b.Coins);
        Assert.Equal(stamp, b.lastAccumulatedTime);
        // Production resumes once the clock passes the stamp again.
        Assert.Equal(Cycle, zoo.Data.AccumulateCoins(new BuildingReference(0, 0), t0.AddSeconds(10)));
    }

    [Fact]
    public void AHabitatDirtySinceItsLastAccumulationIsPaidOnlyAtTheDirtyRate()
    {
        using var zoo = new EconomyZoo();
        var t0 = zoo.Now;
        var b = zoo.Occupy(0, 0, zoo.Animals[0], t0.AddSeconds(-1000), t0);
        Assert.Equal(0f, b.RemainingTimeClean);
        Assert.Equal(5 * Cycle, zoo.Data.AccumulateCoins(new BuildingReference(0, 0), t0.AddSeconds(100)));
        Assert.Equal(t0.AddSeconds(100), b.LastAccumulatedTime);
    }

    [Fact]
    public void ATailJustBelowOneDirtyCycleStaysPending()
    {
        using var zoo = new EconomyZoo();
        var t0 = zoo.Now;
        var b = zoo.Occupy(0, 0, zoo.Animals[0], t0.AddSeconds(-1000), t0);
        Assert.Equal(0, zoo.Data.AccumulateCoins(new BuildingReference(0, 0), t0.AddSeconds(19.9)));
        Assert.Equal(0, b.Coins);
        Assert.InRange((b.LastAccumulatedTime - t0).TotalMilliseconds, -1, 1);
    }

    [Fact]
    public void AnUnpaidDirtiestTierConsumesNoTime()
    {
        using var zoo = new EconomyZoo(tiers: HabitatTests.ThreeTiersDirtiestUnpaid);
        var t0 = zoo.Now;
        var b = zoo.Occupy(0, 0, zoo.Animals[0], t0, t0);
        // 50 s clean: 5 cycles; 30 s at half pay: 1 cycle and 10 s carried into the unpaid tier, which keeps it.
        Assert.Equal(6 * Cycle, zoo.Data.AccumulateCoins(new BuildingReference(0, 0), t0.AddSeconds(500)));
        Assert.Equal(t0.AddSeconds(70), b.LastAccumulatedTime);
    }

    [Fact]
    public void AManagerActiveNowRaisesTheWholePeriodWithoutExtra()
    {
        using var zoo = new EconomyZoo();
        var t0 = zoo.Now;
        zoo.Data.AssiduousManagerActiveUntil = t0.AddHours(1);
        zoo.Data.AssiduousManagerLastDuration = 60;
        var b = zoo.Occupy(0, 0, zoo.Animals[0], t0, t0);
        Assert.Equal(10 * 2 * Cycle, zoo.Data.AccumulateCoins(new BuildingReference(0, 0), t0.AddSeconds(150)));
    }

    [Fact]
    public void AManagerThatRanOutSinceTheLastSavePaysItsExtraForTheTimeItHadLeft()
    {
        using var zoo = new EconomyZoo();
        var t0 = zoo.Now;
        zoo.Data.AssiduousManagerActiveUntil = t0.AddSeconds(60);
        zoo.Data.AssiduousManagerLastDuration = 60;
        var b = zoo.Occupy(0, 0, zoo.Animals[0], t0, t0);
        zoo.Advance(150);
        // The clean tier's 50 s hold 5 extra cycles; the 10 s left fill no 20 s cycle in the dirty tier.
        Assert.Equal(15 * Cycle, zoo.Data.AccumulateCoins(new BuildingReference(0, 0), t0.AddSeconds(150)));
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
    public void AManagerThatEndedBeforeTheHabitatsStampPaysNoExtra()
    {
        using var zoo = new EconomyZoo();
        var t0 = zoo.Now;
        zoo.Data.AssiduousManagerActiveUntil = t0.AddSeconds(-10);
        zoo.Data.AssiduousManagerLastDuration = 60;
        var b = zoo.Occupy(0, 0, zoo.Animals[0], t0, t0);
        zoo.Advance(50);
        Assert.Equal(5 * Cycle, zoo.Data.AccumulateCoins(new BuildingReference(0, 0), t0.AddSeconds(50)));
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
