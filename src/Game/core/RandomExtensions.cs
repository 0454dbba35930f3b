using System.Collections;
using Menagerie.Engine;

/// <summary>Random picks and shuffles over any sequence, with a generator given by the caller.</summary>
public static class ExtensionMethods
{
    /// <summary>A random element, drawn with a generator seeded from the host's random source; an empty sequence is an error.</summary>
    public static T RandomElement<T>(this IEnumerable<T> sequence) => sequence.RandomElementUsing(GameRandom.NewRandom());

    /// <summary>Counts the sequence, draws an index uniformly in [0, count) and returns that element.</summary>
    public static T RandomElementUsing<T>(this IEnumerable<T> sequence, Random generator)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(generator);
        int count = sequence is ICollection<T> c ? c.Count : sequence.Count();
        if (count == 0) throw new InvalidOperationException("cannot pick a random element of an empty sequence");
        int index = generator.Next(0, count);
        return sequence is IList<T> list ? list[index] : sequence.ElementAt(index);
    }

    /// <summary>In-place Fisher–Yates shuffle from the end.</summary>
    public static void Shuffle<T>(this IList<T> list, Random generator)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(generator);
        int n = list.Count;
        while (n > 1)
        {
            int k = generator.Next(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}

/// <summary>Shuffles with the host's random source, and a lazily shuffled view of a sequence.</summary>
public static class ListExtensions
{
    /// <summary>In-place Fisher–Yates shuffle with a generator seeded from the host's random source.</summary>
    public static void Shuffle<T>(this IList<T> list) => ExtensionMethods.Shuffle(list, GameRandom.NewRandom());

    /// <summary>A lazily shuffled sequence drawn with a generator seeded from the host's random source.</summary>
    public static IEnumerable<T> Shuffle<T>(this IEnumerable<T> source) => source.Shuffle(GameRandom.NewRandom());

    /// <summary>
    /// A lazily shuffled sequence: each enumeration copies the source and draws one random number per
    /// element taken, so taking the first n elements costs n draws.
    /// </summary>
    public static IEnumerable<T> Shuffle<T>(this IEnumerable<T> source, Random range)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(range);
        return new ShuffleAlgorithm<T>(source, range);
    }

    private sealed class ShuffleAlgorithm<T>(IEnumerable<T> source, Random range) : IEnumerable<T>
    {
        public IEnumerator<T> GetEnumerator()
        {
            var temp = new List<T>(source);
            for (int i = 0; i < temp.Count; i++)
            {
                int j = range.Next(i, temp.Count);
                yield return temp[j];
                temp[j] = temp[i];
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
