using System.Globalization;
using System.Text;
using Menagerie.Engine;

namespace Menagerie.Pacing;

/// <summary>
/// Plays the zoo headless against the shipped content and the game's own rules, as one or more player
/// profiles with their own play schedules, and writes a timeline of milestones, a day-by-day summary and
/// the pacing figures a designer looks at: waits with nothing to buy, offline earnings, where the coins went.
/// See README.md beside this file.
/// </summary>
public static class Program
{
    private const string Usage = """
        Usage: Pacing [--days D | --hours H] [--profile NAME]... [--sessions] [--step S] [--seed N] [--seeds N]
                      [--videos N] [--no-reborn] [--out FILE] [--trace FILE]

          --days D       wall-clock days to play (default 7); the first day starts at 08:00
          --hours H      wall-clock hours instead of days
          --profile P    nonstop, attentive or casual (repeatable; default: all three)
          --sessions     the session profiles only (attentive and casual)
          --step S       seconds per simulated step while playing (default 5)
          --seed N       seed of the draws (default 2026)
          --seeds N      play N times (seeds S, S+1, ... from --seed) and add when each milestone came over them
          --videos N     rewarded videos a profile watches per session (nonstop: per hour)
          --no-reborn    never take the reborn
          --out FILE     also write the report to FILE
          --trace FILE   write every rescue and purchase to FILE (FILE.<profile> with several profiles)

        Profiles:
        """;

    public static int Main(string[] args)
    {
        double hours = 7 * 24, step = 5;
        int seed = 2026, seeds = 1;
        int? videos = null;
        bool noReborn = false;
        string? trace = null;
        string? output = null;
        var names = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--days": hours = 24 * double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--hours": hours = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--step": step = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seeds": seeds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--profile": names.Add(Next()); break;
                case "--sessions": names.AddRange(["attentive", "casual"]); break;
                case "--out": output = Next(); break;
                case "--videos": videos = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--no-reborn": noReborn = true; break;
                case "--trace": trace = Next(); break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    foreach (var p in Profile.All) Console.WriteLine($"  {p.Name,-10} {p.Description}");
                    return 0;
                default:
                    Console.Error.WriteLine("unknown argument " + args[i]);
                    return 2;
            }
        }
        var profiles = (names.Count == 0 ? Profile.All : names.Distinct().Select(Profile.Named).ToList())
            .Select(p => videos is { } v ? p with { VideosPerSession = v } : p).ToList();
        // The game logs every recalculation; the report is what this tool is for.
        Debug.ConsoleEnabled = false;
        var report = new StringBuilder();
        foreach (var profile in profiles)
        {
            var runs = new List<Simulation>();
            for (int r = 0; r < Math.Max(1, seeds); r++)
            {
                var sim = new Simulation(profile, hours, step, seed + r, noReborn);
                string text = sim.Run();
                if (r == 0)
                {
                    report.Append(text);
                    if (trace != null) File.WriteAllText(profiles.Count == 1 ? trace : $"{trace}.{profile.Name}", sim.Trace);
                }
                runs.Add(sim);
            }
            if (runs.Count > 1) report.Append(Spread(runs));
            report.AppendLine();
        }
        Console.Write(report);
        if (output != null) File.WriteAllText(output, report.ToString());
        return 0;
    }

    /// <summary>When each milestone came over several playthroughs: median, earliest and latest.</summary>
    private static string Spread(List<Simulation> runs)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"   over {runs.Count} seeds:   median wall clock (played)       earliest       latest         reached");
        var keys = runs.SelectMany(r => r.Milestones.Select(m => m.Key)).Distinct().ToList();
        var rows = new List<(double median, string line)>();
        foreach (var key in keys)
        {
            var hits = runs.Select(r => r.Milestones.FirstOrDefault(m => m.Key == key)).Where(m => m.Key != null).OrderBy(m => m.T).ToList();
            var mid = hits[hits.Count / 2];
            string name = key.Length > 28 ? key[..28] : key;
            rows.Add((mid.T, $"   {name,-28}  {Simulation.Clock24(mid.T),-11} ({Simulation.Span(mid.Played),-9})  {Simulation.Clock24(hits[0].T),-13}  {Simulation.Clock24(hits[^1].T),-13}  {hits.Count}/{runs.Count}"));
        }
        foreach (var (_, line) in rows.OrderBy(r => r.median)) sb.AppendLine(line);
        return sb.ToString();
    }
}

