/*
 * Turns colliders into Jitter shapes and joints into Jitter constraints. Changes are queued as
 * dirty, and Flush, which FixedStep calls before syncing poses, drains the queues: colliders
 * first, then joints. Build and TryBuild both begin by removing what was built before, so a
 * rebuild and a first build take the same path. A collider's shape joins the nearest registered
 * rigidbody at or above it, or gets a static body of its own, and _shapeOwners maps each built
 * shape back to its collider.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Menagerie.Engine;

// Colliders and bodies turned into Jitter shapes and bodies, and rebuilt when they change.
public sealed partial class PhysicsWorld
{
    // ---- structure ----

    /// <summary>Builds shapes of changed colliders and joints whose bodies exist.</summary>
    public void Flush()
    {
        if (IsShutDown) return;
        if (_dirtyOrder.Count > 0)
        {
            // Copied and cleared before building, so a collider marked dirty during the loop waits
            // for the next flush instead of disturbing this one.
            var batch = _dirtyOrder.ToArray();
            _dirtyOrder.Clear();
            _dirty.Clear();
            foreach (var c in batch) Build(c);
        }
        if (_dirtyJoints.Count > 0)
        {
            bool built = false;
            foreach (var j in _dirtyJoints.ToArray())
                if (TryBuild(j)) { _dirtyJoints.Remove(j); built = true; }
            // The pair filter reads _jointedBodies, so overlaps accepted earlier must be filtered
            // again; once per batch is enough.
            if (built) RefreshPairs();
        }
    }

    /// <summary>
    /// Undoes Build; a null Shape means there is nothing to undo. The wake epoch is bumped so that
    /// dormant pairs are looked at again.
    /// </summary>
    private void Detach(Collider c)
    {
        var shape = c.Shape;
        if (shape == null) return;
        _wakeEpoch++;
        _shapeOwners.Remove(shape.ShapeId);
        if (c.OwnStaticBody != null)
        {
            _world.Remove(c.OwnStaticBody);
            c.OwnStaticBody = null;
            _statics.Remove(c);
        }
        else if (c.Attached?.Body is { } body && shape.RigidBody == body)
        {
            // Preserve leaves the mass alone here, and UpdateMass then sets it again from rb.Mass.
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            UpdateMass(c.Attached);
        }
        _triggers.Remove(c);
        if (c.RidesAsChild) { _childColliders.Remove(c); c.RidesAsChild = false; }
        c.Shape = null;
        c.Attached = null;
    }

    private void Build(Collider c)
    {
        Detach(c);
        if (!c.Registered || c.IsDestroyed) return;
        _wakeEpoch++;
        var t = c.Transform;
        Rigidbody? rb = null;
        // The search starts at the collider's own object and passes over unregistered rigidbodies,
        // so a body further up can take the shape.
        for (var p = t; p != null; p = p.Parent)
        {
            var found = p.GameObject.GetComponent<Rigidbody>();
            if (found != null && found.Registered) { rb = found; break; }
        }
        var scale = t.LossyScale;
        var shape = c.MakeShape(scale);
        var centre = c.Center * scale;
        if (rb?.Body is { } body)
        {
            var rbT = rb.Transform;
            var (relPos, relRot) = RelativePose(t, rbT, centre);
            c.RelPosition = relPos;
            c.RelRotation = relRot;
            if (!ReferenceEquals(t, rbT)) { _childColliders.Add(c); c.RidesAsChild = true; }
            shape = Offset(c, shape, relPos, relRot);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            // Only the first shape on a body sets its friction and restitution; colliders added
            // later leave them unchanged.
            if (body.Shapes.Count == 1) { body.Friction = c.Friction; body.Restitution = c.Bounciness; }
            c.Attached = rb;
            rb.ColliderGuess = c;
            UpdateMass(rb);
        }
        else
        {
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
            // SyncStatics skips this collider until the transform's version differs from this one.
            c.PoseVersion = t.Version;
            _statics.Add(c);
        }
        c.Shape = shape;
        c.BuiltScale = scale;
        _shapeOwners[shape.ShapeId] = c;
        if (c.IsTrigger) _triggers.Add(c);
    }

    /// <summary>
    /// Gives the collider's centre and rotation in the body's frame. With the body at (1,0,0)
    /// turned 90 degrees about Y, a collider at (1,0,2) with zero centre gets position (-2,0,0).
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
        // Runs backwards because Build removes the entry and may append it again: only places
        // already visited shift.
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
            if (moved) Build(c);
        }
    }

    /// <summary>
    /// Wraps the shape only when the offset matters. W is compared by magnitude because q and -q
    /// are the same rotation, so W = -1 counts as unturned.
    /// </summary>
    private static RigidBodyShape Offset(Collider c, RigidBodyShape shape, Vector3 pos, Quaternion rot)
    {
        bool moved = pos.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(MathF.Abs(rot.W) - 1f) > 1e-6f;
        if (!moved && !turned) return shape;
        return new ColliderOffset(c, shape, pos.ToJ(), JMatrix.CreateFromQuaternion(rot.ToJ()));
    }

    /// <summary>
    /// True means the joint can leave the dirty set, also when it is unregistered or destroyed.
    /// False keeps it queued, torn down, until a later flush finds both bodies.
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
        // PairFilter rejects contacts between two bodies listed here; joints to the world's
        // NullBody add no entry.
        if (other != _world.NullBody) _jointedBodies.Add(BodyPair(other, own.Body));
        _joints.Add(j);
        return true;
    }

    private void TearDown(Joint j)
    {
        if (!j.Built) return;
        j.Built = false;
        _joints.Remove(j);
        if (j.JJoint != null)
        {
            // The key comes from the constraint's own bodies, and BodyPair orders the ids, so it
            // matches the one added in TryBuild whichever body is first. It must be read before
            // the constraints are removed.
            var first = j.JJoint.Constraints.Count > 0 ? j.JJoint.Constraints[0] : null;
            if (first != null && first.IsValid && first.Body1 != _world.NullBody)
                _jointedBodies.Remove(BodyPair(first.Body1, first.Body2));
            foreach (var con in j.JJoint.Constraints) if (con.IsValid) _world.Remove(con);
        }
        j.JJoint = null;
        j.BuiltOwn = j.BuiltOther = null;
    }
}
