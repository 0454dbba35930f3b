using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Menagerie.Engine;

/// <summary>
/// A shape that takes part in physics: it collides, or with <see cref="IsTrigger"/> only reports overlaps.
/// It belongs to the nearest <see cref="Rigidbody"/> on its object or an ancestor; without one it is static and
/// follows its transform (a move is a teleport). Sizes are scaled by the object's world scale.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.6f;
    private float _bounciness;

    // Physics-world bookkeeping.
    internal bool Registered;
    internal RigidBodyShape? Shape;
    internal Jitter2.Dynamics.RigidBody? OwnStaticBody;
    internal Rigidbody? Attached;
    internal int PoseVersion = -1;
    internal Vector3 BuiltScale;
    // Pose relative to the attached rigidbody when the shape was built (for colliders on child objects).
    internal Vector3 RelPosition;
    internal Quaternion RelRotation = Quaternion.Identity;
    internal PhysicsWorld? World;
    // True while the shape rides on a rigidbody of an ancestor object.
    internal bool RidesAsChild;
    // The newest touching pair this collider is in, tried before the pair lookup.
    internal PhysicsWorld.PairState? PairGuess;

    /// <summary>A disabled collider neither collides, triggers, nor is hit by queries, and raises no events.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            if (value) { if (GameObject.ActiveInHierarchy) PhysicsWorld.Current.Register(this); }
            else PhysicsWorld.FindCurrent()?.Unregister(this, destroyed: false);
        }
    }

    public bool enabled { get => Enabled; set => Enabled = value; }

    /// <summary>Reports overlaps (OnTrigger…) instead of colliding.</summary>
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger != value) { _isTrigger = value; Changed(); } } }
    public bool isTrigger { get => IsTrigger; set => IsTrigger = value; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }
    public Vector3 center { get => Center; set => Center = value; }

    /// <summary>Friction coefficient; a body with several colliders uses its first collider's.</summary>
    public float Friction { get => _friction; set { _friction = Math.Max(0f, value); Changed(); } }

    /// <summary>Restitution 0 (no bounce) to 1; a body with several colliders uses its first collider's.</summary>
    public float Bounciness { get => _bounciness; set { _bounciness = Math.Clamp(value, 0f, 1f); Changed(); } }

    /// <summary>The rigidbody this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (Registered) { PhysicsWorld.FindCurrent()?.Flush(); return Attached; }
            return GetComponentInParent<Rigidbody>();
        }
    }

    public Rigidbody? attachedRigidbody => AttachedRigidbody;

    /// <summary>World-space bounds of the shape as last placed in the physics world.</summary>
    public Bounds Bounds
    {
        get
        {
            if (!Registered) return new Bounds(Transform.TransformPoint(_center), Vector3.Zero);
            PhysicsWorld.Current.Flush();
            if (Shape == null) return new Bounds(Transform.TransformPoint(_center), Vector3.Zero);
            var box = Shape.WorldBoundingBox;
            var min = box.Min.ToN();
            var max = box.Max.ToN();
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    /// <summary>Makes the Jitter shape in the collider's local frame (size scaled, centre not applied).</summary>
    internal abstract RigidBodyShape MakeShape(Vector3 scale);

    /// <summary>Size, centre or flags changed: the shape is rebuilt before the next step or query.</summary>
    protected void Changed()
    {
        if (Registered) PhysicsWorld.FindCurrent()?.MarkDirty(this);
    }

    internal override void OnObjectActivated()
    {
        if (_enabled) PhysicsWorld.Current.Register(this);
    }

    // A static collider follows its transform, a child collider is checked against its body: both only when moved.
    internal override void OnTransformChanged()
    {
        if (Registered) World?.ColliderMoved(this);
    }

    internal override void OnObjectDeactivated() => PhysicsWorld.FindCurrent()?.Unregister(this, destroyed: false);

    internal override void OnComponentDestroyed() => PhysicsWorld.FindCurrent()?.Unregister(this, destroyed: true);

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}

/// <summary>An axis-aligned box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in local units.</summary>
    public Vector3 Size { get => _size; set { _size = Vector3.Max(value, new Vector3(1e-4f)); Changed(); } }
    public Vector3 size { get => Size; set => Size = value; }

    internal override RigidBodyShape MakeShape(Vector3 scale)
    {
        var s = _size * Abs(scale);
        return new ColliderBox(this, Vector3.Max(s, new Vector3(1e-4f)).ToJ());
    }
}

/// <summary>A sphere; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = Math.Max(1e-4f, value); Changed(); } }
    public float radius { get => Radius; set => Radius = value; }

    internal override RigidBodyShape MakeShape(Vector3 scale)
    {
        var a = Abs(scale);
        return new ColliderSphere(this, Math.Max(1e-4f, _radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z))));
    }
}

/// <summary>A capsule: a cylinder of <see cref="Height"/> minus the caps, with hemispherical caps, along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius { get => _radius; set { _radius = Math.Max(1e-4f, value); Changed(); } }
    /// <summary>Total height including both caps.</summary>
    public float Height { get => _height; set { _height = Math.Max(0f, value); Changed(); } }
    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); Changed(); } }

    public float radius { get => Radius; set => Radius = value; }
    public float height { get => Height; set => Height = value; }
    public int direction { get => Direction; set => Direction = value; }

    internal override RigidBodyShape MakeShape(Vector3 scale)
    {
        var a = Abs(scale);
        float along = _direction switch { 0 => a.X, 1 => a.Y, _ => a.Z };
        float across = _direction switch { 0 => MathF.Max(a.Y, a.Z), 1 => MathF.Max(a.X, a.Z), _ => MathF.Max(a.X, a.Y) };
        float r = Math.Max(1e-4f, _radius * across);
        float length = Math.Max(0f, _height * along - 2f * r);
        var capsule = new ColliderCapsule(this, r, length);
        if (_direction == 1) return capsule;
        // Jitter's capsule runs along Y; turn it onto the wanted axis.
        var turn = _direction == 0 ? JMatrix.CreateRotationZ(MathF.PI / 2f) : JMatrix.CreateRotationX(MathF.PI / 2f);
        return new ColliderOffset(this, capsule, JVector.Zero, turn);
    }
}

/// <summary>
/// A convex shape from a cloud of points (the convex hull of <see cref="Vertices"/>). Non-convex meshes are not
/// supported: the hull of their vertices is used.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];

    /// <summary>Points in local space; the collider is their convex hull.</summary>
    public IReadOnlyList<Vector3> Vertices
    {
        get => _vertices;
        set { _vertices = value.ToArray(); Changed(); }
    }

    /// <summary>Always true here; kept for code that sets it.</summary>
    public bool Convex { get => true; set { } }
    public bool convex { get => true; set { } }

    internal override RigidBodyShape MakeShape(Vector3 scale)
    {
        if (_vertices.Length < 4)
        {
            // Too few points for a hull: stand in a tiny box so the collider still exists for queries.
            return new ColliderBox(this, new JVector(1e-3f));
        }
        var pts = new JVector[_vertices.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = (_vertices[i] * scale).ToJ();
        return new ColliderPointCloud(this, pts);
    }
}

/// <summary>Jitter shapes that know the collider they stand for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderBox(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderSphere(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderPointCloud(Collider owner, JVector[] points) : PointCloudShape(points), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderOffset(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}
