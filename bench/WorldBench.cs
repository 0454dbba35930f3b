/*
 * Builds a zoo in which every default area is unlocked and stocked, then times one frame of the
 * gameplay scene over it, without a window and in one. Both set-ups go in a fixed order: create
 * the host and make it current, install the full record, register and load the scene, then run
 * frames before measuring. The record reaches the scene through the static player data source, so
 * it has to be in place before the load.
 */
using BenchmarkDotNet.Attributes;
using Menagerie.Engine;
using Menagerie.Engine.Raylib;

namespace Menagerie.Bench;

/// <summary>A record that owns every default area with every slot full (five animals each).</summary>
internal static class FullZoo
{
    private sealed class Source(PlayerData data) : IPlayerDataSource
    {
        public PlayerData Data { get; } = data;
        public bool FirstPlay => false;
        public bool IsAvailable => true;
        /// <summary>
        /// Does nothing, so a save made through this source while a benchmark runs leaves no trace,
        /// and the record lives only in memory.
        /// </summary>
        public void Save() { }
    }

    public static void Install()
    {
        PreMenu.FirstTime = false;
        var config = GameCatalogue.Current.Config;
        var data = new PlayerData { TutorialFinished = true };
        GamePlayer.PlayerDataSource = new Source(data);
        var animals = GameCatalogue.Current.Animals;
        for (int a = 0; a < config.DefaultZooAreas.Length; a++)
        {
            // Must run before data[a] is read below: each pass adds one area, and the loop relies
            // on it landing at index a.
            data.AddEmptyArea(config);
            for (int b = 0; b < data[a].buildings.Count; b++)
            {
                var slot = data[a, b];
                if (!slot.IsUnlocked) slot.Unlock();
                // Picks one kind per slot and wraps round the catalogue: area 1, slot 3 gives 15,
                // which is index 5 if there were 10 kinds. An empty catalogue would throw here.
                var kind = animals[(a * 12 + b) % animals.Length];
                for (int k = 0; k < AreaBuilding.MAX_ANIMALS; k++) slot.AddAnimal(kind);
            }
        }
    }
}

/// <summary>One frame of the zoo scene with the whole zoo owned and full, headless (update only).</summary>
[MemoryDiagnoser]
public class WorldUpdateBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.MakeCurrent();
        FullZoo.Install();
        _host.Context.Scenes.Register(GameplayScene.Name, GameplayScene.Build);
        _host.LoadScene(GameplayScene.Name);
        // Keeps the scene's load and its first 60 frames out of the measured time.
        _host.Step(60);
    }

    [Benchmark]
    public void Frame()
    {
        _host.MakeCurrent();
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// WorldUpdateBench: peak working set {Environment.WorkingSet / (1024 * 1024)} MB now, {System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB peak");
        _host.Dispose();
    }
}

/// <summary>One frame of the full zoo in the window (update and draw); needs a display (Xvfb).</summary>
public class WorldWindowBench
{
    private RaylibHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new RaylibHost(new RaylibHostOptions { Size = (1080, 1920), RememberSize = false, TargetFps = 0, VSync = false, Audio = false, Msaa = false, FixedFrameTime = 1f / 60f, DataPath = Path.Combine(Path.GetTempPath(), "menagerie-world-bench") });
        _host.MakeCurrent();
        FullZoo.Install();
        GameScenes.RegisterAll(_host.Context.Scenes);
        // Needs RegisterAll first, since First throws when no scene in the build list carries this
        // name.
        _host.Context.Scenes.LoadNow(_host.Context.Scenes.BuildList.First(s => s.Name == GameplayScene.Name));
        // Two seconds of game time (120 × 1/60) pass before measuring.
        for (int i = 0; i < 120; i++) _host.RunFrame(1f / 60f);
    }

    [Benchmark]
    public int Frame()
    {
        _host.MakeCurrent();
        _host.RunFrame(1f / 60f);
        // Returning the count gives the benchmark a result to consume.
        return _host.WorldDrawCalls;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// WorldWindowBench: {_host.WorldDrawCalls} world draw calls in the last frame; peak working set {System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB");
        _host.Dispose();
    }
}
