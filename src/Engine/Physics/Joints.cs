using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Menagerie.Engine;

/// <summary>Spring of a hinge: torque = <see cref="Spring"/> × angle error (radians) − <see cref="Damper"/> × angular speed (rad/s).</summary>
public struct JointSpring
{
    /// <summary>Stiffness in newton-metres per radian.</summary>
    public float Spring;
    /// <summary>Damping in newton-metre-seconds per radian.</summary>
    public float Damper;
    /// <summary>Target angle in degrees, measured from the pose the joint was made in.</summary>
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition) { Spring = spring; Damper = damper; TargetPosition = targetPosition; }

    public float spring { readonly get => Spring; set => Spring = value; }
    public float damper { readonly get => Damper; set => Damper = value; }
    public float targetPosition { readonly get => TargetPosition; set => TargetPosition = value; }
}

/// <summary>Angle limits of a hinge in degrees, from the pose the joint was made in.</summary>
public struct JointLimits
{
    public float Min;
    public float Max;

    public JointLimits(float min, float max) { Min = min; Max = max; }

    public float min { readonly get => Min; set => Min = value; }
    public float max { readonly get => Max; set => Max = value; }
}

/// <summary>A hinge motor: turns at <see cref="TargetVelocity"/> (degrees per second) with at most <see cref="Force"/> newton-metres.</summary>
public struct JointMotor
{
    public float TargetVelocity;
    public float Force;

    public JointMotor(float targetVelocity, float force) { TargetVelocity = targetVelocity; Force = force; }

    public float targetVelocity { readonly get => TargetVelocity; set => TargetVelocity = value; }
    public float force { readonly get => Force; set => Force = value; }
}

/// <summary>A position spring along one axis: force = spring × error − damper × speed, capped at <see cref="MaximumForce"/>.</summary>
public struct JointDrive
{
    /// <summary>Stiffness in newtons per metre.</summary>
    public float PositionSpring;
    /// <summary>Damping in newton-seconds per metre.</summary>
    public float PositionDamper;
    /// <summary>Largest force the drive applies, in newtons.</summary>
    public float MaximumForce;

    public JointDrive(float positionSpring, float positionDamper, float maximumForce)
    { PositionSpring = positionSpring; PositionDamper = positionDamper; MaximumForce = maximumForce; }

    public float positionSpring { readonly get => PositionSpring; set => PositionSpring = value; }
    public float positionDamper { readonly get => PositionDamper; set => PositionDamper = value; }
    public float maximumForce { readonly get => MaximumForce; set => MaximumForce = value; }
}

/// <summary>How a configurable joint lets its body move along one axis.</summary>
public enum ConfigurableJointMotion
{
    Locked = 0,
    Limited = 1,
    Free = 2,
}

/// <summary>
/// Ties the rigidbody on this object to <see cref="ConnectedBody"/> (or to the world when null). The joint is
/// made in the physics world from the poses both bodies have when it is first stepped; changing the anchor,
/// axis or connected body remakes it from the current poses. Jointed bodies do not collide with each other.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connected;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;

    internal bool Registered;
    internal bool Built;
    internal Rigidbody? BuiltOwn, BuiltOther;
    internal Jitter2.Dynamics.Constraints.Joint? JJoint;
    internal bool Dirty = true;

    /// <summary>The other body, or null to fix this one to the world.</summary>
    public Rigidbody? ConnectedBody { get => _connected; set { _connected = value; Rebuild(); } }
    public Rigidbody? connectedBody { get => ConnectedBody; set => ConnectedBody = value; }

    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = value; Rebuild(); } }
    public Vector3 anchor { get => Anchor; set => Anchor = value; }

    /// <summary>Joint axis in this object's local space.</summary>
    public Vector3 Axis { get => _axis; set { _axis = value == Vector3.Zero ? Vector3.UnitX : Vector3.Normalize(value); Rebuild(); } }
    public Vector3 axis { get => Axis; set => Axis = value; }

    protected void Rebuild()
    {
        Dirty = true;
        if (Registered) PhysicsWorld.FindCurrent()?.MarkJointDirty(this);
    }

    /// <summary>The rigidbody this joint moves (on the same object).</summary>
    public Rigidbody? Body => GetComponent<Rigidbody>();

    internal abstract Jitter2.Dynamics.Constraints.Joint Create(JWorld world, RigidBody other, RigidBody own, JVector anchorWorld, JVector axisWorld);

    /// <summary>Runs before each step with the joint built (springs, drives).</summary>
    internal virtual void BeforeStep(float dt, Vector3 gravity) { }

    internal Vector3 AxisWorld => Vector3.Normalize(Transform.TransformDirection(_axis));

    internal override void OnObjectActivated() => PhysicsWorld.Current.Register(this);
    internal override void OnObjectDeactivated() => PhysicsWorld.FindCurrent()?.Unregister(this);
    internal override void OnComponentDestroyed() => PhysicsWorld.FindCurrent()?.Unregister(this);

    // ---- helpers for drives ----

    /// <summary>Inverse inertia about <paramref name="axis"/> (zero for bodies the solver does not move).</summary>
    internal static float InvInertiaAbout(RigidBody b, in JVector axis)
    {
        if (b.MotionType != MotionType.Dynamic) return 0f;
        var t = JVector.Transform(axis, b.Data.InverseInertiaWorld);
        return JVector.Dot(axis, t);
    }

    internal static float InvMass(RigidBody b) => b.MotionType == MotionType.Dynamic ? 1f / b.Mass : 0f;

    /// <summary>
    /// Force of a spring-damper solved implicitly over one step (stable for any stiffness):
    /// the speed after the step is found with the spring evaluated at the end of the step, including the known
    /// outside acceleration, so a static load settles exactly where spring × error balances it.
    /// </summary>
    internal static float ImplicitSpring(float k, float c, float error, float speed, float outsideAccel, float invMass, float dt)
    {
        if (invMass <= 0f || (k <= 0f && c <= 0f)) return 0f;
        float m = 1f / invMass;
        float denom = 1f + dt * c / m + dt * dt * k / m;
        float vNext = (speed + dt * outsideAccel + dt * k * error / m) / denom;
        return k * (error - dt * vNext) - c * vNext;
    }
}

