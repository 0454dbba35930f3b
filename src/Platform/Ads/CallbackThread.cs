using System.Collections.Concurrent;
using Menagerie.Engine;

namespace Menagerie.Platform.Ads;

/// <summary>
/// The thread the simulated network reports on, as real ad SDKs do: never the game's main thread.
/// In <see cref="AdDeliveryMode.Immediate"/> a post waits until its callback ran (unless it is posted
/// from this thread itself), so tests are deterministic although the callback runs elsewhere. In
/// <see cref="AdDeliveryMode.Realtime"/> a delayed post waits on the host's clock: the system clock in the
/// window, the headless host's manual clock (which moves with its frames) in tests.
/// </summary>
internal sealed class CallbackThread : IDisposable
{
    private readonly BlockingCollection<Work> _queue = new();
    private readonly Thread _thread;
    private readonly AdDeliveryMode _mode;
    private readonly TimeProvider _clock;
    private readonly Lock _timersLock = new();
    private readonly HashSet<ITimer> _timers = new();
    private int _pending;
    private int _delayed;

    private sealed class Work(Action action)
    {
        public readonly Action Action = action;
        public readonly ManualResetEventSlim Done = new(false);
        public Exception? Error;
    }

    public CallbackThread(AdDeliveryMode mode, TimeProvider clock)
    {
        _mode = mode;
        _clock = clock;
        _thread = new Thread(Run) { IsBackground = true, Name = "Ad network callbacks" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    public bool IsCallbackThread => Environment.CurrentManagedThreadId == _thread.ManagedThreadId;

    /// <summary>Runs <paramref name="action"/> on the callback thread after <paramref name="delaySeconds"/> of the clock (ignored when immediate).</summary>
    public void Post(Action action, double delaySeconds = 0)
    {
        if (_queue.IsAddingCompleted) return;
        Interlocked.Increment(ref _pending);
        if (_mode == AdDeliveryMode.Realtime && delaySeconds > 0)
        {
            Interlocked.Increment(ref _delayed);
            // The timer hands the work to the queue when the clock reaches it; on a manual clock that happens
            // inside the advance, so the work is queued by the time the frame that reached it returns.
            // The lock is held while the timer is made and kept, so a timer of the system clock that fires at once
            // still finds itself in the list.
            ITimer? timer = null;
            lock (_timersLock)
            {
                timer = _clock.CreateTimer(_ =>
                {
                    bool mine;
                    lock (_timersLock) mine = _timers.Remove(timer!);
                    // Not in the list: shutdown cancelled it and already counted it off.
                    if (!mine) return;
                    timer!.Dispose();
                    Interlocked.Decrement(ref _delayed);
                    Enqueue(new Work(action));
                }, null, TimeSpan.FromSeconds(delaySeconds), Timeout.InfiniteTimeSpan);
                _timers.Add(timer);
            }
            return;
        }
        var work = new Work(action);
        Enqueue(work);
        if (_mode == AdDeliveryMode.Immediate && !IsCallbackThread)
        {
            if (!work.Done.Wait(TimeSpan.FromSeconds(10)))
                throw new TimeoutException("the ad network's callback thread did not answer within 10 s");
            if (work.Error != null) throw new AggregateException("an ad network callback failed", work.Error);
        }
    }

    /// <summary>Blocks until nothing is queued or delayed (for tests and shutdown).</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        return SpinWait.SpinUntil(() => Volatile.Read(ref _pending) == 0, timeout);
    }

    /// <summary>Blocks until every post whose time has come ran; posts still waiting on the clock are not waited for.</summary>
    public bool WaitDue(TimeSpan timeout)
    {
        return SpinWait.SpinUntil(() => Volatile.Read(ref _pending) - Volatile.Read(ref _delayed) == 0, timeout);
    }

    private void Enqueue(Work w)
    {
        try { _queue.Add(w); }
        catch (InvalidOperationException) { Interlocked.Decrement(ref _pending); w.Done.Set(); }
    }

    private void Run()
    {
        foreach (var w in _queue.GetConsumingEnumerable())
        {
            try { w.Action(); }
            catch (Exception e)
            {
                w.Error = e;
                // In the window nobody waits for the work item: the failure goes to the log.
                if (_mode == AdDeliveryMode.Realtime) Debug.LogException(e);
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
                w.Done.Set();
            }
        }
    }

    public void Dispose()
    {
        ITimer[] timers;
        lock (_timersLock)
        {
            timers = _timers.ToArray();
            _timers.Clear();
        }
        foreach (var t in timers)
        {
            t.Dispose();
            Interlocked.Decrement(ref _delayed);
            Interlocked.Decrement(ref _pending);
        }
        _queue.CompleteAdding();
        if (!IsCallbackThread) _thread.Join(TimeSpan.FromSeconds(2));
    }
}
