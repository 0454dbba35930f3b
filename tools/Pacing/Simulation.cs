using System.Globalization;
using System.Text;
using Menagerie.Engine;

namespace Menagerie.Pacing;

/// <summary>One playthrough of one profile.</summary>
internal sealed partial class Simulation(Profile profile, double hours, double step, int seed, bool noReborn)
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
    private bool _managerThisSession;
    private int _managerSteps;
    private double _nextVideoRefill;
    private int _dailyRewardDay;
    private double _nextRescue;

    /// <summary>Seconds of play one rescue takes on the rescue screen: the flight, the reveal, keeping it.</summary>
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
                Manager();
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
}
