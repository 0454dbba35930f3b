using System.Collections.Concurrent;
using System.Reflection;

namespace Menagerie.Engine;

/// <summary>Which per-frame callbacks a behaviour type overrides; looked up once per type.</summary>
[Flags]
internal enum FrameCallbacks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}

/// <summary>
/// A component with the classic lifecycle: <c>Awake</c> and <c>OnEnable</c> when it becomes alive and active,
/// <c>Start</c> once before its first <c>Update</c> (the frame after it was made), <c>Update</c>,
/// <c>FixedUpdate</c> and <c>LateUpdate</c> while enabled, <c>OnDisable</c> and <c>OnDestroy</c> at the end.
/// A disabled behaviour, or one on an inactive object, gets no callbacks.
/// </summary>
/// <remarks>
/// <para>Order in a frame: new behaviours' <c>Start</c>, fixed steps (<c>FixedUpdate</c>, each
/// <see cref="Time.FixedDeltaTime"/> seconds of game time, as many as the frame's time calls for up to the host's
/// cap), <c>Update</c>, the sequence pass, <c>LateUpdate</c>, end-of-frame waits, destruction, pending scene loads, then drawing.</para>
/// <para>Threading: every callback runs on the main thread, the one that runs the host's frames; a behaviour is
/// made, changed and destroyed there only. Work from another thread reaches it through a main-thread queue.</para>
/// </remarks>
public abstract partial class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, FrameCallbacks> s_Callbacks = new();

    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool AwakeQueued;
    internal bool StartQueued;
    /// <summary>True between OnEnable and OnDisable: the behaviour is active and enabled and gets frame callbacks.</summary>
    internal bool Live;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;
    internal readonly FrameCallbacks Callbacks;
    internal List<Sequence>? Sequences;

    protected Behaviour()
    {
        Callbacks = s_Callbacks.GetOrAdd(GetType(), static t => Detect(t));
    }

    /// <summary>Enabled behaviours on active objects are updated.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var world = EngineContext.Current.World;
            if (value)
            {
                if (Awoken && !IsDestroyed && GameObject.ActiveInHierarchy) world.EnableBehaviour(this);
            }
            else if (Live)
            {
                world.DisableBehaviour(this);
            }
        }
    }

    public bool enabled { get => Enabled; set => Enabled = value; }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    public bool isActiveAndEnabled => Live;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    internal override void OnObjectActivated() => EngineContext.Current.World.ActivateBehaviour(this);

    internal override void OnObjectDeactivated()
    {
        if (Live) EngineContext.Current.World.DisableBehaviour(this);
        StopAllSequences();
    }

    // ---- timed sequences ----

    /// <summary>
    /// Starts a timed sequence: runs it at once up to its first wait, then resumes it once per frame after
    /// <c>Update</c> (or at the end of the frame for <see cref="Wait.EndOfFrame"/>). It stops when this
    /// behaviour's object is deactivated or destroyed (not when the behaviour is merely disabled).
    /// A <c>null</c> step waits one frame. Allowed from Awake on; refused with a warning on an inactive
    /// or destroyed object.
    /// </summary>
    public Sequence StartSequence(IEnumerator<Wait?> steps)
    {
        bool alive = !IsDestroyed && GameObject.ActiveInHierarchy;
        if (!alive && !EngineContext.Current.World.AllowSequencesWhileInactive)
        {
            Debug.LogWarning($"Sequence couldn't be started because the game object '{Name}' is inactive!");
            var dead = new Sequence(this, steps);
            dead.Finish();
            return dead;
        }
        var seq = new Sequence(this, steps);
        (Sequences ??= new()).Add(seq);
        EngineContext.Current.World.Sequences.Start(seq);
        return seq;
    }

    /// <summary>Starts a sequence written with plain <c>IEnumerator</c> (each yielded item a <see cref="Wait"/> or null).</summary>
    public Sequence StartSequence(System.Collections.IEnumerator steps) => StartSequence(Adapt(steps));

    private static IEnumerator<Wait?> Adapt(System.Collections.IEnumerator e)
    {
        while (e.MoveNext())
        {
            yield return e.Current switch
            {
                null => null,
                Wait w => w,
                Sequence s => Wait.For(s),
                IEnumerator<Wait?> nested => Wait.Nested(nested),
                System.Collections.IEnumerator nested => Wait.Nested(Adapt(nested)),
                _ => throw new InvalidOperationException($"a sequence yielded {e.Current.GetType().Name}, which is not a wait"),
            };
        }
    }

    /// <summary>Stops a sequence started on this behaviour. Stopping a finished one does nothing.</summary>
    public void StopSequence(Sequence? sequence)
    {
        if (sequence == null || sequence.IsFinished) return;
        sequence.Finish();
    }

    /// <summary>Stops every sequence running on this behaviour.</summary>
    public void StopAllSequences()
    {
        if (Sequences == null) return;
        foreach (var s in Sequences.ToArray()) s.Finish();
        Sequences.Clear();
    }

    /// <summary>Schedules a method call after a delay in game seconds (the classic Invoke).</summary>
    public Sequence Invoke(Action action, float delaySeconds) => StartSequence(InvokeSteps(action, delaySeconds));

    private static IEnumerator<Wait?> InvokeSteps(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    private static FrameCallbacks Detect(Type t)
    {
        var flags = FrameCallbacks.None;
        if (Overrides(t, nameof(Update))) flags |= FrameCallbacks.Update;
        if (Overrides(t, nameof(FixedUpdate))) flags |= FrameCallbacks.FixedUpdate;
        if (Overrides(t, nameof(LateUpdate))) flags |= FrameCallbacks.LateUpdate;
        return flags;
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>The classic name for a game script; identical to <see cref="Behaviour"/>.</summary>
public abstract class MonoBehaviour : Behaviour;
