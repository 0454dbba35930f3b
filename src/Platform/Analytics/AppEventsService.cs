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
public sealed class AppEventsService
{
    private readonly JsonLinesFile _file;
    private readonly List<AnalyticsEvent> _events = new();
    private readonly Lock _lock = new();

    public AppEventsService(string dataFolder, AnalyticsSettings settings)
    {
        Settings = settings;
        _file = new JsonLinesFile(System.IO.Path.Combine(dataFolder, AnalyticsSettings.Folder, AnalyticsSettings.AppEventsFile), "App events");
    }

    public static AppEventsService Current
    {
        get
        {
            var ctx = EngineContext.Current;
            var s = ctx.GetService<AppEventsService>();
            if (s != null) return s;
            s = new AppEventsService(ctx.App.DataPath, AnalyticsServicesSettings.For(ctx));
            ctx.SetService(s);
            return s;
        }
    }

    public AnalyticsSettings Settings { get; }
    public bool IsInitialized { get; private set; }
    public string FilePath => _file.Path;

    public IReadOnlyList<AnalyticsEvent> Events
    {
        get { lock (_lock) return _events.ToArray(); }
    }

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
        lock (_lock) _events.Add(new AnalyticsEvent("app", name, value, fields));
        if (!Settings.Enabled) return;
        var at = Clock.UtcNow.ToString("o", CultureInfo.InvariantCulture);
        _file.Append(w =>
        {
            w.WriteString("time", at);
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
            w.WriteString("build", Settings.Build);
        });
    }
}
