/*
 * Checks which enter, stay and exit callbacks the physics engine delivers for colliding and
 * trigger pairs. Each test creates a headless host, builds a small scene, hangs ContactLog
 * components on the objects of interest, advances the simulation in 0.02 s steps and then reads
 * the logs. The host has to come first, because the builders work on the current engine context.
 * Exact counts are asserted for enters and exits, so a repeated callback fails a test just as a
 * missing one does.
 */
using System.Numerics;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// The three ways the ball is driven through the gate: by the solver from a velocity, by
    /// writing its transform, or by MovePosition. All three follow the same path, so one set of
    /// assertions fits them.
    /// </summary>
    public enum Mover { DynamicWithVelocity, KinematicByTransform, KinematicByMovePosition }

    [Theory]
    [InlineData(Mover.DynamicWithVelocity)]
    [InlineData(Mover.KinematicByTransform)]
    [InlineData(Mover.KinematicByMovePosition)]
    public void ABodyPassingThroughATriggerEntersAndExitsExactlyOnce(Mover mover)
    {
        using var host = Build.Host();
        var gate = Build.StaticBox("gate", Vector3.Zero, new Vector3(1, 2, 2), trigger: true);
        var gateLog = gate.AddComponent<ContactLog>();
        var ball = Build.Sphere("ball", new Vector3(-4, 0, 0), radius: 0.3f);
        var ballLog = ball.gameObject.AddComponent<ContactLog>();
        ball.UseGravity = false;
        ball.IsKinematic = mover != Mover.DynamicWithVelocity;
        if (mover == Mover.DynamicWithVelocity) ball.Velocity = new Vector3(4, 0, 0);

        // At 0.02 s a step, 100 steps last 2 s and cover 8 units, from x = -4 to x = 4. The
        // kinematic target uses i + 1 so that the first step ends at -3.92, where a velocity of 4
        // would also bring the ball. The target is written before Step so that this step already
        // sees it.
        for (int i = 0; i < 100; i++)
        {
            var next = new Vector3(-4 + 0.08f * (i + 1), 0, 0);
            if (mover == Mover.KinematicByTransform) ball.transform.Position = next;
            if (mover == Mover.KinematicByMovePosition) ball.MovePosition(next);
            host.Step();
        }

        Assert.True(ball.transform.Position.X > 3.5f, $"ball at {ball.transform.Position}");
        foreach (var (log, other) in new[] { (gateLog, "ball"), (ballLog, "gate") })
        {
            Assert.Equal(1, log.Count("TriggerEnter", other));
            Assert.Equal(1, log.Count("TriggerExit", other));
            // The ball touches the gate while its centre is between -0.8 and 0.8 (half width 0.5
            // plus radius 0.3), which is 1.6 / 0.08 = 20 steps. The range leaves room for how the
            // engine counts the first and last step.
            Assert.InRange(log.Count("TriggerStay", other), 10, 25); // about 1.6 units at 4 units/s
            Assert.Equal(0, log.Count("CollisionEnter"));
            Assert.True(log.FirstAt("TriggerEnter") < log.FirstAt("TriggerExit"));
        }
        // Entering happens when the sphere's surface reaches the gate's face at x = -0.5.
        Assert.InRange(gateLog.FirstAt("TriggerEnter"), (4 - 0.8f) / 4f - 0.05f, (4 - 0.8f) / 4f + 0.05f);
    }

    [Fact]
    public void DestroyingAColliderMidContactRaisesItsExitsOnce()
    {
        using var host = Build.Host();
        var ground = Build.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var groundLog = ground.AddComponent<ContactLog>();
        var zone = Build.StaticBox("zone", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var crate = Build.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        host.RunFor(0.5f);
        Assert.Equal(1, groundLog.Count("CollisionEnter", "crate"));
        Assert.Equal(1, zoneLog.Count("TriggerEnter", "crate"));

        // The crate rests on the ground and overlaps the zone at this moment, so its removal has
        // to end one collision and one trigger pair. The surviving partners are the ones that log
        // it, within a single step.
        EngineObject.Destroy(crate.gameObject);
        host.Step();
        Assert.Equal(1, groundLog.Count("CollisionExit", "crate"));
        Assert.Equal(1, zoneLog.Count("TriggerExit", "crate"));
        // The further half second shows that the ended pairs are really forgotten: a pair kept by
        // mistake would raise its exit again and push the counts above 1.
        host.RunFor(0.5f);
        Assert.Equal(1, groundLog.Count("CollisionExit"));
        Assert.Equal(1, zoneLog.Count("TriggerExit"));
    }

    [Fact]
    public void DisabledCollidersRaiseNothingAndRejoinWithAFreshEnter()
    {
        using var host = Build.Host();
        var zone = Build.StaticBox("zone", Vector3.Zero, new Vector3(3, 3, 3), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var crate = Build.Box("crate", Vector3.Zero, Vector3.One);
        crate.UseGravity = false;
        host.Step(5);
        Assert.Equal(1, zoneLog.Count("TriggerEnter"));

        var col = crate.GetComponent<BoxCollider>()!;
        col.Enabled = false;
        // The total number of events is compared, not one kind, so any callback in the ten
        // disabled steps would show.
        int before = zoneLog.Events.Count;
        host.Step(10);
        Assert.Equal(before, zoneLog.Events.Count); // no exit, no stay while disabled
        // The ray runs through the origin, where both zone and crate lie. Triggers are ignored, so
        // only the crate could be hit, and a miss proves that its disabled collider has left the
        // queries too.
        Assert.False(Menagerie.Engine.Physics.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out var hit,
            queryTriggerInteraction: QueryTriggerInteraction.Ignore), hit.Collider?.Name);

        col.Enabled = true;
        host.Step(2);
        // Enters and exits do not pair up here: disabling gave no exit, yet enabling starts a new
        // contact, so the log ends with two enters and no exit.
        Assert.Equal(2, zoneLog.Count("TriggerEnter"));
        Assert.Equal(0, zoneLog.Count("TriggerExit"));
    }

    [Fact]
    public void CallbacksReachTheChildWithTheColliderAndTheParentWithTheRigidbody()
    {
        using var host = Build.Host();
        var ground = Build.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // The body has no collider of its own; its only shape is the foot, 0.5 below it with
        // radius 0.25. The foot's underside therefore starts at y = 2 - 0.5 - 0.25 = 1.25 and the
        // body comes to rest at y = 0.75.
        var (parent, child) = host.Context.World.Construct(() =>
        {
            var p = new GameObject("body");
            p.Transform.Position = new Vector3(0, 2, 0);
            p.AddComponent<Rigidbody>();
            var c = new GameObject("foot", p.Transform);
            c.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            c.AddComponent<SphereCollider>().Radius = 0.25f;
            return (p, c);
        });
        var parentLog = parent.AddComponent<ContactLog>();
        var childLog = child.AddComponent<ContactLog>();
        var groundLog = ground.AddComponent<ContactLog>();
        host.RunFor(1.5f);

        Assert.Equal(1, parentLog.Count("CollisionEnter", "ground"));
        Assert.Equal(1, childLog.Count("CollisionEnter", "ground"));
        // The ground is told the name of the object that holds the collider, "foot", while the
        // collision's Rigidbody is the parent's. Code that looks for the body must not expect it
        // on the reported object.
        Assert.Equal(1, groundLog.Count("CollisionEnter", "foot"));
        Assert.Same(parent.GetComponent<Rigidbody>(), groundLog.Collisions[0].Rigidbody);
        // The child collider rides on the parent body: the body settles with the foot on the ground.
        Assert.InRange(parent.Transform.Position.Y, 0.7f, 0.8f);
        var contact = groundLog.Collisions[0].GetContact(0);
        Assert.True(contact.Normal.Y < -0.9f, $"normal seen by the ground points from the foot down into it: {contact.Normal}");
        Assert.True(childLog.Collisions[0].GetContact(0).Normal.Y > 0.9f, $"child {childLog.Collisions[0].GetContact(0)} ground {contact}");
        // Seen from the ground, the other side arrives moving down, hence the negative sign. A
        // free fall of 1.25 units ends at about 5 units/s, well past the limit of 1.
        Assert.True(groundLog.Collisions[0].RelativeVelocity.Y < -1f);
    }

    [Fact]
    public void IgnoredLayersPassThroughAndRaiseNoCallbacks()
    {
        using var host = Build.Host();
        var ground = Build.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        ground.Layer = 9;
        var groundLog = ground.AddComponent<ContactLog>();
        var ghost = Build.Sphere("ghost", new Vector3(0, 2, 0));
        ghost.gameObject.Layer = 8;
        var solid = Build.Sphere("solid", new Vector3(3, 2, 0));
        Menagerie.Engine.Physics.IgnoreLayerCollision(8, 9);
        // The pair is set as (8, 9) and read as (9, 8), so the order of the two layers must not
        // matter.
        Assert.True(Menagerie.Engine.Physics.GetIgnoreLayerCollision(9, 8));

        host.RunFor(1.5f);
        // Free fall for 1.5 s covers about 11 units, so a ghost that nothing stops is far below
        // -2. The solid sphere keeps its default layer and is the control: it lands and rests at
        // its radius, 0.5.
        Assert.True(ghost.transform.Position.Y < -2f);
        Assert.InRange(solid.transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(0, groundLog.Count("CollisionEnter", "ghost"));
        Assert.Equal(1, groundLog.Count("CollisionEnter", "solid"));
    }

    [Fact]
    public void TriggerVolumesBetweenStaticCollidersStayQuiet()
    {
        using var host = Build.Host();
        var zone = Build.StaticBox("zone", Vector3.Zero, new Vector3(3, 3, 3), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        // Zone and wall overlap completely, but neither has a Rigidbody. A pair without any body
        // must raise nothing, not even the first enter.
        Build.StaticBox("wall", Vector3.Zero, Vector3.One);
        host.Step(5);
        Assert.Empty(log.Events);
    }
}
