/// <summary>
/// Writes saves off the main thread, so the frame that saves only pays for turning the record into text.
/// One save is written at a time, in request order; when saves are requested faster than the disk takes
/// them, a waiting save is replaced by the newer one (it holds everything the older one did). Results are
/// collected on the main thread with <see cref="TakeResults"/>.
/// </summary>
public sealed class SaveStoreWriter(SaveStore store)
{
    private readonly Lock _lock = new();
    private readonly Queue<string?> _results = new();
    private string[]? _waiting;
    private bool _running;
    private Task _worker = Task.CompletedTask;

    /// <summary>True while a save is being written or waits to be.</summary>
    public bool IsBusy { get { lock (_lock) return _running || _waiting != null; } }

    /// <summary>Queues a save: the record's text, then the areas' in index order.</summary>
    public void Enqueue(string[] texts)
    {
        lock (_lock)
        {
            _waiting = texts;
            if (_running) return;
            _running = true;
            _worker = Task.Run(Drain);
        }
    }

    private void Drain()
    {
        while (true)
        {
            string[] texts;
            lock (_lock)
            {
                if (_waiting == null)
                {
                    _running = false;
                    return;
                }
                texts = _waiting;
                _waiting = null;
            }
            string? error = null;
            try { store.Write(texts); }
            catch (Exception e)
            {
                // Disk errors and anything else: the previous complete save stays on disk either way.
                error = e is IOException or UnauthorizedAccessException ? e.Message : e.ToString();
            }
            lock (_lock) _results.Enqueue(error);
        }
    }

    /// <summary>Blocks until every queued save is on disk (quitting, pausing, tests).</summary>
    public void WaitUntilIdle()
    {
        while (true)
        {
            Task worker;
            lock (_lock)
            {
                if (!_running && _waiting == null) return;
                worker = _worker;
            }
            worker.Wait();
        }
    }

    /// <summary>The outcome of every save finished since the last call: null for success, else the error.</summary>
    public List<string?> TakeResults()
    {
        lock (_lock)
        {
            var list = new List<string?>(_results);
            _results.Clear();
            return list;
        }
    }
}
