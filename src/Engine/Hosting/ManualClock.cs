namespace Menagerie.Engine;

/// <summary>
/// A wall clock that moves only when told to. The headless host advances it by each frame's time; tests,
/// simulations and benchmarks jump it forward to stand for time away. Timestamps (<see cref="GetTimestamp"/>)
/// come from the same clock, in ticks of 100 ns, so a time budget measured with it never runs out within a
/// frame. Timers made from it (<see cref="CreateTimer"/>, and so <c>Task.Delay(delay, clock)</c>) fire inside
/// <see cref="Advance"/>, on the thread that advances the clock, in the order they come due, with the clock
/// showing each one's due time while its callback runs.
/// </summary>
/// <remarks>Reading the clock is safe from any thread; advancing it is meant for one thread at a time.</remarks>
public sealed class ManualClock : TimeProvider
{
    private readonly Lock _lock = new();
    private readonly List<ManualTimer> _timers = new();
    // UTC ticks of now: read without the lock (the game reads the clock many times a frame), written under it.
    private long _nowTicks;
    private TimeZoneInfo _zone = TimeZoneInfo.Utc;
    private long _armed;

    /// <param name="start">The time the clock shows until it is first advanced.</param>
    public ManualClock(DateTimeOffset start) => _nowTicks = start.UtcTicks;

    private DateTimeOffset Now
    {
        get => new(Volatile.Read(ref _nowTicks), TimeSpan.Zero);
        set => Volatile.Write(ref _nowTicks, value.UtcTicks);
    }

    // What the wall clock shows beside the time that passed: a device clock set by hand moves it, not time.
    private long _wallOffsetTicks;

    public override DateTimeOffset GetUtcNow() => new(Volatile.Read(ref _nowTicks) + Volatile.Read(ref _wallOffsetTicks), TimeSpan.Zero);

    /// <summary>
    /// Sets the wall clock back or forward by <paramref name="delta"/>, as a player setting the device clock
    /// does: <see cref="GetUtcNow"/> jumps, while time that passes (timers, <see cref="GetTimestamp"/>) goes on
    /// as before and nothing fires.
    /// </summary>
    public void SetWallClockBy(TimeSpan delta) => Interlocked.Add(ref _wallOffsetTicks, delta.Ticks);

    /// <summary>The local time zone; UTC unless <see cref="SetLocalTimeZone"/> chose another.</summary>
    public override TimeZoneInfo LocalTimeZone => Volatile.Read(ref _zone);

    public void SetLocalTimeZone(TimeZoneInfo zone) => Volatile.Write(ref _zone, zone ?? throw new ArgumentNullException(nameof(zone)));

    /// <summary>Ticks per second of <see cref="GetTimestamp"/>: <see cref="TimeSpan.TicksPerSecond"/>.</summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>The clock's UTC time in ticks.</summary>
    public override long GetTimestamp() => Volatile.Read(ref _nowTicks);

    /// <summary>Moves the clock forward by <paramref name="delta"/>, firing every timer that comes due on the way.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When <paramref name="delta"/> is negative: the clock never goes back.</exception>
    public void Advance(TimeSpan delta)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(delta, TimeSpan.Zero);
        DateTimeOffset target;
        lock (_lock) target = Now + delta;
        while (true)
        {
            ManualTimer? due = null;
            lock (_lock)
            {
                foreach (var t in _timers)
                    if (t.Due <= target && (due is null || t.Due < due.Due || t.Due == due.Due && t.Order < due.Order)) due = t;
                if (due is null)
                {
                    Now = target;
                    return;
                }
                if (due.Due > Now) Now = due.Due;
                if (due.Period > TimeSpan.Zero) due.Arm(Now + due.Period, ++_armed);
                else _timers.Remove(due);
            }
            due.Fire();
        }
    }

    /// <summary>Sets the clock to <paramref name="value"/>, firing the timers due until then.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When <paramref name="value"/> is before the clock's time.</exception>
    public void SetUtcNow(DateTimeOffset value)
    {
        TimeSpan delta;
        lock (_lock) delta = value - GetUtcNow();
        Advance(delta);
    }

    /// <summary>
    /// A timer on this clock: it fires when <see cref="Advance"/> reaches <paramref name="dueTime"/> from now (a
    /// zero due time fires at the next advance), then every <paramref name="period"/> when that is positive.
    /// </summary>
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private void Schedule(ManualTimer timer, TimeSpan dueTime, TimeSpan period)
    {
        lock (_lock)
        {
            _timers.Remove(timer);
            if (dueTime == Timeout.InfiniteTimeSpan) return;
            ArgumentOutOfRangeException.ThrowIfLessThan(dueTime, TimeSpan.Zero);
            timer.Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
            timer.Arm(Now + dueTime, ++_armed);
            _timers.Add(timer);
        }
    }

    private void Cancel(ManualTimer timer)
    {
        lock (_lock) _timers.Remove(timer);
    }

    private sealed class ManualTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        private bool _disposed;

        public DateTimeOffset Due { get; private set; }
        public long Order { get; private set; }
        public TimeSpan Period { get; set; }

        public void Arm(DateTimeOffset due, long order) => (Due, Order) = (due, order);

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (Volatile.Read(ref _disposed)) return false;
            clock.Schedule(this, dueTime, period);
            return true;
        }

        public void Dispose()
        {
            Volatile.Write(ref _disposed, true);
            clock.Cancel(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
