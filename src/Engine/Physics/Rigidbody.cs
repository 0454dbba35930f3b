using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Menagerie.Engine;

/// <summary>
/// Puts an object under physics. A dynamic body is moved by the simulation and its pose is written back to the
/// transform after each fixed step; a kinematic body follows its transform (small moves become a velocity over
/// the step so it pushes what it touches; a jump farther than <see cref="TeleportDistance"/> is a teleport).
/// Colliders on this object and its children (down to the next rigidbody) make up its shape.
/// Units: metres, kilograms, seconds; angular values in radians per second.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private float _drag;
    private float _angularDrag = 0.05f;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity, _angularVelocity;

    internal RigidBody? Body;
    internal bool Registered;
    internal int WrittenVersion = -1;
    internal Vector3 PendingVelocityChange, PendingAngularChange;
    internal bool HasPending;
    internal Vector3? MoveTargetPosition;
    internal Quaternion? MoveTargetRotation;
    // Poses of the last two steps, for interpolation.
    internal Vector3 PrevPosition, CurrPosition;
    internal Quaternion PrevRotation = Quaternion.Identity, CurrRotation = Quaternion.Identity;
    internal bool Interpolated;
    internal Vector3 PreStepVelocity;
    // Bookkeeping of the physics world: place in its body list, and which of its short per-step lists hold this body.
    internal PhysicsWorld? World;
    internal int Index = -1;
    internal bool Touched;
    internal bool Writing;
    internal int WorkStamp;
    // One of its colliders (usually its only one), tried first when a contact's shape is looked up.
    internal Collider? ColliderGuess;
    private RigidbodyInterpolation _interpolation;

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = Math.Max(1e-5f, value);
            if (Body != null) PhysicsWorld.Current.UpdateMass(this);
        }
    }

    public bool UseGravity { get => _useGravity; set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; } }

    /// <summary>Moved by its transform (or <see cref="MovePosition"/>), not by forces; pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body != null) PhysicsWorld.Current.ApplyMotionType(this);
        }
    }

    /// <summary>Linear drag per second: each step the velocity is divided by (1 + drag × dt).</summary>
    public float Drag { get => _drag; set { _drag = Math.Max(0f, value); ApplyDamping(); } }

    public float AngularDrag { get => _angularDrag; set { _angularDrag = Math.Max(0f, value); ApplyDamping(); } }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (Body != null) Body.AllowedMotion = ToMotionAxes(value); }
    }

    public RigidbodyInterpolation Interpolation
    {
        get => _interpolation;
        set
        {
            if (_interpolation == value) return;
            _interpolation = value;
            if (Registered) World?.InterpolationChanged(this);
        }
    }

    /// <summary>A kinematic body whose transform jumps farther than this in one step is teleported instead of swept.</summary>
    public float TeleportDistance { get; set; } = 1f;

    /// <summary>World-space velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.ToN() : _velocity;
        set
        {
            _velocity = value;
            if (Body != null && !_isKinematic) Body.Velocity = value.ToJ();
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.ToN() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null && !_isKinematic) Body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>World position of the body as the simulation has it.</summary>
    public Vector3 Position
    {
        get => Body != null ? Body.Position.ToN() : Transform.Position;
        set { Transform.Position = value; }
    }

    public Quaternion Rotation
    {
        get => Body != null ? Body.Orientation.ToN() : Transform.Rotation;
        set { Transform.Rotation = value; }
    }

    public float mass { get => Mass; set => Mass = value; }
    public bool useGravity { get => UseGravity; set => UseGravity = value; }
    public bool isKinematic { get => IsKinematic; set => IsKinematic = value; }
    public float drag { get => Drag; set => Drag = value; }
    public float angularDrag { get => AngularDrag; set => AngularDrag = value; }
    public RigidbodyConstraints constraints { get => Constraints; set => Constraints = value; }
    public Vector3 velocity { get => Velocity; set => Velocity = value; }
    public Vector3 angularVelocity { get => AngularVelocity; set => AngularVelocity = value; }
    public Vector3 position { get => Position; set => Position = value; }
    public Quaternion rotation { get => Rotation; set => Rotation = value; }

    /// <summary>Adds a force or velocity change at the centre of mass; it takes effect in the next fixed step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        float dt = Time.FixedDeltaTime;
        Vector3 dv = mode switch
        {
            ForceMode.Force => force / _mass * dt,
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
        PendingVelocityChange += dv;
        MarkPending();
        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a force at a world point: the linear part as <see cref="AddForce(Vector3, ForceMode)"/>, plus its torque.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - Position, force), mode);
    }

    /// <summary>Adds a world-space torque (or angular impulse / angular velocity change).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        float dt = Time.FixedDeltaTime;
        Vector3 dw;
        if (mode == ForceMode.VelocityChange) dw = torque;
        else if (mode == ForceMode.Acceleration) dw = torque * dt;
        else
        {
            var scaled = mode == ForceMode.Force ? torque * dt : torque;
            dw = Body != null ? JVector.Transform(scaled.ToJ(), Body.Data.InverseInertiaWorld).ToN() : scaled / _mass;
        }
        PendingAngularChange += dw;
        MarkPending();
        WakeUp();
    }

    /// <summary>Moves a kinematic body to a world position over the next step (dynamic bodies are teleported).</summary>
    public void MovePosition(Vector3 position)
    {
        if (_isKinematic) MoveTargetPosition = position;
        else Transform.Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (_isKinematic) MoveTargetRotation = rotation;
        else Transform.Rotation = rotation;
    }

    /// <summary>True while the body rests and the simulation skips it.</summary>
    public bool IsSleeping() => Body != null && !Body.IsActive;

    public void Sleep()
    {
        if (Body == null) return;
        Body.Velocity = JVector.Zero;
        if (!_isKinematic) Body.AngularVelocity = JVector.Zero;
        Body.SetActivationState(false);
    }

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    private void MarkPending()
    {
        if (HasPending) return;
        HasPending = true;
        if (Registered) World?.NotePending(this);
    }

    // Game code (or a parent's move) changed the pose; the next step looks at this body. The physics world's own
    // write-back sets Writing so it does not count.
    internal override void OnTransformChanged()
    {
        if (!Registered || Writing || Touched) return;
        Touched = true;
        World?.NoteMoved(this);
    }

    internal void ApplyDamping()
    {
        if (Body == null) return;
        float dt = Math.Max(1e-4f, Time.FixedDeltaTime);
        float lin = 1f - 1f / (1f + _drag * dt);
        float ang = 1f - 1f / (1f + _angularDrag * dt);
        Body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    internal void ApplyStartVelocity()
    {
        if (Body == null || _isKinematic) return;
        if (_velocity != Vector3.Zero) Body.Velocity = _velocity.ToJ();
        if (_angularVelocity != Vector3.Zero) Body.AngularVelocity = _angularVelocity.ToJ();
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    internal override void OnObjectActivated() => PhysicsWorld.Current.Register(this);

    internal override void OnObjectDeactivated() => PhysicsWorld.FindCurrent()?.Unregister(this);

    internal override void OnComponentDestroyed() => PhysicsWorld.FindCurrent()?.Unregister(this);
}
