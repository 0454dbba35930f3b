using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Content;

/// <summary>
/// The shipped tuning stays inside what the rules can carry: a feature that can be unlocked, prices the
/// rescue can charge, descriptions that read right, a mission day for every zoo size, prices that climb.
/// </summary>
public sealed class ContentBalanceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static GameCatalogue Catalogue => GameCatalogue.Current;

    [Theory]
    [InlineData(HappinessBonus.BonusType.REBORN)]
    [InlineData(HappinessBonus.BonusType.MINIGAME2)]
    [InlineData(HappinessBonus.BonusType.MINIGAME3)]
    public void Every_feature_unlocks_at_a_rating_a_first_run_can_reach(HappinessBonus.BonusType bonus)
    {
        // Before the first reborn the ark is empty and no technology can be bought (stardust comes from
        // reborns), so three components stay at 0 however well the zoo is kept. A feature on a higher tier,
        // the reborn above all, could never unlock.
        var parameters = Resources.LoadRequired<HappinessParameters>(HappinessParameters.ResourcePath);
        var h = new GameObject("Happiness").AddComponent<HappinessController>();
        h.m_Parameters = parameters;
        h.m_CleanessStars = h.m_ZooDiversityStars = h.m_EvolutionStars = h.m_PopulationStars = h.m_ExpansionStars = h.m_MaxValue;
        h.m_HopeStars = h.m_ArkDiversityStars = h.m_TechnologyStars = 0;
        int best = h.TierIndex(h.Average);

        int tier = parameters.m_HappinessBonus.FindIndex(t => t.Bonus == bonus);
        Assert.True(tier >= 1, $"no tier unlocks {bonus}");
        Assert.True(tier <= best, $"{bonus} sits on tier {tier}; a first run tops out at tier {best}");
        Assert.True(h.HasUnlockedBonus(bonus));
    }

    [Theory]
    [InlineData(ZooTech.ZooTechType.UpgradeTechNormal, true)]
    [InlineData(ZooTech.ZooTechType.UpgradeTechRare, true)]
    [InlineData(ZooTech.ZooTechType.UpgradeTechLegendary, true)]
    [InlineData(ZooTech.ZooTechType.Investment, true)]
    [InlineData(ZooTech.ZooTechType.CleaningTechNormal, false)]
    [InlineData(ZooTech.ZooTechType.CleaningTechRare, false)]
    [InlineData(ZooTech.ZooTechType.CleaningTechLegendary, false)]
    [InlineData(ZooTech.ZooTechType.CleaningTeam, false)]
    [InlineData(ZooTech.ZooTechType.PiggyBank, false)]
    [InlineData(ZooTech.ZooTechType.Executives, false)]
    public void Technology_steps_climb_and_read_right_in_their_description(ZooTech.ZooTechType type, bool share)
    {
        // A step's description shows its value times 100 when it is below 1 and as it is otherwise: a share
        // (a price cut, extra income) must stay below 1 to read as a percentage, and minutes, habitats or
        // coins must be at least 1 not to read a hundred times too big.
        var tech = Catalogue.Config.FindTech(type);
        Assert.NotNull(tech);
        for (int i = 0; i < tech.Upgrades.Count; i++)
        {
            var step = tech.Upgrades[i];
            if (share) Assert.InRange(step.Value, float.Epsilon, 0.999f);
            else Assert.True(step.Value >= 1, $"{type} step {i + 1}: {step.Value}");
            if (i == 0) continue;
            Assert.True(step.Cost > tech.Upgrades[i - 1].Cost, $"{type} step {i + 1} costs no more than the one before");
            Assert.True(step.Value > tech.Upgrades[i - 1].Value, $"{type} step {i + 1} gives no more than the one before");
        }
    }

    [Fact]
    public void Saucers_cost_more_level_by_level_and_continent_by_continent_at_prices_the_rescue_can_charge()
    {
        foreach (var continent in Catalogue.Continents)
        {
            GachaLevel? before = null;
            for (int level = 1; level <= 3; level++)
            {
                var g = continent.GetGacha(level);
                // The rescue charges whole coins.
                Assert.True(g.Cost.Coin > 0 && g.Cost.Coin == Math.Floor(g.Cost.Coin), $"{continent.Type} saucer {level}: {g.Cost.Coin}");
                Assert.Equal(g.Cost.Coin, RescueRules.CoinPrice(g, 0));
                if (before is not null)
                {
                    Assert.True(g.Cost.Coin > before.Cost.Coin, $"{continent.Type} saucer {level} is not dearer than saucer {level - 1}");
                    Assert.True(g.CommomChance < before.CommomChance, $"{continent.Type} saucer {level} brings commons as often as saucer {level - 1}");
                    Assert.True(g.LegendaryChance > before.LegendaryChance, $"{continent.Type} saucer {level} brings legendaries no more often than saucer {level - 1}");
                }
                before = g;
            }
            // A continent further on never rescues for less than the one that opens it, on any saucer.
            if (continent.PreviousContinent is { } previous)
                for (int level = 1; level <= 3; level++)
                    Assert.True(continent.GetGacha(level).Cost.Coin > previous.GetGacha(level).Cost.Coin, $"{continent.Type} saucer {level} costs no more than {previous.Type}'s");
        }
    }

    [Fact]
    public void Every_zoo_size_draws_a_day_of_missions()
    {
        // A day's draw takes two missions at random from those of the zoo's size and the two sizes below;
        // with fewer than two there is nothing to draw from.
        var pool = Catalogue.Config.possibleMissions;
        for (int size = 1; size <= Catalogue.Config.DefaultZooAreas.Length; size++)
        {
            int candidates = pool.Count(m => m.level >= size - 2 && m.level <= size);
            Assert.True(candidates >= 2, $"zoo size {size}: {candidates} candidate missions");
        }
        Assert.All(pool, m => Assert.True(m.rewards.coinFactor > 0 || m.rewards.otherValue > 0, m.description));
    }

    [Fact]
    public void Areas_and_their_slots_cost_more_the_further_the_zoo_grows()
    {
        double previousArea = 0;
        foreach (var area in Catalogue.Config.DefaultZooAreas)
        {
            var cost = area.UnlockCost;
            if (!cost.Reborn && area.AreaIndex > 0)
            {
                Assert.True(cost.Coin > previousArea, $"area {area.AreaIndex} costs {cost.Coin}, the one before {previousArea}");
                previousArea = cost.Coin;
            }
            double previousSlot = 0;
            foreach (var slot in area.buildings.Where(b => !b.IsUnlocked))
            {
                Assert.True(slot.UnlockCost.Coin >= previousSlot, $"a slot of area {area.AreaIndex} is cheaper than the one before it");
                previousSlot = slot.UnlockCost.Coin;
            }
        }
    }
}
