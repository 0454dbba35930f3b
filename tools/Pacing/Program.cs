/*
 * Turns the command line into settings, plays each chosen profile once per seed and prints one
 * combined report. Main parses all arguments first, then runs the simulations one after another.
 * The first seed supplies the full text and the trace, while further seeds only feed the table
 * that Spread builds from their milestones. An unknown option returns 2, but a missing or
 * malformed value throws out of Main.
 */
using System.Globalization;
using System.Text;
using Menagerie.Engine;

namespace Menagerie.Pacing;

/// <summary>
/// Plays the zoo headless against the shipped content and the game's own rules, as one or more player
/// profiles with their own play schedules, and writes a timeline of milestones, a day-by-day summary and
/// the pacing figures a designer looks at: waits with nothing to buy, offline earnings, where the coins went.
/// See README.md beside this file.
/// </summary>
public static class Program
{
    private const string Usage = """
        Usage: Pacing [--days D | --hours H] [--profile NAME]... [--sessions] [--step S] [--seed N] [--seeds N]
                      [--videos N] [--no-reborn] [--out FILE] [--trace FILE]

          --days D       wall-clock days to play (default 7); the first day starts at 08:00
          --hours H      wall-clock hours instead of days
          --profile P    nonstop, attentive or casual (repeatable; default: all three)
          --sessions     the session profiles only (attentive and casual)
          --step S       seconds per simulated step while playing (default 5)
          --seed N       seed of the draws (default 2026)
          --seeds N      play N times (seeds S, S+1, ... from --seed) and add when each milestone came over them
          --videos N     rewarded videos a profile watches per session (nonstop: per hour)
          --no-reborn    never take the reborn
          --out FILE     also write the report to FILE
          --trace FILE   write every rescue and purchase to FILE (FILE.<profile> with several profiles)

        Profiles:
        """;

    public static int Main(string[] args)
    {
        double hours = 7 * 24, step = 5;
        int seed = 2026, seeds = 1;
        int? videos = null;
        bool noReborn = false;
        string? trace = null;
        string? output = null;
        var names = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Consumes the option's value by advancing i, so the loop does not read it as an
            // option: for "--days 3" at index 0, i becomes 1 and the loop goes on at 2. When
            // nothing follows, i is unchanged and the message still names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                // Days and hours write the same variable, so the later of the two options wins.
                // The invariant culture makes "0.5" parse alike on every machine.
                case "--days": hours = 24 * double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--hours": hours = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--step": step = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seeds": seeds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--profile": names.Add(Next()); break;
                case "--sessions": names.AddRange(["attentive", "casual"]); break;
                case "--out": output = Next(); break;
                case "--videos": videos = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--no-reborn": noReborn = true; break;
                case "--trace": trace = Next(); break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    foreach (var p in Profile.All) Console.WriteLine($"  {p.Name,-10} {p.Description}");
                    return 0;
                default:
                    Console.Error.WriteLine("unknown argument " + args[i]);
                    return 2;
            }
        }
        // Distinct keeps "--sessions --profile casual" from playing casual twice, and Named throws
        // on an unknown name before anything is simulated. The video override makes a copy with
        // "with", leaving the shared static profiles as they were.
        var profiles = (names.Count == 0 ? Profile.All : names.Distinct().Select(Profile.Named).ToList())
            .Select(p => videos is { } v ? p with { VideosPerSession = v } : p).ToList();
        // The game logs every recalculation; the report is what this tool is for.
        Debug.ConsoleEnabled = false;
        var report = new StringBuilder();
        foreach (var profile in profiles)
        {
            var runs = new List<Simulation>();
            // Zero or a negative count still plays once.
            for (int r = 0; r < Math.Max(1, seeds); r++)
            {
                // Each profile gets the same seeds: with --seeds 3 and the default seed they are
                // 2026, 2027 and 2028.
                var sim = new Simulation(profile, hours, step, seed + r, noReborn);
                string text = sim.Run();
                if (r == 0)
                {
                    report.Append(text);
                    // With several profiles the name is appended, as in "t.txt.casual", so that
                    // one trace does not overwrite another.
                    if (trace != null) File.WriteAllText(profiles.Count == 1 ? trace : $"{trace}.{profile.Name}", sim.Trace);
                }
                runs.Add(sim);
            }
            if (runs.Count > 1) report.Append(Spread(runs));
            report.AppendLine();
        }
        // Printing comes before the file is written, so a bad output path does not lose the
        // report.
        Console.Write(report);
        if (output != null) File.WriteAllText(output, report.ToString());
        return 0;
    }

    /// <summary>When each milestone came over several playthroughs: median, earliest and latest.</summary>
    private static string Spread(List<Simulation> runs)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"   over {runs.Count} seeds:   median wall clock (played)       earliest       latest         reached");
        // Keys are gathered across all runs, so a milestone that only some seeds reached still
        // gets a row.
        var keys = runs.SelectMany(r => r.Milestones.Select(m => m.Key)).Distinct().ToList();
        var rows = new List<(double median, string line)>();
        foreach (var key in keys)
        {
            // A run without this milestone yields a default entry whose Key is null, and Where
            // drops it. At least one hit remains, because the key came from one of these runs.
            var hits = runs.Select(r => r.Milestones.FirstOrDefault(m => m.Key == key)).Where(m => m.Key != null).OrderBy(m => m.T).ToList();
            // Takes the upper middle: index 2 for five hits and also for four. Runs that never got
            // there do not count, and the played time shown belongs to this same run rather than
            // being a median of its own.
            var mid = hits[hits.Count / 2];
            // Cut to the column's 28 characters so that a long key does not push the others out of
            // line.
            string name = key.Length > 28 ? key[..28] : key;
            rows.Add((mid.T, $"   {name,-28}  {Simulation.Clock24(mid.T),-11} ({Simulation.Span(mid.Played),-9})  {Simulation.Clock24(hits[0].T),-13}  {Simulation.Clock24(hits[^1].T),-13}  {hits.Count}/{runs.Count}"));
        }
        // Sorted by the numeric median kept beside each line, since the formatted clock text need
        // not sort by time.
        foreach (var (_, line) in rows.OrderBy(r => r.median)) sb.AppendLine(line);
        return sb.ToString();
    }
}
