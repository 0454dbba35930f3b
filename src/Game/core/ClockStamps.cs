/// <summary>
/// The one rule for every saved time stamp of the game against a device clock that moved (set forward,
/// then corrected back). Every stamp is of one of two kinds:
/// <list type="bullet">
/// <item>A <b>start</b> stamp says when something last happened, and the time since it counts (the last
/// accumulation, the last cleaning, the last piggy-bank generation, the last daily collect, …). It never lies
/// after now: a start stamp in the future comes back to now, crediting nothing for the negative span, so
/// production and timers resume at once instead of waiting for the clock to catch up.</item>
/// <item>An <b>end</b> stamp says when something becomes available or runs out (a cooldown's next available
/// time, the manager's active-until, …). It never lies further ahead than its longest legal span: one beyond
/// comes back to now plus that span, so time the player earned is kept and a wrong clock cannot lock anything
/// away for longer than the game ever would.</item>
/// </list>
/// New stamps use these two functions too; <see cref="PlayerData.CorrectStamps"/> applies them to the record.
/// </summary>
public static class ClockStamps
{
    /// <summary>A start stamp as the game may use it at <paramref name="now"/>: never later than now.</summary>
    public static DateTime StartStamp(DateTime stamp, DateTime now) => stamp > now ? now : stamp;

    /// <summary>An end stamp as the game may use it at <paramref name="now"/>: at most <paramref name="longestSpan"/> ahead of now.</summary>
    public static DateTime EndStamp(DateTime stamp, DateTime now, TimeSpan longestSpan)
    {
        var latest = now + (longestSpan < TimeSpan.Zero ? TimeSpan.Zero : longestSpan);
        return stamp > latest ? latest : stamp;
    }
}
