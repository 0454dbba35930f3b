using System.Globalization;
using System.Text;
using Menagerie.Engine;

namespace Menagerie.Pacing;

internal sealed partial class Simulation
{
    // ---- happiness, reborn, technologies ----
    //
    // The rating is the game's own (HappinessController). The reborn (its stardust offer and what it resets and
    // keeps), the purchase of a technology step and the piggy bank are copies kept here until those rules land
    // in the game as plain functions; then these call them and keep no copy.

    private void CheckHappiness()
    {
        var h = _happiness;
        h.CalculateCleanessHappiness();
        h.CalculateZooDiversityHappiness();
        h.CalculateEvolutionHappiness();
        h.CalculatePopulationHappiness();
        h.CalculateExpansionHappiness();
        h.CalculateHopeHappiness();
        h.CalculateArkDiversityHappiness();
        h.CalculateTechnologyHappiness();
        h.UpdateAverage();
        float stars = h.m_Average;
        while (_maxStars < stars)
        {
            _maxStars += h.m_Unit;
            Mark($"{_maxStars.ToString("0.0", CultureInfo.InvariantCulture)} stars");
        }
        if (h.HasUnlockedBonus(HappinessBonus.BonusType.MINIGAME2)) Mark("crane unlocked");
        if (h.HasUnlockedBonus(HappinessBonus.BonusType.MINIGAME3)) Mark("animals count unlocked");
        if (h.HasUnlockedBonus(HappinessBonus.BonusType.REBORN))
        {
            Mark($"reborn unlocked ({StardustOnThisRun} stardust on offer)", "reborn unlocked");
            foreach (int offer in new[] { 10, 25, 50, 100, 250, 500 })
                if (StardustOnThisRun >= offer) Mark($"reborn offers {offer}+ stardust");
        }
    }

    /// <summary>The stardust a reborn pays now: the band of the run's coins, at least 5 the first time.</summary>
    private int StardustOnThisRun
    {
        get
        {
            double run = _data.RunCollectedCoins;
            foreach (var band in _config.RebornGold)
                if (band.GoldMin <= run && run <= band.GoldMax)
                    return _data.RebornCount == 0 ? Math.Max(5, band.Stardust) : band.Stardust;
            return _config.RebornGold[^1].Stardust;
        }
    }

    /// <summary>
    /// The player reborns once it is unlocked and the offer at least doubles the stardust they ever had
    /// (at least 10): the usual rule of thumb for a prestige reset.
    /// </summary>
    private void ConsiderReborn()
    {
        if (noReborn || !_happiness.HasUnlockedBonus(HappinessBonus.BonusType.REBORN)) return;
        int offer = StardustOnThisRun;
        if (offer < Math.Max(10, _stardustEarned)) return;
        Reborn(offer);
    }

    /// <summary>The reborn as the rules run it: habitats to the ark, stardust paid, levels and coins reset, one animal kept.</summary>
    private void Reborn(int offer)
    {
        bool lastArea = _player.GetNextZooArea() is { UnlockCost.Reborn: true } && !_player.HasEmptyAreaBuilding() && !_player.HasAreaBuildingToBuy(out _);
        var run = new List<ArkAnimal>();
        Animal? keep = null;
        foreach (var h in _data.HabitatsWithAnimals)
        {
            var a = h.Animal!;
            var entry = run.FirstOrDefault(e => e.ID == a.ID);
            if (entry is null) run.Add(entry = new ArkAnimal(a.ID));
            entry.AddAnimal(h.AnimalAmount, h.MergeCount);
            // Keep the kind that earns most, so the next run starts strong.
            if (keep is null || a.CoinGeneration / a.GenerationInterval > keep.CoinGeneration / keep.GenerationInterval) keep = a;
        }
        foreach (var entry in run)
        {
            var mine = _data.Ark.FirstOrDefault(e => e.ID == entry.ID);
            if (mine is null) _data.Ark.Add(mine = new ArkAnimal(entry.ID));
            for (int m = 0; m < entry.AnimalCount.Count; m++) mine.AddAnimal(entry.AnimalCount[m], m);
        }
        foreach (var h in _data.HabitatsWithAnimals.ToList()) h.Reborn();
        _data.ResetRolls();
        if (keep is not null) _player.AcquireAnimal(keep, null);
        _data.Coins = _config.InitialCurrencies.Coin;
        _data.RunCollectedCoins = 0;
        _data.MaxHappiness = 0;
        _data.RebornCount++;
        _data.Stardust += offer;
        _stardustEarned += offer;
        _reborns++;
        Progress(DailyMissions.MissionType.Reborn, 1);
        _lastProgress = _played;
        if (lastArea) _data.AddEmptyArea(_config);
        Log($"reborn {_reborns}: +{offer} stardust");
        _milestones.Add(new Milestone($"reborn {_reborns}", _t, _played, $"reborn {_reborns}: +{offer} stardust, ark {_data.TotalAnimalsInArk()} animals of {_data.Ark.Count} kinds", _happiness.m_Average, IncomePerHour()));
        CheckHappiness();
    }

    /// <summary>Buys the cheapest technology step while the stardust lasts.</summary>
    private void BuyTechnologies()
    {
        while (true)
        {
            ZooTech? best = null;
            float cost = float.MaxValue;
            foreach (var tech in _config.AllTechs)
            {
                int level = _data.GetZooTechLevel(tech.Type);
                if (level >= tech.Upgrades.Count) continue;
                float c = tech.Upgrades[level].Cost;
                if (c < cost) (best, cost) = (tech, c);
            }
            if (best is null || cost > _data.Stardust) return;
            _data.Stardust -= cost;
            var entry = _data.ZooTechs.FirstOrDefault(z => z.Type == best.Type);
            if (entry is null) _data.ZooTechs.Add(new ZooTechLevel(best.Type, 1));
            else entry.Level++;
            Mark("first technology");
            Log($"technology {best.Type} level {_data.GetZooTechLevel(best.Type)} for {cost:0} stardust");
            if (best.Type == ZooTech.ZooTechType.PiggyBank && entry is null)
            {
                _data.lastPiggyBankGeneration = Clock.UtcNow.ToString(PlayerData.DATE_FORMAT_ISO_STRING, CultureInfo.InvariantCulture);
                _nextPiggy = _t + 60;
            }
            _happiness.CalculateTechnologyHappiness();
        }
    }

    /// <summary>The piggy bank: its coins every full minute, the minutes away included.</summary>
    private void Piggy()
    {
        var tech = _config.FindTech(ZooTech.ZooTechType.PiggyBank);
        if (tech is null || _data.GetZooTechLevel(tech.Type) == 0 || _t < _nextPiggy) return;
        double periods = Math.Floor((_t - _nextPiggy) / 60) + 1;
        double amount = HappinessController.Multiplier * (InvestmentFactor() * Bonus(tech));
        _data.Coins += periods * amount;
        _piggyCoins += periods * amount;
        _nextPiggy += periods * 60;
    }

    private float Bonus(ZooTech tech)
    {
        int level = _data.GetZooTechLevel(tech.Type);
        return level >= 1 && level <= tech.Upgrades.Count ? tech.Upgrades[level - 1].Value : 0f;
    }

    private float InvestmentFactor() => _config.FindTech(ZooTech.ZooTechType.Investment) is { } t ? 1f + Bonus(t) : 1f;
}