/// <summary>
/// A hinge about <see cref="Joint.Axis"/> through <see cref="Joint.Anchor"/>, with an optional spring towards a
/// target angle, angle limits and a motor. <see cref="Angle"/> is measured from the pose at creation.
/// </summary>
public sealed class HingeJoint : Joint
{
    private bool _useLimits;
    private JointLimits _limits;
    private bool _useMotor;
    private JointMotor _motor;

    public bool UseSpring { get; set; }
    public JointSpring Spring { get; set; }

    public bool UseLimits { get => _useLimits; set { _useLimits = value; ApplyLimits(); } }
    public JointLimits Limits { get => _limits; set { _limits = value; ApplyLimits(); } }

    public bool UseMotor { get => _useMotor; set { if (_useMotor != value) { _useMotor = value; Rebuild(); } } }
    public JointMotor Motor { get => _motor; set { _motor = value; ApplyMotor(); } }

    public bool useSpring { get => UseSpring; set => UseSpring = value; }
    public JointSpring spring { get => Spring; set => Spring = value; }
    public bool useLimits { get => UseLimits; set => UseLimits = value; }
    public JointLimits limits { get => Limits; set => Limits = value; }
    public bool useMotor { get => UseMotor; set => UseMotor = value; }
    public JointMotor motor { get => Motor; set => Motor = value; }

    private Jitter2.Dynamics.Constraints.HingeJoint? Hinge => JJoint as Jitter2.Dynamics.Constraints.HingeJoint;

    /// <summary>Current angle in degrees from the pose at creation, in the sense of the axis (as the transform's Euler angles turn).</summary>
    public float Angle
    {
        get
        {
            PhysicsWorld.FindCurrent()?.Flush();
            return Hinge is { } h ? SignedAngle(h) * Mathf.Rad2Deg : 0f;
        }
    }

    /// <summary>Angular speed about the axis in degrees per second.</summary>
    public float Velocity
    {
        get
        {
            if (Hinge is not { } h) return 0f;
            var axis = CurrentAxis(h);
            return JVector.Dot(h.Body2.AngularVelocity - h.Body1.AngularVelocity, axis) * Mathf.Rad2Deg;
        }
    }

    public float angle => Angle;
    public float velocity => Velocity;

    private static float SignedAngle(Jitter2.Dynamics.Constraints.HingeJoint h) => h.HingeAngle.Angle.Radian;

    private JVector _localAxis2;

    private JVector CurrentAxis(Jitter2.Dynamics.Constraints.HingeJoint h) => JVector.Transform(_localAxis2, h.Body2.Orientation);

