using System.Diagnostics;
using System.Globalization;
using Menagerie.Engine;

namespace Menagerie.Reliability;

/// <summary>The ways the disk fails under a save.</summary>
public enum DiskFault
{
    /// <summary>The file system fills up (a small tmpfs with a filler file leaving a random few kilobytes).</summary>
    Full,
    /// <summary>The process may write no file larger than a few kilobytes (ulimit -f, SIGXFSZ ignored).</summary>
    FileSizeLimit,
    /// <summary>The data folder's file system is read-only (a tmpfs remounted read-only; chmod without root).</summary>
    ReadOnly,
}

/// <summary>
/// A played game is saved on a folder, then the disk fails and a child process of this program plays the
/// game on it: the zoo scene with the real handler, a change to the wallet, a save and the quit. Checks:
/// the start and the quit do not crash; a save that fails leaves the previous save byte for byte as it was
/// and loadable once the fault is lifted; the player is told (the game's warning popup opens).
/// </summary>
public static class DiskFaultHarness
{
    public sealed class Result
    {
        public int Trials, SaveFailed, SaveFitted, PreviousChanged, NotLoadable, Untold, Crashed, Unavailable;
        public readonly Dictionary<DiskFault, (int trials, int failed, int untold, int changed)> PerFault = new();
        public readonly List<string> Examples = new();
        public int Failures => PreviousChanged + NotLoadable + Untold + Crashed;

        public void Note(string s) { if (Examples.Count < 12) Examples.Add(s); }

        public string Summary() =>
            $"trials {Trials} (saves that failed {SaveFailed}, saves that fitted {SaveFitted}, faults not available here {Unavailable}): " +
            $"previous save changed {PreviousChanged}, previous save not loadable {NotLoadable}, failed saves not told {Untold}, crashes {Crashed}; " +
            string.Join(", ", PerFault.Select(k => $"{k.Key}: {k.Value.trials} trials, {k.Value.failed} failed saves, {k.Value.untold} not told, {k.Value.changed} changed"));
    }

