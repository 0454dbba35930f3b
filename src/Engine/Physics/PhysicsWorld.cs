/*
 * Keeps the engine's colliders, rigidbodies and joints matched to a Jitter world by marking
 * changes and applying them later. Flush builds marked colliders first and then joints; FixedStep
 * and the queries call it before they use the world. Contacts take one path: FindContacts stamps
 * the pairs it sees in _pairs, EndUnseenPairs ends those that stopped touching, and the events
 * wait in _events until Dispatch hands them to behaviours. Transform version numbers tell poses
 * written here from poses set by game code. The passes before and after the step share _work and
 * _workStamp, so they must not overlap.
 */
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
public sealed class PhysicsWorld : IEngineSystem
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

    // ---- structure ----

    /// <summary>Builds shapes of changed colliders and joints whose bodies exist.</summary>
    public void Flush()
    {
        if (IsShutDown) return;
        if (_dirtyOrder.Count > 0)
        {
            var batch = _dirtyOrder.ToArray();
            // Emptied before building, so a collider marked while the batch is being built stays
            // queued for the next Flush.
            _dirtyOrder.Clear();
            _dirty.Clear();
            foreach (var c in batch) Build(c);
        }
        if (_dirtyJoints.Count > 0)
        {
            bool built = false;
            // A joint that cannot be built yet stays in the set and is tried again at each Flush.
            foreach (var j in _dirtyJoints.ToArray())
                if (TryBuild(j)) { _dirtyJoints.Remove(j); built = true; }
            // New joints added body pairs to _jointedBodies; Jitter has to filter its existing
            // pairs again before those bodies stop colliding.
            if (built) RefreshPairs();
        }
    }

    /// <summary>
    /// Takes the collider's shape out of Jitter and clears what Build set up. It does nothing
    /// without a shape, so Build can call it on a collider that was not built before.
    /// </summary>
    private void Detach(Collider c)
    {
        var shape = c.Shape;
        if (shape == null) return;
        _wakeEpoch++;
        _shapeOwners.Remove(shape.ShapeId);
        // A static collider owns its whole body, so the body goes; a shape on a rigidbody is taken
        // off alone and the mass is spread over what is left.
        if (c.OwnStaticBody != null)
        {
            _world.Remove(c.OwnStaticBody);
            c.OwnStaticBody = null;
            _statics.Remove(c);
        }
        else if (c.Attached?.Body is { } body && shape.RigidBody == body)
        {
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            UpdateMass(c.Attached);
        }
        _triggers.Remove(c);
        if (c.RidesAsChild) { _childColliders.Remove(c); c.RidesAsChild = false; }
        c.Shape = null;
        c.Attached = null;
    }

    /// <summary>
    /// Rebuilds from scratch: the old shape goes, the nearest registered rigidbody on this object
    /// or its parents is looked up, and the shape is added to that body or to a new static one. An
    /// unregistered collider ends up with no shape.
    /// </summary>
    private void Build(Collider c)
    {
        Detach(c);
        if (!c.Registered || c.IsDestroyed) return;
        _wakeEpoch++;
        var t = c.Transform;
        Rigidbody? rb = null;
        for (var p = t; p != null; p = p.Parent)
        {
            var found = p.GameObject.GetComponent<Rigidbody>();
            if (found != null && found.Registered) { rb = found; break; }
        }
        var scale = t.LossyScale;
        var shape = c.MakeShape(scale);
        // The centre is given in the collider's own scaled space, so a centre of (0, 1, 0) at
        // scale 2 lies 2 units up.
        var centre = c.Center * scale;
        if (rb?.Body is { } body)
        {
            var rbT = rb.Transform;
            // Jitter places shapes relative to the body, so the collider's world pose is turned
            // into the body's frame and stored for SyncChildColliders to compare with.
            var (relPos, relRot) = RelativePose(t, rbT, centre);
            c.RelPosition = relPos;
            c.RelRotation = relRot;
            if (!ReferenceEquals(t, rbT)) { _childColliders.Add(c); c.RidesAsChild = true; }
            shape = Offset(c, shape, relPos, relRot);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            // Friction and restitution belong to the Jitter body, not the shape, so the first
            // collider added sets them for the body.
            if (body.Shapes.Count == 1) { body.Friction = c.Friction; body.Restitution = c.Bounciness; }
            c.Attached = rb;
            rb.ColliderGuess = c;
            UpdateMass(rb);
        }
        else
        {
            // The static body itself takes the transform's position and rotation, leaving just the
            // centre for the offset. A later move then needs a new body pose and no new shape.
            shape = Offset(c, shape, centre, Quaternion.Identity);
            var stat = _world.CreateRigidBody();
            stat.Tag = c;
            stat.MotionType = MotionType.Static;
            stat.Position = t.Position.ToJ();
            stat.Orientation = t.Rotation.ToJ();
            stat.AddShape(shape, MassInertiaUpdateMode.Preserve);
            stat.Friction = c.Friction;
            stat.Restitution = c.Bounciness;
            c.OwnStaticBody = stat;
            c.PoseVersion = t.Version;
            _statics.Add(c);
        }
        c.Shape = shape;
        c.BuiltScale = scale;
        _shapeOwners[shape.ShapeId] = c;
        if (c.IsTrigger) _triggers.Add(c);
    }

    /// <summary>
    /// Finds the collider's world centre, subtracts the body's position and turns the result by the
    /// inverse of the body's rotation. With an unrotated body at (10, 0, 0), an unrotated child at
    /// (12, 0, 0) and a centre of (0, 1, 0), the result is (2, 1, 0).
    /// </summary>
    private static (Vector3 pos, Quaternion rot) RelativePose(Transform t, Transform rbT, Vector3 centre)
    {
        var inv = Quaternion.Inverse(rbT.Rotation);
        var pos = Vector3.Transform(t.Position + Vector3.Transform(centre, t.Rotation) - rbT.Position, inv);
        return (pos, Quaternion.Normalize(inv * t.Rotation));
    }

    /// <summary>Rebuilds the shapes of child colliders that game code or animation moved relative to their body.</summary>
    private void SyncChildColliders()
    {
        // Riding along with the body moves the child's transform too, so nothing moved means nothing to check.
        if (!_childCollidersMoved) return;
        _childCollidersMoved = false;
        // Build takes the collider out of this list and may append it again. Going backwards, that
        // changes places already visited and no collider is missed.
        for (int i = _childColliders.Count - 1; i >= 0; i--)
        {
            var c = _childColliders[i];
            var rb = c.Attached;
            if (rb == null) continue;
            var t = c.Transform;
            var (pos, rot) = RelativePose(t, rb.Transform, c.Center * t.LossyScale);
            // Tolerances well above the rounding of world-pose round trips, so riding along never rebuilds.
            bool moved = Vector3.DistanceSquared(pos, c.RelPosition) > 1e-8f
                      || MathF.Abs(Quaternion.Dot(rot, c.RelRotation)) < 1f - 1e-6f
                      || t.LossyScale != c.BuiltScale;
            // The limits are a shift of 0.0001 units (1e-8 squared) and a turn of about 0.16
            // degrees (a dot of 1 - 1e-6). The dot is taken without its sign because q and -q are
            // the same rotation.
            if (moved) Build(c);
        }
    }

    private static RigidBodyShape Offset(Collider c, RigidBodyShape shape, Vector3 pos, Quaternion rot)
    {
        // A shape within a millionth of a unit of the body's origin and almost unturned is used
        // directly, which spares it the wrapper.
        bool moved = pos.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(MathF.Abs(rot.W) - 1f) > 1e-6f;
        if (!moved && !turned) return shape;
        return new ColliderOffset(c, shape, pos.ToJ(), JMatrix.CreateFromQuaternion(rot.ToJ()));
    }

    /// <summary>
    /// Returns true when the joint needs no further try, which includes one that is no longer
    /// registered, and false when it must wait: its own body is missing, or the connected one is
    /// missing or the same body.
    /// </summary>
    private bool TryBuild(Joint j)
    {
        TearDown(j);
        if (!j.Registered || j.IsDestroyed) return true;
        var own = j.Body;
        if (own?.Body == null) return false;
        RigidBody other;
        if (j.ConnectedBody is { } connected)
        {
            if (connected.Body == null || connected == own) return false;
            other = connected.Body;
        }
        else other = _world.NullBody;
        var anchor = j.Transform.TransformPoint(j.Anchor).ToJ();
        j.Create(_world, other, own.Body, anchor, j.AxisWorld.ToJ());
        j.Built = true;
        j.Dirty = false;
        j.BuiltOwn = own;
        j.BuiltOther = j.ConnectedBody;
        if (other != _world.NullBody) _jointedBodies.Add(BodyPair(other, own.Body));
        _joints.Add(j);
        return true;
    }

    /// <summary>
    /// Reads the two bodies from the first constraint, so it has to run while the constraints are
    /// still valid, before a body is removed. Pairs with the null body were not added to
    /// _jointedBodies and are skipped.
    /// </summary>
    private void TearDown(Joint j)
    {
        if (!j.Built) return;
        j.Built = false;
        _joints.Remove(j);
        if (j.JJoint != null)
        {
            var first = j.JJoint.Constraints.Count > 0 ? j.JJoint.Constraints[0] : null;
            if (first != null && first.IsValid && first.Body1 != _world.NullBody)
                _jointedBodies.Remove(BodyPair(first.Body1, first.Body2));
            foreach (var con in j.JJoint.Constraints) if (con.IsValid) _world.Remove(con);
        }
        j.JJoint = null;
        j.BuiltOwn = j.BuiltOther = null;
    }

    // ---- stepping ----

    private void SyncStatics()
    {
        if (!_staticsMoved) return;
        _staticsMoved = false;
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var t = c.Transform;
            if (t.Version == c.PoseVersion) continue;
            if (t.LossyScale != c.BuiltScale)
            {
                // The rebuild takes it out of the list and puts it back at the end: look at this place again.
                Build(c);
                // With statics a, b, c and b rescaled at place 1, the list becomes a, c, b;
                // stepping back makes the loop visit c next. If b was last and returns to the same
                // place, no step back is needed.
                if (i < _statics.Count && _statics[i] != c) i--;
                continue;
            }
            var body = c.OwnStaticBody!;
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
            c.PoseVersion = t.Version;
        }
    }

    private void SyncBodiesBeforeStep(float dt)
    {
        // Only kinematic bodies, bodies whose transform changed and bodies with queued forces need more than their
        // velocity read; they are handled in body-list order, the rest (awake ones) just note their velocity.
        int stamp = ++_workStamp;
        _work.Clear();
        foreach (var rb in _kinematics) AddWork(rb, stamp);
        foreach (var rb in _touchedBodies)
        {
            // Cleared even for an unregistered body, since the list it refers to is about to be
            // emptied.
            rb.Touched = false;
            if (rb.Registered) AddWork(rb, stamp);
        }
        _touchedBodies.Clear();
        foreach (var rb in _pendingBodies) if (rb.Registered && rb.HasPending) AddWork(rb, stamp);
        _pendingBodies.Clear();
        if (_work.Count > 1) _work.Sort(ByIndex);
        foreach (var rb in _work) SyncBody(rb, dt);

        foreach (var body in _world.RigidBodies.Active)
            if (body.Tag is Rigidbody { Registered: true, IsKinematic: false } rb && rb.WorkStamp != stamp)
                rb.PreStepVelocity = body.Velocity.ToN();
    }

    private void AddWork(Rigidbody rb, int stamp)
    {
        if (rb.WorkStamp == stamp) return;
        rb.WorkStamp = stamp;
        _work.Add(rb);
    }

    /// <summary>
    /// Brings one body up to date before the step. A kinematic body follows its move target, or its
    /// transform if it has none; a dynamic body takes over a pose set by game code and then its
    /// queued velocity changes.
    /// </summary>
    private static void SyncBody(Rigidbody rb, float dt)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        if (rb.IsKinematic)
        {
            var targetPos = rb.MoveTargetPosition ?? t.Position;
            var targetRot = rb.MoveTargetRotation ?? t.Rotation;
            var delta = targetPos - body.Position.ToN();
            // A jump longer than TeleportDistance is made at once with zero velocity, so the body
            // does not sweep through the world at great speed in between.
            if (delta.Length() > rb.TeleportDistance)
            {
                body.Position = targetPos.ToJ();
                body.Orientation = targetRot.ToJ();
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rb.PreStepVelocity = Vector3.Zero;
                return;
            }
            // The velocity that covers the gap in exactly one step: 0.1 units in a step of 0.02
            // seconds gives 5 units per second. Jitter then moves the body there itself, and
            // contacts feel the motion.
            body.Velocity = (delta / dt).ToJ();
            body.AngularVelocity = AngularVelocityBetween(body.Orientation.ToN(), targetRot, dt).ToJ();
            rb.PreStepVelocity = delta / dt;
            return;
        }
        bool moved = t.Version != rb.WrittenVersion;
        // A sleeping body nobody touched needs nothing this step.
        if (!moved && !rb.HasPending && !body.IsActive) return;
        if (moved)
        {
            // Moved by game code since the last step: a teleport.
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
            // Both blend ends take the new pose; otherwise Interpolate would draw the body sliding
            // from the old place to the new one.
            rb.PrevPosition = rb.CurrPosition = t.Position;
            rb.PrevRotation = rb.CurrRotation = t.Rotation;
            rb.WrittenVersion = t.Version;
            body.SetActivationState(true);
        }
        if (rb.HasPending)
        {
            body.Velocity += rb.PendingVelocityChange.ToJ();
            body.AngularVelocity += rb.PendingAngularChange.ToJ();
            rb.PendingVelocityChange = rb.PendingAngularChange = Vector3.Zero;
            rb.HasPending = false;
        }
        // Kept for collision callbacks, with the queued changes already included.
        rb.PreStepVelocity = body.Velocity.ToN();
    }

    /// <summary>
    /// The rotation rate that turns from into to within dt, about a world axis. A quarter turn
    /// gives a vector length and W of about 0.707 each, so the angle is 1.571 radians, or 78.5
    /// radians per second at a dt of 0.02.
    /// </summary>
    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = to * Quaternion.Conjugate(from);
        // q and -q are the same rotation; a positive W picks the shorter way round.
        if (dq.W < 0f) dq = -dq;
        var v = new Vector3(dq.X, dq.Y, dq.Z);
        float s = v.Length();
        // With almost no turn there is no usable axis, and dividing by s could divide by zero.
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, dq.W);
        return v / s * (angle / dt);
    }

    /// <summary>The registered bodies Jitter has awake after the step, in body-list order.</summary>
    private void CollectAwake()
    {
        _awake.Clear();
        var active = _world.RigidBodies.Active;
        // With 100 bodies, 25 active ones take the single pass and 24 take the sort. Both ways
        // give index order.
        if (active.Length * 4 >= _bodies.Count)
        {
            // Most are awake: one pass in order is cheaper than sorting.
            foreach (var rb in _bodies) if (rb.Body!.IsActive) _awake.Add(rb);
            return;
        }
        foreach (var body in active)
            if (body.Tag is Rigidbody { Registered: true } rb) _awake.Add(rb);
        if (_awake.Count > 1) _awake.Sort(ByIndex);
    }

    private void WriteBack()
    {
        // Written: awake dynamic bodies, kinematic bodies that were given a move target, and interpolated bodies
        // that fell asleep (their transform shows a blend and still needs the final pose). In body-list order, so
        // a body under another body's object is written after its parent moved it.
        int stamp = ++_workStamp;
        _work.Clear();
        foreach (var rb in _kinematics)
            if (rb.MoveTargetPosition != null || rb.MoveTargetRotation != null) AddWork(rb, stamp);
        foreach (var rb in _interpolating)
            if (rb.Interpolated && !rb.IsKinematic && !rb.Body!.IsActive) AddWork(rb, stamp);
        // _awake is already sorted and no other body needs writing, so the merge and sort can be
        // skipped.
        if (_work.Count == 0)
        {
            foreach (var rb in _awake) if (!rb.IsKinematic) WriteBody(rb);
            return;
        }
        foreach (var rb in _awake) if (!rb.IsKinematic) AddWork(rb, stamp);
        if (_work.Count > 1) _work.Sort(ByIndex);
        foreach (var rb in _work) WriteBody(rb);
    }

    private static void WriteBody(Rigidbody rb)
    {
        var body = rb.Body!;
        if (rb.IsKinematic)
        {
            // A move target lasts for one step. After it, the body follows its transform again.
            rb.MoveTargetPosition = null;
            rb.MoveTargetRotation = null;
        }
        var pos = body.Position.ToN();
        var rot = body.Orientation.ToN();
        // The last step's pose becomes the start of the blend and the new one its end; Interpolate
        // moves between the two.
        rb.PrevPosition = rb.CurrPosition;
        rb.PrevRotation = rb.CurrRotation;
        rb.CurrPosition = pos;
        rb.CurrRotation = rot;
        var t = rb.Transform;
        // An unchanged pose is not written, so the transform's version does not rise for nothing.
        if (t.Position != pos || t.Rotation != rot)
        {
            // Marks the change as coming from the physics; the finally block clears the mark even
            // if setting the pose throws.
            rb.Writing = true;
            try { t.SetPositionAndRotation(pos, rot); }
            finally { rb.Writing = false; }
        }
        // Read after the write, so the next SyncBody sees no difference and does not take this
        // pose for a move by game code.
        rb.WrittenVersion = t.Version;
        rb.Interpolated = false;
    }

    private void Interpolate()
    {
        if (_interpolating.Count == 0) return;
        var time = EngineContext.Current.Time;
        if (time.FixedDeltaTime <= 0f) return;
        if (!_interpolatingSorted)
        {
            _interpolating.Sort(ByIndex);
            _interpolatingSorted = true;
        }
        // How far the frame is into the next step: time 1.03, last fixed step at 1.02 and a step
        // of 0.02 give 0.5, halfway between the last two poses. The clamp keeps a late frame from
        // running past the newest pose.
        float alpha = Math.Clamp((float)((time.Time - time.FixedTime) / time.FixedDeltaTime), 0f, 1f);
        for (int i = 0; i < _interpolating.Count; i++)
        {
            var rb = _interpolating[i];
            if (rb.IsKinematic) continue;
            var t = rb.Transform;
            if (t.Version != rb.WrittenVersion) continue; // game code moved it; that wins
            var pos = Vector3.Lerp(rb.PrevPosition, rb.CurrPosition, alpha);
            var rot = Quaternion.Slerp(rb.PrevRotation, rb.CurrRotation, alpha);
            if (t.Position == pos && t.Rotation == rot) continue; // resting: leave the transform (and its version) alone
            rb.Writing = true;
            try { t.SetPositionAndRotation(pos, rot); }
            finally { rb.Writing = false; }
            // The blended pose counts as written here, so it is not fed back into Jitter as a
            // teleport.
            rb.WrittenVersion = t.Version;
            // Tells WriteBack that the transform shows a blend, so the final pose is still written
            // if the body falls asleep.
            rb.Interpolated = true;
        }
    }

    // ---- contacts ----

    private void FindContacts()
    {
        _stamp++;
        _visitedPairs = 0;
        // A sleeping body's contacts are visited from its awake partner, if it has one.
        foreach (var rb in _awake)
            foreach (var arbiter in rb.Body!.Contacts) VisitArbiter(arbiter);
        FindTriggerOverlaps();
        EndUnseenPairs();
    }

    /// <summary>Ends the pairs not seen this step, except touching pairs that went to sleep together.</summary>
    private void EndUnseenPairs()
    {
        // With 10 pairs of which 4 are dormant, 6 visited pairs account for the rest and the table
        // need not be walked; with 5 visited, one pair has gone unseen.
        bool liveUnseen = _visitedPairs < _pairs.Count - _dormantPairs;
        bool recheckDormant = _dormantPairs > 0 && _sweptEpoch != _wakeEpoch;
        if (!liveUnseen && !recheckDormant) return;
        _sweptEpoch = _wakeEpoch;
        _stale.Clear();
        foreach (var (key, st) in _pairs)
        {
            // Pairs seen in this pass stay, and dormant ones are passed over unless something woke
            // or was rebuilt since the last sweep.
            if (st.Stamp == _stamp || (st.Dormant && !recheckDormant)) continue;
            // Touching pairs that went to sleep together keep touching, without stay callbacks (as resting bodies do).
            if (!st.Trigger && Asleep(st.A) && Asleep(st.B))
            {
                if (!st.Dormant) { st.Dormant = true; _dormantPairs++; }
                continue;
            }
            _stale.Add(key);
        }
        foreach (var key in _stale)
        {
            var st = _pairs[key];
            RemovePair(key);
            if (Wants(st, EventKind.Exit)) _events.Add(new PairEvent(st, EventKind.Exit, null));
        }
    }

    /// <summary>
    /// Besides the table entry it settles the dormant count and sets Removed, so the guesses kept
    /// by the colliders stop matching.
    /// </summary>
    private void RemovePair(long key)
    {
        if (!_pairs.Remove(key, out var st)) return;
        st.Removed = true;
        if (st.Dormant) { st.Dormant = false; _dormantPairs--; }
    }

    /// <summary>Marks a pair as seen this step; false if it already was.</summary>
    private bool See(PairState st)
    {
        if (st.Stamp == _stamp) return false;
        st.Stamp = _stamp;
        _visitedPairs++;
        // A dormant pair seen again is live, and the count must follow or the check in
        // EndUnseenPairs would be off by one.
        if (st.Dormant) { st.Dormant = false; _dormantPairs--; }
        return true;
    }

    private PairState AddPair(long key, Collider a, Collider b, bool trigger)
    {
        var st = new PairState(a, b, trigger) { Stamp = _stamp };
        _pairs[key] = st;
        a.PairGuess = b.PairGuess = st;
        _visitedPairs++;
        return st;
    }

    /// <summary>
    /// Turns one Jitter contact into an enter or stay event. Describe is called after Wants agrees,
    /// so contact details are not built for pairs nobody listens to.
    /// </summary>
    private void VisitArbiter(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        // No contact bit is set, so the shapes are near each other without touching.
        if ((cd.UsageMask & ContactData.MaskContactAll) == 0) return;
        var a = OwnerOf(arbiter.Body1, cd.Key.Key1);
        var b = OwnerOf(arbiter.Body2, cd.Key.Key2);
        if (a == null || b == null) return;
        // Neither side rides on a rigidbody, so there is nothing to report.
        if (a.Attached == null && b.Attached == null) return;
        var st = KnownPair(a, b);
        if (st != null)
        {
            // With both bodies awake the same contact is reached from each of them; the second
            // visit stops here, so a pair gets one event per step.
            if (!See(st)) return;
            if (Wants(st, EventKind.Stay)) _events.Add(new PairEvent(st, EventKind.Stay, Describe(st, arbiter)));
            return;
        }
        st = AddPair(PairKey(a, b), a, b, trigger: false);
        if (Wants(st, EventKind.Enter)) _events.Add(new PairEvent(st, EventKind.Enter, Describe(st, arbiter)));
    }

    /// <summary>The collider of a shape in a contact. Most bodies have one collider, which is tried before the lookup.</summary>
    private Collider? OwnerOf(RigidBody body, ulong shapeId)
    {
        var guess = body.Tag switch
        {
            Rigidbody rb => rb.ColliderGuess,
            Collider c => c,
            _ => null,
        };
        // The guess is checked by shape id, because a body with several colliders remembers just
        // the newest.
        if (guess?.Shape is { } shape && shape.ShapeId == shapeId) return guess;
        return _shapeOwners.TryGetValue(shapeId, out var owner) ? owner : null;
    }

    /// <summary>The pair of two colliders if they touch; each collider remembers its newest pair, tried before the lookup.</summary>
    private PairState? KnownPair(Collider a, Collider b)
    {
        // Removed is checked first, since the guess may point to a pair that has ended and is no
        // longer in the table.
        if (a.PairGuess is { Removed: false } pa && pa.Joins(a, b)) return pa;
        if (b.PairGuess is { Removed: false } pb && pb.Joins(a, b)) return pb;
        return _pairs.TryGetValue(PairKey(a, b), out var st) ? st : null;
    }

    /// <summary>
    /// False for a collider without a shape, so a pair that lost a shape is not kept as dormant.
    /// </summary>
    private static bool Asleep(Collider c) => c.Shape?.RigidBody is { } b && !b.IsActive;

    private void FindTriggerOverlaps()
    {
        var tree = _world.DynamicTree;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trig = _triggers[i];
            if (trig.Shape is not { } ts) continue;
            var box = ts.WorldBoundingBox;
            _candidates.Clear();
            // The tree gives colliders whose boxes meet; Overlaps then tests the real shapes,
            // after the cheaper checks have cut the list down.
            tree.Query(_candidates, box);
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape os || proxy is not IColliderShape ocs) continue;
                var other = ocs.Owner;
                if (other == trig || !other.Registered) continue;
                if (trig.Attached == null && other.Attached == null) continue;
                // Colliders of one rigidbody do not trigger each other.
                if (trig.Attached != null && trig.Attached == other.Attached) continue;
                if (Ignored(trig, other)) continue;
                long key = PairKey(trig, other);
                bool known = _pairs.TryGetValue(key, out var st);
                // Two triggers find each other from both sides; the second find is dropped here.
                if (known && st!.Stamp == _stamp) continue;
                if (!Overlaps(ts, os)) continue;
                if (known && st != null)
                {
                    See(st);
                    // Trigger callbacks receive the other collider and no contact data, so the
                    // event carries no sides.
                    if (Wants(st, EventKind.Stay)) _events.Add(new PairEvent(st, EventKind.Stay, null));
                }
                else
                {
                    st = AddPair(key, trig, other, trigger: true);
                    if (Wants(st, EventKind.Enter)) _events.Add(new PairEvent(st, EventKind.Enter, null));
                }
            }
        }
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>Contact points and velocities of a touching pair, as seen from A (index 0) and B (index 1).</summary>
    private static ContactSides Describe(PairState st, Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        // Body1 carries the shape with the first key; A may be either.
        bool aIsFirst = st.A.Shape?.ShapeId == cd.Key.Key1;
        int count = 0;
        Span<ContactData.Contact> all = [cd.Contact0, cd.Contact1, cd.Contact2, cd.Contact3];
        var pointsA = new List<ContactPoint>(4);
        var pointsB = new List<ContactPoint>(4);
        var impulse = Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            // The low four bits of the mask say which of the four contact slots are in use.
            if ((cd.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref all[i];
            var n = c.Normal.ToN();
            var p1 = (b1.Position + c.RelativePosition1).ToN();
            var p2 = (b2.Position + c.RelativePosition2).ToN();
            // Negative when the shapes overlap: with n pointing up, p1 at height 0 and p2 at
            // height -0.01, the separation is -0.01.
            float sep = Vector3.Dot(p2 - p1, n);
            var mid = (p1 + p2) * 0.5f;
            impulse += n * c.Impulse;
            // The contact pushes body 2 along n: seen from body 2 the normal points from the other towards it.
            var n2 = n;
            var n1 = -n;
            var colA = st.A; var colB = st.B;
            pointsA.Add(new ContactPoint(mid, aIsFirst ? n1 : n2, sep, colA, colB));
            pointsB.Add(new ContactPoint(mid, aIsFirst ? n2 : n1, sep, colB, colA));
            count++;
        }
        var vA = VelocityOf(aIsFirst ? b1 : b2);
        var vB = VelocityOf(aIsFirst ? b2 : b1);
        // Relative velocity is the other side's minus this side's: if A falls at 5 onto a resting
        // B, A sees 5 upwards and B sees 5 downwards. The summed impulse acts on body 2, so its
        // sign is turned for the side that is body 1.
        return new ContactSides(
            new Collision(st.B, vB - vA, aIsFirst ? -impulse : impulse, pointsA.ToArray()),
            new Collision(st.A, vA - vB, aIsFirst ? impulse : -impulse, pointsB.ToArray()));
    }

    // The velocity going into the step: after it the solver has already stopped the impact.
    private static Vector3 VelocityOf(RigidBody b) => b.Tag is Rigidbody rb ? rb.PreStepVelocity : Vector3.Zero;

    /// <summary>
    /// The smaller id goes into the high 32 bits and the larger into the low 32. Ids 3 and 7 give 3
    /// * 2^32 + 7 in either order.
    /// </summary>
    private static long PairKey(Collider a, Collider b)
    {
        long x = a.GetInstanceID(), y = b.GetInstanceID();
        return x < y ? (x << 32) | (uint)y : (y << 32) | (uint)x;
    }

    // ---- delivery ----

    private static ContactCallbacks MaskFor(bool trigger, EventKind kind) => (trigger, kind) switch
    {
        (false, EventKind.Enter) => ContactCallbacks.CollisionEnter,
        (false, EventKind.Stay) => ContactCallbacks.CollisionStay,
        (false, EventKind.Exit) => ContactCallbacks.CollisionExit,
        (true, EventKind.Enter) => ContactCallbacks.TriggerEnter,
        (true, EventKind.Stay) => ContactCallbacks.TriggerStay,
        _ => ContactCallbacks.TriggerExit,
    };

    /// <summary>
    /// The answer joins both sides, so one listener is enough to raise an event; DeliverTo later
    /// picks the behaviours it is meant for.
    /// </summary>
    private bool Wants(PairState st, EventKind kind)
    {
        // Who listens to a pair only changes when a behaviour with contact callbacks goes live or stops.
        int version = _engineWorld.ContactListenerVersion;
        if (st.ListenVersion != version)
        {
            st.Listening = Listening(st.A, st.OwnerA) | Listening(st.B, st.OwnerB);
            st.ListenVersion = version;
        }
        return (st.Listening & MaskFor(st.Trigger, kind)) != 0;
    }

    /// <summary>
    /// Joins what the collider's own object listens to with what its rigidbody's object listens to,
    /// the same two places Deliver sends to.
    /// </summary>
    private static ContactCallbacks Listening(Collider c, GameObject? owner)
    {
        var mask = ObjectListening(c.GameObject);
        if (owner is not null && !ReferenceEquals(owner, c.GameObject)) mask |= ObjectListening(owner);
        return mask;
    }

    private static ContactCallbacks ObjectListening(GameObject go)
    {
        var mask = ContactCallbacks.None;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { Live: true } b) mask |= b.ContactCallbackMask;
        return mask;
    }

    private void Dispatch()
    {
        if (_events.Count == 0) return;
        // Works on a copy because a callback may destroy a collider, which adds exit events and
        // calls Dispatch again. The inner call then sees the new events alone.
        var batch = _events.ToArray();
        _events.Clear();
        var world = EngineContext.Current.World;
        foreach (var e in batch)
        {
            var st = e.Pair;
            var mask = MaskFor(st.Trigger, e.Kind);
            Collision? forA = e.Sides?.ForA, forB = e.Sides?.ForB;
            // Collision exits carry no contact data, but their callbacks still need a Collision
            // object, so one with zero velocity, zero impulse and no contacts is made.
            if (!st.Trigger && e.Sides == null)
            {
                forA = new Collision(st.B, Vector3.Zero, Vector3.Zero, []);
                forB = new Collision(st.A, Vector3.Zero, Vector3.Zero, []);
            }
            Deliver(world, st.A, st.OwnerA, st.B, forA, mask, e.Kind, st.Trigger);
            Deliver(world, st.B, st.OwnerB, st.A, forB, mask, e.Kind, st.Trigger);
        }
    }

    private static void Deliver(World world, Collider self, GameObject? owner, Collider other, Collision? collision, ContactCallbacks mask, EventKind kind, bool trigger)
    {
        var go = self.GameObject;
        DeliverTo(world, go, other, collision, mask, kind, trigger);
        // When the collider sits on the rigidbody's own object the two are the same, and a second
        // delivery would call its behaviours twice.
        if (owner is not null && !ReferenceEquals(owner, go)) DeliverTo(world, owner, other, collision, mask, kind, trigger);
    }

    private static void DeliverTo(World world, GameObject go, Collider other, Collision? collision, ContactCallbacks mask, EventKind kind, bool trigger)
    {
        // An earlier callback of the same batch may have destroyed this object.
        if (go.IsDestroyed) return;
        // A callback may add or remove components, so the loop runs over a copy and checks Live
        // again for each behaviour.
        foreach (var comp in go.ComponentList.ToArray())
        {
            if (comp is not Behaviour b || !b.Live || (b.ContactCallbackMask & mask) == 0) continue;
            if (trigger)
            {
                switch (kind)
                {
                    case EventKind.Enter: world.Invoke(b, x => x.OnTriggerEnter(other)); break;
                    case EventKind.Stay: world.Invoke(b, x => x.OnTriggerStay(other)); break;
                    default: world.Invoke(b, x => x.OnTriggerExit(other)); break;
                }
            }
            else
            {
                var col = collision!;
                switch (kind)
                {
                    case EventKind.Enter: world.Invoke(b, x => x.OnCollisionEnter(col)); break;
                    case EventKind.Stay: world.Invoke(b, x => x.OnCollisionStay(col)); break;
                    default: world.Invoke(b, x => x.OnCollisionExit(col)); break;
                }
            }
        }
    }

    // ---- queries ----

    private static bool Accepts(Collider c, int mask, bool triggers) =>
        c.Registered && c.Enabled && (mask & (1 << c.GameObject.Layer)) != 0 && (triggers || !c.IsTrigger);

    private bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    /// <summary>
    /// Applies changed colliders and moved statics, so a query sees them at once. Poses set on
    /// rigidbodies are not copied here; that happens in the next fixed step.
    /// </summary>
    private void PrepareQuery()
    {
        Flush();
        SyncStatics();
    }

    /// <summary>
    /// The direction should have length 1, because the cast counts in lengths of it: with (0, 0,
    /// 2), a surface 10 units away would be reported at distance 5.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        // Written as a negated comparison so that NaN is turned away as well as zero and negative
        // distances.
        if (IsShutDown || direction == Vector3.Zero || !(maxDistance > 0f)) return false;
        PrepareQuery();
        _queryMask = layerMask;
        _queryTriggers = HitsTriggers(q);
        var tree = _world.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.ToJ(), direction.ToJ(), _rayPre, _rayPost, out var proxy, out var normal, out var lambda)
            : tree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        hit = new RaycastHit
        {
            Point = origin + direction * lambda,
            Normal = Vec.NormalizedOrZero(normal.ToN()),
            Distance = lambda,
            Collider = s.Owner,
        };
        return true;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        if (IsShutDown || direction == Vector3.Zero || !(maxDistance > 0f)) return [];
        PrepareQuery();
        bool triggers = HitsTriggers(q);
        _candidates.Clear();
        JVector o = origin.ToJ(), d = direction.ToJ();
        // This query takes no maximum distance and does no exact test, so both are applied to each
        // candidate below.
        _world.DynamicTree.Query(_candidates, o, d);
        var hits = new List<RaycastHit>();
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape shape || proxy is not IColliderShape s || !Accepts(s.Owner, layerMask, triggers)) continue;
            if (!shape.RayCast(o, d, out var normal, out var lambda)) continue;
            // Drops hits at or behind the origin, which covers shapes the ray starts inside, and
            // hits beyond the limit.
            if (lambda <= 0f || lambda > maxDistance) continue;
            hits.Add(new RaycastHit { Point = origin + direction * lambda, Normal = Vec.NormalizedOrZero(normal.ToN()), Distance = lambda, Collider = s.Owner });
        }
        // List.Sort is not stable, so hits at equal distance come in no fixed order.
        hits.Sort((x, y) => x.Distance.CompareTo(y.Distance));
        return hits.ToArray();
    }

    internal Collider[] OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction q)
    {
        if (IsShutDown) return [];
        PrepareQuery();
        bool triggers = HitsTriggers(q);
        // A zero or negative radius becomes a tiny sphere, so the call works as a point test.
        radius = Math.Max(radius, 1e-5f);
        // The box around the sphere picks the candidates: position (1, 2, 3) and radius 0.5 give
        // (0.5, 1.5, 2.5) to (1.5, 2.5, 3.5). Its corners reach outside the sphere, so the exact
        // test below is still needed.
        var box = new JBoundingBox((position - new Vector3(radius)).ToJ(), (position + new Vector3(radius)).ToJ());
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var result = new List<Collider>();
        JQuaternion identity = JQuaternion.Identity;
        JVector centre = position.ToJ();
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape shape || proxy is not IColliderShape s || !Accepts(s.Owner, layerMask, triggers)) continue;
            var body = shape.RigidBody;
            JQuaternion ori = body.Orientation;
            JVector pos = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, ori, centre, pos) && !result.Contains(s.Owner)) result.Add(s.Owner);
        }
        return result.ToArray();
    }

    // ---- types ----

    private enum EventKind { Enter, Stay, Exit }

    /// <summary>
    /// One touching or overlapping pair, living from its enter event to its exit. A and B keep the
    /// order in which they were first found, and events already queued may hold the object after it
    /// has left _pairs.
    /// </summary>
    internal sealed class PairState(Collider a, Collider b, bool trigger)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly bool Trigger = trigger;
        // The objects owning each side's rigidbody, kept so exits still reach them after a collider is gone.
        public readonly GameObject? OwnerA = a.Attached?.GameObject;
        public readonly GameObject? OwnerB = b.Attached?.GameObject;
        public int Stamp;
        /// <summary>
        /// Set while both sides sleep. It must change together with _dormantPairs, which counts
        /// these pairs.
        /// </summary>
        public bool Dormant;
        public bool Removed;
        // Callbacks someone on either side listens to, as of the engine world's listener version.
        public ContactCallbacks Listening;
        /// <summary>
        /// Chosen to differ from the engine's listener version, so the first Wants call fills in
        /// Listening.
        /// </summary>
        public int ListenVersion = -1;

        /// <summary>
        /// Accepts the two colliders in either order, as PairKey does.
        /// </summary>
        public bool Joins(Collider x, Collider y) => (A == x && B == y) || (A == y && B == x);
    }

    /// <summary>
    /// The same contact told twice, with normals, impulse and relative velocity turned for each
    /// receiver.
    /// </summary>
    private sealed record ContactSides(Collision ForA, Collision ForB);

    /// <summary>
    /// Sides is null for trigger events and for exits; Dispatch fills in an empty Collision where a
    /// callback needs one.
    /// </summary>
    private readonly record struct PairEvent(PairState Pair, EventKind Kind, ContactSides? Sides);
}
