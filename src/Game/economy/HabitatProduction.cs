using Menagerie.Engine;

/// <summary>
/// The per-frame production step of the zoo: every occupied habitat with a cycle due at its current rate is
/// credited up to now. The clock, configuration and record are read once per frame, not per habitat, and
/// only habitats that are due allocate.
/// </summary>
public sealed class HabitatProduction
{
    private long m_Frame = -1;
    private DateTime m_Now;
    private GameConfig? m_Config;
    private PlayerData? m_Data;

    private DateTime m_LastSeen = DateTime.MinValue;

    /// <summary>
    /// Credits every due habitat of <paramref name="record"/>, areas and slots in index order. A wall clock
    /// that went back since the last frame first brings the record's stamps back to now (see
    /// <see cref="ClockStamps"/>), so production resumes at once instead of waiting for the clock to catch up.
    /// </summary>
    public void Step(PlayerData record)
    {
        var now = Clock.UtcNow;
        if (now < m_LastSeen) record.CorrectStamps(now, EconomyContext.Config);
        m_LastSeen = now;
        for (int a = 0; a < record.AreaCount; a++)
        {
            var slots = record[a].buildings;
            for (int b = 0; b < slots.Count; b++)
            {
                if (!IsDue(slots[b], record)) continue;
                record.AccumulateCoins(new BuildingReference(a, b), m_Now);
            }
        }
    }

    private bool IsDue(AreaBuilding slot, PlayerData record)
    {
        if (slot.Animal is null) return false;
        long frame = Time.FrameCount;
        if (frame != m_Frame || m_Config is null || !ReferenceEquals(m_Data, record))
        {
            m_Frame = frame;
            m_Now = Clock.UtcNow;
            m_Config = EconomyContext.Config;
            m_Data = record;
        }
        return slot.IsCycleDueAt(m_Now, m_Config, m_Data);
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
