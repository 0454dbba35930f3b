/*
 * Measures one headless frame under two loads: many behaviours with an empty Update, and many
 * running sequences. In both classes Setup fills a host's world and steps it twice, so the
 * start-up work is done before Frame is timed.
 */
using BenchmarkDotNet.Attributes;
using Menagerie.Engine;

namespace Menagerie.Bench.Engine;

/// <summary>Cost of one headless frame with many live behaviours whose Update does nothing.</summary>
[MemoryDiagnoser]
public class LoopBenchmarks
{
    private HeadlessHost _host = null!;

    /// <summary>
    /// The run with 0 gives the bare frame; the difference between the two, divided by 10,000, is
    /// the cost of one behaviour.
    /// </summary>
    [Params(0, 10_000)]
    public int Behaviours;

    public sealed class EmptyUpdate : Behaviour
    {
        protected internal override void Update() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameTime: 1f / 60f);
        _host.Context.World.RethrowExceptions = false;
        for (int i = 0; i < Behaviours; i++) new GameObject("b" + i).AddComponent<EmptyUpdate>();
        _host.Step(2); // everyone has started
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}

/// <summary>Cost of one headless frame with 100 running sequences (half waiting a frame, half waiting on time).</summary>
[MemoryDiagnoser]
public class SequenceBenchmarks
{
    private HeadlessHost _host = null!;

    public sealed class Runner : Behaviour;

    private static IEnumerator<Wait?> EveryFrame()
    {
        while (true) yield return null;
    }

    private static IEnumerator<Wait?> Timed()
    {
        // One Wait is yielded again and again, so the sequence itself allocates nothing per
        // resume. At 1/60 s a frame, 0.05 s is three frames.
        var wait = Wait.Seconds(0.05f);
        while (true) yield return wait;
    }

    [Params(100)]
    public int Sequences;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameTime: 1f / 60f);
        for (int i = 0; i < Sequences; i++)
        {
            // Even numbers wait a frame and odd ones wait on time, so 100 sequences split 50 and
            // 50.
            var r = new GameObject("s" + i).AddComponent<Runner>();
            r.StartSequence(i % 2 == 0 ? EveryFrame() : Timed());
        }
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
