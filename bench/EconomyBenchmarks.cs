using BenchmarkDotNet.Attributes;
using Menagerie.Engine;

namespace Menagerie.Bench;

/// <summary>
/// The zoo's production over 120 occupied habitats (10 areas × 12) with the authored catalogue: the per-frame
/// check of which habitats have a cycle due, and the catch-up after a year away.
/// </summary>
[MemoryDiagnoser]
public class EconomyBenchmarks
{
    private sealed class Source(PlayerData data) : IPlayerDataSource
    {
        public PlayerData Data => data;
        public bool FirstPlay => false;
        public bool IsAvailable => true;
        public void Save() { }
    }

    private HeadlessHost _host = null!;
    private GamePlayer _player = null!;
    private PlayerData _data = null!;
    private DateTime _start;
    private DateTime _yearLater;
    private string _startStamp = "";
    private readonly List<AreaBuilding> _habitats = new();
    internal AreaBuilding First => _habitats[0];

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _host = new HeadlessHost();
        _host.MakeCurrent();
        var catalogue = GameCatalogue.Current;
        _data = new PlayerData();
        GamePlayer.PlayerDataSource = new Source(_data);
        _start = Clock.UtcNow;
        for (int a = 0; a < 10; a++)
        {
            var area = Asset.CreateInstance<ZooArea>();
            for (int s = 0; s < 12; s++)
            {
                var b = new AreaBuilding();
                b.UpdateCost(true, new CurrencyCost());
                area.buildings.Add(b);
            }
            _data.areas.Add(area);
        }
        _player = new GameObject("GamePlayer").AddComponent<GamePlayer>();
        int k = 0;
        foreach (var area in _data.areas)
        foreach (var b in area.buildings)
        {
            b.AddAnimal(catalogue.Animals[k++ % catalogue.Animals.Length]);
            b.CurrentLevel = k % 30;
            _habitats.Add(b);
        }
        _startStamp = _habitats[0].lastAccumulatedTime;
        _yearLater = _start.AddDays(365);
        // Half a cycle into every habitat: the check finds nothing due, which is what most frames see.
        _host.Clock.Advance(TimeSpan.FromSeconds(1));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
    }

    /// <summary>One frame's production check over all 120 habitats.</summary>
    [Benchmark]
    public void ProductionCheckPerFrame() => _player.AccumulateDueHabitats(Clock.UtcNow);

    /// <summary>Reading the wall clock once (part of every frame's check).</summary>
    [Benchmark]
    public DateTime ClockRead() => Clock.UtcNow;

    /// <summary>A whole headless frame of the zoo scene with its driver (the same check plus the engine's frame).</summary>
    [Benchmark]
    public void HostFrame() => _host.Step();

    /// <summary>Every habitat credited for a year of absence (stamps restored to the start first, as after a load).</summary>
    [Benchmark]
    public double OfflineYear()
    {
        double total = 0;
        var areas = _data.areas;
        for (int a = 0; a < areas.Count; a++)
            for (int i = 0; i < areas[a].buildings.Count; i++)
            {
                var b = areas[a].buildings[i];
                b.lastAccumulatedTime = _startStamp;
                b.coins = 0;
                total += _data.AccumulateCoins(new BuildingReference(a, i), _yearLater);
            }
        return total;
    }
}
