using System.Globalization;
using System.Text;
using Menagerie.Engine;

namespace Menagerie.Pacing;

internal sealed partial class Simulation
{
    // ---- daily missions ----
    //
    // A copy of the daily missions' rules (the draw, the targets, the pay and the day's bonus): the game has no
    // plain function for them yet. When the missions land in the game this file calls them and keeps no copy.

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
}
