using Quorvane.Analytics;

/// <summary>The habitat's analytics events: upgrades with the level the player sees, merges with the new merge level, cleanings.</summary>
public partial class AreaBuilding
{
    partial void SendUpgradeAnalytics()
    {
        if (Animal is { } animal) AnalyticsHelper.UpgradeHabitat(animal, currentLevel + 1);
    }

    partial void SendMergeAnalytics()
    {
        if (Animal is { } animal) AnalyticsHelper.Merge(animal, mergeCount);
    }

    partial void SendMaintenanceAnalytics()
    {
        if (Animal is { } animal) AnalyticsHelper.Maintenance(animal);
    }
}
