/// <summary>Shows the coins earned while the game was away (the offline earnings popup implements it).</summary>
public interface IOfflineEarningsView
{
    void Show(double earnings);
}

/// <summary>
/// Offline earnings: every occupied habitat is credited up to now, and the sum is shown once per stay. The
/// game driver's operations of the same names and its start-up and resume steps call these.
/// </summary>
public static class OfflineEarnings
{
    /// <summary>Credits every occupied habitat up to now and remembers each amount as its offline coins.</summary>
    public static void Calculate(PlayerData record, DateTime now)
    {
        for (int a = 0; a < record.areas.Count; a++)
        {
            var buildings = record.areas[a].buildings;
            for (int i = 0; i < buildings.Count; i++)
                if (buildings[i].Animal is not null) record.AccumulateOfflineCoins(new BuildingReference(a, i), now);
        }
    }

    /// <summary>Computes the offline earnings once per stay and shows them when there are any.</summary>
    public static void Show(GamePlayer player)
    {
        var data = player.data;
        // Until the scripted tutorial is done the habitats simply catch up frame by frame.
        if (!data.TutorialFinished || player.m_CalculatedOfflineEarnings) return;
        player.CalculateOfflineEarnings();
        double sum = 0;
        foreach (var area in data.areas)
        foreach (var b in area.buildings)
            sum += b.OfflineCoins;
        if (sum > 0) player.OfflineEarningsView?.Show(sum);
        player.m_CalculatedOfflineEarnings = true;
    }

    /// <summary>Pays every habitat's offline coins once more.</summary>
    public static void Double(PlayerData record)
    {
        for (int a = 0; a < record.areas.Count; a++)
            for (int i = 0; i < record.areas[a].buildings.Count; i++)
                record.DoubleOfflineEarnings(new BuildingReference(a, i));
    }
}
