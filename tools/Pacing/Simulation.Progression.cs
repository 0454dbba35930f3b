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

    /// <summary>Buys the cheapest technology step while the stardust lasts, by the game's own buying rule.</summary>
    private void BuyTechnologies()
    {
        while (true)
        {
            ZooTech? best = null;
            float cost = float.MaxValue;
            foreach (var tech in _config.AllTechs)
                if (ZooTechRules.NextCost(_data, tech) is { } c && c < cost) (best, cost) = (tech, c);
            if (best is null || ZooTechRules.Buy(_data, best) != ZooTechRules.BuyResult.Bought) return;
            Mark("first technology");
            Log($"technology {best.Type} level {_data.GetZooTechLevel(best.Type)} for {cost:0} stardust");
            // The piggy bank starts counting when its first level is bought, as the zoo's piggy bank does.
            if (best.Type == ZooTech.ZooTechType.PiggyBank && _data.GetZooTechLevel(best.Type) == 1)
                _data.LastPiggyBankGeneration = Clock.UtcNow;
            _happiness.CalculateTechnologyHappiness();
        }
    }

    /// <summary>
    /// The piggy bank by the game's rule: the whole periods since its last payment, each paying the amount the
    /// game's piggy bank pays now (manager, happiness and investment included). Checked every step of play, so
    /// it pays within a step of each period as the game's per-frame check does.
    /// </summary>
    private void Piggy()
    {
        if (_data.GetZooTechLevel(ZooTech.ZooTechType.PiggyBank) == 0) return;
        var (periods, stamp, _) = ZooTechRules.OfflinePeriods(_data.LastPiggyBankGeneration, Clock.UtcNow, PiggyBankSeconds);
        if (periods == 0) return;
        double amount = periods * (double)ZooTechRules.PiggyBankAmount(_data, _config, HappinessController.Multiplier);
        _data.Coins += amount;
        _piggyCoins += amount;
        _data.LastPiggyBankGeneration = stamp;
    }

    /// <summary>The piggy bank's period, as the zoo's piggy bank is built.</summary>
    private const int PiggyBankSeconds = 60;

    /// <summary>
    /// The manager: when it is not running the player spends one of the visit's videos on its next ladder step
    /// (the game's ladder rule), and collects the ladder's ticket reward when it comes.
    /// </summary>
    private void Manager()
    {
        if (_videosLeft <= 0 || _data.AssiduousManagerDuration > 0 || _managerThisSession) return;
        var p = AssiduousManagerParameters.Instance;
        var result = ManagerLadder.Step(_data, p, Clock.UtcNow);
        if (result == ManagerLadder.StepResult.OfferReward) ManagerLadder.CollectReward(_data, p);
        _managerThisSession = !profile.IsNonstop;
        _managerSteps++;
        _videosLeft--;
        _videos++;
    }

}
