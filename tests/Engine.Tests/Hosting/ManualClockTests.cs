/*
 * Checks a hand-driven clock that serves as a TimeProvider: time passes only when a test advances
 * it, and timers fire within that call. The clock keeps two notions apart, the time that has
 * passed, which drives timers and timestamps, and the wall time, which can be shifted without any
 * time passing. All tests start from the same fixed instant, so expected times are plain offsets
 * from it.
 */
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Engine.Tests.Hosting;

public class ManualClockTests
{
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void TimersFireInsideTheAdvanceInDueOrderWithTheClockAtTheirDueTime()
    {
        var clock = new ManualClock(Start);
        var fired = new List<(string name, TimeSpan at)>();
        // Created first but due last, so firing in creation order would fail. Each callback
        // records the clock's offset from Start as seen inside the callback, and an infinite
        // period makes the timer fire once.
        using var late = clock.CreateTimer(_ => fired.Add(("late", clock.GetUtcNow() - Start)), null, TimeSpan.FromSeconds(3), Timeout.InfiniteTimeSpan);
        using var early = clock.CreateTimer(_ => fired.Add(("early", clock.GetUtcNow() - Start)), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        using var tick = clock.CreateTimer(_ => fired.Add(("tick", clock.GetUtcNow() - Start)), null, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2));

        clock.Advance(TimeSpan.FromSeconds(0.999));
        Assert.Empty(fired);
        // 0.999 s plus 4.001 s makes 5 s in all. The repeating timer is due at 2 and 4 within
        // that, and next at 6, which is out of reach.
        clock.Advance(TimeSpan.FromSeconds(4.001));

        Assert.Equal(new[] { ("early", 1.0), ("tick", 2.0), ("late", 3.0), ("tick", 4.0) },
            fired.Select(f => (f.name, f.at.TotalSeconds)));
        Assert.Equal(Start.AddSeconds(5), clock.GetUtcNow());
    }

    [Fact]
    public void AWallClockSetBackOrForwardMovesNowButNotTheTimeThatPasses()
    {
        var clock = new ManualClock(Start);
        int fired = 0;
        using var timer = clock.CreateTimer(_ => fired++, null, TimeSpan.FromSeconds(10), Timeout.InfiniteTimeSpan);
        long stamp = clock.GetTimestamp();

        clock.SetWallClockBy(TimeSpan.FromDays(-365 * 3));
        Assert.Equal(Start.AddDays(-365 * 3), clock.GetUtcNow());
        Assert.Equal(stamp, clock.GetTimestamp());
        // 80 hours is far more than the timer's 10 s, yet it must not fire, because shifting the
        // wall clock passes no time.
        clock.SetWallClockBy(TimeSpan.FromHours(80));
        Assert.Equal(0, fired);

        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(1, fired);
        // The wall time is the sum of both shifts and the 10 s that really passed.
        Assert.Equal(Start.AddDays(-365 * 3).AddHours(80).AddSeconds(10), clock.GetUtcNow());
        clock.SetUtcNow(Start.AddYears(1)); // the wall time asked for, whatever was set by hand before
        Assert.Equal(Start.AddYears(1), clock.GetUtcNow());
    }

    [Fact]
    public void AChangedOrDisposedTimerKeepsToItsNewTimeOrNeverFires()
    {
        var clock = new ManualClock(Start);
        int moved = 0, gone = 0;
        var movedTimer = clock.CreateTimer(_ => moved++, null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        var goneTimer = clock.CreateTimer(_ => gone++, null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        Assert.True(movedTimer.Change(TimeSpan.FromSeconds(10), Timeout.InfiniteTimeSpan));
        goneTimer.Dispose();
        // Change on a disposed timer reports false and does not bring it back, even with a due
        // time of zero.
        Assert.False(goneTimer.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan));

        // Nine seconds is past the first due time of 1 s but short of the new one at 10 s.
        clock.Advance(TimeSpan.FromSeconds(9));
        Assert.Equal((0, 0), (moved, gone));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal((1, 0), (moved, gone));
    }

    [Fact]
    public async Task ADelayOnTheClockEndsOnlyWhenTheClockGetsThere()
    {
        var clock = new ManualClock(Start);
        // Task.Delay takes its timer from the clock passed in, so real time does not end it.
        var delay = Task.Delay(TimeSpan.FromMinutes(5), clock);
        clock.Advance(TimeSpan.FromMinutes(4));
        Assert.False(delay.IsCompleted);
        clock.Advance(TimeSpan.FromMinutes(1));
        // This limit runs on real time, so a delay that never ends fails the test instead of
        // hanging it.
        await delay.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void TheClockNeverGoesBackAndItsTimestampsAreItsOwnTime()
    {
        var clock = new ManualClock(Start);
        long before = clock.GetTimestamp();
        // One tick is the smallest possible step back, and even that is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(TimeSpan.FromTicks(-1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.SetUtcNow(Start.AddSeconds(-1)));
        clock.SetUtcNow(Start.AddSeconds(2));
        // Exactly 2 s also shows that the two refused calls above moved nothing.
        Assert.Equal(TimeSpan.FromSeconds(2), clock.GetElapsedTime(before));
        Assert.Equal(TimeZoneInfo.Utc, clock.LocalTimeZone);
    }
}
