using Quorvane.Analytics;

/// <summary>The habitat's analytics events: upgrades with the level the player sees, merges with the new merge level, cleanings.</summary>
internal static class HabitatAnalytics
{
    internal static void Plug(GameEvents events)
    {
        events.HabitatUpgraded += b => { if (b.Animal is { } animal) AnalyticsHelper.UpgradeHabitat(animal, b.currentLevel + 1); };
        events.HabitatMerged += b => { if (b.Animal is { } animal) AnalyticsHelper.Merge(animal, b.mergeCount); };
        events.HabitatCleaned += b => { if (b.Animal is { } animal) AnalyticsHelper.Maintenance(animal); };
    }
}
