namespace Menagerie.Engine;

public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives every log line.</summary>
public interface ILogSink
{
    void Write(LogType type, string message);
}

/// <summary>The engine's log: console by default, plus any sinks a host adds (the log file, a test capture).</summary>
public static class Debug
{
    private static readonly List<(ILogSink Sink, EngineContext? Only)> s_Sinks = new();
    private static readonly Lock s_Lock = new();

    /// <summary>Write to the console as well (off in tests, which capture instead).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogType, string>? Logged;

    /// <summary>
    /// Adds a sink. Given a context, the sink receives only the lines logged while that context is current
    /// (its host's own lines, also from the threads the host started), so hosts side by side keep apart.
    /// </summary>
    public static void AddSink(ILogSink sink, EngineContext? only = null) { lock (s_Lock) s_Sinks.Add((sink, only)); }
    public static void RemoveSink(ILogSink sink) { lock (s_Lock) s_Sinks.RemoveAll(s => ReferenceEquals(s.Sink, sink)); }

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null");
    public static void Log(object? message, EngineObject? context) => Write(LogType.Log, message?.ToString() ?? "Null");
    /// <summary>
    /// Invariant culture keeps numbers the same on every machine: 1.5 prints as "1.5" even where
    /// the OS uses a decimal comma.
    /// </summary>
    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null");
    public static void LogWarning(object? message, EngineObject? context) => Write(LogType.Warning, message?.ToString() ?? "Null");
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null");
    public static void LogError(object? message, EngineObject? context) => Write(LogType.Error, message?.ToString() ?? "Null");
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    public static void LogException(Exception e, EngineObject? context = null) =>
        Write(LogType.Exception, context is null ? e.ToString() : $"{e}\n(in {context})");

    public static void Assert(bool condition, string? message = null)
    {
        // A failed assertion only logs; it doesn't throw, so the caller carries on.
        if (!condition) Write(LogType.Assert, message ?? "Assertion failed");
    }

    private static void Write(LogType type, string message)
    {
        if (ConsoleEnabled)
        {
            var w = type is LogType.Log ? Console.Out : Console.Error;
            w.WriteLine(type switch
            {
                LogType.Log => message,
                LogType.Warning => "warning: " + message,
                _ => "error: " + message,
            });
        }
        (ILogSink Sink, EngineContext? Only)[] sinks;
        lock (s_Lock) sinks = s_Sinks.ToArray();
        var current = sinks.Length > 0 ? EngineContext.CurrentOrNull : null;
        foreach (var (sink, only) in sinks)
        {
            if (only != null && !ReferenceEquals(only, current)) continue;
            try { sink.Write(type, message); } catch { /* a failing sink must never break the game */ }
        }
        Logged?.Invoke(type, message);
    }
}
