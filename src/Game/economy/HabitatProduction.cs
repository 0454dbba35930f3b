using Menagerie.Engine;

/// <summary>
/// The per-frame production step of the zoo: every occupied habitat with a cycle due at its current rate is
/// credited up to now. The clock, configuration and record are read once per frame, not per habitat, and
/// only habitats that are due allocate.
/// </summary>
public sealed class HabitatProduction
{
    private DateTime m_LastSeen = DateTime.MinValue;

    /// <summary>
    /// Credits every due habitat of <paramref name="record"/>, areas and slots in index order, at one clock
    /// reading. A wall clock that went back since the last frame (or before this driver's first) first
    /// brings the record's stamps back to now (see <see cref="ClockStamps"/>), so production resumes at once
    /// instead of waiting for the clock to catch up.
    /// </summary>
    public void Step(PlayerData record)
    {
        var now = Clock.UtcNow;
        // Also at this driver's first frame: the clock may have gone back while another scene was shown.
        if (now < m_LastSeen || m_LastSeen == DateTime.MinValue) record.CorrectStamps(now, EconomyContext.Config);
        m_LastSeen = now;
        AccumulateDue(record, now);
    }

    /// <summary>
    /// The same step with a clock reading of the caller's: every occupied habitat with at least one cycle due
    /// at its current rate is credited up to <paramref name="now"/>.
    /// </summary>
    public static void AccumulateDue(PlayerData record, DateTime now)
    {
        var areas = record.areas;
        var config = EconomyContext.Config;
        for (int a = 0; a < areas.Count; a++)
        {
            var buildings = areas[a].buildings;
            for (int i = 0; i < buildings.Count; i++)
            {
                var b = buildings[i];
                if (b.Animal is null) continue;
                if (b.IsCycleDueAt(now, config, record)) record.AccumulateCoins(b, now, config);
            }
        }
    }
}
