/*
 * Holds the play schedules that a pacing run can follow and turns one into a list of time spans.
 * Sessions walks Daily for each day and compares a start only with the last span added, so the
 * entries must stay in ascending hour order. An empty Daily means play without a break.
 */
namespace Menagerie.Pacing;

/// <summary>When a player plays and how many videos they are willing to watch.</summary>
internal sealed record Profile(string Name, string Description, double FirstSessionMinutes, (double hour, double minutes)[] Daily, int VideosPerSession)
{
    public static readonly Profile Nonstop = new("nonstop", "never leaves the game (an upper bound)", 0, [], 6);
    public static readonly Profile Attentive = new("attentive", "45 min at first, then 15 min every two hours from 08:00 to 22:00 (about 2 h a day)", 45,
        [(8, 15), (10, 15), (12, 15), (14, 15), (16, 15), (18, 15), (20, 15), (22, 15)], 3);
    public static readonly Profile Casual = new("casual", "15 min at first, then 10 min at 08:00, 13:00 and 20:00 (30 min a day)", 15,
        [(8, 10), (13, 10), (20, 10)], 2);

    /// <summary>
    /// Static initialisers run in textual order, so this list must stay below the three profiles or
    /// it would hold nulls.
    /// </summary>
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
                // Time zero is 08:00, so an hour of 13 on day 0 gives 5 * 3600 = 18000 seconds.
                double start = day * 86400.0 + (hour - 8) * 3600;
                // Drops a start that falls inside the previous session. For attentive the first
                // session ends at 2700, so the 08:00 entry at 0 is skipped and the 10:00 entry at
                // 7200 is kept.
                if (start < list[^1].Item2 || start >= horizon) continue;
                list.Add((start, Math.Min(start + minutes * 60, horizon)));
            }
        return list;
    }
}
