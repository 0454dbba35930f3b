/*
 * Measures how a simulated playthrough went and turns it into the text that Run returns. Run calls
 * TrackWaits at the end of each step of play, EndWait when a session closes and Summarize as
 * calendar days go by; these only fill fields and the list of day rows. Report comes last and
 * formats those rows together with the counters that the buying and session code has kept. Waits
 * and gaps are measured in _played, so time away from the game never lengthens them, while the
 * moments they are reported at come from the wall clock _t.
 */
using System.Globalization;
using System.Text;
using Menagerie.Engine;

namespace Menagerie.Pacing;

internal sealed partial class Simulation
{
    // ---- waits ----

    /// <summary>Whether anything at all can be bought now: an upgrade, a cleaning, a rescue with room, a slot or an area.</summary>
    private bool CanBuyAnything()
    {
        double coins = _data.Coins;
        if (CheapestUpgrade() <= coins) return true;
        foreach (var h in _data.HabitatsWithAnimals)
            if (h.CanBeCleaned && h.MaintenanceCost <= coins) return true;
        // Only the coin price of rescue level 1 is tried, so tickets and videos on hand don't end
        // a wait.
        foreach (var c in OpenWithRoom())
            if (RescueRules.CoinPrice(c.GetGacha(1), _data.GachaRollCount(c, 1, GachaLevel.Currency.GOLD)) <= coins) return true;
        // A slot still to be bought settles the answer by itself: the next area is looked at only
        // when there is none.
        if (_player.HasAreaBuildingToBuy(out var slot) && slot is not null) return slot.UnlockCost.Coin <= coins;
        // An area whose cost asks for a reborn doesn't count as affordable, however many coins
        // there are.
        return _player.GetNextZooArea() is { UnlockCost: { Reborn: false } cost } && cost.Coin <= coins;
    }

    private void TrackWaits()
    {
        // A negative _waitStart means no wait is open; zero can't serve, as it is a valid moment
        // of play. An open wait keeps its first start.
        if (CanBuyAnything()) EndWait();
        else if (_waitStart < 0) _waitStart = _played;
        double gap = _played - _lastProgress;
        // Updated on each step while the record gap grows, so a gap still open when the run ends
        // is counted too.
        if (gap > _progressGapLongest) (_progressGapLongest, _progressGapAt) = (gap, _t);
    }

    /// <summary>
    /// Does nothing when no wait is open, so it can be called on any step. Run also calls it after
    /// each session, which splits a wait that carries on into the next one.
    /// </summary>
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
        // For example, 10 coins every 60 s add 10 * 60 = 600 an hour.
        foreach (var h in _data.HabitatsWithAnimals) sum += h.CoinGeneration * (3600 / h.GenerationInterval);
        return sum;
    }

    private int TechLevels => _data.ZooTechs.Sum(z => z.Level);

    /// <summary>
    /// Run passes day numbers from 1 up, before it moves the clock to the next session, so a day
    /// without play gets a row with the state the last session left.
    /// </summary>
    private void Summarize(int day)
    {
        CheckHappiness();
        int slots = _data.areas.Sum(a => a.buildings.Count(b => b.IsUnlocked));
        // The arguments are positional and many are plain ints, so a swapped pair would still
        // compile; keep them in DaySummary's order.
        _days.Add(new DaySummary(day, _played, _data.areas.Count, slots, _data.HabitatsWithAnimals.Count(),
            _data.OwnedAnimals.Distinct().Count(), _catalogue.Continents.Count(c => c.IsUnlocked()), _happiness.m_Average, Components(),
            IncomePerHour(), _data.CoinsEarned, _data.RebornCount, _data.Stardust, TechLevels, _data.TotalAnimalsInArk()));
    }

    /// <summary>
    /// Drops the smaller units without rounding: 90061 s gives "1d01h01m", 3661 s gives "1h01m" and
    /// 59 s gives "0m59s".
    /// </summary>
    internal static string Span(double t)
    {
        var ts = TimeSpan.FromSeconds(t);
        if (ts.TotalDays >= 1) return $"{(int)ts.TotalDays}d{ts.Hours:00}h{ts.Minutes:00}m";
        return ts.TotalHours >= 1 ? $"{(int)ts.TotalHours}h{ts.Minutes:00}m" : $"{ts.Minutes}m{ts.Seconds:00}s";
    }

    internal static string Clock24(double t)
    {
        var at = Start.AddSeconds(t);
        // DayOf counts from 0 and turns at midnight, not 24 hours after the 08:00 start: t = 57600
        // gives "day 2 00:00".
        return $"day {DayOf(t) + 1} {at:HH:mm}";
    }

    private static string F(double v) => InfinityCurrency.Format(v);

    private static string S(float stars) => stars.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>The eight components of the rating, in the rating's order, each in stars.</summary>
    private string Components()
    {
        var h = _happiness;
        // The heading of the day table in Report names these in the same order, so change both
        // together.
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
        // _offlineDoubled holds only the extra coins from videos: 100 coins doubled add 100 to
        // each field, 200 here.
        double offlineAll = _offline + _offlineDoubled;
        sb.AppendLine($"   rescues {_rescues} (videos {_videos} in all, tickets {_ticketRescues}, try again {_rerolls}, released {_released}), upgrades {_upgrades}, cleanings {_cleanings}, merges {_merges}, slots bought {_slots}, reborns {_reborns}, manager steps {_managerSteps}");
        sb.AppendLine($"   coins earned {F(earned)}: offline {Share(offlineAll, earned)} (doubling by video {Share(_offlineDoubled, earned)}), daily rewards {Share(_rewardCoins, earned)}, daily missions {Share(_missionCoins, earned)}, piggy bank {Share(_piggyCoins, earned)}, the rest while playing");
        sb.AppendLine($"   daily missions done {_missionsDone}, paying {_missionTickets} tickets in all");
        if (_offlineMinutes.Count > 0)
        {
            // With an even count the median is the upper of the two middle values: of four
            // returns, the third. The check above keeps the indexing off an empty list.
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

    /// <summary>
    /// A zero whole, such as nothing spent yet, gives "0%" instead of a division by zero; otherwise
    /// 0.256 becomes "26%".
    /// </summary>
    private static string Share(double part, double whole) => whole > 0 ? (part / whole).ToString("0%", CultureInfo.InvariantCulture) : "0%";
}
