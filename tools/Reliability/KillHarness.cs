using System.Diagnostics;
using System.Globalization;

namespace Menagerie.Reliability;

/// <summary>
/// Kills a saving game at random instants and loads what it left. A child process of this program plays a
/// save loop on its data folder with the real handler and store: save k sets the wallet to k, gives the zoo
/// 1 + k mod 3 areas (so area files come and go) and writes k into the first habitat of every area; it
/// prints "BEGIN k" before and "ACK k" once the save reported complete. The parent sends SIGKILL at a
/// random instant, then starts the game on the folder in-process and sorts the outcome:
/// <list type="bullet">
/// <item>lost: the game is gone (a new game, or the save reported unreadable with nothing restored);</item>
/// <item>acknowledged save lost: the loaded save is older than the last one reported complete;</item>
/// <item>mixed: files of two saves loaded together (an area's mark or the area count disagrees with the record);</item>
/// <item>false alarm: the start reported damage, restored a backup or moved files aside although a kill
/// damages nothing (it only cuts a save short).</item>
/// </list>
/// Several folders are killed side by side; each folder's chain goes on from what the last load left.
/// </summary>
public static class KillHarness
{
    public sealed class Result
    {
        public int Kills, Lost, Mixed, AckLost, FalseAlarm, Phantom, Unhandled;
        public int DuringSave, BetweenSaves, Saves;
        public readonly List<string> Examples = new();
        public int Failures => Lost + Mixed + AckLost + FalseAlarm + Phantom + Unhandled;

        public string Summary() =>
            $"kills {Kills} ({DuringSave} during a save, {BetweenSaves} between saves; {Saves} saves acknowledged): " +
            $"lost {Lost}, mixed {Mixed}, acknowledged save lost {AckLost}, false alarms {FalseAlarm}, newer than any save begun {Phantom}, exceptions {Unhandled}";

        public void Note(string s) { lock (Examples) if (Examples.Count < 12) Examples.Add(s); }
    }

    private static readonly Lock s_LoadLock = new();

    public static Result Run(int kills, int seed, int parallel, int maxDelayMs, bool memoryFolder, TextWriter? progress = null)
    {
        var r = new Result();
        parallel = Math.Max(1, Math.Min(parallel, kills));
        // The configuration and the catalogue are read once, before any chain starts.
        _ = GameProcess.Config;
        int done = 0;
        var chains = Enumerable.Range(0, parallel).Select(c => Task.Run(() =>
        {
            var rng = new Random(SaveWorld.Mix(seed, c));
            string dir = memoryFolder ? SaveWorld.TempFolder("kill") : Path.Combine(Path.GetTempPath(), "menagerie-rel-kill-" + Guid.NewGuid().ToString("N")[..12]);
            Directory.CreateDirectory(dir);
            long lastAck = 0;
            try
            {
                while (true)
                {
                    int n = Interlocked.Increment(ref done);
                    if (n > kills) break;
                    KillOnce(dir, rng, maxDelayMs, ref lastAck, r);
                    if (progress != null && n % 100 == 0) lock (progress) progress.WriteLine($"  … {n} kills, {r.Failures} failures");
                }
            }
            finally { SaveWorld.DeleteQuietly(dir); }
        })).ToArray();
        Task.WaitAll(chains);
        return r;
    }

    private static void KillOnce(string dir, Random rng, int maxDelayMs, ref long lastAck, Result r)
    {
        var (file, dll) = SaveWorld.SelfCommand();
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("kill-child");
        psi.ArgumentList.Add(dir);
        psi.Environment.Remove(SavePassPhrase.EnvironmentVariable);
        using var child = Process.Start(psi)!;
        long ack = 0, begun = 0;
        var ready = new ManualResetEventSlim();
        var gotAll = new ManualResetEventSlim();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { gotAll.Set(); return; }
            var parts = e.Data.Split(' ');
            if (parts.Length != 2 || !long.TryParse(parts[1], CultureInfo.InvariantCulture, out var k)) return;
            switch (parts[0])
            {
                case "READY": ready.Set(); break;
                case "BEGIN": Interlocked.Exchange(ref begun, k); break;
                case "ACK": Interlocked.Exchange(ref ack, k); break;
            }
        };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (!ready.Wait(TimeSpan.FromSeconds(60)))
        {
            child.Kill();
            throw new InvalidOperationException("the save loop did not start");
        }
        Thread.Sleep(rng.Next(maxDelayMs + 1));
        try { child.Kill(entireProcessTree: false); } catch (InvalidOperationException) { }
        child.WaitForExit();
        gotAll.Wait(TimeSpan.FromSeconds(10));
        long acked = Math.Max(lastAck, Interlocked.Read(ref ack));
        long started = Interlocked.Read(ref begun);
        bool during = started > Interlocked.Read(ref ack);

