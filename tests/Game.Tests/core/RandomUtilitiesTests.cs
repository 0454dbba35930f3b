/*
 * These tests check the random helpers on sequences: a lazy shuffle, an in-place list shuffle and
 * the choice of a random element. The lazy shuffle does its work while it is enumerated, so the
 * tests hold on to one shuffled sequence and watch what each enumeration draws and reads. Seeded
 * generators make those results repeatable. Calls that pass no generator need a HeadlessHost
 * alive, because their randomness comes from it.
 */
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Core;

public sealed class RandomUtilitiesTests
{
    /// <summary>Counts the draws it hands out.</summary>
    private sealed class CountingRandom(int seed) : Random(seed)
    {
        public int Draws;

        /// <summary>
        /// The assertions on Draws rest on the shuffle drawing through this two-bound overload; it
        /// is the one overload counted here.
        /// </summary>
        public override int Next(int minValue, int maxValue)
        {
            Draws++;
            return base.Next(minValue, maxValue);
        }
    }

    [Fact]
    public void The_lazy_shuffle_draws_once_per_element_taken_and_starts_afresh_each_time()
    {
        var source = Enumerable.Range(0, 100).ToList();
        var random = new CountingRandom(3);
        var shuffled = source.AsEnumerable().Shuffle(random);
        Assert.Equal(0, random.Draws);
        var firstThree = shuffled.Take(3).ToList();
        Assert.Equal(3, random.Draws);
        Assert.Equal(3, firstThree.Distinct().Count());
        var all = shuffled.ToList();
        // The second enumeration draws 100 times on top of the first three, giving 103. Had it
        // continued the first run, it would have added only 97.
        Assert.Equal(103, random.Draws);
        Assert.Equal(source, all.Order());
        Assert.NotEqual(source, all);
        Assert.Equal(Enumerable.Range(0, 100), source); // the source is left alone
    }

    [Fact]
    public void The_lazy_shuffle_sees_the_source_as_it_is_when_enumeration_starts()
    {
        var source = new List<int> { 1, 2 };
        var shuffled = source.AsEnumerable().Shuffle(new Random(1));
        // Added after Shuffle was called but before anything is enumerated, so 3 must still
        // appear.
        source.Add(3);
        Assert.Equal([1, 2, 3], shuffled.Order());
    }

    [Fact]
    public void The_lazy_shuffle_needs_both_arguments()
    {
        // The type argument is written out because a null source gives the compiler nothing to
        // infer it from.
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => ListExtensions.Shuffle<int>(null!, new Random(1))).ParamName);
        Assert.Equal("range", Assert.Throws<ArgumentNullException>(() => ListExtensions.Shuffle(new[] { 1 }, null!)).ParamName);
    }

    [Fact]
    public void The_in_place_shuffle_is_a_fisher_yates_permutation()
    {
        // Every permutation of three elements comes out about equally often.
        var counts = new Dictionary<string, int>();
        var random = new Random(11);
        for (int i = 0; i < 6000; i++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            list.Shuffle(random);
            var key = new string(list.ToArray());
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, counts.Count);
        // 6000 shuffles over 6 permutations average 1000 each, so the range allows 15 percent
        // either way. The fixed seed gives the same counts on every run.
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));
        // The shuffle without a generator draws its seed from the host's random source.
        using var host = new HeadlessHost();
        var shared = Enumerable.Range(0, 20).ToList();
        shared.Shuffle();
        Assert.Equal(Enumerable.Range(0, 20), shared.Order());
    }

    [Fact]
    public void A_random_element_comes_from_the_sequence_and_an_empty_one_is_an_error()
    {
        var random = new Random(5);
        var seen = new HashSet<int>();
        // The Where hides the range behind a plain iterator, so the element must be picked without
        // an indexer.
        for (int i = 0; i < 200; i++) seen.Add(Enumerable.Range(10, 4).Where(_ => true).RandomElementUsing(random));
        Assert.Equal([10, 11, 12, 13], seen.Order());
        using var host = new HeadlessHost();
        Assert.Contains(new[] { 4, 5 }.RandomElement(), new[] { 4, 5 });
        Assert.Throws<InvalidOperationException>(() => Array.Empty<int>().RandomElement());
    }
}
