using Menagerie.Engine;

namespace Menagerie.Platform.Analytics;

public enum ProgressionStatus
{
    Start = 1,
    Complete = 2,
    Fail = 3,
}

public enum AdAction
{
    Clicked = 1,
    Show = 2,
    FailedShow = 3,
    RewardReceived = 4,
}

public enum AdType
{
    Video = 1,
    RewardedVideo = 2,
    Playable = 3,
    Interstitial = 4,
    OfferWall = 5,
    Banner = 6,
}

/// <summary>One event as the stand-in recorded it (kept in memory too, for tests and the debug overlay).</summary>
public sealed record AnalyticsEvent(string Category, string Id, double? Value, IReadOnlyDictionary<string, string> Fields);

/// <summary>
/// The game-analytics service stand-in: design events (a colon-separated id and an optional value),
/// progression events (start, complete or fail of a named progression, with an optional score) and ad
/// events, each written as one JSON line to "analytics/game-analytics.jsonl" in the data folder.
/// Events sent before <see cref="Initialize"/> are refused with a warning, as the real service does.
/// </summary>
public sealed class GameAnalyticsService : AnalyticsLog
{
    private bool _warnedUninitialized;

    public GameAnalyticsService(string dataFolder, AnalyticsSettings settings)
        : base(dataFolder, settings, AnalyticsSettings.GameAnalyticsFile, "Game analytics")
    {
    }

    /// <summary>The service of the current context, made on first use from the data folder's settings.</summary>
    public static GameAnalyticsService Current => CurrentOf((folder, settings) => new GameAnalyticsService(folder, settings));

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Write("session", "session_start", null, new Dictionary<string, string>());
    }

    public void AddDesignEvent(string eventId) => Design(eventId, null);

    public void AddDesignEvent(string eventId, float value) => Design(eventId, value);

    private void Design(string eventId, double? value)
    {
        if (!Ready()) return;
        Write("design", eventId, value, new Dictionary<string, string>());
    }

    public void AddProgressionEvent(ProgressionStatus status, string progression) => Progression(status, progression, null);

    public void AddProgressionEvent(ProgressionStatus status, string progression, int score) => Progression(status, progression, score);

    private void Progression(ProgressionStatus status, string progression, int? score)
    {
        if (!Ready()) return;
        var id = ProgressionName(status) + ":" + progression;
        Write("progression", id, score, new Dictionary<string, string> { ["status"] = ProgressionName(status), ["progression"] = progression });
    }

    public void AddAdEvent(AdAction action, AdType type, string network, string placement)
    {
        if (!Ready()) return;
        Write("ads", ActionName(action) + ":" + TypeName(type) + ":" + network + ":" + placement, null, new Dictionary<string, string>
        {
            ["action"] = ActionName(action),
            ["type"] = TypeName(type),
            ["network"] = network,
            ["placement"] = placement,
        });
    }

    public static string ProgressionName(ProgressionStatus s) => s switch
    {
        ProgressionStatus.Start => "Start",
        ProgressionStatus.Complete => "Complete",
        ProgressionStatus.Fail => "Fail",
        _ => "Undefined",
    };

    private static string ActionName(AdAction a) => a switch
    {
        AdAction.Clicked => "Clicked",
        AdAction.Show => "Show",
        AdAction.FailedShow => "FailedShow",
        AdAction.RewardReceived => "RewardReceived",
        _ => "Undefined",
    };

    private static string TypeName(AdType t) => t switch
    {
        AdType.Video => "Video",
        AdType.RewardedVideo => "RewardedVideo",
        AdType.Playable => "Playable",
        AdType.Interstitial => "Interstitial",
        AdType.OfferWall => "OfferWall",
        AdType.Banner => "Banner",
        _ => "Undefined",
    };

    private bool Ready()
    {
        if (IsInitialized) return true;
        if (!_warnedUninitialized)
        {
            _warnedUninitialized = true;
            Debug.LogWarning("Game analytics is not initialized; the event is not sent");
        }
        return false;
    }

    private void Write(string category, string id, double? value, Dictionary<string, string> fields) =>
        Record(new AnalyticsEvent(category, id, value, fields), w =>
        {
            w.WriteString("category", category);
            w.WriteString("event_id", id);
            if (value is { } v) w.WriteNumber("value", v);
            foreach (var (k, val) in fields) w.WriteString(k, val);
        });
}

/// <summary>The analytics settings of a context, read once and shared by both services.</summary>
internal sealed class AnalyticsServicesSettings
{
    public AnalyticsSettings Settings = new();

    public static AnalyticsSettings For(EngineContext ctx)
    {
        var s = ctx.GetService<AnalyticsServicesSettings>();
        if (s == null)
        {
            s = new AnalyticsServicesSettings { Settings = AnalyticsSettings.Load(ctx.App.DataPath) };
            ctx.SetService(s);
        }
        return s.Settings;
    }
}
