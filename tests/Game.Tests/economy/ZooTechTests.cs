/*
 * Tests the technology rules in a small headless zoo: buying steps, the cleaning team, the
 * executives, and the piggy bank both offline and while running. The technologies listed for
 * EconomyZoo start at level 1 with the given value, so tests that need level zero clear ZooTechs
 * first. Purchases go through ZooTechRules.Buy, which takes stardust from the player's data and
 * raises the level; listeners such as the tool button and the piggy bank react to that upgrade.
 */
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Economy;

/// <summary>Technology levels and buying, the step texts, the cleaning team, the executives and the piggy bank.</summary>
public class ZooTechTests
{
    private const ZooTech.ZooTechType Investment = ZooTech.ZooTechType.Investment;
    private const ZooTech.ZooTechType PiggyBank = ZooTech.ZooTechType.PiggyBank;

    [Fact]
    public void AtLevelZeroThereIsNoStepNoBonusNoToolButtonAndNoPiggyBank()
    {
        using var zoo = new EconomyZoo(techs: [(PiggyBank, 100f), (ZooTech.ZooTechType.CleaningTeam, 3f)]);
        zoo.Data.ZooTechs.Clear();
        var bank = zoo.Config.FindTech(PiggyBank)!;
        Assert.Null(bank.Current);
        Assert.Equal(0f, bank.CurrentBonus);

        var button = new GameObject("Cleaning Team").AddComponent<ZooTechCleaningTeam>();
        button.m_ZooTech = zoo.Config.FindTech(ZooTech.ZooTechType.CleaningTeam);
        Assert.False(button.UpdateVisibility());
        Assert.False(button.GameObject.ActiveSelf);

        // The stamp is two hours old, so a bank that wrongly started at level zero would have
        // plenty of missed periods to pay.
        zoo.Data.LastPiggyBankGeneration = zoo.Now.AddHours(-2);
        var piggy = new GameObject("Piggy Bank").AddComponent<ZooTechPiggyBank>();
        // 130 seconds span more than two 60-second periods, and still nothing may be paid.
        zoo.Host.RunFor(130f);
        Assert.False(piggy.m_HasStarted);
        Assert.Equal(0, zoo.Data.Coins);

        // The first level shows the button (telling the menu) and starts the bank from now.
        int activated = 0;
        button.OnActivated += () => activated++;
        // Each first step costs 1, so 5 stardust covers both purchases below.
        zoo.Data.Stardust = 5;
        Assert.Equal(ZooTechRules.BuyResult.Bought, ZooTechRules.Buy(zoo.Data, button.m_ZooTech!));
        Assert.Equal((true, 1), (button.GameObject.ActiveSelf, activated));
        ZooTechRules.Buy(zoo.Data, bank);
        Assert.True(piggy.m_HasStarted);
        // Buying moves the stamp to now, so the two hours before the purchase are not paid out.
        Assert.Equal(zoo.Now, zoo.Data.LastPiggyBankGeneration, TimeSpan.FromSeconds(1));
        // 61 seconds pass one period, which pays the bank's value of 100; no investment is listed
        // here to raise it.
        zoo.Host.RunFor(61f);
        Assert.Equal(100, zoo.Data.Coins);
    }

    [Fact]
    public void BuyingTakesTheStepsPriceRaisesTheLevelAndTellsListenersOnlyWhenAffordable()
    {
        using var zoo = new EconomyZoo(techs: [(Investment, 0.1f)]);
        zoo.Data.ZooTechs.Clear();
        var tech = zoo.Config.FindTech(Investment)!;
        tech.Upgrades.Add(new ZooTechUpgrade { Cost = 4, Value = 0.2f, ZooTech = tech });
        int own = 0, any = 0;
        tech.OnUpgrade += () => own++;
        ZooTech.OnAnyUpgraded += () => any++;

        zoo.Data.Stardust = 0.5f;
        // 0.5 is less than the first price of 1: the balance, the level and both event counters
        // stay as they were.
        Assert.Equal(ZooTechRules.BuyResult.NotEnoughStardust, ZooTechRules.Buy(zoo.Data, tech));
        Assert.Equal((0.5f, 0, 0, 0), (zoo.Data.Stardust, tech.CurrentLevel, own, any));

        // The two steps cost 1 and 4, so 5 stardust pays for both and leaves exactly 0.
        zoo.Data.Stardust = 5;
        Assert.Equal(ZooTechRules.BuyResult.Bought, ZooTechRules.Buy(zoo.Data, tech));
        Assert.Equal(ZooTechRules.BuyResult.Bought, ZooTechRules.Buy(zoo.Data, tech));
        Assert.Equal((0f, 2, 2, 2), (zoo.Data.Stardust, tech.CurrentLevel, own, any));
        // The bonus is the value of the step reached and not a sum: 0.2, not 0.1 + 0.2.
        Assert.Equal(0.2f, tech.CurrentBonus);
        Assert.True(tech.IsMaxLevel);
        Assert.Contains(zoo.Host.Log, l => l.message == "[Analytics] Zoo tech: Investment upgrade to 2");

        // At the maximum nothing is sold and nothing is told.
        zoo.Data.Stardust = 100;
        Assert.Equal(ZooTechRules.BuyResult.MaxLevel, ZooTechRules.Buy(zoo.Data, tech));
        // Upgrade is called directly here, past the price check in Buy, and must still stop at the
        // last step.
        tech.Upgrade();
        Assert.Equal((100f, 2, 2), (zoo.Data.Stardust, tech.CurrentLevel, own));
    }

