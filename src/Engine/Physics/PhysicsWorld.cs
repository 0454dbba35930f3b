using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Menagerie.Engine;

/// <summary>
/// The physics of one engine context: a Jitter2 world stepped once per fixed step, after every behaviour's
/// FixedUpdate. Before the step it applies collider changes, static and kinematic poses, queued forces and joint
/// drives; after it, it writes dynamic poses back to their transforms and raises the contact callbacks.
/// Made on first use (the first rigidbody, collider, joint or query of the context).
/// Everything runs on the main thread; the Jitter world is stepped single-threaded and in its deterministic
/// solver mode, so a run repeats exactly.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem
{
    private readonly JWorld _world;
    private readonly World _engineWorld;
    private readonly List<Rigidbody> _bodies = new();
    /// <summary>
    /// Colliders with a Jitter static body of their own, because Build found no registered
    /// rigidbody with a Jitter body on their object or its parents.
    /// </summary>
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _triggers = new();
    /// <summary>
    /// Colliders whose rigidbody sits on a parent object; SyncChildColliders compares their pose
    /// with the one they were built at.
    /// </summary>
    private readonly List<Collider> _childColliders = new();
    /// <summary>
    /// Joints that are built now. Those still waiting for a body are in _dirtyJoints.
    /// </summary>
    private readonly List<Joint> _joints = new();
    private readonly HashSet<Collider> _dirty = new();
    /// <summary>
    /// The set beside it rejects duplicates; this list keeps the order of marking, so shapes are
    /// built in the same order on each run.
    /// </summary>
    private readonly List<Collider> _dirtyOrder = new();
    private readonly HashSet<Joint> _dirtyJoints = new();
    /// <summary>
    /// Finds the collider for a Jitter shape id. Build adds the entry and Detach removes it, so a
    /// rebuilt shape is known by its new id.
    /// </summary>
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    /// <summary>
    /// Pairs counted as touching or overlapping, under a PairKey that is the same for either order
    /// of the two colliders.
    /// </summary>
    private readonly Dictionary<long, PairState> _pairs = new();
    /// <summary>
    /// Pairs taken from _pairs when one of their colliders was unregistered. If that collider is
    /// destroyed before EndOfFrame clears the list, they still get their exit callbacks.
    /// </summary>
    private readonly List<PairState> _limbo = new();
    private readonly List<PairEvent> _events = new();
    private readonly List<long> _stale = new();
    /// <summary>
    /// Scratch list shared by the trigger check, RaycastAll and OverlapSphere. Each clears it
    /// before use and runs no behaviour callbacks while reading it, which must stay so, since a
    /// callback may start a query of its own.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly HashSet<long> _ignoredPairs = new();
    /// <summary>
    /// Body pairs linked by a built joint, smaller id first. PairFilter stops the two bodies from
    /// colliding with each other.
    /// </summary>
    private readonly HashSet<(ulong, ulong)> _jointedBodies = new();
    // Short lists so a step costs little for bodies nothing happened to: kinematic bodies (synced every step),
    // bodies whose transform changed, bodies with queued forces, interpolated bodies, and the bodies awake after
    // the step in body-list order. Each body knows its place in _bodies (Index) so these can be put in that order.
    private readonly List<Rigidbody> _kinematics = new();
    private readonly List<Rigidbody> _touchedBodies = new();
    private readonly List<Rigidbody> _pendingBodies = new();
    private readonly List<Rigidbody> _interpolating = new();
    private bool _interpolatingSorted = true;
    private readonly List<Rigidbody> _work = new();
    private readonly List<Rigidbody> _awake = new();
    /// <summary>
    /// Raised once before and once after the step. A body whose WorkStamp equals it is already in
    /// _work, so duplicates are caught without a search.
    /// </summary>
    private int _workStamp;
    /// <summary>
    /// Set by ColliderMoved and cleared by the matching sync pass, so a step in which nothing moved
    /// skips the whole list.
    /// </summary>
    private bool _staticsMoved, _childCollidersMoved;
    private static readonly Comparison<Rigidbody> ByIndex = (x, y) => x.Index.CompareTo(y.Index);
    // Touching pairs whose two sides were asleep at the last look. They can only stop being asleep when a body
    // wakes up or a shape is rebuilt, which bumps the wake epoch; until then they are not looked at.
    private int _dormantPairs;
    /// <summary>
    /// Pairs seen in the current step; EndUnseenPairs compares it with the number of pairs that are
    /// not dormant.
    /// </summary>
    private int _visitedPairs;
    /// <summary>
    /// The swept epoch starts at -1, which differs from the first wake epoch of 0, so the first
    /// dormant pairs are checked once.
    /// </summary>
    private int _wakeEpoch, _sweptEpoch = -1;
    /// <summary>
    /// One row of 32 bits per layer. Bit b of row a says that a and b ignore each other, and it is
    /// kept equal to bit a of row b, so a lookup needs one row.
    /// </summary>
    private readonly uint[] _layerIgnore = new uint[32];
    private bool _anyLayerIgnored;
    /// <summary>
    /// Number of the current contact pass. A pair whose Stamp equals it has been seen in this pass.
    /// </summary>
    private int _stamp;
    private Vector3 _gravity = new(0f, -9.81f, 0f);

    // Ray query state, kept in fields so the filters need no closures.
    private int _queryMask;
    /// <summary>
    /// Both query fields must be set before the tree is cast against, because the _rayPre delegate
    /// reads them during the cast.
    /// </summary>
    private bool _queryTriggers;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;

    public PhysicsWorld()
    {
        _world = new JWorld
        {
            SolveMode = Jitter2.SolveMode.Deterministic,
            Gravity = _gravity.ToJ(),
        };
        _world.DynamicTree.Filter = PairFilter;
        // A woken island may hold bodies of dormant pairs, so the epoch moves on and
        // EndUnseenPairs looks at those pairs again.
        _world.IslandActivated += _ => _wakeEpoch++;
        // Jitter keeps its bodies in unmanaged memory; give it back when the game quits (hosts quit on dispose).
        EngineContext.Current.App.Quitting += Shutdown;
        _engineWorld = EngineContext.Current.World;
        _rayPre = proxy => proxy is IColliderShape s && Accepts(s.Owner, _queryMask, _queryTriggers);
        // Turns down a hit at distance zero without a normal, which is how a cast starting inside
        // a shape shows up, so the cast goes on to shapes further along.
        _rayPost = result => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;
    }

    /// <summary>The physics world of the current context, made on first use.</summary>
    public static PhysicsWorld Current => EngineContext.Current.GetSystem<PhysicsWorld>();

    /// <summary>The physics world of the current context if one was made.</summary>
    public static PhysicsWorld? FindCurrent() => EngineContext.HasCurrent ? EngineContext.Current.FindSystem<PhysicsWorld>() : null;

    /// <summary>Runs before other systems' fixed steps, so they see this step's poses.</summary>
    public int Order => -100;

    /// <summary>The Jitter world underneath, for diagnostics and benchmarks.</summary>
    public JWorld JitterWorld => _world;

    public Vector3 Gravity
    {
        get => _gravity;
        // The value is kept here as well as in Jitter, because joints are given _gravity in
        // BeforeStep.
        set { _gravity = value; _world.Gravity = value.ToJ(); }
    }

    public bool QueriesHitTriggers { get; set; } = true;

    public int BodyCount => _bodies.Count;

    // ---- the frame loop ----

    public void FixedStep(float dt)
    {
        // A zero dt would be a divisor in SyncBody, where kinematic velocities are distance over
        // dt.
        if (dt <= 0f || IsShutDown) return;
        // The order matters: shapes must exist before poses are copied to them, and queued
        // velocities must be in the bodies before the joints and the solver run.
        Flush();
        SyncStatics();
        SyncChildColliders();
        SyncBodiesBeforeStep(dt);
        foreach (var j in _joints) j.BeforeStep(dt, _gravity);
        _world.Step(dt, multiThread: false);
        // Must come straight after the step, since both WriteBack and FindContacts work from the
        // _awake list it fills.
        CollectAwake();
        WriteBack();
        FindContacts();
        // Last, so callbacks see transforms already written and may change the world without
        // disturbing a pass that is still running.
        Dispatch();
    }

    public void EndOfFrame()
    {
        if (IsShutDown) return;
        // Pairs of colliders that were switched off (and not destroyed) this frame end without callbacks.
        _limbo.Clear();
        Interpolate();
    }

    /// <summary>True once the game quit and the Jitter world was released; everything is a no-op after.</summary>
    public bool IsShutDown { get; private set; }

    private void Shutdown()
    {
        // A second call returns here, so the Jitter world is disposed once.
        if (IsShutDown) return;
        IsShutDown = true;
        foreach (var rb in _bodies) { rb.Registered = false; rb.Body = null; rb.World = null; rb.Touched = false; }
        // Built colliders are found through _shapeOwners; those still waiting for their first
        // build are only in _dirtyOrder, so both are needed.
        foreach (var c in _shapeOwners.Values.Concat(_dirtyOrder).ToArray())
        {
            c.Registered = false;
            c.Shape = null;
            c.OwnStaticBody = null;
            c.Attached = null;
            c.World = null;
            c.RidesAsChild = false;
        }
        foreach (var j in _joints.Concat(_dirtyJoints).ToArray()) { j.Registered = false; j.Built = false; j.JJoint = null; }
        _bodies.Clear(); _statics.Clear(); _triggers.Clear(); _joints.Clear();
        _dirty.Clear(); _dirtyOrder.Clear(); _dirtyJoints.Clear(); _shapeOwners.Clear();
        // Colliders keep a reference to their newest pair in PairGuess; the flag stops KnownPair
        // from accepting it after the table is cleared.
        foreach (var st in _pairs.Values) st.Removed = true;
        _pairs.Clear(); _limbo.Clear(); _events.Clear(); _dormantPairs = 0;
        _kinematics.Clear(); _touchedBodies.Clear(); _pendingBodies.Clear(); _interpolating.Clear();
        _work.Clear(); _awake.Clear(); _childColliders.Clear();
        // Comes after bodies, shapes and joints have dropped their references, because Jitter's
        // memory is gone from here on.
        _world.Dispose();
    }

    // ---- registration ----

    internal void Register(Collider c)
    {
        // Colliders are registered before they have a shape; the shape is made at the next Flush,
        // which a query can trigger before the next step.
        if (IsShutDown || c.Registered || c.IsDestroyed) return;
        c.Registered = true;
        c.World = this;
        MarkDirty(c);
    }

    /// <summary>
    /// Called for a switch-off and for a destruction, possibly one after the other in the same
    /// frame. The second call may find the collider already unregistered, yet it still has to
    /// search _limbo for the pairs the first call put there.
    /// </summary>
    internal void Unregister(Collider c, bool destroyed)
    {
        if (c.Registered)
        {
            c.Registered = false;
            Detach(c);
            if (_dirty.Remove(c)) _dirtyOrder.Remove(c);
            // Its pairs wait until the end of the frame: a destruction then ends them with exit callbacks,
            // a plain switch-off drops them silently.
            _stale.Clear();
            // Keys are gathered first and removed in a second loop, so the dictionary is not
            // changed while it is being walked.
            foreach (var (key, st) in _pairs)
                if (st.A == c || st.B == c) { _stale.Add(key); _limbo.Add(st); }
            foreach (var key in _stale) RemovePair(key);
        }
        if (!destroyed) return;
        // Walks backwards so that RemoveAt does not shift entries still to be checked.
        for (int i = _limbo.Count - 1; i >= 0; i--)
        {
            var st = _limbo[i];
            if (st.A != c && st.B != c) continue;
            _limbo.RemoveAt(i);
            _events.Add(new PairEvent(st, EventKind.Exit, null));
        }
        // Delivers the exits at once instead of waiting for the next step. If this runs inside a
        // callback, the outer Dispatch has already emptied _events, so its batch is not delivered
        // twice.
        Dispatch();
    }

    internal void MarkDirty(Collider c)
    {
        if (_dirty.Add(c)) _dirtyOrder.Add(c);
    }

    internal void Register(Rigidbody rb)
    {
        if (IsShutDown || rb.Registered || rb.IsDestroyed) return;
        rb.Registered = true;
        var t = rb.Transform;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = Rigidbody.ToMotionAxes(rb.Constraints);
        body.SetMassInertia(rb.Mass);
        rb.Body = body;
        rb.ApplyDamping();
        rb.ApplyStartVelocity();
        // Records the starting pose as already known, so the first SyncBody does not take it for a
        // move by game code.
        rb.WrittenVersion = t.Version;
        // Previous and current pose start equal, so blending before the first step leaves the body
        // where it is.
        rb.PrevPosition = rb.CurrPosition = t.Position;
        rb.PrevRotation = rb.CurrRotation = t.Rotation;
        rb.World = this;
        // The place in _bodies is the sort key for the work lists, so it must match the list
        // exactly; Unregister renumbers the bodies behind a removed one.
        rb.Index = _bodies.Count;
        _bodies.Add(rb);
        // The new body has the highest index, so appending keeps this list in index order.
        if (rb.IsKinematic) _kinematics.Add(rb);
        if (rb.Interpolation == RigidbodyInterpolation.Interpolate) _interpolating.Add(rb);
        if (rb.HasPending) _pendingBodies.Add(rb);
        _wakeEpoch++;
        // Colliders on this object and below it may have been built as static or onto a body
        // further up; rebuilding lets them find this one.
        foreach (var c in rb.GetComponentsInChildren<Collider>(includeInactive: false))
            if (c.Registered) MarkDirty(c);
        foreach (var j in _joints.ToArray()) if (j.BuiltOwn == rb || j.BuiltOther == rb) MarkJointDirty(j);
        foreach (var j in _dirtyJoints) j.Dirty = true;
    }

    /// <summary>
    /// Joints and shapes are released before the Jitter body is removed, because TearDown and
    /// Detach still read that body. The body may stay in _touchedBodies or _pendingBodies, where
    /// the next step skips it as unregistered.
    /// </summary>
    internal void Unregister(Rigidbody rb)
    {
        if (!rb.Registered) return;
        rb.Registered = false;
        int index = rb.Index;
        if ((uint)index >= (uint)_bodies.Count || _bodies[index] != rb) index = _bodies.IndexOf(rb);
        if (index >= 0)
        {
            _bodies.RemoveAt(index);
            // Bodies after the gap move down one place: with indices 0 to 4 and body 2 removed,
            // old 3 and 4 become 2 and 3. Their relative order holds, so sorted lists stay sorted.
            for (int i = index; i < _bodies.Count; i++) _bodies[i].Index = i;
        }
        rb.Index = -1;
        _kinematics.Remove(rb);
        _interpolating.Remove(rb);
        _wakeEpoch++;
        // Works on a copy because TearDown removes from _joints. The joint is marked again so that
        // it can be rebuilt if the body comes back.
        foreach (var j in _joints.ToArray())
            if (j.BuiltOwn == rb || j.BuiltOther == rb) { TearDown(j); MarkJointDirty(j); }
        // Colliders that rode on this body become static (or join a body further up) at the next flush.
        foreach (var (_, c) in _shapeOwners.ToArray())
            if (c.Attached == rb) { Detach(c); if (c.Registered) MarkDirty(c); }
        if (rb.Body != null) _world.Remove(rb.Body);
        rb.Body = null;
    }

    /// <summary>
    /// The joint gets its constraints in a later Flush, once its own body and the connected one, if
    /// set, exist in Jitter.
    /// </summary>
    internal void Register(Joint j)
    {
        if (IsShutDown || j.Registered || j.IsDestroyed) return;
        j.Registered = true;
        MarkJointDirty(j);
    }

    internal void Unregister(Joint j)
    {
        if (!j.Registered) return;
        j.Registered = false;
        _dirtyJoints.Remove(j);
        TearDown(j);
    }

    /// <summary>
    /// The flag is set even on an unregistered joint, but such a joint is not queued; Register
    /// queues it later.
    /// </summary>
    internal void MarkJointDirty(Joint j)
    {
        j.Dirty = true;
        if (j.Registered) _dirtyJoints.Add(j);
    }

    /// <summary>
    /// Shapes are added and removed with Preserve, which leaves the mass alone, so this must follow
    /// to work out the inertia for rb.Mass from the current shapes. If Jitter rejects that with an
    /// ArgumentException, the identity matrix serves as inertia with the same mass.
    /// </summary>
    internal void UpdateMass(Rigidbody rb)
    {
        if (rb.Body == null) return;
        try { rb.Body.SetMassInertia(rb.Mass); }
        catch (ArgumentException) { rb.Body.SetMassInertia(JSymmetricMatrix.Identity, rb.Mass); }
    }

    /// <summary>
    /// Switches a live body between kinematic and dynamic, and moves it into or out of _kinematics
    /// to match. The mass is set again when it turns dynamic.
    /// </summary>
    internal void ApplyMotionType(Rigidbody rb)
    {
        if (rb.Body == null) return;
        rb.Body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rb.IsKinematic) UpdateMass(rb);
        // Transform changes made up to now count as known, so the next step does not read them as
        // a teleport of the dynamic body.
        rb.WrittenVersion = rb.Transform.Version;
        if (rb.IsKinematic) InsertByIndex(_kinematics, rb);
        else
        {
            _kinematics.Remove(rb);
            // Forces queued while it was kinematic wait for it to be dynamic again.
            if (rb.HasPending) _pendingBodies.Add(rb);
        }
        _wakeEpoch++;
    }

    internal void InterpolationChanged(Rigidbody rb)
    {
        if (rb.Interpolation == RigidbodyInterpolation.Interpolate)
        {
            _interpolating.Add(rb);
            // Appending may break the index order; the list is sorted again at the next
            // Interpolate instead of here.
            _interpolatingSorted = false;
        }
        else _interpolating.Remove(rb);
    }

    /// <summary>
    /// Queues the body for the next pre-step pass, where its transform version decides whether it
    /// really moved.
    /// </summary>
    internal void NoteMoved(Rigidbody rb) => _touchedBodies.Add(rb);

    internal void NotePending(Rigidbody rb) => _pendingBodies.Add(rb);

    /// <summary>
    /// Sets a flag and nothing more, so moving many colliders in one frame costs one pass over the
    /// list at the next sync.
    /// </summary>
    internal void ColliderMoved(Collider c)
    {
        if (c.OwnStaticBody != null) _staticsMoved = true;
        else if (c.RidesAsChild) _childCollidersMoved = true;
    }

    /// <summary>
    /// Searches from the end for the place that keeps the list in index order. With indices 1, 4, 9
    /// and a new 6, it passes 9, stops at 4 and inserts between them.
    /// </summary>
    private static void InsertByIndex(List<Rigidbody> list, Rigidbody rb)
    {
        if (list.Contains(rb)) return;
        int at = list.Count;
        while (at > 0 && list[at - 1].Index > rb.Index) at--;
        list.Insert(at, rb);
    }

    // ---- layers ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        // The cast to uint turns a negative layer into a huge number, so one comparison rejects
        // both -1 and 32.
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0 to 31");
        // Sets both halves of the matrix: for layers 3 and 5, row 3 gains bit 5 (value 32) and row
        // 5 gains bit 3 (value 8).
        if (ignore) { _layerIgnore[layer1] |= 1u << layer2; _layerIgnore[layer2] |= 1u << layer1; }
        else { _layerIgnore[layer1] &= ~(1u << layer2); _layerIgnore[layer2] &= ~(1u << layer1); }
        // Lets LayersIgnored skip the layer lookups while the matrix is empty.
        _anyLayerIgnored = _layerIgnore.Any(m => m != 0);
        RefreshPairs();
    }

    /// <summary>
    /// A layer outside 0 to 31 gives false here, where the setter throws.
    /// </summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && (_layerIgnore[layer1] & (1u << layer2)) != 0;

    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        long key = PairKey(a, b);
        // Add and Remove return whether the set changed, so repeating a setting does not make
        // Jitter filter its pairs again.
        if (ignore ? _ignoredPairs.Add(key) : _ignoredPairs.Remove(key)) RefreshPairs();
    }

    private bool LayersIgnored(Collider a, Collider b) =>
        _anyLayerIgnored && (_layerIgnore[a.GameObject.Layer] & (1u << b.GameObject.Layer)) != 0;

    private bool Ignored(Collider a, Collider b) =>
        LayersIgnored(a, b) || (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(a, b)));

    /// <summary>Re-runs the pair filter over every overlapping proxy pair (Jitter rebuilds its pair list on a new filter).</summary>
    private void RefreshPairs()
    {
        if (!IsShutDown) _world.DynamicTree.Filter = PairFilter;
    }

    /// <summary>
    /// Decides whether Jitter may make contacts for two overlapping proxies. Jitter's own filter
    /// goes first, and proxies that do not belong to a collider are let through once it agrees.
    /// </summary>
    private bool PairFilter(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        if (!JWorld.DefaultDynamicTreeFilter(pa, pb)) return false;
        if (pa is not IColliderShape sa || pb is not IColliderShape sb) return true;
        Collider a = sa.Owner, b = sb.Owner;
        // Triggers never make contacts; their overlaps are found by queries after each step.
        if (a.IsTrigger || b.IsTrigger) return false;
        if (Ignored(a, b)) return false;
        if (_jointedBodies.Count > 0 && pa is RigidBodyShape ra && pb is RigidBodyShape rb
            && _jointedBodies.Contains(BodyPair(ra.RigidBody, rb.RigidBody))) return false;
        return true;
    }

    /// <summary>
    /// Puts the smaller id first, so bodies 8 and 5 give (5, 8) whichever way round they are
    /// passed.
    /// </summary>
    private static (ulong, ulong) BodyPair(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
}
