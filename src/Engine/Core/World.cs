namespace Menagerie.Engine;

/// <summary>
/// The object world of one engine context: who is awake, enabled and started, the per-frame callback lists,
/// deferred destruction and the timed sequences.
/// </summary>
public sealed class World
{
    private readonly BehaviourList _updates = new(FrameCallbacks.Update);
    private readonly BehaviourList _fixedUpdates = new(FrameCallbacks.FixedUpdate);
    private readonly BehaviourList _lateUpdates = new(FrameCallbacks.LateUpdate);
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _pendingAwake = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject obj, double at)> _delayedDestroy = new();
    private int _constructionDepth;

    internal readonly SequenceRunner Sequences = new();

    /// <summary>Rethrow exceptions from callbacks instead of logging them (the headless host does, so tests fail loudly).</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Number of exceptions raised by callbacks and logged so far.</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>Let sequences start on inactive behaviours (never in the classic engine; only for diagnostics).</summary>
    internal bool AllowSequencesWhileInactive { get; set; }

    /// <summary>
    /// Bumped whenever a behaviour with contact callbacks starts or stops being live, so the physics world can keep
    /// who listens to a touching pair until this changes.
    /// </summary>
    internal int ContactListenerVersion;

    /// <summary>Every live behaviour that gets Update; for benchmarks and diagnostics.</summary>
    public int UpdateCount => _updates.LiveCount;

    /// <summary>
    /// Runs <paramref name="build"/> with Awake and OnEnable held back, then delivers them object by object in
    /// creation order, so builders and templates can wire fields before anything wakes up.
    /// </summary>
    public T Construct<T>(Func<T> build)
    {
        _constructionDepth++;
        try { return build(); }
        finally
        {
            if (--_constructionDepth == 0) FlushAwake();
        }
    }

    public bool IsConstructing => _constructionDepth > 0;

    internal void ObjectCreated(GameObject go) { }

    internal void ActivateBehaviour(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.Awoken)
        {
            if (_constructionDepth > 0)
            {
                if (!b.AwakeQueued) { b.AwakeQueued = true; _pendingAwake.Add(b); }
                return;
            }
            b.Awoken = true;
            Invoke(b, static x => x.Awake());
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.Live) EnableBehaviour(b);
    }

    private void FlushAwake()
    {
        // Awake may construct more objects; they join the queue and are woken in this same pass.
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            var b = _pendingAwake[i];
            b.AwakeQueued = false;
            if (b.IsDestroyed || b.Awoken || !b.GameObject.ActiveInHierarchy) continue;
            ActivateBehaviour(b);
        }
        _pendingAwake.Clear();
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.Live || b.IsDestroyed) return;
        b.Live = true;
        if (b.ContactCallbackMask != ContactCallbacks.None) ContactListenerVersion++;
        _updates.Add(b);
        _fixedUpdates.Add(b);
        _lateUpdates.Add(b);
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _pendingStart.Add(b);
        }
        Invoke(b, static x => x.OnEnable());
    }

    /// <summary>
    /// Takes a behaviour out of the frame lists and calls OnDisable. Its sequences keep running: only
    /// deactivating or destroying the object stops them (the classic rule), not <c>enabled = false</c>.
    /// </summary>
    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.Live) return;
        b.Live = false;
        if (b.ContactCallbackMask != ContactCallbacks.None) ContactListenerVersion++;
        _updates.Remove(b);
        _fixedUpdates.Remove(b);
        _lateUpdates.Remove(b);
        Invoke(b, static x => x.OnDisable());
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and raises the callbacks of the change.</summary>
    internal void PropagateActive(GameObject go, bool active)
    {
        if (go.IsDestroyed) return;
        bool was = go.ActiveInHierarchyCache;
        go.ActiveInHierarchyCache = active;
        if (was != active)
        {
            var comps = go.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (i >= comps.Count) break;
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (active) c.OnObjectActivated(); else c.OnObjectDeactivated();
                if (active && !go.ActiveInHierarchyCache) return; // a callback deactivated the object again
            }
        }
        var children = go.Transform.ChildList;
        int count = children.Count;
        if (count == 0) return;
        // A callback may reorder, reparent or destroy the children while they are visited (a popup coming to
        // the front moves itself last): walk the children as they were, each once.
        var snapshot = System.Buffers.ArrayPool<Transform>.Shared.Rent(count);
        children.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var t = snapshot[i];
                if (!ReferenceEquals(t.Parent, go.Transform)) continue;
                var child = t.GameObject;
                PropagateActive(child, go.ActiveInHierarchyCache && child.ActiveSelf);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Transform>.Shared.Return(snapshot, clearArray: true);
        }
    }

    // ---- frame phases, called by the host ----

    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var b in batch)
        {
            b.StartQueued = false;
            if (b.Started || !b.Live || b.IsDestroyed) continue;
            // Queued for destruction before its first frame (say, by its own Awake): it never starts, and so
            // never updates; OnDisable and OnDestroy still run when the queue is drained.
            if (IsDestroyQueued(b)) continue;
            b.Started = true;
            Invoke(b, static x => x.Start());
        }
    }

    private static bool IsDestroyQueued(Component c)
    {
        if (c.DestroyQueued) return true;
        for (var t = c.GameObject.Transform; t != null; t = t.Parent)
            if (t.GameObject.DestroyQueued) return true;
        return false;
    }

    internal void RunFixedUpdate() => _fixedUpdates.Run(this, static b => b.FixedUpdate());
    internal void RunUpdate() => _updates.Run(this, static b => b.Update());
    internal void RunLateUpdate() => _lateUpdates.Run(this, static b => b.LateUpdate());

    /// <summary>Sends an application event to every live behaviour of the loaded scenes.</summary>
    internal void Broadcast(Action<Behaviour> call)
    {
        foreach (var b in EngineContext.Current.Scenes.FindAll<Behaviour>(false))
            if (b.Live) Invoke(b, call);
    }

    internal void Invoke(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) when (!RethrowExceptions)
        {
            ExceptionCount++;
            Debug.LogException(e, b);
        }
    }

    internal void ReportException(Exception e, EngineObject? context)
    {
        if (RethrowExceptions) throw new CallbackException(e);
        ExceptionCount++;
        Debug.LogException(e, context);
    }

    // ---- destruction ----

    public void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyQueued) return;
        if (obj is Asset) { Debug.LogWarning($"Destroying asset '{obj.Name}' is not allowed"); return; }
        if (delaySeconds > 0f)
        {
            _delayedDestroy.Add((obj, Time.TimeAsDouble + delaySeconds));
            return;
        }
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    public void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t: DestroyObject(t.GameObject); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    internal void RunDestroyQueue()
    {
        if (_delayedDestroy.Count > 0)
        {
            double now = Time.TimeAsDouble;
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].at > now) continue;
                var o = _delayedDestroy[i].obj;
                _delayedDestroy.RemoveAt(i);
                if (!o.IsDestroyed && !o.DestroyQueued) { o.DestroyQueued = true; _destroyQueue.Add(o); }
            }
        }
        // OnDestroy may destroy more; keep draining.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    private void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Children go first so a parent's OnDestroy still sees a consistent tree above it.
        if (go.ActiveInHierarchy)
        {
            // Disabling runs top-down like a deactivation.
            DisableTree(go);
        }
        DestroyTree(go);
        var t = go.Transform;
        if (t.Parent != null) t.Parent.ChildList.Remove(t);
        else EngineContext.Current.Scenes.RemoveRoot(go);
    }

    private void DisableTree(GameObject go)
    {
        if (!go.ActiveInHierarchyCache) return;
        foreach (var c in go.ComponentList.ToArray())
            if (c is Behaviour b && b.Live) DisableBehaviour(b);
            else if (c is not Behaviour && !c.IsDestroyed) c.OnObjectDeactivated();
        foreach (var child in go.Transform.ChildList.ToArray()) DisableTree(child.GameObject);
    }

    private void DestroyTree(GameObject go)
    {
        foreach (var child in go.Transform.ChildList.ToArray()) DestroyTree(child.GameObject);
        go.ActiveInHierarchyCache = false;
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c is Behaviour b)
            {
                b.StopAllSequences();
                if (b.Awoken) Invoke(b, static x => x.OnDestroy());
            }
            c.OnComponentDestroyed();
            c.IsDestroyed = true;
        }
        go.IsDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c is Transform) { DestroyObject(c.GameObject); return; }
        if (c is Behaviour b)
        {
            if (b.Live) DisableBehaviour(b);
            b.StopAllSequences();
            if (b.Awoken) Invoke(b, static x => x.OnDestroy());
        }
        else c.OnObjectDeactivated();
        c.OnComponentDestroyed();
        c.IsDestroyed = true;
        c.GameObject.ComponentList.Remove(c);
    }
}

