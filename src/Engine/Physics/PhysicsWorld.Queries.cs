/*
 * Answers ray and sphere queries by taking candidates from the Jitter tree and keeping those whose
 * collider passes the layer and trigger filters. Each query rejects unusable input, then calls
 * PrepareQuery so that pending changes are applied before the tree is read. The filter fields and
 * the _candidates list are shared, so one query must not start inside another.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Menagerie.Engine;

// Ray casts and overlap queries against the bodies of the world.
public sealed partial class PhysicsWorld
{
    // ---- queries ----

    private static bool Accepts(Collider c, int mask, bool triggers) =>
        c.Registered && c.Enabled && (mask & (1 << c.GameObject.Layer)) != 0 && (triggers || !c.IsTrigger);

    /// <summary>
    /// UseGlobal falls to the last arm and follows the world's setting.
    /// </summary>
    private bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    private void PrepareQuery()
    {
        Flush();
        SyncStatics();
    }

    /// <summary>
    /// The direction must have unit length for Distance to be a true distance: with (0, 0, 2), a
    /// surface 10 away gives a lambda of 5.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        // Written as a negated comparison so that NaN is rejected too; maxDistance <= 0f would let
        // it pass.
        if (IsShutDown || direction == Vector3.Zero || !(maxDistance > 0f)) return false;
        PrepareQuery();
        // The tree's callbacks take no filter arguments, so the filter is left in fields before
        // the cast.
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
        // This finds candidates along the whole ray; maxDistance is applied in the loop.
        _world.DynamicTree.Query(_candidates, o, d);
        var hits = new List<RaycastHit>();
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape shape || proxy is not IColliderShape s || !Accepts(s.Owner, layerMask, triggers)) continue;
            // Crossing a shape's box does not mean hitting the shape, so each candidate is cast
            // against exactly.
            if (!shape.RayCast(o, d, out var normal, out var lambda)) continue;
            // Drops hits at the origin itself as well as those beyond the range.
            if (lambda <= 0f || lambda > maxDistance) continue;
            hits.Add(new RaycastHit { Point = origin + direction * lambda, Normal = Vec.NormalizedOrZero(normal.ToN()), Distance = lambda, Collider = s.Owner });
        }
        // The tree returns candidates in no useful order. Hits at equal distances may come out
        // either way round.
        hits.Sort((x, y) => x.Distance.CompareTo(y.Distance));
        return hits.ToArray();
    }

    internal Collider[] OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction q)
    {
        if (IsShutDown) return [];
        PrepareQuery();
        bool triggers = HitsTriggers(q);
        // A zero or negative radius becomes a tiny sphere, so the query acts as a point test.
        radius = Math.Max(radius, 1e-5f);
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
            // The box query also returns shapes near the sphere's corners, which the exact test
            // removes. Contains keeps a collider from being listed twice.
            if (NarrowPhase.Overlap(sphere, shape, identity, ori, centre, pos) && !result.Contains(s.Owner)) result.Add(s.Owner);
        }
        return result.ToArray();
    }
}
