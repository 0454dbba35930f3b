using System.Globalization;
using System.Text;
using Menagerie.Engine;

namespace Menagerie.Pacing;

/// <summary>
/// Plays the core loop headless against the shipped content and rules, the way an attentive player would:
/// collect everything, clean when allowed, merge full habitats, rescue on the newest useful continent when
/// there is room and the price is covered (a video when it is the only way), keep what fits, buy a slot or
/// the next area when out of room, and spend the rest on the cheapest upgrade. Writes when the milestones
/// were reached.
/// Usage: Pacing [--hours H] [--step S] [--sessions] [--out FILE]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        double hours = 30, step = 5;
        bool sessions = false;
        string? output = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--hours": hours = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--step": step = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--sessions": sessions = true; break;
                case "--out": output = args[++i]; break;
                default: Console.Error.WriteLine("unknown argument " + args[i]); return 2;
            }
        }
        var report = new Simulation(hours, step, sessions).Run();
        Console.Write(report);
        if (output != null) File.WriteAllText(output, report);
        return 0;
    }
}

internal sealed class Simulation(double hours, double step, bool sessions)
{
    private readonly List<(double t, string what)> _milestones = new();
    private readonly HashSet<string> _seen = new();
    private HeadlessHost _host = null!;
    private GamePlayer _player = null!;
    private HappinessController _happiness = null!;
    private PlayerData _data = null!;
    private GameCatalogue _catalogue = null!;
    private Animal? _previous;
    private double _t;
    private int _rescues, _videos, _discarded, _upgrades, _cleanings, _merges;

    private void Mark(string what)
    {
        if (_seen.Add(what)) _milestones.Add((_t, what));
    }

    public string Run()
    {
        _host = new HeadlessHost(new DateTimeOffset(2026, 6, 1, 8, 0, 0, TimeSpan.Zero));
        _host.MakeCurrent();
        _catalogue = GameCatalogue.Current;
        var source = new TransientPlayerDataSource();
        GamePlayer.ResetProcessState();
        GamePlayer.PlayerDataSource = source;
        _data = source.Data;
        _data.TutorialFinished = true;
        var go = new GameObject("GamePlayer");
        _player = go.AddComponent<GamePlayer>();
        _player.configs = _catalogue.Config;
        _player.m_AllAnimals = _catalogue.Animals;
        _player.m_AllContinents = _catalogue.Continents;
        _happiness = new GameObject("Happiness").AddComponent<HappinessController>();
        _happiness.m_GamePlayer = _player;
        _host.Step(2);
        var script = RescueScreenBuilder.FirstAnimals(_catalogue);
        var rng = new RandomSource(2026);

        double end = hours * 3600;
        double nextHappiness = 0;
        while (_t < end)
        {
            _host.Clock.Advance(TimeSpan.FromSeconds(step));
            _t += step;
            var now = Clock.UtcNow;
            _player.AccumulateDueHabitats(now);
            if (sessions && !InSession(_t)) continue;
            Play(now, script, rng);
            if (_t >= nextHappiness)
            {
                nextHappiness = _t + 60;
                CheckHappiness();
            }
        }
        _host.Dispose();
        return Report();
    }

    /// <summary>The first hour in one sitting, then ten minutes every two hours.</summary>
    private static bool InSession(double t) => t < 3600 || (t - 3600) % 7200 < 600;

    private void Play(DateTime now, Animal[] script, RandomSource rng)
    {
        var config = _catalogue.Config;
        // Collect.
        for (int a = 0; a < _data.areas.Count; a++)
            for (int i = 0; i < _data.areas[a].buildings.Count; i++)
                if (_data.areas[a].buildings[i].CanCollect) _data.CollectBuilding(new BuildingReference(a, i));
        // Merge and clean.
        foreach (var h in _data.HabitatsWithAnimals.ToList())
        {
            if (h.CanMerge)
            {
                h.CompleteMerge();
                _merges++;
                Mark("first merge");
            }
            if (h.CanBeCleaned && _data.Coins >= h.MaintenanceCost)
            {
                _data.Coins -= h.MaintenanceCost;
                h.Maintenance();
                _cleanings++;
            }
        }
        // Continents.
        foreach (var c in _catalogue.Continents)
            if (c.IsUnlocked())
            {
                _data.UnlockContinent(c.Type);
                Mark("continent " + c.Type);
            }
        // Rescue while there is room and money.
        for (int guard = 0; guard < 5 && TryRescue(script, rng); guard++) { }
        // Room: a slot, else the next area.
        if (!_player.HasEmptyAreaBuilding())
        {
            if (_player.HasAreaBuildingToBuy(out var slot) && slot is not null)
            {
                if (_data.Coins >= slot.UnlockCost.Coin)
                {
                    _data.Coins -= slot.UnlockCost.Coin;
                    slot.Unlock();
                }
            }
            else if (_player.GetNextZooArea() is { } next)
            {
                if (next.UnlockCost.Reborn) Mark("reborn available");
                else if (_data.Coins >= next.UnlockCost.Coin)
                {
                    _data.Coins -= next.UnlockCost.Coin;
                    _data.areas.Add(ZooAreaCopy.Of(next));
                    Mark($"area {_data.areas.Count}");
                }
            }
        }
        // Upgrades with what is left over the next goal's price.
        double reserve = NextGoalPrice() * 0.5;
        for (int guard = 0; guard < 50; guard++)
        {
            AreaBuilding? cheapest = null;
            double cost = double.MaxValue;
            for (int a = 0; a < _data.areas.Count; a++)
                foreach (var h in _data.areas[a].buildings)
                {
                    if (h.Animal is not { } animal || !h.IsClean) continue;
                    double c = config.GetHabitatUpgradeCost(animal, h.CurrentLevel);
                    if (c < cost) { cost = c; cheapest = h; }
                }
            if (cheapest is null || _data.Coins - cost < reserve) break;
            _data.Coins -= cost;
            var r = _data[cheapest];
            _data.Upgrade(r, config);
            _upgrades++;
        }
    }