    public static Result Run(int trialsPerFault, int seed, IEnumerable<DiskFault>? faults = null, TextWriter? progress = null, int parallel = 6)
    {
        var r = new Result();
        _ = GameProcess.Config;
        _ = Catalogue.AnimalIds;
        var work = (faults ?? Enum.GetValues<DiskFault>()).SelectMany(f => Enumerable.Range(0, trialsPerFault).Select(t => (f, t))).ToList();
        int done = 0;
        // The children run side by side; what runs in this process (writing and loading the game) takes turns.
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallel) }, w =>
        {
            Trial(w.f, new Random(SaveWorld.Mix(seed, (int)w.f * 1_000_000 + w.t)), r, $"{w.f} trial {w.t} (seed {seed})");
            int n = Interlocked.Increment(ref done);
            if (progress != null && n % 25 == 0) lock (progress) progress.WriteLine($"  … {n} trials, {r.Failures} failures");
        });
        return r;
    }

    private static readonly object s_InProcess = new();

    private static bool IsRoot => Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";

    private static void Trial(DiskFault fault, Random rng, Result r, string tag)
    {
        string mount = Path.Combine(Path.GetTempPath(), "menagerie-rel-disk-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(mount);
        bool mounted = false;
        string dir = Path.Combine(mount, "data");
        string? filler = null;
        try
        {
            if (fault is DiskFault.Full or DiskFault.ReadOnly)
            {
                mounted = Sh($"mount -t tmpfs -o size={(fault == DiskFault.Full ? 1024 : 2048)}k tmpfs '{mount}'") == 0;
                if (!mounted && (fault == DiskFault.Full || IsRoot)) { lock (s_InProcess) r.Unavailable++; return; }
            }
            Directory.CreateDirectory(dir);
            string before;
            lock (s_InProcess)
            {
                SavedGame.Create(dir, rng.Next());
                using var p = GameProcess.Start(dir);
                before = SaveWorld.Fingerprint(p.Data);
            }
            var liveBefore = SaveWorld.LiveFiles(dir);
            liveBefore.Remove(PrefsStore.FileName);

            int limitKb = 0;
            switch (fault)
            {
                case DiskFault.Full:
                    filler = Path.Combine(mount, "filler");
                    FillUp(filler, rng.Next(0, 24 * 1024));
                    break;
                case DiskFault.ReadOnly:
                    if (mounted) Sh($"mount -o remount,ro '{mount}'");
                    else Sh($"chmod -R a-w '{dir}'");
                    break;
                case DiskFault.FileSizeLimit:
                    long biggest = Directory.GetFiles(dir).Max(f => new FileInfo(f).Length);
                    limitKb = 1 + rng.Next((int)Math.Max(1, biggest / 1024));
                    break;
            }

            var (lines, exit) = RunChild(dir, limitKb);
            bool saveFailed = lines.Contains("SAVE failed");
            bool told = lines.Contains("TOLD yes");
            bool crashed = lines.Any(l => l.StartsWith("CRASH", StringComparison.Ordinal)) || !lines.Any(l => l.StartsWith("SAVE", StringComparison.Ordinal));

            // The fault is lifted; then the folder is looked at.
            if (fault == DiskFault.ReadOnly) { if (mounted) Sh($"mount -o remount,rw '{mount}'"); else Sh($"chmod -R u+w '{dir}'"); }
            if (filler != null) File.Delete(filler);

            Monitor.Enter(s_InProcess);
            r.Trials++;
            var per = r.PerFault.GetValueOrDefault(fault);
            per.trials++;
            if (crashed) { r.Crashed++; r.Note($"crash: {tag} (exit {exit}): {string.Join(" | ", lines.Where(l => l.StartsWith("CRASH", StringComparison.Ordinal)).Take(2))}"); }
            if (saveFailed)
            {
                r.SaveFailed++;
                per.failed++;
                var liveAfter = SaveWorld.LiveFiles(dir);
                liveAfter.Remove(PrefsStore.FileName);
                bool same = liveBefore.Count == liveAfter.Count && liveBefore.All(kv => liveAfter.TryGetValue(kv.Key, out var h) && h == kv.Value);
                if (!same) { r.PreviousChanged++; per.changed++; r.Note($"previous save changed: {tag}"); }
                if (!told) { r.Untold++; per.untold++; r.Note($"not told: {tag}"); }
            }
            else if (!crashed) r.SaveFitted++;
            r.PerFault[fault] = per;

            try
            {
                using var p = GameProcess.Start(dir);
                string after = SaveWorld.Fingerprint(p.Data);
                // Either the previous save or the new one (when it fitted, or the quit save did), never a third.
                bool ok = PlayerDataHandler.LastLoadOutcome == SaveLoadOutcome.Loaded && !PlayerDataHandler.FirstPlay
                          && (after == before || p.Data.Coins == PlayedCoins(before, lines));
                if (!ok) { r.NotLoadable++; r.Note($"not loadable: {tag} → {PlayerDataHandler.LastLoadOutcome}"); }
            }
            catch (Exception e)
            {
                r.NotLoadable++;
                r.Note($"not loadable: {tag} → {e.GetType().Name}: {e.Message.Split('\n')[0]}");
            }
        }
        finally
        {
            if (Monitor.IsEntered(s_InProcess)) Monitor.Exit(s_InProcess);
            if (mounted) { Sh($"umount -l '{mount}'"); }
            SaveWorld.DeleteQuietly(mount);
        }
    }

    /// <summary>The wallet the child left in its record (from its output).</summary>
    private static double PlayedCoins(string before, List<string> lines)
    {
        var line = lines.FirstOrDefault(l => l.StartsWith("COINS ", StringComparison.Ordinal));
        return line == null ? double.NaN : double.Parse(line[6..], CultureInfo.InvariantCulture);
    }

    /// <summary>Writes <paramref name="path"/> until the disk is full, then frees <paramref name="leave"/> bytes of it.</summary>
    private static void FillUp(string path, int leave)
    {
        var block = new byte[4096];
        using (var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            try { while (true) f.Write(block); }
            catch (IOException) { }
        }
        var len = new FileInfo(path).Length;
        using var t = new FileStream(path, FileMode.Open, FileAccess.Write);
        t.SetLength(Math.Max(0, len - leave));
    }

    private static int Sh(string command)
    {
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(command);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    private static (List<string> lines, int exit) RunChild(string dir, int limitKb)
    {
        var (file, dll) = SaveWorld.SelfCommand();
        var psi = new ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // With SIGXFSZ ignored a write past the limit fails with EFBIG instead of killing the process.
        string limit = limitKb > 0 ? $"trap '' XFSZ; ulimit -f {limitKb}; " : "";
        psi.ArgumentList.Add($"{limit}exec '{file}' '{dll}' diskfault-child '{dir}'");
        psi.Environment.Remove(SavePassPhrase.EnvironmentVariable);
        // The runtime's double-mapped code pages live in a file that a size limit would refuse.
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var lines = p.StandardOutput.ReadToEnd().Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();
        p.WaitForExit();
        if (p.ExitCode != 0 && !lines.Any(l => l.StartsWith("CRASH", StringComparison.Ordinal)))
            lines.Add("CRASH exit " + p.ExitCode + ": " + err.Result.Split('\n').FirstOrDefault());
        return (lines, p.ExitCode);
    }

    /// <summary>
    /// The child: the zoo on <paramref name="dir"/>, a change, a save, a few seconds of play, the quit.
    /// Prints what happened, and whether the warning popup opened at any frame after the start.
    /// </summary>
    public static int Child(string dir)
    {
        try
        {
            using var host = new HeadlessHost(dataPath: dir);
            host.MakeCurrent();
            GameScenes.RegisterAll(host.Context.Scenes);
            host.LoadScene(GameplayScene.Name);
            var menu = ZooMenu.Instance;
            var warning = menu?.Get<PopupWarning>(PopupEnum.Warning);
            bool told = false;
            void Frames(float seconds)
            {
                for (int i = 0; i < (int)(seconds * 60); i++)
                {
                    host.Step();
                    if (warning != null && warning.GameObject.ActiveSelf) told = true;
                }
            }
            Frames(1.5f);
            Console.WriteLine("LOADED " + PlayerDataHandler.LastLoadOutcome);
            told = false; // only what comes after the save counts
            PlayerDataHandler.Data.Coins += 777;
            Console.WriteLine("COINS " + PlayerDataHandler.Data.Coins.ToString("R", CultureInfo.InvariantCulture));
            PlayerDataHandler.Instance.Save();
            PlayerDataHandler.Instance.WaitForSave();
            Frames(2f);
            bool failed = host.Logged("Game not saved");
            Console.WriteLine("SAVE " + (failed ? "failed" : "ok"));
            Console.WriteLine("TOLD " + (told ? "yes" : "no"));
        }
        catch (Exception e)
        {
            Console.WriteLine($"CRASH {e.GetType().Name}: {e.Message.Split('\n')[0]}");
            return 1;
        }
        return 0;
    }

    public static int Command(int trials, int seed, TextWriter output)
    {
        var r = Run(trials, seed, progress: output);
        output.WriteLine("diskfault: " + r.Summary());
        foreach (var e in r.Examples) output.WriteLine("  - " + e);
        return r.Failures == 0 ? 0 : 1;
    }
}