/// <summary>When a player plays and how many videos they are willing to watch.</summary>
internal sealed record Profile(string Name, string Description, double FirstSessionMinutes, (double hour, double minutes)[] Daily, int VideosPerSession)
{
    public static readonly Profile Nonstop = new("nonstop", "never leaves the game (an upper bound)", 0, [], 6);
    public static readonly Profile Attentive = new("attentive", "45 min at first, then 15 min every two hours from 08:00 to 22:00 (about 2 h a day)", 45,
        [(8, 15), (10, 15), (12, 15), (14, 15), (16, 15), (18, 15), (20, 15), (22, 15)], 3);
    public static readonly Profile Casual = new("casual", "15 min at first, then 10 min at 08:00, 13:00 and 20:00 (30 min a day)", 15,
        [(8, 10), (13, 10), (20, 10)], 2);

    public static readonly List<Profile> All = [Nonstop, Attentive, Casual];

    public static Profile Named(string name) =>
        All.FirstOrDefault(p => p.Name == name) ?? throw new ArgumentException("unknown profile " + name);

    public bool IsNonstop => Daily.Length == 0;

    /// <summary>The sessions (start and end in seconds from day 1, 08:00) within the horizon.</summary>
    public List<(double start, double end)> Sessions(double horizon)
    {
        if (IsNonstop) return [(0, horizon)];
        var list = new List<(double, double)> { (0, FirstSessionMinutes * 60) };
        for (int day = 0; day * 86400.0 < horizon; day++)
            foreach (var (hour, minutes) in Daily)
            {
                double start = day * 86400.0 + (hour - 8) * 3600;
                if (start < list[^1].Item2 || start >= horizon) continue;
                list.Add((start, Math.Min(start + minutes * 60, horizon)));
            }
        return list;
    }
}

