using System.Globalization;

/// <summary>
/// The cooldown rules of the minigames over the player record's cooldown list: how long until a game may be
/// played again, a play (counted, and its cooldown started), and the resets. The record keeps one entry per
/// game, made the first time it is played and never removed; the first entry of a game is the one read.
/// </summary>
public static class MinigameCooldownRules
{
    /// <summary>
    /// Whole seconds (truncated) from <paramref name="now"/> until the game is available, at least 0; 0 with
    /// no entry. The end stamp is read by the game's stamp rule, at most <paramref name="longestSeconds"/> ahead of now, so a device clock
    /// that was set forward and then corrected cannot lock a game away for longer than its own cooldown.
    /// </summary>
    public static int SecondsLeft(IReadOnlyList<MinigameCooldown> records, HappinessBonus.BonusType bonus, DateTime now, int longestSeconds)
    {
        foreach (var r in records)
        {
            if (r.Bonus != bonus) continue;
            var next = ClockStamps.EndStamp(r.NextAvailableTime, now, TimeSpan.FromSeconds(Math.Max(0, longestSeconds)));
            double seconds = Math.Truncate((next - now).TotalSeconds);
            return seconds > 0 ? (int)Math.Min(seconds, int.MaxValue) : 0;
        }
        return 0;
    }

    /// <summary>
    /// A play starts: the game's play counter and the relative count of plays go up by one, and its cooldown
    /// runs from <paramref name="now"/> for the configured seconds (0 when none is configured).
    /// </summary>
    public static void Play(PlayerData record, List<MinigameCooldown> records, GameConfig config, HappinessBonus.BonusType bonus, DateTime now)
    {
        switch (bonus)
        {
            case HappinessBonus.BonusType.MINIGAME3: record.Minigame3PlayCount++; record.MinigamesPlayedRelative++; break;
            case HappinessBonus.BonusType.MINIGAME2: record.Minigame2PlayCount++; record.MinigamesPlayedRelative++; break;
            case HappinessBonus.BonusType.MINIGAME1: record.Minigame1PlayCount++; record.MinigamesPlayedRelative++; break;
        }
        var next = now.AddSeconds(config.GetMinigameCooldown(bonus));
        foreach (var r in records)
        {
            if (r.Bonus != bonus) continue;
            r.NextAvailableTime = next;
            return;
        }
        records.Add(new MinigameCooldown(bonus, next));
    }

    /// <summary>Makes every entry of one game available at <paramref name="now"/>.</summary>
    public static void Reset(List<MinigameCooldown> records, HappinessBonus.BonusType bonus, DateTime now)
    {
        foreach (var r in records)
            if (r.Bonus == bonus) r.NextAvailableTime = now;
    }

    /// <summary>Makes every game available at <paramref name="now"/>.</summary>
    public static void ResetAll(List<MinigameCooldown> records, DateTime now)
    {
        foreach (var r in records) r.NextAvailableTime = now;
    }

    /// <summary>A countdown in the constant time-span form: "01:01:01", and "1.01:00:00" from a day on.</summary>
    public static string Format(int seconds) => TimeSpan.FromSeconds(Math.Max(0, seconds)).ToString("c", CultureInfo.InvariantCulture);
}
