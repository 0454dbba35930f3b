using Menagerie.Engine;

/// <summary>
/// A one-shot relief on the first zoo start of a process: when every populated habitat is dirty (and at
/// least the configured number of them), a configured share of them, picked at random, is made clean
/// again without counting a cleaning.
/// </summary>
public class CleanHack : MonoBehaviour
{
    public void Run()
    {
        var player = GamePlayer.Instance;
        var config = player.configs ?? GameCatalogue.Current.Config;
        var dirty = new List<AreaBuilding>();
        int populated = 0;
        CollectHabitats(player.data, dirty, ref populated);
        foreach (var slot in Choose(dirty, populated, config.MinHabitatsToActivate, config.HabitatsToClean, GameRandom.NewRandom()))
            MakeClean(slot);
    }

    /// <summary>
    /// The habitats to clean: none when fewer than <paramref name="minToActivate"/> are dirty or when some
    /// populated habitat is clean; otherwise the first ceiling(share × dirty) of a lazy shuffle of them.
    /// </summary>
    public static List<T> Choose<T>(IReadOnlyList<T> dirty, int populated, int minToActivate, float share, Random random)
    {
        if (dirty.Count < minToActivate || dirty.Count != populated) return new List<T>();
        int n = (int)MathF.Ceiling(share * dirty.Count);
        return ListExtensions.Shuffle((IEnumerable<T>)dirty, random).Take(n).ToList();
    }

    private static void CollectHabitats(PlayerData record, List<AreaBuilding> dirty, ref int populated)
    {
        dirty.AddRange(record.HabitatsDirty);
        populated = record.HabitatsWithAnimals.Count();
    }

    /// <summary>Restarts the clean time without counting a cleaning.</summary>
    private static void MakeClean(AreaBuilding slot) => slot.ResetDirtyTime();
}
