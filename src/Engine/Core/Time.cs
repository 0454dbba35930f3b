namespace Menagerie.Engine;

/// <summary>
/// Frame timing of the current engine context, set by the host each frame; never read from the OS. Seconds
/// throughout; read and written on the main thread only.
/// </summary>
public sealed class TimeState
{
    /// <summary>Game seconds of this frame: the unscaled delta times <see cref="TimeScale"/>.</summary>
    public float DeltaTime;
    /// <summary>Real seconds of this frame, cut to <see cref="MaximumDeltaTime"/>.</summary>
    public float UnscaledDeltaTime;
    /// <summary>Game seconds of one fixed step (physics), 0.02 s unless set.</summary>
    public float FixedDeltaTime = 0.02f;
    /// <summary>Game seconds since the host started.</summary>
    public double Time;
    /// <summary>Real seconds since the host started (the sum of the cut frame deltas).</summary>
    public double UnscaledTime;
    /// <summary>Game seconds of the fixed steps run so far (inside <c>FixedUpdate</c>: where the running step starts).</summary>
    public double FixedTime;
    /// <summary>Frames run so far; the first frame is 1.</summary>
    public long FrameCount;
    /// <summary>How fast game time runs against real time; 0 pauses it.</summary>
    public float TimeScale = 1f;
    /// <summary>Largest delta a frame may report; longer gaps are cut (the classic maximum delta time).</summary>
    public float MaximumDeltaTime = 1f / 3f;
    public bool InFixedStep;
}

/// <summary>
/// The classic static face of <see cref="TimeState"/> of the current context. Seconds throughout: "scaled" is game
/// time (stops when <see cref="TimeScale"/> is 0), "unscaled" and "realtime" are the host's frame time, not the
/// wall clock (<see cref="Clock"/> is). Main thread only.
/// </summary>
public static class Time
{
    private static TimeState S => EngineContext.Current.Time;

    /// <summary>Scaled seconds since the previous frame (the fixed delta inside FixedUpdate).</summary>
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float deltaTime => DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static float fixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    /// <summary>Scaled game time since start.</summary>
    public static float time => (float)S.Time;
    public static float GameTime => (float)S.Time;
    public static double TimeAsDouble => S.Time;
    public static float UnscaledTime => (float)S.UnscaledTime;
    public static float unscaledTime => (float)S.UnscaledTime;
    public static double UnscaledTimeAsDouble => S.UnscaledTime;
    public static float RealtimeSinceStartup => (float)S.UnscaledTime;
    public static float realtimeSinceStartup => (float)S.UnscaledTime;
    public static float FixedTime => (float)S.FixedTime;
    public static long FrameCount => S.FrameCount;
    public static int frameCount => (int)S.FrameCount;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = Math.Max(0f, value); }
    public static float timeScale { get => TimeScale; set => TimeScale = value; }
}

/// <summary>
/// Wall-clock time through the context's injected <see cref="TimeProvider"/>: the system clock in the window, the
/// headless host's <see cref="ManualClock"/> otherwise. Game code reads the date and time here, never from the OS.
/// </summary>
public static class Clock
{
    public static TimeProvider Provider => EngineContext.Current.TimeProvider;

    /// <summary>Now in UTC (kind Utc).</summary>
    public static DateTime UtcNow => Provider.GetUtcNow().UtcDateTime;

    /// <summary>Now in the machine's local time zone (kind Local).</summary>
    public static DateTime Now => DateTime.SpecifyKind(Provider.GetLocalNow().DateTime, DateTimeKind.Local);

    public static DateTime Today => Now.Date;
}