    [Fact]
    public void LevelsAreSavedAsTypeThenLevelAndAnUnboughtTypeStartsAtOne()
    {
        var data = new PlayerData();
        data.UpgradeZooTech(Investment);
        data.UpgradeZooTech(ZooTech.ZooTechType.Executives);
        data.UpgradeZooTech(Investment);
        Assert.Equal((2, 1, 0), (data.GetZooTechLevel(Investment), data.GetZooTechLevel(ZooTech.ZooTechType.Executives), data.GetZooTechLevel(PiggyBank)));
        // Investment was bought first, so its entry stays at index 0 while its level grows. The
        // type is saved as its number, so renumbering the enum would change what existing saves
        // mean.
        Assert.Equal("""{"m_Type":6,"m_Level":2}""", JsonRecord.ToJson(data.ZooTechs[0]));
    }

    [Theory]
    [InlineData(0.25f, 25.0)]
    [InlineData(0.35f, 35.0)]
    [InlineData(0.05f, 5.0)]
    [InlineData(3f, 3.0)]
    [InlineData(1f, 1.0)]
    [InlineData(20000f, 20000.0)]
    public void AStepBelowOneIsDescribedAsAPercentage(float value, double described)
    {
        // Values below 1 are multiplied by 100 and the others kept, so 1 stays 1. The comparison
        // is exact, so float noise has to be gone: 0.35f is slightly under 0.35 and would
        // otherwise give 34.999999.
        Assert.Equal(described, ZooTechUpgrade.DescribedValue(value));
        Assert.Equal(described.ToString(System.Globalization.CultureInfo.InvariantCulture), ZooTechUpgrade.DescribedValue(value).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The bonus is the number of habitats to clean, limited by how many there are: 2 habitats with
    /// a bonus of 3 give 2 cleanings. A bonus of 0.9 cleans none.
    /// </summary>
    [Theory]
    [InlineData(2, 3f, new[] { 1, 0 })]
    [InlineData(5, 3f, new[] { 4, 2, 3 })]
    [InlineData(5, 0.9f, new int[0])]
    public void TheCleaningTeamCleansTheDirtiestHabitatsEachAsACleaning(int habitats, float bonus, int[] cleaned)
    {
        using var zoo = new EconomyZoo(slotsPerArea: [3, 3]);
        var t0 = zoo.Now;
        // Cleaned 10, 20, 60, 50, 90 seconds ago (dirt after 100 s): the dirtiest last.
        double[] ago = [10, 20, 60, 50, 90];
        var slots = new List<AreaBuilding>();
        // Three slots per area, so index 4 becomes area 1, slot 1.
        for (int i = 0; i < habitats; i++)
            slots.Add(zoo.Occupy(i / 3, i % 3, zoo.Animals[0], t0.AddSeconds(-ago[i]), t0));
        var counted = new List<AreaBuilding>();
        foreach (var s in slots) s.OnMaintenance += () => counted.Add(s);
        int any = 0;
        // The handler is kept in a variable so the same delegate can be removed in the finally
        // block. The event is static and would otherwise go on calling it from other tests.
        Action countAny = () => any++;
        AreaBuilding.OnAnyMaintenance += countAny;
        try
        {
            Assert.Equal(cleaned.Length, ZooTechRules.UseCleaningTeam(zoo.Data, bonus, t0));
        }
        finally { AreaBuilding.OnAnyMaintenance -= countAny; }
        // The list is compared in order: with five habitats, those cleaned 90, 60 and 50 seconds
        // ago come in that sequence.
        Assert.Equal(cleaned.Select(i => slots[i]), counted);
        Assert.Equal(cleaned.Length, any);
        foreach (int i in cleaned) Assert.Equal(t0, slots[i].LastMaintenance);
    }

    /// <summary>
    /// The bonus is the number of habitats collected, richest first: 3 gives 50 + 20 + 10 = 80 and
    /// 2 gives 50 + 20 = 70. In the last row only one habitat has coins, so the other two places go
    /// unused.
    /// </summary>
    [Theory]
    [InlineData(3f, new double[] { 50, 0, 20, 10 }, 80)]
    [InlineData(2f, new double[] { 50, 0, 20, 10 }, 70)]
    [InlineData(3f, new double[] { 0, 50, 0 }, 50)]
    public void TheExecutivesCollectTheRichestHabitatsAndSkipEmptyOnes(float bonus, double[] coins, double collected)
    {
        using var zoo = new EconomyZoo(slotsPerArea: [4]);
        for (int i = 0; i < coins.Length; i++) zoo.Occupy(0, i, zoo.Animals[0]).Coins = coins[i];
        // The targets are read before collecting, because collecting empties the habitats they are
        // checked against.
        var targets = ZooTechRules.ExecutivesTargets(zoo.Data, bonus);
        Assert.All(targets, r => Assert.True(zoo.Data[r].Coins > 0));
        ZooTechRules.UseExecutives(zoo.Data, bonus);
        Assert.Equal(collected, zoo.Data.Coins);
        Assert.Equal(coins.Sum() - collected, zoo.Data.AllHabitats.Sum(h => h.Coins));
    }

    /// <summary>
    /// 150 seconds hold two whole periods of 60, so the stamp moves 120 and the remaining 30 still
    /// count. 59.9 seconds pay nothing and leave the stamp alone, while exactly 60 already pays one
    /// period.
    /// </summary>
    [Theory]
    [InlineData(150, 60, 2, 120)]
    [InlineData(59.9, 60, 0, 0)]
    [InlineData(60, 60, 1, 60)]
    [InlineData(-3600, 60, 0, -3600)]
    public void OfflineThePiggyBankPaysWholePeriodsAndKeepsTheRest(double secondsAway, int period, int periods, double stampMoves)
    {
        var now = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        var stamp = now.AddSeconds(-secondsAway);
        var (n, next, _) = ZooTechRules.OfflinePeriods(stamp, now, period);
        Assert.Equal(periods, n);
        // A stamp in the future (a clock set back) reads as now: nothing is paid and counting starts from now.
        Assert.Equal(secondsAway < 0 ? now : stamp.AddSeconds(stampMoves), next);
    }

    [Fact]
    public void ThePiggyBankPaysWhatWasMissedAtStartThenEveryPeriodFromItsLastPayment()
    {
        using var zoo = new EconomyZoo(techs: [(PiggyBank, 100f), (Investment, 0.5f)]);
        zoo.Data.LastPiggyBankGeneration = zoo.Now.AddSeconds(-150);
        var piggy = new GameObject("Piggy Bank").AddComponent<ZooTechPiggyBank>();
        zoo.Host.Step();
        // 2 periods of 100 × 1.5, the stamp moved by 120 s: 30 s already count towards the next period.
        Assert.Equal(300, zoo.Data.Coins);
        Assert.Equal(zoo.Now.AddSeconds(-30), zoo.Data.LastPiggyBankGeneration, TimeSpan.FromMilliseconds(50));
        Assert.Contains(zoo.Host.Log, l => l.message == "Piggy Bank generated 300 coins while offline (150 seconds offline)");

        // While the game runs the stamp is reset to now when a period is paid: time past the period is not carried.
        zoo.Host.RunFor(32f);
        // The 30 seconds kept from before plus 32 make 62, so one period of 150 is paid and 300
        // becomes 450. It fell due about 2 seconds ago, which the stamp check below confirms.
        Assert.Equal(450, zoo.Data.Coins);
        var paidAt = zoo.Data.LastPiggyBankGeneration;
        Assert.Equal(zoo.Now.AddSeconds(-2), paidAt, TimeSpan.FromSeconds(0.1));
        // The stamp is 2 seconds old, so 57 more reach only 59 and nothing is paid; the next 3
        // seconds cross the period.
        zoo.Host.RunFor(57f);
        Assert.Equal(450, zoo.Data.Coins);
        zoo.Host.RunFor(3f);
        Assert.Equal(600, zoo.Data.Coins);

        // With the manager on, the payment doubles.
        zoo.Data.AssiduousManagerActiveUntil = zoo.Now.AddMinutes(10);
        // 100 × 1.5 from the investment × 2 from the manager gives 300.
        Assert.Equal(300f, piggy.CoinGenerationAmount);
        // A clock set back while the game runs: counting starts again from the new now.
        zoo.Host.Clock.Advance(TimeSpan.FromSeconds(30));
        // A stamp three hours ahead has the same effect as a clock set back by that much.
        zoo.Data.LastPiggyBankGeneration = zoo.Now.AddHours(3);
        zoo.Host.Step();
        Assert.Equal(zoo.Now, zoo.Data.LastPiggyBankGeneration, TimeSpan.FromSeconds(1));
    }
}
