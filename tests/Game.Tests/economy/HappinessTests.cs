/*
 * Tests how eight star components become one rating, and how that rating selects a bonus tier,
 * multiplies coins and raises events. The unit tests write the component fields directly with
 * SetStars, then either read the derived values or call UpdateAverage, which compares the new
 * rating with the previous one and fires the events. The last test lets the components compute
 * themselves from zoo activity in a running scene. Ratings move in half stars, so 0 to 5 stars map
 * to tiers 0 to 10.
 */
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Economy;

public class HappinessTests
{
    /// <summary>
    /// The seven milestone lists all run from 1 to 10, so each milestone reached is worth half a
    /// star. A controller made here belongs to the zoo passed in, which has to exist first.
    /// </summary>
    private static HappinessController MakeController(EconomyZoo zoo, int tiers = 11)
    {
        var parameters = Asset.CreateInstance<HappinessParameters>();
        int[] ten = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];
        parameters.m_ZooDiversityMilestones = ten;
        parameters.m_EvolutionMilestiones = ten;
        parameters.m_PopulationMilestones = ten;
        parameters.m_ExpansionMilestones = ten;
        parameters.m_HopeMilestones = ten;
        parameters.m_ArkDiversityMilestones = ten;
        parameters.m_TechnologyMilestones = ten;
        // The multiplier grows by 0.1 per tier: tier 0 gives 1.0, tier 5 gives 1.5 and tier 10
        // gives 2.0. Features open only at tiers 2 and 4, which lets the tests step onto and over
        // them.
        for (int i = 0; i < tiers; i++)
            parameters.m_HappinessBonus.Add(new HappinessBonus(1f + i * 0.1f, i switch
            {
                2 => HappinessBonus.BonusType.MINIGAME2,
                4 => HappinessBonus.BonusType.REBORN,
                _ => HappinessBonus.BonusType.None,
            }));
        var c = new GameObject("Happiness").AddComponent<HappinessController>();
        c.m_Parameters = parameters;
        c.m_GamePlayer = zoo.Player;
        return c;
    }

    /// <summary>
    /// Sets the components without their own calculation. All eight values are required; a shorter
    /// list throws an index error.
    /// </summary>
    private static void SetStars(HappinessController c, params float[] s)
    {
        c.m_CleanessStars = s[0]; c.m_ZooDiversityStars = s[1]; c.m_EvolutionStars = s[2]; c.m_PopulationStars = s[3];
        c.m_ExpansionStars = s[4]; c.m_HopeStars = s[5]; c.m_ArkDiversityStars = s[6]; c.m_TechnologyStars = s[7];
    }

    [Theory]
    // A mean of 2.25 stars is 4.5 half-star steps and rounds to the even 4; 2.75 is 5.5 and rounds to 6.
    [InlineData(new float[] { 5, 5, 5, 3, 0, 0, 0, 0 }, 2.0f)]
    [InlineData(new float[] { 5, 5, 5, 5, 2, 0, 0, 0 }, 3.0f)]
    [InlineData(new float[] { 5, 5, 5, 5, 5, 5, 5, 5 }, 5.0f)]
    [InlineData(new float[] { 0.5f, 0, 0, 0, 0, 0, 0, 0 }, 0.0f)]
    public void TheRatingIsTheMeanRoundedHalfToEven(float[] stars, float expected)
    {
        using var zoo = new EconomyZoo();
        var c = MakeController(zoo);
        SetStars(c, stars);
        Assert.Equal(expected, c.Average);
    }

    /// <summary>
    /// The tier is the rating times two, so 2.5 stars land on tier 5.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 5)]
    [InlineData(5f, 10)]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 1)]
    public void EveryHalfStarIsOneOfElevenTiers(float rating, int tier)
    {
        using var zoo = new EconomyZoo();
        var c = MakeController(zoo);
        Assert.Equal(tier, c.TierIndex(rating));
    }

    [Fact]
    public void TheMultiplierAndUnlocksFollowTheTier()
    {
        using var zoo = new EconomyZoo();
        var c = MakeController(zoo);
        var b = zoo.Occupy(0, 0, zoo.Animals[0]);
        // No tier lists MINIGAME1, and a bonus without a tier counts as unlocked from the start.
        Assert.True(c.HasUnlockedBonus(HappinessBonus.BonusType.MINIGAME1));
        Assert.False(c.HasUnlockedBonus(HappinessBonus.BonusType.REBORN));
        // The result is a share of the full star row, not a number of stars: tier 4 of 10 is 0.4,
        // which equals 2 stars.
        Assert.Equal(0.4f, c.StarsToUnlockBonus(HappinessBonus.BonusType.REBORN));
        Assert.Equal(0f, c.StarsToUnlockBonus(HappinessBonus.BonusType.MINIGAME3));
        Assert.Equal(20, b.CoinGeneration);

        // UpdateAverage is not called here, so the unlocks and the multiplier have to follow the
        // component fields by themselves. Bonuses of the tiers passed on the way, 2 and 4, stay
        // unlocked at tier 5.
        SetStars(c, 5, 5, 5, 5, 0, 0, 0, 0);                   // 2.5 stars: tier 5
        Assert.True(c.HasUnlockedBonus(HappinessBonus.BonusType.REBORN));
        Assert.True(c.HasUnlockedBonus(HappinessBonus.BonusType.MINIGAME2));
        Assert.Equal(1.5f, HappinessController.Multiplier);
        Assert.Equal(30, b.CoinGeneration);
    }

    /// <summary>
    /// Reaching a threshold exactly counts, so 1 gives one milestone. Past the last threshold the
    /// count stays at the length of the list, as 50 shows.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(4, 2)]
    [InlineData(9, 3)]
    [InlineData(50, 4)]
    public void MilestonesCountTheThresholdsReached(int value, int expected) =>
        Assert.Equal(expected, HappinessController.GetMilestone(value, [1, 3, 5, 10]));

    [Fact]
    public void HalfCleanHabitatsCountAgainstTheThreshold()
    {
        using var zoo = new EconomyZoo(slotsPerArea: [2]);
        var c = MakeController(zoo);
        // Cleanliness is divided by the threshold and capped at 1: 0.5 / 0.7 gives 0.714, while
        // 0.8 / 0.7 counts as 1.
        c.m_Parameters!.m_CleanessFullHappinessThreshold = 0.7f;
        var t0 = zoo.Now;
        zoo.Occupy(0, 0, zoo.Animals[0], t0.AddSeconds(-50), t0);     // 50 % clean: 0.714…
        zoo.Occupy(0, 1, zoo.Animals[1], t0.AddSeconds(-20), t0);     // 80 % clean: 1
        c.CalculateCleanessHappiness();
        // mean 0.857 of the top rating: 4.29 stars, 8.57 half steps, rounded to 9.
        Assert.Equal(4.5f, c.CleanessStars);
    }

    [Fact]
    public void ADropFiresOnlyTheLossEvent()
    {
        using var zoo = new EconomyZoo();
        var c = MakeController(zoo);
        var fired = new List<string>();
        c.OnEarnStars += () => fired.Add("earn");
        c.OnLossStars += () => fired.Add("loss");
        c.OnNewMaxHappiness += () => fired.Add("max");
        c.OnNewMultiplier += _ => fired.Add("multiplier");
        c.OnNewBonus += _ => fired.Add("bonus");
        SetStars(c, 5, 5, 5, 5, 0, 0, 0, 0);
        c.UpdateAverage();
        // The rating jumps from 0 to tier 5, which carries no bonus. Tiers 2 and 4 are skipped
        // over and are not announced.
        Assert.Equal(["max", "earn", "multiplier"], fired);
        Assert.Equal(2.5f, zoo.Data.MaxHappiness);

        fired.Clear();
        // The mean of 15 / 8 = 1.875 rounds to 2 stars, which is tier 4. Both the lower multiplier
        // and the bonus listed there stay silent, because those events belong to a rise.
        SetStars(c, 0, 5, 5, 5, 0, 0, 0, 0);
        c.UpdateAverage();
        Assert.Equal(["loss"], fired);
    }

    [Fact]
    public void ARiseIntoABonusTierAnnouncesItEveryTimeButFirstTimeOnlyOnANewHigh()
    {
        using var zoo = new EconomyZoo();
        var c = MakeController(zoo);
        var first = new List<HappinessBonus.BonusType>();
        var every = new List<HappinessBonus.BonusType>();
        c.OnNewBonus += every.Add;
        c.OnNewBonusFirstTime += first.Add;
        SetStars(c, 5, 5, 5, 1, 0, 0, 0, 0);                   // 2 stars: tier 4, the reborn
        c.UpdateAverage();
        // 11 / 8 = 1.375 rounds to 1.5 stars, one tier below the bonus, so the next call climbs
        // into it again. The stored maximum is still 2 stars, which keeps the first-time event
        // quiet.
        SetStars(c, 0, 5, 5, 1, 0, 0, 0, 0);
        c.UpdateAverage();
        SetStars(c, 5, 5, 5, 1, 0, 0, 0, 0);
        c.UpdateAverage();
        Assert.Equal([HappinessBonus.BonusType.REBORN, HappinessBonus.BonusType.REBORN], every);
        Assert.Equal([HappinessBonus.BonusType.REBORN], first);
    }

    /// <summary>
    /// The share is spread over five stars: 0.5 is 2.5 stars, so two are full and the third gets
    /// the part fill of 0.58 passed in. At 0.4 the result is exactly 2 stars and no part star
    /// appears.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new float[] { 1, 1, 0.58f, 0, 0 })]
    [InlineData(0.4f, new float[] { 1, 1, 0, 0, 0 })]
    [InlineData(1f, new float[] { 1, 1, 1, 1, 1 })]
    [InlineData(0f, new float[] { 0, 0, 0, 0, 0 })]
    public void StarRowsFillWholeStarsAndOnePartly(float percent, float[] expected)
    {
        var fills = new float[5];
        HappinessController.UpdateStars(fills, percent, 0.58f);
        Assert.Equal(expected, fills);
    }

    [Fact]
    public void TheAuthoredParametersHaveElevenTiersUnlockingTheFeatures()
    {
        using var zoo = new EconomyZoo();
        var p = Resources.LoadRequired<HappinessParameters>(HappinessParameters.ResourcePath);
        Assert.Equal(11, p.m_HappinessBonus.Count);
        var bonuses = p.m_HappinessBonus.Select(t => t.Bonus).ToList();
        Assert.Contains(HappinessBonus.BonusType.REBORN, bonuses);
        Assert.Contains(HappinessBonus.BonusType.MINIGAME2, bonuses);
        Assert.Contains(HappinessBonus.BonusType.MINIGAME3, bonuses);
        // Multipliers may stay level between tiers but not fall, or a better rating would earn
        // less.
        for (int i = 1; i < 11; i++) Assert.True(p.m_HappinessBonus[i].Multiplier >= p.m_HappinessBonus[i - 1].Multiplier);
        Assert.Empty(p.Problems(5, 0.5f));
        Menagerie.Platform.Localization.LocalizationManager.Reset();
        // Going through the enum means a happiness type added without a description or with an
        // unknown text term fails here.
        foreach (var type in Enum.GetValues<HappinessType>())
        {
            var d = p.Description(type);
            Assert.NotNull(d);
            Assert.True(Menagerie.Platform.Localization.LocalizationManager.HasTerm(d!.m_Title.Term), d.m_Title.Term);
            Assert.True(Menagerie.Platform.Localization.LocalizationManager.HasTerm(d.m_Description.Term), d.m_Description.Term);
        }
        Assert.True(Menagerie.Platform.Localization.LocalizationManager.HasTerm("PopUps/No areas to expand"));
    }

    [Fact]
    public void ComponentsFollowTheirTriggersInTheScene()
    {
        using var zoo = new EconomyZoo(slotsPerArea: [3]);
        var c = MakeController(zoo);
        var t0 = zoo.Now;
        zoo.Occupy(0, 0, zoo.Animals[0], t0, t0);
        zoo.Host.Step();                                         // start: every component once
        Assert.Equal(5f, c.CleanessStars);
        Assert.Equal(0.5f, c.ZooDiversityStars);

        // Two kinds are two milestones, hence 1 star. The animal lands in slot (0, 1), which is
        // cleaned further down.
        zoo.Player.AcquireAnimal(zoo.Animals[1], null);          // a new kind
        Assert.Equal(1f, c.ZooDiversityStars);
        zoo.Data.Upgrade(new BuildingReference(0, 0), zoo.Config);
        Assert.Equal(0.5f, c.EvolutionStars);

        // The cleanliness is looked at again once a minute: by then both habitats are below the threshold.
        zoo.Host.RunFor(61f);
        Assert.True(c.CleanessStars < 5f);
        // Cleaning triggers the calculation at once, so no further minute has to pass before the
        // stars are back at 5.
        zoo.Slot(0, 0).Maintenance();
        zoo.Slot(0, 1).Maintenance();
        Assert.Equal(5f, c.CleanessStars);
        Assert.Equal(c.Average, c.m_Average);
    }
}
