using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Menagerie.Bench;

/// <summary>
/// Process start to the first presented frame: the game's executable (showcase scene, --frames 1) next to
/// a bare raylib program (this assembly with --bare-window: open a window, present one cleared frame).
/// Each invocation starts a process and stops the clock when the process says its first frame is shown.
/// Needs a display: run under xvfb-run.
/// </summary>
[WarmupCount(2)]
[IterationCount(10)]
[InvocationCount(1, unrollFactor: 1)]
public class RenderStartupBench
{
    public const string Marker = "First frame shown.";

    private static string Root => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", ".."));

    private static string GameDll => Path.Combine(Root, "src", "App", "bin", "Release", "net10.0", "menagerie.dll");

    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        if (!File.Exists(GameDll)) throw new FileNotFoundException($"build the game first: dotnet build -c Release src/App ({GameDll})");
        _data = Directory.CreateTempSubdirectory("menagerie-startup").FullName;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, true);

    [Benchmark(Description = "game: start to first frame")]
    public double Game() => TimeToMarker(GameDll, "--frames", "1", "--window", "720x1280", "--data-dir", _data);

    [Benchmark(Baseline = true, Description = "bare raylib: start to first frame")]
    public double Bare() => TimeToMarker(typeof(RenderStartupBench).Assembly.Location, "--bare-window");

    private static double TimeToMarker(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        double ms = -1;
        while ((line = p.StandardOutput.ReadLine()) != null)
            if (line.Contains(Marker, StringComparison.Ordinal)) { ms = clock.Elapsed.TotalMilliseconds; break; }
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (ms < 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} never showed a frame (exit {p.ExitCode})");
        return ms;
    }

    /// <summary>The bare program: a window, one presented frame, the marker, close.</summary>
    public static int BareWindow()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(720, 1280, "bare");
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        RL.EndDrawing();
        Console.WriteLine(Marker);
        RL.CloseWindow();
        return 0;
    }
}
