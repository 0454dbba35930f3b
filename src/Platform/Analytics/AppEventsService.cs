using System.Globalization;
using Menagerie.Engine;

namespace Menagerie.Platform.Analytics;

/// <summary>Standard event and parameter names of the app-events service.</summary>
public static class AppEventNames
{
    public const string ActivatedApp = "fb_mobile_activate_app";
    public const string CompletedTutorial = "fb_mobile_tutorial_completion";
    public const string ContentId = "fb_content_id";
    public const string Success = "fb_success";
    /// <summary>The standard names the game's local log uses for the start and end of a tutorial step.</summary>
    public const string TutorialBegin = "tutorial_begin";
    public const string TutorialComplete = "tutorial_complete";
}

/// <summary>
/// The app-events service stand-in: initialisation with a completion callback, app activation and named
/// events with parameters, each written as one JSON line to "analytics/app-events.jsonl" in the data
/// folder.
/// </summary>
public sealed class AppEventsService : AnalyticsLog
{
    public AppEventsService(string dataFolder, AnalyticsSettings settings)
        : base(dataFolder, settings, AnalyticsSettings.AppEventsFile, "App events")
    {
    }

    public static AppEventsService Current => CurrentOf((folder, settings) => new AppEventsService(folder, settings));

    public bool IsInitialized { get; private set; }

    /// <summary>Initialises the service; <paramref name="onInitialized"/> runs when it is ready (on the main thread, in the same call).</summary>
    public void Init(Action? onInitialized = null)
    {
        IsInitialized = true;
        onInitialized?.Invoke();
    }

    public void ActivateApp()
    {
        if (!IsInitialized)
        {
            Debug.LogWarning("App events are not initialized; the activation is not sent");
            return;
        }
        Write(AppEventNames.ActivatedApp, null, new Dictionary<string, object>());
    }

    public void LogAppEvent(string name, double? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null)
    {
        if (!IsInitialized)
        {
            Debug.LogWarning($"App events are not initialized; '{name}' is not sent");
            return;
        }
        Write(name, valueToSum, parameters ?? new Dictionary<string, object>());
    }

    private void Write(string name, double? value, IReadOnlyDictionary<string, object> parameters)
    {
        var fields = parameters.ToDictionary(p => p.Key, p => Convert.ToString(p.Value, CultureInfo.InvariantCulture) ?? "");
        Record(new AnalyticsEvent("app", name, value, fields), w =>
        {
            w.WriteString("event", name);
            if (value is { } v) w.WriteNumber("value_to_sum", v);
            w.WriteStartObject("parameters");
            foreach (var (k, val) in parameters)
            {
                switch (val)
                {
                    case int i: w.WriteNumber(k, i); break;
                    case long l: w.WriteNumber(k, l); break;
                    case double d: w.WriteNumber(k, d); break;
                    case float f: w.WriteNumber(k, f); break;
                    case bool b: w.WriteBoolean(k, b); break;
                    default: w.WriteString(k, Convert.ToString(val, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        });
    }
}
