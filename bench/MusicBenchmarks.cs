using BenchmarkDotNet.Attributes;
using Menagerie.Art;

namespace Menagerie.Bench;

/// <summary>
/// What making one music loop costs (each is made once per process, on a worker thread, behind the
/// title): the whole piece from the score to the mixed clip.
/// </summary>
[MemoryDiagnoser]
public class MusicBenchmarks
{
    [Params(Sounds.SplashMusic, Sounds.ZooMusic, Sounds.MinigameMusic, Sounds.ParadeMusic, Sounds.PettingMusic)]
    public string Track { get; set; } = Sounds.ZooMusic;

    [Benchmark(Description = "make a music loop")]
    public int Make()
    {
        Sounds.Clear();
        return Sounds.Get(Track)!.Samples;
    }
}
