using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Menagerie.Engine;

// One fixed step: poses, forces and joint drives in, the Jitter step, dynamic poses back out.
public sealed partial class PhysicsWorld
{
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

    private static void SyncBody(Rigidbody rb, float dt)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        if (rb.IsKinematic)
        {
            var targetPos = rb.MoveTargetPosition ?? t.Position;
            var targetRot = rb.MoveTargetRotation ?? t.Rotation;
            var delta = targetPos - body.Position.ToN();
            if (delta.Length() > rb.TeleportDistance)
            {
                body.Position = targetPos.ToJ();
                body.Orientation = targetRot.ToJ();
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rb.PreStepVelocity = Vector3.Zero;
                return;
            }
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
        rb.PreStepVelocity = body.Velocity.ToN();
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = to * Quaternion.Conjugate(from);
        if (dq.W < 0f) dq = -dq;
        var v = new Vector3(dq.X, dq.Y, dq.Z);
        float s = v.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, dq.W);
        return v / s * (angle / dt);
    }

    /// <summary>The registered bodies Jitter has awake after the step, in body-list order.</summary>
    private void CollectAwake()
    {
        _awake.Clear();
        var active = _world.RigidBodies.Active;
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
            rb.MoveTargetPosition = null;
            rb.MoveTargetRotation = null;
        }
        var pos = body.Position.ToN();
        var rot = body.Orientation.ToN();
        rb.PrevPosition = rb.CurrPosition;
        rb.PrevRotation = rb.CurrRotation;
        rb.CurrPosition = pos;
        rb.CurrRotation = rot;
        var t = rb.Transform;
        if (t.Position != pos || t.Rotation != rot)
        {
            rb.Writing = true;
            try { t.SetPositionAndRotation(pos, rot); }
            finally { rb.Writing = false; }
        }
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
            rb.WrittenVersion = t.Version;
            rb.Interpolated = true;
        }
    }
}