/// <summary>Wraps an exception thrown by a game callback when the host rethrows them.</summary>
public sealed class CallbackException(Exception inner) : Exception(inner.Message, inner);

/// <summary>A list of live behaviours that override one frame callback, in enable order; removal leaves a hole that is compacted after the pass.</summary>
internal sealed class BehaviourList(FrameCallbacks kind)
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private int _running;

    public int LiveCount => _count - _holes;

    public void Add(Behaviour b)
    {
        if ((b.Callbacks & kind) == 0) return;
        if (_count == _items.Length)
        {
            if (_holes > 0 && _running == 0) Compact();
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        }
        SetSlot(b, _count);
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int slot = GetSlot(b);
        if (slot < 0) return;
        // Compacting here would make tearing down a big scene quadratic; holes are skipped and closed
        // before the next pass.
        _items[slot] = null;
        SetSlot(b, -1);
        _holes++;
    }

    public void Run(World world, Action<Behaviour> call)
    {
        if (_holes > 0 && _running == 0) Compact();
        int n = _count;
        _running++;
        try
        {
            var items = _items;
            for (int i = 0; i < n; i++)
            {
                var b = items[i];
                if (b is null || !b.Started) continue;
                try { call(b); }
                catch (Exception e) when (!world.RethrowExceptions) { world.ReportException(e, b); }
            }
        }
        finally
        {
            _running--;
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            _items[w] = b;
            SetSlot(b, w);
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private int GetSlot(Behaviour b) => kind switch
    {
        FrameCallbacks.Update => b.UpdateSlot,
        FrameCallbacks.FixedUpdate => b.FixedSlot,
        _ => b.LateSlot,
    };

    private void SetSlot(Behaviour b, int slot)
    {
        switch (kind)
        {
            case FrameCallbacks.Update: b.UpdateSlot = slot; break;
            case FrameCallbacks.FixedUpdate: b.FixedSlot = slot; break;
            default: b.LateSlot = slot; break;
        }
    }
}
