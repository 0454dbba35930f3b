namespace Menagerie.Reliability;

/// <summary>
/// The wall clock moved back and forward, by minutes, hours or years, in the middle of play and between
/// runs of the game. The soak's bot plays sessions of the zoo on one data folder (each a new process: the
/// host is made again at the moved time and loads the save), the clock jumping now and then within a
/// session and always between two. Every frame is checked as in the soak, and also: production progress and
/// cleanliness within 0–1, offline earnings finite and not negative, online time not negative, no
/// exception. Start stamps found in the future after a frame (production or cleaning that would only
/// resume once the clock catches up) are counted apart.
/// </summary>
public static class ClockHarness
{
    public sealed record Result(SoakBot.Result Play, int Sessions, int BetweenRuns, int FutureStamps)
    {
        public int Failures => Play.Failures + FutureStamps;

        public string Summary() =>
            $"sessions {Sessions} ({BetweenRuns} clock moves between runs, {Play.ClockJumps} in play, {Play.Frames} frames): " +
            $"invariant or negative-time violations {Play.Violations}, exceptions {Play.Exceptions}, start stamps left in the future after a frame {FutureStamps}" +
            (Play.ViolationKinds.Count == 0 ? "" : "; violations by kind: " + string.Join(", ", Play.ViolationKinds.Select(k => $"{k.Key} {k.Value}")));
    }

    public static Result Run(int sessions, int seed, int framesPerSession = 600, double jumpChance = 1.0 / 200)
    {
        var rng = new Random(seed);
        var dir = SaveWorld.TempFolder("clock");
        var bot = new SoakBot(seed) { ClockJumpChance = jumpChance };
        var now = new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
        int between = 0;
        try
        {
            for (int s = 0; s < sessions; s++)
            {
                bot.Open(dir, now);
                bot.Play(framesPerSession);
                now = bot.Host.Clock.GetUtcNow();
                bot.Close();
                var jump = SoakBot.RandomJump(rng);
                var next = now + jump;
                now = next.Year is < 1971 or > 9000 ? now - jump : next;
                between++;
            }
        }
        finally { SaveWorld.DeleteQuietly(dir); }
        return new Result(bot.Figures, sessions, between, bot.FutureStamps);
    }

    public static int Command(int sessions, int seed, TextWriter output)
    {
        var r = Run(sessions, seed);
        output.WriteLine("clock: " + r.Summary());
        foreach (var e in r.Play.Examples) output.WriteLine("  - " + e);
        return r.Failures == 0 ? 0 : 1;
    }
}
