using System.Globalization;
using System.Text;
using Menagerie.Engine;

namespace Menagerie.Pacing;

internal sealed partial class Simulation
{
    // ---- one step of play ----

    private void Play()
    {
        if (DayOf(_t) != _missionDay) DrawMissions();
        // Collect.
        for (int a = 0; a < _data.areas.Count; a++)
            for (int i = 0; i < _data.areas[a].buildings.Count; i++)
                if (_data.areas[a].buildings[i].CanCollect)
                {
                    double amount = _data.areas[a].buildings[i].Coins;
                    _data.CollectBuilding(new BuildingReference(a, i));
                    Progress(DailyMissions.MissionType.CollectGold, amount);
                    Mark("first collect");
                }
        // Merge and clean.
        foreach (var h in _data.HabitatsWithAnimals.ToList())
        {
            if (h.CanMerge)
            {
                h.CompleteMerge();
                Progress(DailyMissions.MissionType.Merge, 1);
                _merges++;
                Mark("first merge");
            }
            if (h.CanBeCleaned && _data.Coins >= h.MaintenanceCost)
            {
                _spentCleaning += h.MaintenanceCost;
                HabitatPurchases.Clean(_data, h);
                Progress(DailyMissions.MissionType.Maintenance, 1);
                _cleanings++;
                Mark("first cleaning");
            }
        }
        // Continents.
        foreach (var c in _catalogue.Continents)
            if (c.IsUnlocked() && !_data.ContinentsUnlocked.Contains(c.Type))
            {
                _data.UnlockContinent(c.Type);
                if (c.UnlockCost > 0) Mark("continent " + c.Type);
            }
        // Rescue while there is room and money, as fast as the rescue screen goes.
        if (_played >= _nextRescue) TryRescue();
        // Room: a slot, else the next area, when one is needed or costs no more than a quarter hour of income
        // (slots count for happiness, and a new area is there to be walked into).
        for (int guard = 0; guard < 12; guard++)
        {
            bool needed = !_player.HasEmptyAreaBuilding();
            double cheap = IncomePerHour() / 4;
            if (_player.HasAreaBuildingToBuy(out var slot) && slot is not null)
            {
                double price = slot.UnlockCost.Coin;
                if (!PriceDisplay.CanPay(_data, slot.UnlockCost) || (!needed && price > cheap)) break;
                _spentSlots += price;
                ZooExpansionRules.BuySlot(_data, slot);
                _slots++;
                _lastProgress = _played;
                Log($"slot {_data.areas.Sum(a => a.buildings.Count(b => b.IsUnlocked))} for {F(price)}{(needed ? "" : " (cheap)")}");
                Mark("first slot bought");
            }
            else if (_player.GetNextZooArea() is { } next)
            {
                if (next.UnlockCost.Reborn)
                {
                    if (needed) Mark("every area owned: the last one opens with a reborn");
                    break;
                }
                double price = next.UnlockCost.Coin;
                if (!PriceDisplay.CanPay(_data, next.UnlockCost) || (!needed && price > cheap)) break;
                _spentAreas += price;
                PriceDisplay.Pay(_data, next.UnlockCost);
                ZooExpansionRules.AddArea(_data, _config);
                _lastProgress = _played;
                Log($"area {_data.areas.Count} for {F(price)}{(needed ? "" : " (cheap)")}");
                Mark($"area {_data.areas.Count}");
            }
            else break;
        }
        // Upgrades, best return first, with what is left over the next goal's price once that goal is within a
        // quarter hour of income; a goal further away is not saved for (upgrading gets there sooner).
        double goal = NextGoalPrice();
        double reserve = goal <= IncomePerHour() / 4 ? goal : 0;
        for (int guard = 0; guard < 200; guard++)
        {
            var (best, cost) = BestUpgrade();
            if (best is null || _data.Coins - cost < reserve) break;
            _spentUpgrades += cost;
            HabitatPurchases.BuyUpgrade(_data, _data[best], _config);
            _upgrades++;
            Mark("first upgrade");
        }
        BuyTechnologies();
    }

    /// <summary>The upgrade with the most coins per second gained per coin paid, among clean habitats.</summary>
    private (AreaBuilding? best, double cost) BestUpgrade()
    {
        AreaBuilding? best = null;
        double bestCost = 0, bestRatio = 0;
        foreach (var area in _data.areas)
        foreach (var h in area.buildings)
        {
            if (h.Animal is null || !h.IsClean) continue;
            double cost = HabitatPurchases.UpgradePrice(_config, h);
            double gain = (h.CoinGenerationAt(h.CurrentLevel + 1) - h.CoinGenerationAt(h.CurrentLevel)) / h.GenerationInterval;
            double ratio = gain / Math.Max(cost, 1);
            if (best is null || ratio > bestRatio) (best, bestCost, bestRatio) = (h, cost, ratio);
        }
        return (best, bestCost);
    }

    private double CheapestUpgrade()
    {
        double cheapest = double.MaxValue;
        foreach (var area in _data.areas)
        foreach (var h in area.buildings)
            if (h.Animal is not null && h.IsClean) cheapest = Math.Min(cheapest, HabitatPurchases.UpgradePrice(_config, h));
        return cheapest;
    }

    private double NextGoalPrice()
    {
        var c = CoinTarget() ?? _catalogue.Continents[0];
        double rescue = RescueRules.CoinPrice(c.GetGacha(1), _data.GachaRollCount(c, 1, GachaLevel.Currency.GOLD));
        if (_player.HasEmptyAreaBuilding()) return rescue;
        if (_player.HasAreaBuildingToBuy(out var slot) && slot is not null) return slot.UnlockCost.Coin;
        return _player.GetNextZooArea() is { UnlockCost: { Reborn: false } cost } ? cost.Coin : rescue;
    }
}