    private double NextGoalPrice()
    {
        var c = TargetContinent();
        double rescue = RescueRules.CoinPrice(c.GetGacha(1), _data.GachaRollCount(c, 1, GachaLevel.Currency.GOLD));
        if (_player.HasEmptyAreaBuilding()) return rescue;
        if (_player.HasAreaBuildingToBuy(out var slot) && slot is not null) return slot.UnlockCost.Coin;
        return _player.GetNextZooArea() is { UnlockCost: { Reborn: false } cost } ? cost.Coin : rescue;
    }

    /// <summary>The newest open continent, unless all its kinds are owned and an older one still has new ones.</summary>
    private Continent TargetContinent()
    {
        var open = _catalogue.Continents.Where(c => c.IsUnlocked()).OrderBy(c => (int)c.Type).ToList();
        var newest = open[^1];
        return newest;
    }

    private bool TryRescue(Animal[] script, RandomSource rng)
    {
        // A rescue is only worth it when whatever comes can be kept: an empty slot, or room for every kind of the continent.
        var continent = TargetContinent();
        bool room = _player.HasEmptyAreaBuilding() || continent.animals.All(a => !_data[a].IsNone);
        if (!room) return false;
        var g = continent.GetGacha(1);
        int price = RescueRules.CoinPrice(g, _data.GachaRollCount(continent, 1, GachaLevel.Currency.GOLD));
        bool forced = RescueRules.IsVideoForced(_data.LevelOneCoinRolls(), _catalogue.Config.RollsToForceRewardedVideo, 1, _data.LastRoll(1), true);
        if (forced || (g.Cost.RewardedVideo && _data.Coins < price && _videos < _t / 600))
        {
            if (!g.Cost.RewardedVideo) return false;
            _data.NewGachaRoll(continent, 1, GachaLevel.Currency.REWARDED_VIDEO);
            _videos++;
        }
        else if (_data.Coins >= price)
        {
            _data.Coins -= price;
            _data.NewGachaRoll(continent, 1, GachaLevel.Currency.GOLD);
        }
        else return false;
        _rescues++;
        var rarity = RescueRules.DrawRarity(g, rng.Range(0f, 1f));
        var animal = RescueRules.Scripted(script, _data.AllTimeRescues) ?? RescueRules.PickAnimal(continent, rarity, _previous, n => rng.Range(0, n));
        _previous = animal;
        if (animal is null) return false;
        if (_player.CheckRoomFor(animal, out _, out _) == RoomCheckOutcome.Accept)
        {
            _player.AcquireAnimal(animal, null);
            Mark("first animal");
        }
        else _discarded++;
        return true;
    }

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
        h.UpdateAverage();
        int tier = h.TierIndex(h.Average);
        for (int i = 1; i <= tier; i++) Mark($"happiness tier {i}");
        foreach (float stars in new[] { 1f, 2f, 3f, 4f, 5f })
            if (h.Average >= stars) Mark($"{stars.ToString(CultureInfo.InvariantCulture)} stars");
    }

    private static string Time(double t)
    {
        var ts = TimeSpan.FromSeconds(t);
        return ts.TotalHours >= 1 ? $"{(int)ts.TotalHours}h{ts.Minutes:00}m" : $"{ts.Minutes}m{ts.Seconds:00}s";
    }

    private string Report()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"Pacing over {hours.ToString(CultureInfo.InvariantCulture)} h of play ({(sessions ? "first hour, then 10 min every 2 h" : "constant attention")}), step {step.ToString(CultureInfo.InvariantCulture)} s");
        foreach (var (t, what) in _milestones) sb.AppendLine($"  {Time(t),9}  {what}");
        sb.AppendLine($"  rescues {_rescues} (videos {_videos}, released {_discarded}), upgrades {_upgrades}, cleanings {_cleanings}, merges {_merges}");
        sb.AppendLine($"  end: {_data.areas.Count} areas, {_data.HabitatsWithAnimals.Count()} habitats, {_data.OwnedAnimals.Distinct().Count()} kinds, coins {InfinityCurrency.Format(_data.Coins)}");
        return sb.ToString();
    }
}
