namespace Menagerie.Platform.Analytics;

/// <summary>
/// Settings of the two analytics stand-ins, read from "analytics-settings.json" in the data folder.
/// The event files always live in the "analytics" folder of the data folder under fixed names.
/// </summary>
public sealed class AnalyticsSettings
{
    public const string FileName = "analytics-settings.json";
    public const string Folder = "analytics";
    public const string GameAnalyticsFile = "game-analytics.jsonl";
    public const string AppEventsFile = "app-events.jsonl";

    /// <summary>Write the event files at all.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>The build name written into every event.</summary>
    public string Build { get; set; } = "desktop";
    /// <summary>Seconds app-events initialisation takes before its completion callback (0 = at once).</summary>
    public double AppEventsInitDelaySeconds { get; set; }

    public static AnalyticsSettings Load(string dataFolder) =>
        SettingsFile.Load<AnalyticsSettings>(dataFolder, FileName, "Analytics");
}
