/*
 * Checks the physics queries: single and listing raycasts, screen picking and sphere overlaps,
 * along with the collider shapes they see. Several tests share the row of boxes that Lane sets up
 * on the +Z axis, so expected distances follow from the boxes' near faces at z = 1.5, 4.5 and 9.5.
 * Others move colliders and query again, some of them without a step in between, to show that
 * queries work on current transforms. Vec3Tolerance, at the end, lets xUnit compare vectors
 * approximately.
 */
using System.Numerics;
using Menagerie.Engine;
using Xunit;
using P = Menagerie.Engine.Physics;

namespace Menagerie.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>Along +Z from the origin: a trigger at z = 2, a box on layer 0 at z = 5, a box on layer 8 at z = 10 (each 1 deep).</summary>
    private static void Lane()
    {
        // The sensor's layer is left alone, so it shares layer 0 with "near". A mask without layer
        // 0 drops both, and only the trigger rule can tell them apart.
        Build.StaticBox("sensor", new Vector3(0, 0, 2), Vector3.One, trigger: true);
        Build.StaticBox("near", new Vector3(0, 0, 5), Vector3.One);
        Build.StaticBox("far", new Vector3(0, 0, 10), Vector3.One).Layer = 8;
    }

    /// <summary>
    /// Columns are layer mask, trigger rule, expected name and distance. With ~(1 &lt;&lt; 0) layer
    /// 0 is cut out, which leaves "far" on layer 8; 1 &lt;&lt; 3 selects a layer nobody uses, so
    /// null stands for a miss and its distance is not read. The first row also relies on the global
    /// switch letting triggers be hit by default.
    /// </summary>
    public static TheoryData<int, QueryTriggerInteraction, string?, float> RayCases => new()
    {
        { P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "sensor", 1.5f },
        { P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "near", 4.5f },
        { ~(1 << 0), QueryTriggerInteraction.Ignore, "far", 9.5f },
        { 1 << 8, QueryTriggerInteraction.Collide, "far", 9.5f },
        { 1 << 3, QueryTriggerInteraction.Collide, null, 0f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void RaycastReturnsTheNearestHitTheMaskAndTriggerRuleAllow(int mask, QueryTriggerInteraction triggers, string? expected, float distance)
    {
        using var host = Build.Host();
        Lane();
        // No step yet: colliders made this frame are already there to be hit (taps on freshly built scenes).
        bool hit = P.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var info, 100f, mask, triggers);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, info.Collider.GameObject.Name);
        Assert.Equal(distance, info.Distance, 0.01f);
        Assert.Equal(new Vector3(0, 0, distance), info.Point, new Vec3Tolerance(0.01f));
        Assert.Equal(new Vector3(0, 0, -1), info.Normal, new Vec3Tolerance(0.01f));
    }

    [Fact]
    public void RaycastHonoursMaxDistanceTheGlobalTriggerSwitchAndStartsInside()
    {
        using var host = Build.Host();
        Lane();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // The nearest face, the sensor's, is at 1.5, so a limit of 1.4 falls just short of it.
        Assert.False(P.Raycast(ray, out _, 1.4f));
        // The calls after this pass no trigger rule and so fall under the global switch. The same
        // ray that would have met the sensor at 1.5 now goes on to "near".
        P.QueriesHitTriggers = false;
        Assert.True(P.Raycast(ray, out var hit, 100f));
        Assert.Equal("near", hit.Collider.Name);
        // A ray that starts inside "near" does not hit it.
        Assert.True(P.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ), out var inside, 100f, P.AllLayers));
        Assert.Equal("far", inside.Collider.Name);
        // "Ignore Raycast" objects are skipped by the default mask.
        host.Context.World.Construct(() => Build.StaticBox("hidden", new Vector3(0, 0, 1), Vector3.One)).Layer = 2;
        Assert.Equal("near", P.Raycast(ray, out var again) ? again.Collider.Name : null);
    }

    [Fact]
    public void RaycastAllListsEveryHitNearestFirst()
    {
        using var host = Build.Host();
        Lane();
        // Starting at z = -3 adds 3 to each face distance: 1.5, 4.5 and 9.5 become 4.5, 7.5 and
        // 12.5.
        var hits = P.RaycastAll(new Ray(new Vector3(0, 0, -3), Vector3.UnitZ), 100f, P.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(["sensor", "near", "far"], hits.Select(h => h.Collider.Name));
        Assert.Equal([4.5f, 7.5f, 12.5f], hits.Select(h => MathF.Round(h.Distance, 2)));
        // Two filters work at once: the limit of 8 cuts off "far" at 12.5 and the trigger rule
        // removes the sensor at 4.5.
        Assert.Equal(["near"], P.RaycastAll(new Ray(new Vector3(0, 0, -3), Vector3.UnitZ), 8f, P.AllLayers, QueryTriggerInteraction.Ignore).Select(h => h.Collider.Name));
    }

    [Fact]
    public void RaysFollowMovedStaticCollidersAndFallingBodies()
    {
        using var host = Build.Host();
        var wall = Build.StaticBox("wall", new Vector3(0, 0, 5), Vector3.One);
        var down = new Ray(new Vector3(3, 10, 0), -Vector3.UnitY);
        var ball = Build.Sphere("ball", new Vector3(3, 5, 0));
        host.RunFor(0.5f);
        Assert.True(P.Raycast(down, out var hit));
        Assert.Equal("ball", hit.Collider.Name);
        // The ray comes from above, so it meets the top of the sphere, one radius (0.5) over
        // wherever the body has fallen to.
        Assert.Equal(ball.transform.Position.Y + 0.5f, hit.Point.Y, 0.02f);

        // No step follows the move, so the raycast itself has to take up the new transform. The
        // front face is now at 2 - 0.5 = 1.5; a stale wall would answer 4.5.
        wall.Transform.Position = new Vector3(0, 0, 2);
        Assert.True(P.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var moved));
        Assert.Equal(1.5f, moved.Distance, 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenTapsFindTheColliderUnderThePointer(bool orthographic)
    {
        using var host = Build.Host();
        var cam = host.Context.World.Construct(() =>
        {
            var go = new GameObject("cam");
            go.Transform.Position = new Vector3(0, 10, 0);
            go.Transform.Rotation = Quat.Euler(90, 0, 0); // looking straight down
            var c = go.AddComponent<Camera>();
            c.Orthographic = orthographic;
            return c;
        });
        Build.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Build.StaticBox("habitat", new Vector3(0, 0.5f, 0), Vector3.One);
        // The centre of the screen looks straight down the camera's axis onto the habitat, whose
        // top is at y = 1. This holds for both projections, as does the tap near the corner at (5,
        // 5), which passes the 1-unit habitat and meets the wide floor.
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Assert.True(P.RaycastFromScreen(cam, centre, out var hit));
        Assert.Equal("habitat", hit.Collider.Name);
        Assert.Equal(1f, hit.Point.Y, 0.01f);
        Assert.True(P.RaycastFromScreen(cam, new Vector2(5, 5), out var corner));
        Assert.Equal("floor", corner.Collider.Name);
    }

    [Fact]
    public void ChildCollidersFollowLocalMovesButRidingAlongKeepsTheirShape()
    {
        using var host = Build.Host();
        var (carriage, arm) = host.Context.World.Construct(() =>
        {
            var root = new GameObject("carriage");
            root.AddComponent<Rigidbody>().IsKinematic = true;
            var a = new GameObject("arm", root.Transform);
            a.Transform.LocalPosition = new Vector3(0, 0, 5);
            a.AddComponent<BoxCollider>();
            return (root, a);
        });
        // This second pair is the counterpart of the arm: the foot never moves relative to its
        // body, though its world position changes all the time as the body falls.
        var falling = host.Context.World.Construct(() =>
        {
            var root = new GameObject("faller");
            root.Transform.Position = new Vector3(20, 50, 0);
            root.AddComponent<Rigidbody>();
            var foot = new GameObject("foot", root.Transform);
            foot.Transform.LocalPosition = new Vector3(0.3f, -0.5f, 0.1f);
            foot.Transform.LocalRotation = Quat.Euler(10, 20, 30);
            foot.AddComponent<SphereCollider>();
            return foot.GetComponent<SphereCollider>()!;
        });
        host.Step();
        var firstShape = falling.Shape;
        var down = new Ray(new Vector3(0, 10, 8), -Vector3.UnitY);
        Assert.False(P.Raycast(down, out _));
        // The carriage stands at the origin, so local z = 8 is also world z = 8, right under the
        // ray that has just missed the arm at z = 5.
        arm.Transform.LocalPosition = new Vector3(0, 0, 8);
        host.Step();
        Assert.True(P.Raycast(down, out var hit));
        Assert.Equal("arm", hit.Collider.Name);
        host.RunFor(1f);
        // Compared by reference: a shape rebuilt during the fall would be a new instance, even
        // with equal values. The position check below proves that the body really fell, since a
        // foot that hung still would pass this one trivially.
        Assert.Same(firstShape, falling.Shape); // falling with its body is not a local move
        Assert.True(falling.Transform.Position.Y < 46f);
    }

    [Fact]
    public void OverlapSphereFindsWhatTouchesIt()
    {
        using var host = Build.Host();
        Lane();
        Build.Sphere("ball", new Vector3(0, 0, 3.5f), radius: 0.25f);
        // The sphere spans z = 2.4 to 4.6, so it reaches 0.1 into the sensor (back face at 2.5)
        // and 0.1 into "near" (front face at 4.5). Names are sorted because the order of the
        // results is not part of what is checked.
        var found = P.OverlapSphere(new Vector3(0, 0, 3.5f), 1.1f).Select(c => c.Name).Order().ToArray();
        Assert.Equal(["ball", "near", "sensor"], found);
        Assert.Equal(["ball", "near"], P.OverlapSphere(new Vector3(0, 0, 3.5f), 1.1f, P.AllLayers, QueryTriggerInteraction.Ignore).Select(c => c.Name).Order());
        // This sphere spans z = 5.6 to 9.4 and fits in the gap between "near", ending at 5.5, and
        // "far", starting at 9.5.
        Assert.Empty(P.OverlapSphere(new Vector3(0, 0, 7.5f), 1.9f));
    }

    [Fact]
    public void ShapesHaveTheirSizeCentreAndScale()
    {
        using var host = Build.Host();
        host.Context.World.Construct(() =>
        {
            var go = new GameObject("scaled");
            go.Transform.Position = new Vector3(0, 0, 10);
            go.Transform.LocalScale = new Vector3(2, 2, 2);
            // The scale applies to the centre offset as well as to the size: -1 becomes -2, which
            // gives 10 - 2 = 8 and a front face at 7.
            go.AddComponent<BoxCollider>().Center = new Vector3(0, 0, -1); // world centre z = 8, half depth 1
            var cap = new GameObject("capsule");
            cap.Transform.Position = new Vector3(5, 0, 0);
            var c = cap.AddComponent<CapsuleCollider>();
            // Direction 2 lays the capsule along Z. Height includes the round caps, so it reaches
            // from z = -2 to 2, with a straight part from -1.5 to 1.5.
            c.Direction = 2; c.Height = 4; c.Radius = 0.5f;
            var mesh = new GameObject("wedge");
            mesh.Transform.Position = new Vector3(-5, 0, 0);
            mesh.AddComponent<MeshCollider>().Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, 1, 0)];
            return go;
        });
        Assert.True(P.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var box));
        Assert.Equal(7f, box.Distance, 0.01f);
        Assert.True(P.Raycast(new Ray(new Vector3(5, 0, -10), Vector3.UnitZ), out var cap));
        Assert.Equal(8f, cap.Distance, 0.02f); // capsule ends at z = -2
        // At z = 1.4 the ray still meets the straight part, where the surface is a full radius up:
        // 5 - 0.5 = 4.5. If the height left out the caps, this ray would not notice, but the one
        // along the axis would.
        Assert.True(P.Raycast(new Ray(new Vector3(5, 5, 1.4f), -Vector3.UnitY), out var side));
        Assert.Equal(4.5f, side.Distance, 0.02f);
        Assert.True(P.Raycast(new Ray(new Vector3(-4.8f, 5, 0.1f), -Vector3.UnitY), out var wedge));
        Assert.Equal("wedge", wedge.Collider.Name);
        Assert.Equal(0.7f, wedge.Point.Y, 0.02f); // the slanted face over (0.2, 0.1) is at height 1 − 0.2 − 0.1
    }
}

internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// Measures the straight-line distance between the vectors, so the tolerance covers all three
    /// components together and not each one alone.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must have equal hashes, and nearness gives no finer hash that
    /// guarantees this, so all share one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
