/*
 * Dispatches one reliability harness per process: the first argument picks the command, the rest
 * are read as name and value pairs, and the harness's return value becomes the exit code. Commands
 * ending in -child or -worker are entry points for processes that take positional arguments
 * instead, and the usage text leaves them out. Defaults are applied here, so a harness receives
 * its settings already resolved.
 */
using System.Globalization;

namespace Menagerie.Reliability;

/// <summary>
/// Harnesses that try the game's saves and play the way storage engines are tried: kills while saving,
/// failing disks, damaged save folders, a long random-play soak and a wall clock that jumps. Each prints
/// its figures and exits non-zero when anything it checks failed. See README.md beside this file.
/// </summary>
public static class Program
{
    private const string Usage = """
        Usage: Reliability <command> [options]

          kill      [--kills N] [--seed S] [--parallel P] [--max-delay-ms D] [--memory yes]
                                                save loop in a child process, SIGKILL at random instants (default 1000;
                                                folders on the temporary disk unless --memory yes puts them in /dev/shm)
          diskfault [--trials N] [--seed S]           full disk (tmpfs or ulimit -f) and read-only folder (default 100 of each)
          fuzz      [--cases N] [--seed S] [--workers W]   damaged save folders loaded by a real start (default 100000)
          soak      [--frames N] [--seed S] [--grown no]   headless random play with the invariants checked every frame (default 1000000;
                                                starts from a grown zoo unless --grown no)
          clock     [--sessions N] [--seed S]         wall clock moved back and forward in play and between runs (default 200 sessions)
        """;

    public static int Main(string[] args)
    {
        // Bare invocation returns 2, like an unknown command, while asking for help returns 0.
        if (args.Length == 0 || args[0] is "--help" or "-h") { Console.WriteLine(Usage); return args.Length == 0 ? 2 : 0; }
        var opts = new Dictionary<string, string>(StringComparer.Ordinal);
        // Steps by two, so a last name without a value is dropped: "fuzz --cases 10 --seed" stores
        // only --cases, and the seed stays 1. A repeated name keeps its last value, and unknown
        // names are ignored.
        for (int i = 1; i + 1 < args.Length; i += 2) opts[args[i]] = args[i + 1];
        // Only an absent option gets the fallback; a value that is not an integer throws.
        int Int(string name, int fallback) => opts.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
        Menagerie.Engine.Debug.ConsoleEnabled = false;
        switch (args[0])
        {
            // Leaves one processor free but keeps at least one worker: 8 processors give 7, 1
            // gives 1.
            case "fuzz": return FuzzCommand.Run(Int("--cases", 100_000), Int("--seed", 1), Int("--workers", Math.Max(1, Environment.ProcessorCount - 1)), Console.Out);
            case "kill": return KillHarness.Command(Int("--kills", 1000), Int("--seed", 1), Int("--parallel", Math.Max(1, Environment.ProcessorCount / 2)), Int("--max-delay-ms", 400), opts.ContainsKey("--memory") && opts["--memory"] == "yes", Console.Out);
            case "kill-child": return KillHarness.Child(args[1]);
            case "diskfault": return DiskFaultHarness.Command(Int("--trials", 100), Int("--seed", 1), Console.Out);
            case "diskfault-child": return DiskFaultHarness.Child(args[1]);
            // Grown is the default, and only the exact, lower-case "no" turns it off.
            case "soak": return SoakBot.Command(Int("--frames", 1_000_000), Int("--seed", 1), Int("--progress-every", 100_000), !(opts.TryGetValue("--grown", out var g) && g == "no"), Console.Out);
            case "clock": return ClockHarness.Command(Int("--sessions", 200), Int("--seed", 1), Console.Out);
            // Reads three positional integers, so their order must match what the launching side
            // passes.
            case "fuzz-worker": return FuzzCommand.Worker(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture));
            default:
                Console.Error.WriteLine("unknown command " + args[0]);
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
