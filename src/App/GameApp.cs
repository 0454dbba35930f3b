using Menagerie.Engine;
using Menagerie.Engine.Raylib;

namespace Menagerie.App;

/// <summary>Picks a host from the command line and runs the game on it.</summary>
public static class GameApp
{
    /// <summary>The current session's log in the data folder (the engine's rotating log file).</summary>
    public const string LogFileName = LogFileSink.BaseName + ".log";

    /// <summary>
    /// Returns 0 for a good run or after help, 2 for bad arguments or a StartupException, and 1 for
    /// a missing window or a failed headless or smoke run. Other exceptions pass through to the
    /// caller.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var options = AppCommandLine.Parse(args, output, error, out int code);
        if (options == null) return code;
        try
        {
            // Smoke is tested first, so --smoke wins when --headless is given too.
            if (options.SmokeDir != null) return RunSmoke(options, output, error);
            return options.Headless ? RunHeadless(options, output, error) : RunWindow(options, error);
        }
        catch (StartupException e)
        {
            error.WriteLine(e.Message);
            return AppCommandLine.UsageError;
        }
        catch (WindowUnavailableException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Carries a message fit to show the user as it stands; Run prints it without a stack trace.
    /// </summary>
    private sealed class StartupException(string message) : Exception(message);

    /// <summary>Sets up a fresh host's context: data folder, language, log file, scenes; returns the first scene.</summary>
    internal static SceneDefinition Prepare(GameHost host, AppOptions options)
    {
        var ctx = host.Context;
        if (options.DataDir != null) ctx.App.DataPath = options.DataDir;
        if (options.TestMenu) TestMenuSwitch.Requested = true;
        host.StartLogFile();
        if (options.Language != null)
        {
            var culture = AppCommandLine.FindCulture(options.Language) ?? throw new StartupException($"Unknown language '{options.Language}'");
            ctx.App.SystemCulture = culture;
        }
        Debug.Log($"Comet Menagerie {ctx.App.Version} starting; data in {ctx.App.DataPath}; language {Settings.StartLanguage(ctx.App.SystemLanguage)}");
        ctx.App.Quitting += () => Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Comet Menagerie quitting after {ctx.Time.FrameCount} frames and {ctx.Time.Time:0.###} s of game time"));
        GameScenes.RegisterAll(ctx.Scenes);
        if (ctx.Scenes.BuildList.Count == 0) throw new StartupException("No scenes are registered");
        if (options.Scene == null) return ctx.Scenes.BuildList[0];
        var def = ctx.Scenes.Loadable.FirstOrDefault(d => string.Equals(d.Name, options.Scene, StringComparison.OrdinalIgnoreCase));
        return def ?? throw new StartupException($"Unknown scene '{options.Scene}'; the scenes are: {string.Join(", ", ctx.Scenes.Loadable.Select(d => d.Name))}");
    }

    /// <summary>True once the run should stop for --frames or --seconds.</summary>
    private static Func<bool> Limit(GameHost host, AppOptions options)
    {
        // Limits count from these baselines, so frames or time already on the clock don't use up
        // the allowance.
        long startFrame = host.Context.Time.FrameCount;
        double startTime = host.Context.Time.Time;
        // With neither option set this stays false. The small tolerance absorbs rounding in summed
        // frame times: for --seconds 2, a clock at 1.9999995 already stops the run instead of
        // costing another frame.
        return () =>
            (options.Frames is { } f && host.Context.Time.FrameCount - startFrame >= f) ||
            (options.Seconds is { } s && host.Context.Time.Time - startTime >= s - 1e-6);
    }

    private static int RunWindow(AppOptions options, TextWriter error)
    {
        // The data folder decides where the window size is remembered, so it is set before the window opens.
        using var host = new RaylibHost(new RaylibHostOptions { Size = options.Window, Fullscreen = options.Fullscreen, DataPath = options.DataDir });
        var first = Prepare(host, options);
        WindowServices.Install(host.Context);
        host.Context.Scenes.LoadNow(first);
        void Shown()
        {
            // Unsubscribes itself on its first call, so the line is logged once.
            host.FrameEnded -= Shown;
            Debug.Log("First frame shown.");
        }
        host.FrameEnded += Shown;
        host.Run(options.Frames != null || options.Seconds != null ? Limit(host, options) : null);
        return 0;
    }

    private static int RunHeadless(AppOptions options, TextWriter output, TextWriter error)
    {
        // A headless run from the command line starts at the real time of day; from then on its clock is the host's.
#pragma warning disable RS0030
        using var host = new HeadlessHost(start: TimeProvider.System.GetUtcNow());
#pragma warning restore RS0030
        host.Context.World.RethrowExceptions = false;
        var counter = new ExceptionCounter();
        Debug.AddSink(counter, host.Context);
        try
        {
            var first = Prepare(host, options);
            host.Context.Scenes.LoadNow(first);
            var stop = Limit(host, options);
            bool limited = options.Frames != null || options.Seconds != null;
            while (host.Running)
            {
                host.Step();
                if (limited && stop()) host.Quit();
            }
        }
        finally
        {
            Debug.RemoveSink(counter);
        }
        if (counter.Count > 0)
        {
            error.WriteLine($"{counter.Count} exception(s) were logged; the first: {counter.First}");
            return 1;
        }
        return 0;
    }

    private static int RunSmoke(AppOptions options, TextWriter output, TextWriter error)
    {
        var dir = Path.GetFullPath(options.SmokeDir!);
        Directory.CreateDirectory(dir);
        using var host = new RaylibHost(new RaylibHostOptions
        {
            DataPath = options.DataDir,
            Size = options.Window, Fullscreen = options.Fullscreen, RememberSize = false,
            TargetFps = 0, VSync = false, FixedFrameTime = 1f / 60f,
        });
        var first = Prepare(host, options);
        var scenes = options.Scene != null ? [first] : host.Context.Scenes.Loadable.ToList();
        // --seconds sets how long each scene runs before its screenshot (a later tutorial step, a settled scene).
        int frames = options.Seconds is { } seconds ? Math.Max(1, (int)MathF.Ceiling(seconds * 60f)) : SmokeFrames;
        var failures = Smoke(host, scenes, dir, (path) => host.RequestScreenshot(path), output, frames);
        foreach (var f in failures) error.WriteLine("smoke: " + f);
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>Frames each scene is run before its screenshot: about two seconds at 60 per second.</summary>
    internal const int SmokeFrames = 120;

    /// <summary>
    /// Loads each scene in turn, runs it <paramref name="frames"/> frames, asks for a screenshot <c>dir/&lt;scene&gt;.png</c> before the last
    /// frame, and lists the scenes in <c>dir/scenes.txt</c>. Returns one line per failing scene: it threw,
    /// logged an exception, wrote no screenshot, or quit the game.
    /// </summary>
    internal static List<string> Smoke(GameHost host, IReadOnlyList<SceneDefinition> scenes, string dir, Action<string> screenshot, TextWriter output, int frames = SmokeFrames)
    {
        host.Context.World.RethrowExceptions = false;
        var counter = new ExceptionCounter();
        Debug.AddSink(counter, host.Context);
        var failures = new List<string>();
        var names = new List<string>();
        try
        {
            foreach (var def in scenes)
            {
                names.Add(def.Name);
                counter.Reset();
                var shot = Path.Combine(dir, SafeFileName(def.Name) + ".png");
                if (File.Exists(shot)) File.Delete(shot);
                try
                {
                    host.Context.Scenes.LoadNow(def);
                    for (int i = 0; i < frames && host.Running; i++) host.RunFrame(1f / 60f);
                    screenshot(shot);
                    host.RunFrame(1f / 60f);
                }
                catch (Exception e)
                {
                    failures.Add($"scene {def.Name} threw: {e.GetType().Name}: {e.Message}");
                    continue;
                }
                if (counter.Count > 0) failures.Add($"scene {def.Name} logged {counter.Count} exception(s); the first: {counter.First}");
                else if (!File.Exists(shot)) failures.Add($"scene {def.Name}: no screenshot was written");
                else output.WriteLine($"smoke: {def.Name} -> {shot}");
                if (!host.Running) { failures.Add($"scene {def.Name} quit the game"); break; }
            }
            File.WriteAllLines(Path.Combine(dir, "scenes.txt"), names.Select(SafeFileName));
        }
        finally
        {
            Debug.RemoveSink(counter);
        }
        return failures;
    }

    internal static string SafeFileName(string name)
    {
        // The invalid set varies by platform, so both slashes are replaced explicitly: "a\b"
        // becomes "a_b" everywhere.
        var bad = Path.GetInvalidFileNameChars();
        var s = new string(name.Select(c => bad.Contains(c) || c == '/' || c == '\\' ? '_' : c).ToArray());
        return s.Length == 0 || s == "." || s == ".." ? "_" : s;
    }
}

/// <summary>Counts logged exceptions (the frame loop logs the ones it catches).</summary>
internal sealed class ExceptionCounter : ILogSink
{
    private int _count;
    public int Count => _count;
    public string? First { get; private set; }

    public void Reset() { _count = 0; First = null; }

    public void Write(LogType type, string message)
    {
        if (type != LogType.Exception) return;
        // The atomic increment gives 1 to a single caller, so concurrent writers can't both set
        // First. Just the message's first line is kept, leaving out any stack trace below it.
        if (Interlocked.Increment(ref _count) == 1) First = message.Split('\n')[0];
    }
}
