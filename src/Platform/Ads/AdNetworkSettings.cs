using Menagerie.Engine;

namespace Menagerie.Platform.Ads;

/// <summary>
/// Tuning of the simulated ad network, read from "ads-settings.json" in the data folder. Out-of-range
/// values are clamped with a warning.
/// </summary>
public sealed class AdNetworkSettings
{
    public const string FileName = "ads-settings.json";

    /// <summary>Seconds initialisation takes.</summary>
    public double InitializationLatencySeconds { get; set; } = 0.4;
    /// <summary>Seconds a load takes before it reports loaded or failed.</summary>
    public double LoadLatencySeconds { get; set; } = 1.2;
    /// <summary>Share of loads that get an ad (0 to 1).</summary>
    public double FillRate { get; set; } = 0.9;
    /// <summary>Share of watched videos whose reward is reported after the close rather than before it.</summary>
    public double RewardAfterCloseChance { get; set; } = 0.3;
    /// <summary>Seconds between the close and a late reward.</summary>
    public double RewardAfterCloseDelaySeconds { get; set; } = 0.15;
    /// <summary>Length of the sponsor break the player watches.</summary>
    public double SponsorBreakSeconds { get; set; } = 5;
    /// <summary>Seed of the fill draws; 0 draws one at start.</summary>
    public int Seed { get; set; }

    public static AdNetworkSettings Load(string dataFolder)
    {
        var s = SettingsFile.Load<AdNetworkSettings>(dataFolder, FileName, "Ad network");
        s.Validate();
        return s;
    }

    internal void Validate()
    {
        InitializationLatencySeconds = Clamp(nameof(InitializationLatencySeconds), InitializationLatencySeconds, 0, 30, 0.4);
        LoadLatencySeconds = Clamp(nameof(LoadLatencySeconds), LoadLatencySeconds, 0, 60, 1.2);
        FillRate = Clamp(nameof(FillRate), FillRate, 0, 1, 0.9);
        RewardAfterCloseChance = Clamp(nameof(RewardAfterCloseChance), RewardAfterCloseChance, 0, 1, 0.3);
        RewardAfterCloseDelaySeconds = Clamp(nameof(RewardAfterCloseDelaySeconds), RewardAfterCloseDelaySeconds, 0, 5, 0.15);
        SponsorBreakSeconds = Clamp(nameof(SponsorBreakSeconds), SponsorBreakSeconds, 1, 60, 5);
    }

    private static double Clamp(string name, double value, double min, double max, double fallback)
    {
        if (double.IsNaN(value) || double.IsInfinity(value))
        {
            Debug.LogWarning($"Ad network setting {name} is not a number; using {fallback}");
            return fallback;
        }
        if (value < min || value > max)
        {
            var c = Math.Clamp(value, min, max);
            Debug.LogWarning($"Ad network setting {name} = {value} is outside {min} to {max}; using {c}");
            return c;
        }
        return value;
    }
}
