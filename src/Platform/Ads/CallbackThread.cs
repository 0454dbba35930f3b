using System.Collections.Concurrent;
using Menagerie.Engine;

namespace Menagerie.Platform.Ads;

/// <summary>
/// The thread the simulated network reports on, as real ad SDKs do: never the game's main thread.
/// In <see cref="AdDeliveryMode.Immediate"/> a post waits until its callback ran (unless it is posted
/// from this thread itself), so tests are deterministic although the callback runs elsewhere.
/// </summary>
internal sealed class CallbackThread : IDisposable
{
    private readonly BlockingCollection<Work> _queue = new();
    private readonly Thread _thread;
    private readonly AdDeliveryMode _mode;
    private readonly TimeProvider _realClock;
    private int _pending;

    private sealed class Work(Action action)
    {
        public readonly Action Action = action;
        public readonly ManualResetEventSlim Done = new(false);
        public Exception? Error;
    }

    public CallbackThread(AdDeliveryMode mode, TimeProvider realClock)
    {
        _mode = mode;
        _realClock = realClock;
        _thread = new Thread(Run) { IsBackground = true, Name = "Ad network callbacks" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    public bool IsCallbackThread => Environment.CurrentManagedThreadId == _thread.ManagedThreadId;

    /// <summary>Runs <paramref name="action"/> on the callback thread after <paramref name="delaySeconds"/> (ignored when immediate).</summary>
    public void Post(Action action, double delaySeconds = 0)
    {
        if (_queue.IsAddingCompleted) return;
        Interlocked.Increment(ref _pending);
        if (_mode == AdDeliveryMode.Realtime && delaySeconds > 0)
        {
            _ = Task.Delay(TimeSpan.FromSeconds(delaySeconds), _realClock).ContinueWith(_ => Enqueue(new Work(action)), TaskScheduler.Default);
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
        _queue.CompleteAdding();
        if (!IsCallbackThread) _thread.Join(TimeSpan.FromSeconds(2));
    }
}