    internal override Jitter2.Dynamics.Constraints.Joint Create(JWorld world, RigidBody other, RigidBody own, JVector anchorWorld, JVector axisWorld)
    {
        _localAxis2 = JVector.ConjugatedTransform(axisWorld, own.Orientation);
        _anchorLocal2 = JVector.ConjugatedTransform(anchorWorld - own.Position, own.Orientation);
        var limit = _useLimits ? AngularLimit.FromDegree(_limits.Min, _limits.Max) : AngularLimit.Full;
        var h = new Jitter2.Dynamics.Constraints.HingeJoint(world, other, own, anchorWorld, axisWorld, limit,
            _useMotor ? Jitter2.Dynamics.Constraints.JointDrive.Motor : Jitter2.Dynamics.Constraints.JointDrive.None);
        JJoint = h;
        ApplyMotor();
        return h;
    }

    private void ApplyLimits()
    {
        if (Hinge is not { } h) return;
        h.HingeAngle.Limit = _useLimits ? AngularLimit.FromDegree(_limits.Min, _limits.Max) : AngularLimit.Full;
        h.Body2.SetActivationState(true);
    }

    private void ApplyMotor()
    {
        if (Hinge?.Motor is not { } m) return;
        m.TargetVelocity = _motor.TargetVelocity * Mathf.Deg2Rad;
        m.MaximumTorque = Math.Max(0f, _motor.Force);
        Hinge.Body2.SetActivationState(true);
    }

    internal override void BeforeStep(float dt, Vector3 gravity)
    {
        if (!UseSpring || Hinge is not { } h) return;
        var s = Spring;
        RigidBody b1 = h.Body1, b2 = h.Body2;
        var axis = CurrentAxis(h);
        var anchor = b2.Position + JVector.Transform(_anchorLocal2, b2.Orientation);
        // Both bodies turn about the hinge line, so each one's inertia is taken about that line, not its centre.
        float i1 = InertiaAboutLine(b1, anchor, axis), i2 = InertiaAboutLine(b2, anchor, axis);
        float inv = (i1 > 0f ? 1f / i1 : 0f) + (i2 > 0f ? 1f / i2 : 0f);
        if (inv <= 0f) return;
        float error = s.TargetPosition * Mathf.Deg2Rad - SignedAngle(h);
        float speed = JVector.Dot(b2.AngularVelocity - b1.AngularVelocity, axis);
        // Gravity's turning effect is known in advance; counting it lets a loaded hinge settle on its target.
        var g = gravity.ToJ();
        float accel = GravityAngularAccel(b2, anchor, axis, g, i2) - GravityAngularAccel(b1, anchor, axis, g, i1);
        float torque = ImplicitSpring(s.Spring, s.Damper, error, speed, accel, inv, dt);
        if (MathF.Abs(torque) < 1e-7f) return;
        var impulse = axis * (torque * dt);
        if (i2 > 0f)
        {
            b2.AngularVelocity += JVector.Transform(impulse, b2.Data.InverseInertiaWorld);
            if (MathF.Abs(error) > 1e-4f) b2.SetActivationState(true);
        }
        if (i1 > 0f) b1.AngularVelocity -= JVector.Transform(impulse, b1.Data.InverseInertiaWorld);
    }

    private JVector _anchorLocal2;

    private static float InertiaAboutLine(RigidBody b, in JVector point, in JVector axis)
    {
        float invI = InvInertiaAbout(b, axis);
        if (invI <= 0f) return 0f;
        var r = b.Position - point;
        var perp = r - axis * JVector.Dot(r, axis);
        return 1f / invI + b.Mass * perp.LengthSquared();
    }

    private static float GravityAngularAccel(RigidBody b, in JVector point, in JVector axis, in JVector g, float inertia)
    {
        if (inertia <= 0f || !b.AffectedByGravity) return 0f;
        var r = b.Position - point;
        return JVector.Dot(JVector.Cross(r, g * b.Mass), axis) / inertia;
    }
}

