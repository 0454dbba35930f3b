using System.Globalization;
using System.Text;
using Menagerie.Engine;

namespace Menagerie.Pacing;

internal sealed partial class Simulation
{
    // ---- a new visit ----

    /// <summary>What a new process of the game does at the zoo's start, as the player sees it.</summary>
    private void BeginSession(bool first)
    {
        _videosLeft = profile.VideosPerSession;
        _nextVideoRefill = _t + 3600;
        _managerThisSession = false;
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
        // The daily reward on the first visit of a new day: a copy of the reward's rule until the rewards land in
        // the game as a plain function.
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
}