/// <summary>One playthrough of one profile.</summary>
internal sealed class Simulation(Profile profile, double hours, double step, int seed, bool noReborn)
{
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 8, 0, 0, TimeSpan.Zero);

    private readonly List<Milestone> _milestones = new();
    private readonly HashSet<string> _seen = new();
    private readonly List<DaySummary> _days = new();
    private readonly RandomSource _rng = new(seed);
    private readonly Random _hackRandom = new(seed);
    private HeadlessHost _host = null!;
    private GamePlayer _player = null!;
    private HappinessController _happiness = null!;
    private PlayerData _data = null!;
    private GameCatalogue _catalogue = null!;
    private GameConfig _config = null!;
    private Animal[] _script = [];
    private Animal? _previous;

    private double _t, _played;
    private int _videosLeft;
    private float _maxStars;
    private double _nextPiggy;
    private double _nextVideoRefill;
    private int _dailyRewardDay;
    private double _nextRescue;

    /// <summary>Seconds of play one rescue takes on the rescue screen: the saucer, the reveal, keeping it.</summary>
    private const double RescueSeconds = 15;

    /// <summary>Seconds a rewarded video adds to that.</summary>
    private const double VideoSeconds = 30;

    // Counters.
    private int _rescues, _videos, _ticketRescues, _rerolls, _released, _upgrades, _cleanings, _merges, _slots, _reborns;
    private double _offline, _offlineDoubled, _rewardCoins, _piggyCoins;
    private readonly List<double> _offlineMinutes = new();
    private double _spentUpgrades, _spentRescues, _spentSlots, _spentAreas, _spentCleaning;
    private float _stardustEarned;

    // Waits: in-session stretches where nothing at all was affordable, and gaps between progress purchases.
    private double _waitStart = -1, _waitTotal, _waitLongest, _waitLongestAt;
    private double _lastProgress, _progressGapLongest, _progressGapAt;

    private readonly StringBuilder _trace = new();

    /// <summary>Every rescue and purchase, one line each.</summary>
    public string Trace => _trace.ToString();

    private void Log(string what) =>
        _trace.AppendLine($"{Clock24(_t)}  {Span(_played),-9}  coins {F(_data.Coins),-8} income/h {F(IncomePerHour()),-8} {what}");

    public readonly record struct Milestone(string Key, double T, double Played, string What, float Stars, double Income);

    /// <summary>The milestones in the order they were reached.</summary>
    public IReadOnlyList<Milestone> Milestones => _milestones;

    private sealed record DaySummary(int Day, double Played, int Areas, int Slots, int Habitats, int Kinds, int Continents,
        float Stars, string Components, double Income, double Earned, int Reborns, float Stardust, int TechLevels, int Ark);

    /// <summary>Writes a milestone the first time its key (the text itself unless given) comes up.</summary>
    private void Mark(string what, string? key = null)
    {
        if (_seen.Add(key ?? what)) _milestones.Add(new Milestone(key ?? what, _t, _played, what, _happiness.m_Average, IncomePerHour()));
    }

    public string Run()
    {
        _host = new HeadlessHost(Start, seed: seed);
        _host.MakeCurrent();
        _catalogue = GameCatalogue.Current;
        _config = _catalogue.Config;
        var source = new TransientPlayerDataSource();
        GamePlayer.PlayerDataSource = source;
        _data = source.Data;
        _data.TutorialFinished = true;
        _data.Sessions = 1;
        var go = new GameObject("GamePlayer");
        _player = go.AddComponent<GamePlayer>();
        _player.configs = _config;
        _player.m_AllAnimals = _catalogue.Animals;
        _player.m_AllContinents = _catalogue.Continents;
        _happiness = new GameObject("Happiness").AddComponent<HappinessController>();
        _happiness.m_GamePlayer = _player;
        _host.Step(2);
        _script = RescueScreenBuilder.FirstAnimals(_catalogue);

        double horizon = hours * 3600;
        int lastDay = 0;
        bool first = true;
        foreach (var (start, end) in profile.Sessions(horizon))
        {
            int day = DayOf(start);
            while (lastDay < day) Summarize(++lastDay);
            Advance(start - _t);
            BeginSession(first);
            first = false;
            double nextHappiness = _t;
            while (_t < end - 1e-6)
            {
                double dt = Math.Min(step, end - _t);
                Advance(dt);
                _played += dt;
                var now = Clock.UtcNow;
                _player.AccumulateDueHabitats(now);
                if (profile.IsNonstop && _t >= _nextVideoRefill)
                {
                    _videosLeft = profile.VideosPerSession;
                    _nextVideoRefill = _t + 3600;
                }
                Play();
                Piggy();
                if (_t >= nextHappiness)
                {
                    nextHappiness = _t + 60;
                    CheckHappiness();
                    ConsiderReborn();
                }
                TrackWaits();
                if (profile.IsNonstop && DayOf(_t) > lastDay) Summarize(++lastDay);
            }
            EndWait();
        }
        // The last day is summed up as its last session ended, like the others; a horizon that ends after
        // the morning's first hour of play counts its last, partial day too.
        int lastPlayed = DayOf(horizon - 1) + ((horizon + 8 * 3600) % 86400 > 8 * 3600 ? 1 : 0);
        while (lastDay < lastPlayed) Summarize(++lastDay);
        Advance(horizon - _t);
        _host.Dispose();
        return Report();
    }

    /// <summary>The calendar day (0 = the first) of a moment, in seconds from the first day's 08:00.</summary>
    internal static int DayOf(double t) => (int)Math.Floor((t + 8 * 3600) / 86400.0);

    private void Advance(double seconds)
    {
        if (seconds <= 0) return;
        _host.Clock.Advance(TimeSpan.FromSeconds(seconds));
        _t += seconds;
    }

    // ---- a new visit ----

    /// <summary>What a new process of the game does at the zoo's start, as the player sees it.</summary>
    private void BeginSession(bool first)
    {
        _videosLeft = profile.VideosPerSession;
        _nextVideoRefill = _t + 3600;
        if (first) return;
        _data.Sessions++;
        // Offline earnings: the popup, doubled by a video when the player has one to spare.
        _player.m_CalculatedOfflineEarnings = false;
        _player.CalculateOfflineEarnings();
        double earned = 0;
        foreach (var area in _data.areas)
        foreach (var b in area.buildings)
            earned += b.OfflineCoins;
        if (earned > 0)
        {
            _offline += earned;
            double income = IncomePerHour();
            if (income > 0) _offlineMinutes.Add(earned / income * 60);
            if (_videosLeft > 0)
            {
                _player.DoubleOfflineEarnings();
                _offlineDoubled += earned;
                _videosLeft--;
                _videos++;
            }
        }
        // The relief for a zoo left all dirty.
        var dirty = _data.HabitatsDirty.ToList();
        foreach (var slot in CleanHack.Choose(dirty, _data.HabitatsWithAnimals.Count(), _config.MinHabitatsToActivate, _config.HabitatsToClean, _hackRandom))
            slot.ResetDirtyTime();
        // The piggy bank pays the periods that passed while away.
        Piggy();
        // The daily reward on the first visit of a new day.
        int day = DayOf(_t);
        if (day > _dailyRewardDay && _config.Rewards.Count > 0)
        {
            _dailyRewardDay = day;
            _data.RecalculateSoftCurrencyFactor();
            var reward = _config.Rewards[_data.currentDayRewards % _config.Rewards.Count];
            double coins = Math.Round(PlayerData.SoftCurrencyFactor * reward.coinValue, MidpointRounding.ToEven);
            _data.Coins += coins;
            _data.Tickets += reward.otherValue;
            _rewardCoins += coins;
            _data.currentDayRewards = (_data.currentDayRewards + 1) % _config.Rewards.Count;
        }
        CheckHappiness();
    }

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
                double cost = h.MaintenanceCost;
                _data.Coins -= cost;
                _spentCleaning += cost;
                h.Maintenance();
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
                if (_data.Coins < price || (!needed && price > cheap)) break;
                _data.Coins -= price;
                _spentSlots += price;
                slot.Unlock();
                _data.HabitatsUnlockedRelative++;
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
                if (_data.Coins < price || (!needed && price > cheap)) break;
                _data.Coins -= price;
                _spentAreas += price;
                _data.AreasUnlockedRelative++;
                _data.AddEmptyArea(_config);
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
            _data.Coins -= cost;
            _spentUpgrades += cost;
            _data.Upgrade(_data[best], _config);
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
            if (h.Animal is not { } animal || !h.IsClean) continue;
            double cost = _config.GetHabitatUpgradeCost(animal, h.CurrentLevel);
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
            if (h.Animal is { } animal && h.IsClean) cheapest = Math.Min(cheapest, _config.GetHabitatUpgradeCost(animal, h.CurrentLevel));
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

    // ---- rescues ----

    /// <summary>The open continents that can still take whatever a rescue brings, newest first.</summary>
    private List<Continent> OpenWithRoom() =>
        _catalogue.Continents.Where(c => c.IsUnlocked() && HasRoomFor(c)).OrderByDescending(c => (int)c.Type).ToList();

    /// <summary>
    /// Where coins go: the newest continent with room whose first saucer is paid for now or within half an
    /// hour of income; an older one while the newest is further away than that.
    /// </summary>
    private Continent? CoinTarget()
    {
        var open = OpenWithRoom();
        double within = Math.Max(_data.Coins, IncomePerHour() * 0.5);
        foreach (var c in open)
            if (RescueRules.CoinPrice(c.GetGacha(1), _data.GachaRollCount(c, 1, GachaLevel.Currency.GOLD)) <= within) return c;
        return open.Count > 0 ? open[^1] : null;
    }

    /// <summary>Whatever comes can be kept: an empty slot, or a habitat with room for every kind of the continent.</summary>
    private bool HasRoomFor(Continent c) => _player.HasEmptyAreaBuilding() || c.animals.All(a => !_data[a].IsNone);

    private bool Owned(Animal a) => !_data.HabitatsWithAnimals.All(h => h.Animal != a);

    /// <summary>Chance that a draw on this saucer brings a kind not yet in the zoo.</summary>
    private double ChanceOfNewKind(Continent c, GachaLevel g)
    {
        double p = 0;
        foreach (var (rarity, chance) in new[] { (Rarity.Common, g.CommomChance), (Rarity.Rare, g.RareChance), (Rarity.Legendary, 1 - g.CommomChance - g.RareChance) })
        {
            var kinds = c.animals.Where(a => a.rarity == rarity).ToList();
            if (kinds.Count == 0) continue;
            p += chance * kinds.Count(a => !Owned(a)) / kinds.Count;
        }
        return p;
    }

    /// <summary>The continent's kinds still count toward opening the one after it.</summary>
    private bool NeededForNextContinent(Continent c) =>
        _catalogue.Continents.Any(n => n.PreviousContinent == c && !n.IsUnlocked());

    private bool TryRescue()
    {
        var open = OpenWithRoom();
        if (open.Count == 0) return false;
        var newest = open[0];
        var continent = CoinTarget() ?? newest;
        var g1 = newest.GetGacha(1);
        bool forced = RescueRules.IsVideoForced(_data.LevelOneCoinRolls(), _config.RollsToForceRewardedVideo, 1, _data.LastRoll(1), true);
        bool missingRare = newest.animals.Any(a => a.rarity != Rarity.Common && !Owned(a));

        // The saucer and the payment: the coin saucer that buys the best chance of a new kind per coin,
        // tickets on the better saucers of the newest continent while rare kinds are missing there, a video
        // when coins fall short.
        int level = 0;
        var currency = GachaLevel.Currency.NONE;
        double price = 0;
        double bestValue = 0;
        for (int l = forced ? 2 : 1; l <= 3; l++)
        {
            var saucer = continent.GetGacha(l);
            if (saucer.Cost.Coin <= 0) continue;
            int p = RescueRules.CoinPrice(saucer, _data.GachaRollCount(continent, l, GachaLevel.Currency.GOLD));
            if (_data.Coins < p) continue;
            // A new kind is what opens the next continent; a repeat only helps toward a merge.
            double pNew = ChanceOfNewKind(continent, saucer);
            double value = (pNew + (NeededForNextContinent(continent) ? 0.1 : 0.25) * (1 - pNew)) / p;
            if (value > bestValue) (bestValue, level, currency, price) = (value, l, GachaLevel.Currency.GOLD, p);
        }
        var g3 = newest.GetGacha(3);
        var g2 = newest.GetGacha(2);
        bool ticket = true;
        if (missingRare && g3.Cost.Ticket > 0 && _data.Tickets >= g3.Cost.Ticket && newest.animals.Any(a => a.rarity == Rarity.Legendary && !Owned(a)))
            (level, currency) = (3, GachaLevel.Currency.TICKET);
        else if (missingRare && g2.Cost.Ticket > 0 && _data.Tickets >= g2.Cost.Ticket)
            (level, currency) = (2, GachaLevel.Currency.TICKET);
        else if ((currency == GachaLevel.Currency.NONE || continent != newest) && g1.Cost.RewardedVideo && _videosLeft > 0)
            (level, currency) = (1, GachaLevel.Currency.REWARDED_VIDEO);
        // Tickets on the first saucer when coins fall short (keeping some for the better saucers), or to get
        // past the video it asks for every few coin rescues when no video is left to watch.
        else if ((currency == GachaLevel.Currency.NONE || forced && level != 1) && g1.Cost.Ticket > 0
                 && _data.Tickets >= g1.Cost.Ticket + (forced ? 0 : 10))
            (level, currency) = (1, GachaLevel.Currency.TICKET);
        else ticket = false;
        if (currency == GachaLevel.Currency.NONE) return false;
        if (ticket) continent = newest;

        var g = continent.GetGacha(level);
        switch (currency)
        {
            case GachaLevel.Currency.GOLD:
                _data.Coins -= price;
                _spentRescues += price;
                break;
            case GachaLevel.Currency.TICKET:
                _data.Tickets -= g.Cost.Ticket;
                _ticketRescues++;
                break;
            case GachaLevel.Currency.REWARDED_VIDEO:
                _videosLeft--;
                _videos++;
                break;
        }
        _data.NewGachaRoll(continent, level, currency);
        _rescues++;
        _nextRescue = _played + RescueSeconds + (currency == GachaLevel.Currency.REWARDED_VIDEO ? VideoSeconds : 0);
        _lastProgress = _played;
        Mark("first rescue");

        var animal = Draw(continent, g);
        // One free try again per rescue, taken when the draw is a kind already owned while new ones remain.
        if (animal is not null && Owned(animal) && continent.animals.Any(a => !Owned(a))
            && RescueRules.OffersTryAgain(false, _data.AllTimeRescues) && RescueRules.Scripted(_script, _data.AllTimeRescues) is null)
        {
            animal = Draw(continent, g);
            _rerolls++;
        }
        if (animal is null) return false;
        bool kept = _player.CheckRoomFor(animal, out _, out _) == RoomCheckOutcome.Accept;
        bool fresh = !Owned(animal);
        if (kept)
        {
            _player.AcquireAnimal(animal, null);
            Progress(DailyMissions.MissionType.Abduct, 1);
            if (animal.rarity == Rarity.Rare) Progress(DailyMissions.MissionType.AbductRare, 1);
            if (animal.rarity == Rarity.Legendary) Progress(DailyMissions.MissionType.AbductLegendary, 1);
        }
        else _released++;
        Log($"rescue {continent.Type} saucer {level} by {currency}{(currency == GachaLevel.Currency.GOLD ? " " + F(price) : "")}: {animal.AssetName} ({animal.rarity}){(fresh ? ", new kind" : "")}{(kept ? "" : ", released")}");
        return true;
    }

    private Animal? Draw(Continent continent, GachaLevel g)
    {
        var rarity = RescueRules.DrawRarity(g, _rng.Range(0f, 1f));
        var animal = RescueRules.Scripted(_script, _data.AllTimeRescues) ?? RescueRules.PickAnimal(continent, rarity, _previous, n => _rng.Range(0, n));
        _previous = animal;
        return animal;
    }

    // ---- daily missions ----

    private sealed class DayMission(DailyMissions.Mission source, double target, double coins)
    {
        public readonly DailyMissions.Mission Source = source;
        public readonly double Target = target;
        public readonly double Coins = coins;
        public double Current;
        public bool Done;
    }

    private readonly List<DayMission> _dayMissions = new();
    private int _missionDay = -1;
    private bool _missionBonus;
    private int _missionsDone, _missionTickets;
    private double _missionCoins;

    /// <summary>A new local day's missions: two drawn from the pool of the zoo's size and the two sizes below, then the first left of its own size.</summary>
    private void DrawMissions()
    {
        _missionDay = DayOf(_t);
        _dayMissions.Clear();
        _missionBonus = false;
        int size = _data.areas.Count;
        var candidates = _config.possibleMissions.Where(m => m.level >= size - 2 && m.level <= size).ToList();
        if (candidates.Count < 2) return;
        _data.RecalculateSoftCurrencyFactor();
        double scf = PlayerData.SoftCurrencyFactor;
        var picked = new List<DailyMissions.Mission>();
        for (int i = 0; i < 2; i++)
        {
            int k = _rng.Range(0, candidates.Count);
            picked.Add(candidates[k]);
            candidates.RemoveAt(k);
        }
        if (candidates.FirstOrDefault(m => m.level == size) is { } third) picked.Add(third);
        foreach (var m in picked)
        {
            double target = m.amountType == DailyMissions.AmountType.SoftCurrencyFactor ? Math.Floor(scf * m.amountFactor) : m.amountFactor;
            _dayMissions.Add(new DayMission(m, target, Math.Floor(scf * m.rewards.coinFactor)));
        }
    }

    /// <summary>Counts progress; a mission that completes pays at once (the player collects it), and all of the day's pay the bonus.</summary>
    private void Progress(DailyMissions.MissionType type, double amount)
    {
        foreach (var m in _dayMissions)
        {
            if (m.Source.type != type || m.Done) continue;
            m.Current += amount;
            if (m.Current < m.Target) continue;
            m.Done = true;
            _missionsDone++;
            _data.Coins += m.Coins;
            _data.Tickets += m.Source.rewards.otherValue;
            _missionCoins += m.Coins;
            _missionTickets += m.Source.rewards.otherValue;
            Mark("first daily mission done");
        }
        if (!_missionBonus && _dayMissions.Count > 0 && _dayMissions.All(m => m.Done))
        {
            _missionBonus = true;
            int bonus = _dayMissions.Sum(m => m.Source.hardCurrencyBonus);
            _data.Tickets += bonus;
            _missionTickets += bonus;
        }
    }

    // ---- happiness, reborn, technologies ----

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

    // ---- waits ----

    /// <summary>Whether anything at all can be bought now: an upgrade, a cleaning, a rescue with room, a slot or an area.</summary>
    private bool CanBuyAnything()
    {
        double coins = _data.Coins;
        if (CheapestUpgrade() <= coins) return true;
        foreach (var h in _data.HabitatsWithAnimals)
            if (h.CanBeCleaned && h.MaintenanceCost <= coins) return true;
        foreach (var c in OpenWithRoom())
            if (RescueRules.CoinPrice(c.GetGacha(1), _data.GachaRollCount(c, 1, GachaLevel.Currency.GOLD)) <= coins) return true;
        if (_player.HasAreaBuildingToBuy(out var slot) && slot is not null) return slot.UnlockCost.Coin <= coins;
        return _player.GetNextZooArea() is { UnlockCost: { Reborn: false } cost } && cost.Coin <= coins;
    }

    private void TrackWaits()
    {
        if (CanBuyAnything()) EndWait();
        else if (_waitStart < 0) _waitStart = _played;
        double gap = _played - _lastProgress;
        if (gap > _progressGapLongest) (_progressGapLongest, _progressGapAt) = (gap, _t);
    }

    private void EndWait()
    {
        if (_waitStart < 0) return;
        double w = _played - _waitStart;
        _waitTotal += w;
        if (w > _waitLongest) (_waitLongest, _waitLongestAt) = (w, _t);
        _waitStart = -1;
    }

    // ---- figures ----

    /// <summary>Coins an hour of the whole zoo at its clean rate.</summary>
    private double IncomePerHour()
    {
        double sum = 0;
        foreach (var h in _data.HabitatsWithAnimals) sum += h.CoinGeneration * (3600 / h.GenerationInterval);
        return sum;
    }

    private int TechLevels => _data.ZooTechs.Sum(z => z.Level);

    private void Summarize(int day)
    {
        CheckHappiness();
        int slots = _data.areas.Sum(a => a.buildings.Count(b => b.IsUnlocked));
        _days.Add(new DaySummary(day, _played, _data.areas.Count, slots, _data.HabitatsWithAnimals.Count(),
            _data.OwnedAnimals.Distinct().Count(), _catalogue.Continents.Count(c => c.IsUnlocked()), _happiness.m_Average, Components(),
            IncomePerHour(), _data.CoinsEarned, _data.RebornCount, _data.Stardust, TechLevels, _data.TotalAnimalsInArk()));
    }

    internal static string Span(double t)
    {
        var ts = TimeSpan.FromSeconds(t);
        if (ts.TotalDays >= 1) return $"{(int)ts.TotalDays}d{ts.Hours:00}h{ts.Minutes:00}m";
        return ts.TotalHours >= 1 ? $"{(int)ts.TotalHours}h{ts.Minutes:00}m" : $"{ts.Minutes}m{ts.Seconds:00}s";
    }

    internal static string Clock24(double t)
    {
        var at = Start.AddSeconds(t);
        return $"day {DayOf(t) + 1} {at:HH:mm}";
    }

    private static string F(double v) => InfinityCurrency.Format(v);

    private static string S(float stars) => stars.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>The eight components of the rating, in the rating's order, each in stars.</summary>
    private string Components()
    {
        var h = _happiness;
        return string.Join(" ", new[] { h.CleanessStars, h.ZooDiversityStars, h.EvolutionStars, h.PopulationStars, h.ExpansionStars, h.HopeStars, h.ArkDiversityStars, h.TechnologyStars }
            .Select(v => v.ToString("0.#", CultureInfo.InvariantCulture)));
    }

    private string Report()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.AppendLine($"== {profile.Name}: {profile.Description}; {profile.VideosPerSession} rewarded videos {(profile.IsNonstop ? "an hour" : "a session")}");
        sb.AppendLine($"   {(hours / 24).ToString("0.#", inv)} days, {Span(_played)} played, step {step.ToString(inv)} s, seed {seed}");
        sb.AppendLine();
        sb.AppendLine("   wall clock   played     stars  income/h  milestone");
        foreach (var m in _milestones)
            sb.AppendLine($"   {Clock24(m.T),-11}  {Span(m.Played),-9}  {S(m.Stars),5}  {F(m.Income),8}  {m.What}");
        sb.AppendLine();
        sb.AppendLine("   day  played     areas slots habitats kinds continents stars (clean kinds levels rescues slots ark arkkinds techs)  income/h  earned   reborns stardust techs ark");
        foreach (var d in _days)
            sb.AppendLine($"   {d.Day,3}  {Span(d.Played),-9}  {d.Areas,5} {d.Slots,5} {d.Habitats,8} {d.Kinds,5} {d.Continents,10} {S(d.Stars),5} ({d.Components,-46})  {F(d.Income),8}  {F(d.Earned),-7}  {d.Reborns,7} {d.Stardust,8:0} {d.TechLevels,5} {d.Ark,3}");
        sb.AppendLine();
        double earned = _data.CoinsEarned;
        double offlineAll = _offline + _offlineDoubled;
        sb.AppendLine($"   rescues {_rescues} (videos {_videos} in all, tickets {_ticketRescues}, try again {_rerolls}, released {_released}), upgrades {_upgrades}, cleanings {_cleanings}, merges {_merges}, slots bought {_slots}, reborns {_reborns}");
        sb.AppendLine($"   coins earned {F(earned)}: offline {Share(offlineAll, earned)} (doubling by video {Share(_offlineDoubled, earned)}), daily rewards {Share(_rewardCoins, earned)}, daily missions {Share(_missionCoins, earned)}, piggy bank {Share(_piggyCoins, earned)}, the rest while playing");
        sb.AppendLine($"   daily missions done {_missionsDone}, paying {_missionTickets} tickets in all");
        if (_offlineMinutes.Count > 0)
        {
            var sorted = _offlineMinutes.OrderBy(x => x).ToList();
            sb.AppendLine($"   offline popup worth (minutes of clean income, before doubling): median {sorted[sorted.Count / 2]:0}, lowest {sorted[0]:0}, highest {sorted[^1]:0} over {sorted.Count} returns");
        }
        double spent = _spentUpgrades + _spentRescues + _spentSlots + _spentAreas + _spentCleaning;
        sb.AppendLine($"   coins spent {F(spent)}: upgrades {Share(_spentUpgrades, spent)}, rescues {Share(_spentRescues, spent)}, slots {Share(_spentSlots, spent)}, areas {Share(_spentAreas, spent)}, cleaning {Share(_spentCleaning, spent)}");
        sb.AppendLine($"   nothing affordable for {Share(_waitTotal, _played)} of the play time; longest such wait {Span(_waitLongest)} (ending {Clock24(_waitLongestAt)})");
        sb.AppendLine($"   longest play without a rescue, slot, area or reborn: {Span(_progressGapLongest)} (at {Clock24(_progressGapAt)})");
        sb.AppendLine($"   end: {_data.areas.Count} areas, {_data.HabitatsWithAnimals.Count()} habitats, {_data.OwnedAnimals.Distinct().Count()} kinds, levels {_data.HabitatsWithAnimals.Sum(h => h.CurrentLevel)}, coins {F(_data.Coins)}, tickets {_data.Tickets}, stardust {_data.Stardust:0}, stars {S(_happiness.m_Average)}"
            + $" (clean {S(_happiness.CleanessStars)}, kinds {S(_happiness.ZooDiversityStars)}, levels {S(_happiness.EvolutionStars)}, rescues {S(_happiness.PopulationStars)}, slots {S(_happiness.ExpansionStars)}, ark {S(_happiness.HopeStars)}, ark kinds {S(_happiness.ArkDiversityStars)}, techs {S(_happiness.TechnologyStars)})");
        return sb.ToString();
    }

    private static string Share(double part, double whole) => whole > 0 ? (part / whole).ToString("0%", CultureInfo.InvariantCulture) : "0%";
}
