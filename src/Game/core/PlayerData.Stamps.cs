/// <summary>The record's time stamps brought within what the clock allows (see <see cref="ClockStamps"/>).</summary>
public partial class PlayerData
{
    /// <summary>
    /// Applies the stamp rule to every stamp of the record at <paramref name="now"/> (UTC): start stamps in the
    /// future come back to now, end stamps further ahead than their longest span come back to now plus that
    /// span. Empty stamps stay empty. Runs when a stay begins (start-up and every return to the game).
    /// </summary>
    public void CorrectStamps(DateTime now, GameConfig? config)
    {
        foreach (var area in areas)
        {
            if (area is null) continue;
            foreach (var b in area.buildings) b?.CorrectStamps(now);
        }
        lastPiggyBankGeneration = StartStamp(lastPiggyBankGeneration, now);
        lastCollectDate = StartStamp(lastCollectDate, now);
        m_LastTimeOnline = StartStamp(m_LastTimeOnline, now);
        m_InitialPlayTime = StartStamp(m_InitialPlayTime, now);
        // The mission day is kept in local time.
        if (lastMissionReset.Length > 0)
        {
            var local = now.ToLocalTime();
            var t = ReadTimeStamp(lastMissionReset, utc: false);
            if (t > local) lastMissionReset = WriteTimeStamp(ClockStamps.StartStamp(t, local));
        }

        // The manager runs at most its whole ladder of activations ahead.
        long ladder = 0;
        foreach (int s in AssiduousManagerParameters.SecondsPerActivation) ladder += Math.Max(0, s);
        if (ladder > 0) assiduousManagerActiveUntil = EndStamp(assiduousManagerActiveUntil, now, TimeSpan.FromSeconds(ladder));

        // A minigame is at most its cooldown away.
        if (config is not null)
            foreach (var c in m_MinigamesCooldown)
            {
                if (c is null || !c.HasStamp) continue;
                var longest = TimeSpan.FromSeconds(config.GetMinigameCooldown(c.Bonus));
                var t = c.NextAvailableTime;
                var corrected = ClockStamps.EndStamp(t, now, longest);
                if (corrected != t) c.NextAvailableTime = corrected;
            }
    }

    private static string StartStamp(string stamp, DateTime now)
    {
        if (stamp.Length == 0) return stamp;
        var t = ReadTimeStamp(stamp);
        return t > now ? WriteTimeStamp(ClockStamps.StartStamp(t, now)) : stamp;
    }

    private static string EndStamp(string stamp, DateTime now, TimeSpan longest)
    {
        if (stamp.Length == 0) return stamp;
        var t = ReadTimeStamp(stamp);
        var corrected = ClockStamps.EndStamp(t, now, longest);
        return corrected != t ? WriteTimeStamp(corrected) : stamp;
    }
}
