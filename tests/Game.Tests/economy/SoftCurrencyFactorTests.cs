using Xunit;

namespace Menagerie.Game.Tests.Economy;

public class SoftCurrencyFactorTests
{
    [Theory]
    // Habitats earning 1000, 2000 and 3000 an hour; each unlocked empty slot counts half an average one.
    [InlineData(new[] { 5, 10, 15 }, 2, 8000)]
    [InlineData(new[] { 5, 10, 15 }, 0, 6000)]
    // 400 an hour is below the floor.
    [InlineData(new[] { 2 }, 0, 1000)]
    public void TheFactorEstimatesHourlyIncome(int[] baseCoins, int emptySlots, double expected)
    {
        // 36 s cycles: 100 an hour, each paying twice its base.
        using var zoo = new EconomyZoo(slotsPerArea: [baseCoins.Length + emptySlots],
            animal: id => EconomyZoo.AnimalJson(id, baseCoins[(id - 1) % baseCoins.Length], 36f), animalCount: baseCoins.Length);
        for (int i = 0; i < baseCoins.Length; i++) zoo.Occupy(0, i, zoo.Animals[i]);
        int calculated = 0;
        zoo.Data.OnCalculateSCF += () => calculated++;
        zoo.Data.RecalculateSoftCurrencyFactor();
        // In the first row the habitats sum to 6000 and average 2000, so two empty slots add 1000
        // each and give 8000. In the last, 100 cycles of 4 coins give 400, which is raised to
        // 1000.
        Assert.Equal(expected, PlayerData.SoftCurrencyFactor);
        Assert.True(zoo.Host.Logged($"Recalculated SCF. New factor: {expected}"));
        Assert.Equal(1, calculated);
    }

    [Fact]
    public void AnEmptyZooKeepsTheLastFactor()
    {
        using var zoo = new EconomyZoo();
        PlayerData.SoftCurrencyFactor = 4321;
        zoo.Data.RecalculateSoftCurrencyFactor();
        Assert.Equal(4321, PlayerData.SoftCurrencyFactor);
        Assert.True(zoo.Host.Logged("No habitats with animals were found. Keeping last SCF: 4321"));
    }
}
