/*
 * Exercises the in-process ad network with its settings file, and the haptics device that records
 * pulses. In Immediate mode the outcome of a load is there when LoadAd returns. In Realtime mode
 * callbacks come from the network's own thread once the host's clock has passed their latency, so
 * those tests move host.Clock by hand and wait for the network before they read results. Each test
 * gets its own HeadlessHost over a temporary folder.
 */
using System.Collections.Concurrent;
using Menagerie.Engine;
using Menagerie.Platform.Ads;
using Menagerie.Platform.Haptics;
using Xunit;

namespace Menagerie.Game.Tests.Platform;

public class AdNetworkTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder of its own, and
    /// the GUID keeps parallel runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "menagerie-adnet-" + Guid.NewGuid().ToString("N"));

    public AdNetworkTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that is still in use must not fail a test that has passed; other exceptions
        // still come through.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Three sorts of damage: JSON cut off in the middle, text that is no JSON, and well-formed
    /// JSON with a value of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ \"fillRate\": 0.5, ")]
    [InlineData("not json at all")]
    [InlineData("{ \"fillRate\": \"lots\" }")]
    public void DamagedSettingsFileGivesTheDefaultsWithAWarning(string text)
    {
        using var host = new HeadlessHost(dataPath: _dir);
        File.WriteAllText(Path.Combine(_dir, AdNetworkSettings.FileName), text);
        var s = AdNetworkSettings.Load(_dir);
        // Compared with a fresh object, so this test holds even if the default changes.
        Assert.Equal(new AdNetworkSettings().FillRate, s.FillRate);
        Assert.Contains(host.Log, l => l.type == LogType.Warning && l.message.Contains("Ad network settings file", StringComparison.Ordinal) && l.message.Contains("damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingSettingsFileIsWrittenWithTheDefaultsAndValuesOutOfRangeAreClamped()
    {
        using var host = new HeadlessHost(dataPath: _dir);
        var first = AdNetworkSettings.Load(_dir);
        Assert.True(File.Exists(Path.Combine(_dir, AdNetworkSettings.FileName)));
        Assert.Equal(0.9, first.FillRate);

        File.WriteAllText(Path.Combine(_dir, AdNetworkSettings.FileName), "{ \"fillRate\": 7, \"loadLatencySeconds\": -2 }");
        var s = AdNetworkSettings.Load(_dir);
        // 7 is cut to the upper limit 1 and -2 raised to the lower limit 0. Each value logs its
        // own warning, which makes the two counted next.
        Assert.Equal((1.0, 0.0), (s.FillRate, s.LoadLatencySeconds));
        Assert.Equal(2, host.Log.Count(l => l.type == LogType.Warning && l.message.Contains("is outside", StringComparison.Ordinal)));
    }

    [Fact]
    public void FillRateDecidesLoadsAndFailuresCarryAMessage()
    {
        using var host = new HeadlessHost(dataPath: _dir);
        // At a fill rate of 0 no load may succeed, whatever the seed draws.
        using var net = new AdNetwork(new AdNetworkSettings { FillRate = 0, Seed = 3 }, AdDeliveryMode.Immediate);
        net.Initialize(_ => { });
        var ad = net.CreateRewardedAd();
        AdError? error = null;
        ad.OnAdFailedToLoad += e => error = e;
        ad.LoadAd(new AdRequest(), "unit");
        Assert.False(ad.IsLoaded());
        Assert.Equal((AdError.NoFill, "No fill"), (error!.Code, error.GetMessage()));

        error = null;
        var never = net.CreateRewardedAd();
        never.OnAdFailedToLoad += e => error = e;
        // Filling is forced from here on, so the next failure cannot be a missing fill: the empty
        // unit id is refused on its own account.
        net.FillOverride = true;
        never.LoadAd(new AdRequest(), "");
        Assert.Equal(AdError.InvalidRequest, error!.Code);
    }

    [Fact]
    public void LoadsBeforeInitialisationFail()
    {
        using var host = new HeadlessHost(dataPath: _dir);
        // Filling is forced, which leaves the missing Initialize call as the reason for the
        // failure.
        using var net = new AdNetwork(new AdNetworkSettings(), AdDeliveryMode.Immediate) { FillOverride = true };
        var ad = net.CreateRewardedAd();
        string? message = null;
        ad.OnAdFailedToLoad += e => message = e.Message;
        ad.LoadAd(new AdRequest(), "unit");
        Assert.Equal("The ad network is not initialized", message);
    }

    [Fact]
    public void RealtimeNetworkReportsAfterItsLatenciesOnTheHostsClockFromItsOwnThreadWithTheRewardAfterTheClose()
    {
        using var host = new HeadlessHost(dataPath: _dir);
        var settings = new AdNetworkSettings { InitializationLatencySeconds = 2, LoadLatencySeconds = 3, RewardAfterCloseDelaySeconds = 1 };
        var presenter = new HeadlessSponsorBreakPresenter();
        // The override fixes the order of reward and close, which the last part of the test relies
        // on.
        using var net = new AdNetwork(settings, AdDeliveryMode.Realtime, presenter) { FillOverride = true, RewardAfterCloseOverride = true };
        // The network's thread adds to this while the test reads it, hence a concurrent queue. The
        // thread id is stored with each event to check later where it was raised.
        var events = new ConcurrentQueue<(string what, int thread)>();
        int main = Environment.CurrentManagedThreadId;
        string[] Seen() => events.Select(e => e.what).ToArray();

        net.Initialize(status => events.Enqueue(("init:" + status.Adapters.Count, Environment.CurrentManagedThreadId)));
        host.Clock.Advance(TimeSpan.FromSeconds(1.999));
        // True although the initialisation is still pending: this waits only for what the clock
        // has made due. 1.999 s is just short of the 2 s latency, and the next 0.001 s completes
        // it.
        Assert.True(net.WaitForDueCallbacks());
        Assert.False(net.IsInitialized);
        host.Clock.Advance(TimeSpan.FromSeconds(0.001));
        Assert.True(net.WaitForDueCallbacks());
        Assert.Equal(new[] { "init:2" }, Seen());

        var ad = net.CreateRewardedAd();
        ad.OnAdLoaded += () => events.Enqueue(("loaded", Environment.CurrentManagedThreadId));
        ad.OnAdOpening += () => events.Enqueue(("opening", Environment.CurrentManagedThreadId));
        ad.OnAdClosed += () => events.Enqueue(("closed", Environment.CurrentManagedThreadId));
        ad.OnUserEarnedReward += _ => events.Enqueue(("reward", Environment.CurrentManagedThreadId));
        ad.LoadAd(new AdRequest(), "unit");
        // The load takes its latency on the host's clock, however long the machine takes.
        host.Clock.Advance(TimeSpan.FromSeconds(2.999));
        Assert.True(net.WaitForDueCallbacks());
        Assert.False(ad.IsLoaded());
        host.Clock.Advance(TimeSpan.FromSeconds(0.001));
        Assert.True(net.WaitForDueCallbacks());
        Assert.True(ad.IsLoaded());

        ad.Show();
        Assert.True(net.WaitForDueCallbacks());
        // Opening and close arrive without moving the clock, as the headless presenter takes no
        // time. The reward is held back for its 1 s delay, so it must be missing here.
        Assert.Equal(new[] { "init:2", "loaded", "opening", "closed" }, Seen());
        host.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(net.WaitForCallbacks());

        var list = events.ToArray();
        Assert.Equal(new[] { "init:2", "loaded", "opening", "closed", "reward" }, list.Select(e => e.what));
        // Callbacks share the network's one thread, which is not the test's; a handler that
        // touches engine objects has to allow for that.
        Assert.All(list, e => Assert.Equal(net.CallbackThreadId, e.thread));
        Assert.NotEqual(main, net.CallbackThreadId);
        Assert.False(ad.IsLoaded()); // showing used the ad up
    }

    [Fact]
    public void InitialisingTwiceWhileTheFirstIsUnderWayAnswersBothOnce()
    {
        using var host = new HeadlessHost(dataPath: _dir);
        using var net = new AdNetwork(new AdNetworkSettings { InitializationLatencySeconds = 5 }, AdDeliveryMode.Realtime);
        // Raised on the network's thread and read on the test's, hence Interlocked and Volatile.
        int answers = 0;
        net.Initialize(_ => Interlocked.Increment(ref answers));
        net.Initialize(_ => Interlocked.Increment(ref answers));
        host.Clock.Advance(TimeSpan.FromSeconds(4));
        Assert.True(net.WaitForDueCallbacks());
        Assert.False(net.IsInitialized);
        Assert.Equal(0, Volatile.Read(ref answers));
        host.Clock.Advance(TimeSpan.FromSeconds(1));
        // 4 + 1 = 5 s complete the latency, and both waiting calls are answered, once each.
        Assert.True(net.WaitForCallbacks());
        Assert.True(net.IsInitialized);
        Assert.Equal(2, Volatile.Read(ref answers));
        // Once initialised, a further call is answered without moving the clock, so it does not
        // wait out the latency again.
        net.Initialize(_ => Interlocked.Increment(ref answers));
        Assert.True(net.WaitForCallbacks());
        Assert.Equal(3, Volatile.Read(ref answers));
    }

    [Fact]
    public void DisposingTheNetworkDropsTheNotificationsStillWaitingOnTheClock()
    {
        using var host = new HeadlessHost(dataPath: _dir);
        // No using here, since the test disposes the network itself while a callback is pending.
        var net = new AdNetwork(new AdNetworkSettings { InitializationLatencySeconds = 5 }, AdDeliveryMode.Realtime);
        int answers = 0;
        net.Initialize(_ => Interlocked.Increment(ref answers));
        net.Dispose();
        // With a zero timeout this can be true only if nothing is outstanding, so Dispose has
        // already dropped the pending answer. Moving the clock past the 5 s afterwards must not
        // bring it back.
        Assert.True(net.WaitForCallbacks(TimeSpan.Zero));
        host.Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(0, Volatile.Read(ref answers));
    }

    [Fact]
    public void TheNetworkMadeOnDemandHeadlessAlwaysFillsAndCompletes()
    {
        using var host = new HeadlessHost(dataPath: _dir);
        var net = AdNetwork.Current;
        Assert.Same(net, AdNetwork.Current);
        Assert.Equal(AdDeliveryMode.Immediate, net.Mode);
        net.Initialize(_ => { });
        int loaded = 0;
        for (int i = 0; i < 30; i++)
        {
            var ad = net.CreateRewardedAd();
            ad.LoadAd(new AdRequest(), "unit");
            if (ad.IsLoaded()) loaded++;
        }
        // At the default fill rate of 0.9, thirty fills in a row would have a chance of only about
        // 4 %, so a full score points to forced filling and not to luck.
        Assert.Equal(30, loaded);
    }

    [Fact]
    public void A_long_session_keeps_only_the_latest_pulses()
    {
        using var host = new HeadlessHost(dataPath: _dir);
        var device = HapticsDevice.Current;
        int raised = 0;
        device.Pulsed += _ => raised++;
        for (int i = 0; i < HapticsDevice.PulsesKept * 3; i++) device.WeakPulse();
        device.StrongPulse();
        // The event is raised for every pulse, while the stored list stops at PulsesKept and drops
        // the oldest. The strong pulse, sent last, must therefore be the final entry.
        Assert.Equal(HapticsDevice.PulsesKept * 3 + 1, raised);
        Assert.Equal(HapticsDevice.PulsesKept, device.Pulses.Count);
        Assert.Equal(HapticPulse.Strong, device.Pulses[^1].pulse);
    }

    [Fact]
    public void HapticPulsesAreRecordedAndRaised()
    {
        using var host = new HeadlessHost(dataPath: _dir);
        var device = HapticsDevice.Current;
        var raised = new List<HapticPulse>();
        device.Pulsed += raised.Add;
        device.WeakPulse();
        // Lets time pass between the two pulses; the check on their times needs the second to be
        // strictly later.
        host.Step(6);
        device.StrongPulse();
        Assert.Equal(new[] { HapticPulse.Weak, HapticPulse.Strong }, raised);
        Assert.Equal(new[] { HapticPulse.Weak, HapticPulse.Strong }, device.Pulses.Select(p => p.pulse));
        Assert.True(device.Pulses[1].time > device.Pulses[0].time);
    }
}