        lock (s_LoadLock)
        {
            Interlocked.Increment(ref r.Kills);
            if (during) Interlocked.Increment(ref r.DuringSave); else Interlocked.Increment(ref r.BetweenSaves);
            Interlocked.Add(ref r.Saves, (int)Math.Max(0, Interlocked.Read(ref ack) - lastAck));
            int quarantined = SaveWorld.QuarantinedFiles(dir);
            try
            {
                using var p = GameProcess.Start(dir);
                var outcome = PlayerDataHandler.LastLoadOutcome;
                var notice = p.Handler.TakeNotice()?.Term;
                var d = p.Data;
                long loaded = (long)d.Coins;
                string at = $"kill {r.Kills}: acknowledged {acked}, begun {started}, loaded {loaded} ({outcome})";
                if (acked > 0 && (PlayerDataHandler.FirstPlay || outcome == SaveLoadOutcome.DamagedStartedNew)) { Interlocked.Increment(ref r.Lost); r.Note("lost: " + at); }
                else if (loaded < acked) { Interlocked.Increment(ref r.AckLost); r.Note("acknowledged save lost: " + at); }
                if (PlayerDataHandler.FirstPlay)
                {
                    // The quit save of this start must not pass the starting wallet off as a save of the loop.
                    d.Coins = 0;
                    foreach (var a in d.areas) a.buildings[0].coins = 0;
                    loaded = 0;
                }
                if (loaded > Math.Max(started, acked)) { Interlocked.Increment(ref r.Phantom); r.Note("newer than any save: " + at); }
                if (!PlayerDataHandler.FirstPlay)
                {
                    bool mixed = d.areas.Count != AreasOf(loaded) || d.areas.Any(a => a.buildings.Count == 0 || (long)a.buildings[0].coins != loaded);
                    if (mixed) { Interlocked.Increment(ref r.Mixed); r.Note($"mixed: {at}, {d.areas.Count} areas, marks {string.Join(",", d.areas.Select(a => a.buildings.Count > 0 ? a.buildings[0].coins : -1))}"); }
                }
                if (outcome is SaveLoadOutcome.RestoredBackup or SaveLoadOutcome.DamagedStartedNew || notice != null || SaveWorld.QuarantinedFiles(dir) > quarantined)
                { Interlocked.Increment(ref r.FalseAlarm); r.Note($"false alarm: {at}, notice {notice ?? "none"}"); }
                lastAck = PlayerDataHandler.FirstPlay ? 0 : Math.Max(loaded, 0);
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref r.Unhandled);
                r.Note($"exception after kill {r.Kills}: {e.GetType().Name}: {e.Message.Split('\n')[0]}");
            }
        }
    }

    /// <summary>Areas the zoo has in save k.</summary>
    public static int AreasOf(long k) => 1 + (int)(k % 3);

    /// <summary>The child: the save loop on <paramref name="dir"/>, until it is killed (or <paramref name="maxSaves"/>).</summary>
    public static int Child(string dir, int maxSaves = int.MaxValue)
    {
        var config = GameProcess.Config;
        using var p = GameProcess.Start(dir);
        var d = p.Data;
        long k = PlayerDataHandler.FirstPlay ? 0 : (long)d.Coins;
        Console.WriteLine($"READY {k}");
        for (int s = 0; s < maxSaves; s++)
        {
            k++;
            d.Coins = k;
            int areas = AreasOf(k);
            while (d.areas.Count > areas) d.areas.RemoveAt(d.areas.Count - 1);
            while (d.areas.Count < areas) d.AddEmptyArea(config);
            foreach (var a in d.areas) a.buildings[0].coins = k;
            p.Host.RunFor(1.1f); // past the one-second guard, so the save below is not refused
            Console.WriteLine($"BEGIN {k}");
            if (p.SaveAndWait(advance: false)) Console.WriteLine($"ACK {k}");
            else Console.WriteLine($"FAILED {k}");
        }
        return 0;
    }

    public static int Command(int kills, int seed, int parallel, int maxDelayMs, bool memoryFolder, TextWriter output)
    {
        var r = Run(kills, seed, parallel, maxDelayMs, memoryFolder, output);
        output.WriteLine("kill: " + r.Summary());
        foreach (var e in r.Examples) output.WriteLine("  - " + e);
        return r.Failures == 0 ? 0 : 1;
    }
}
