using System.Globalization;
using BenchmarkDotNet.Attributes;

namespace Menagerie.Bench;

/// <summary>The wallet label's number format next to the plain double format it replaces.</summary>
[MemoryDiagnoser]
public class InfinityCurrencyBenchmarks
{
    private double[] _amounts = [];

    [GlobalSetup]
    public void Setup()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // A spread of wallet-sized amounts: in full, k/M/B/T and the lettered suffixes.
        _amounts = [7, 4_321, 12_345, 987_654, 1_234_567, 5.5e9, 7.25e12, 3.3e15, 4.4e21, 9.9e40];
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 10)]
    public int DoubleToString()
    {
        int n = 0;
        foreach (var a in _amounts) n += a.ToString("0.##", CultureInfo.CurrentCulture).Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = 10)]
    public int Format()
    {
        int n = 0;
        foreach (var a in _amounts) n += InfinityCurrency.Format(a).Length;
        return n;
    }
}