/// <summary>
/// A slider joint: rotation locked to the connected body, motion along the joint's vertical axis (this object's
/// local Y at creation) free, limited or locked per <see cref="YMotion"/>, the sideways axes locked. The vertical
/// motion has a position drive (<see cref="YDrive"/>) towards <see cref="TargetPosition"/>.y, which may be changed
/// while running. Offsets are measured from the pose at creation, positive along the axis.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private ConfigurableJointMotion _yMotion = ConfigurableJointMotion.Free;
    private float _linearLimit = 1f;
    private JVector _anchor1Local, _anchor2Local, _axis1Local;

    public ConfigurableJointMotion YMotion { get => _yMotion; set { if (_yMotion != value) { _yMotion = value; Rebuild(); } } }
    /// <summary>With <see cref="ConfigurableJointMotion.Limited"/>: the body moves at most this far either way along the axis.</summary>
    public float LinearLimit { get => _linearLimit; set { _linearLimit = Math.Max(0f, value); Rebuild(); } }
    public JointDrive YDrive { get; set; }
    /// <summary>Drive target; only Y is used: the wanted offset along the axis from the pose at creation.</summary>
    public Vector3 TargetPosition { get; set; }

    public ConfigurableJointMotion yMotion { get => YMotion; set => YMotion = value; }
    public JointDrive yDrive { get => YDrive; set => YDrive = value; }
    public Vector3 targetPosition { get => TargetPosition; set => TargetPosition = value; }

    /// <summary>Current offset along the axis from the pose at creation.</summary>
    public float Offset
    {
        get
        {
            PhysicsWorld.FindCurrent()?.Flush();
            return JJoint is Jitter2.Dynamics.Constraints.PrismaticJoint p ? Measure(p.Body1, p.Body2, out _) : 0f;
        }
    }

    private float Measure(RigidBody b1, RigidBody b2, out JVector axis)
    {
        axis = JVector.Transform(_axis1Local, b1.Orientation);
        var p1 = b1.Position + JVector.Transform(_anchor1Local, b1.Orientation);
        var p2 = b2.Position + JVector.Transform(_anchor2Local, b2.Orientation);
        return JVector.Dot(p2 - p1, axis);
    }

    internal override Jitter2.Dynamics.Constraints.Joint Create(JWorld world, RigidBody other, RigidBody own, JVector anchorWorld, JVector axisWorld)
    {
        var up = Vector3.Normalize(Transform.TransformDirection(Vector3.UnitY)).ToJ();
        _anchor1Local = JVector.ConjugatedTransform(anchorWorld - other.Position, other.Orientation);
        _anchor2Local = JVector.ConjugatedTransform(anchorWorld - own.Position, own.Orientation);
        _axis1Local = JVector.ConjugatedTransform(up, other.Orientation);
        var limit = _yMotion switch
        {
            ConfigurableJointMotion.Locked => Jitter2.Dynamics.Constraints.LinearLimit.Fixed,
            ConfigurableJointMotion.Limited => new Jitter2.Dynamics.Constraints.LinearLimit(-_linearLimit, _linearLimit),
            _ => Jitter2.Dynamics.Constraints.LinearLimit.Full,
        };
        var p = new Jitter2.Dynamics.Constraints.PrismaticJoint(world, other, own, anchorWorld, up, limit, pinned: true);
        JJoint = p;
        return p;
    }

    internal override void BeforeStep(float dt, Vector3 gravity)
    {
        if (JJoint is not Jitter2.Dynamics.Constraints.PrismaticJoint p || _yMotion == ConfigurableJointMotion.Locked) return;
        var d = YDrive;
        if (d.PositionSpring <= 0f && d.PositionDamper <= 0f) return;
        RigidBody b1 = p.Body1, b2 = p.Body2;
        float offset = Measure(b1, b2, out var axis);
        float inv1 = InvMass(b1), inv2 = InvMass(b2);
        float inv = inv1 + inv2;
        if (inv <= 0f) return;
        float speed = JVector.Dot(b2.Velocity - b1.Velocity, axis);
        // Gravity pulls on whichever side is dynamic; the drive should balance it exactly at rest.
        float g = Vector3.Dot(gravity, axis.ToN());
        float accel = (b2.MotionType == MotionType.Dynamic && b2.AffectedByGravity ? g : 0f)
                    - (b1.MotionType == MotionType.Dynamic && b1.AffectedByGravity ? g : 0f);
        float force = ImplicitSpring(d.PositionSpring, d.PositionDamper, TargetPosition.Y - offset, speed, accel, inv, dt);
        if (d.MaximumForce >= 0f) force = Math.Clamp(force, -d.MaximumForce, d.MaximumForce);
        if (MathF.Abs(force) < 1e-7f) return;
        var impulse = axis * (force * dt);
        if (inv2 > 0f) { b2.Velocity += impulse * inv2; b2.SetActivationState(true); }
        if (inv1 > 0f) { b1.Velocity -= impulse * inv1; b1.SetActivationState(true); }
    }
}

/// <summary>Welds this body to the connected body (or the world) in their current relative pose.</summary>
public sealed class FixedJoint : Joint
{
    internal override Jitter2.Dynamics.Constraints.Joint Create(JWorld world, RigidBody other, RigidBody own, JVector anchorWorld, JVector axisWorld)
    {
        var w = new WeldJoint(world, other, own, anchorWorld);
        JJoint = w;
        return w;
    }
}
