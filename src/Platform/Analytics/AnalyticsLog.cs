using System.Globalization;
using System.Text.Json;
using Menagerie.Engine;

namespace Menagerie.Platform.Analytics;

/// <summary>
/// What both analytics stand-ins keep: their settings, the latest events in memory, and one JSON line per event
/// in a file of the data folder's analytics folder, stamped with the time before and the build after the
/// event's own fields.
/// </summary>
public abstract class AnalyticsLog
{
    private readonly JsonLinesFile _file;
    /// <summary>Events kept in memory (the newest): a long session sends events without end; the file has them all.</summary>
    public const int EventsKept = 4096;

    private readonly Queue<AnalyticsEvent> _events = new();
    private readonly Lock _lock = new();

    private protected AnalyticsLog(string dataFolder, AnalyticsSettings settings, string fileName, string what)
    {
        Settings = settings;
        _file = new JsonLinesFile(System.IO.Path.Combine(dataFolder, AnalyticsSettings.Folder, fileName), what);
    }

    public AnalyticsSettings Settings { get; }
    public string FilePath => _file.Path;
    /// <summary>Events that could not be written to the file.</summary>
    public int DroppedWrites => _file.Dropped;

    /// <summary>The latest events (at most <see cref="EventsKept"/>), oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Events
    {
        get { lock (_lock) return _events.ToArray(); }
    }

    /// <summary>Keeps the event and, while analytics is enabled, appends its line.</summary>
    private protected void Record(AnalyticsEvent ev, Action<Utf8JsonWriter> writeFields)
    {
        lock (_lock)
        {
            _events.Enqueue(ev);
            while (_events.Count > EventsKept) _events.Dequeue();
        }
        if (!Settings.Enabled) return;
        var at = Clock.UtcNow.ToString("o", CultureInfo.InvariantCulture);
        _file.Append(w =>
        {
            w.WriteString("time", at);
            writeFields(w);
            w.WriteString("build", Settings.Build);
        });
    }

    /// <summary>The service of the current context, made on first use from the data folder and its analytics settings.</summary>
    private protected static T CurrentOf<T>(Func<string, AnalyticsSettings, T> make) where T : AnalyticsLog
    {
        var ctx = EngineContext.Current;
        var s = ctx.GetService<T>();
        if (s != null) return s;
        s = make(ctx.App.DataPath, AnalyticsServicesSettings.For(ctx));
        ctx.SetService(s);
        return s;
    }
}
