using Xunit;

namespace Menagerie.Game.Tests.Economy;

/// <summary>A few habitats in the headless host: production frame by frame, a day away, dirt, cleaning, upgrades, merging.</summary>
public class ZooSceneTests
{
    [Fact]
    public void HabitatsEarnFrameByFrameAndWhileAway()
    {
        using var zoo = new EconomyZoo(slotsPerArea: [2, 2]);
        zoo.Data.TutorialFinished = true;
        var t0 = zoo.Now;
        var a = zoo.Occupy(0, 0, zoo.Animals[0], t0, t0);
        var b = zoo.Occupy(1, 1, zoo.Animals[1], t0, t0);

        // Each frame credits the habitats whose cycle is due: 10 s cycles, 20 coins each.
        zoo.Host.RunFor(25f);
        Assert.Equal(40, a.Coins);
        Assert.Equal(40, b.Coins);
        Assert.Equal(t0.AddSeconds(20), a.LastAccumulatedTime);

        // Paused, nothing accumulates.
        zoo.Host.SetFocus(false);
        zoo.Host.RunFor(30f);
        Assert.Equal(40, a.Coins);
        zoo.Host.SetFocus(true);

        // A day away: back in the zoo, the clean tier, the half-dirty tier and the rest at the dirty rate.
        zoo.Host.SetPaused(true);
        var back = zoo.Now.AddDays(1);
        zoo.Host.Clock.Advance(back - zoo.Now);
        var shown = new List<double>();
        zoo.Player.OfflineEarningsView = new View(shown);
        zoo.Host.SetPaused(false);
        double expected = Reference(zoo, t0.AddSeconds(20), back);
        Assert.Equal([2 * expected], shown);
        Assert.Equal(40 + expected, a.Coins);
        Assert.True(a.IsDirty);

        // Cleaning, upgrading and merging change what the next cycle pays.
        a.Maintenance();
        Assert.True(a.IsClean);
        zoo.Data.Upgrade(new BuildingReference(0, 0), zoo.Config);
        Assert.Equal(1, a.CurrentLevel);
        a.AnimalAmount = 5;
        a.MergeAnimals();
        zoo.Host.RunFor(ArrivalSequences.MergeSequenceSeconds);
        Assert.Equal((1, 1), (a.AnimalAmount, a.MergeCount));
        Assert.Equal(10f / 1.5f, a.GenerationInterval);
    }

    /// <summary>The coins one habitat earns between two times, counted cycle by cycle in the clean and dirty tiers.</summary>
    private static double Reference(EconomyZoo zoo, DateTime from, DateTime to)
    {
        // Clean time 100 s from t0: 80 s left at 'from'. Tier 1 (to 50 s): 30 s, 3 cycles of 10 s.
        // Tier 0 spans 50 s: 2 cycles of 20 s, 10 s carried; then the rest at 20 s per cycle.
        double seconds = (to - from).TotalSeconds;
        double dirty = seconds - 30;
        return 20 * (3 + Math.Floor((float)dirty / 20f));
    }

    private sealed class View(List<double> shown) : IOfflineEarningsView
    {
        public void Show(double earnings) => shown.Add(earnings);
    }
}
