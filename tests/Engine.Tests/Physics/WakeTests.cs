/*
 * Checks that changes reach the simulation when it has little reason to look for them: bodies
 * asleep, statics at rest, pairs in steady contact. The tests first let a scene settle, then
 * change a transform, a force, a listener or a body's kind, and step again. Results are read from
 * contact logs, raycasts and body poses. Times and distances assume 0.02 s steps, and the
 * interpolation test alone runs its frames faster than that.
 */
using System.Numerics;
using Menagerie.Engine;
using Xunit;
using P = Menagerie.Engine.Physics;

namespace Menagerie.Engine.Tests.Physics;

/// <summary>Changes made to resting scenes (sleeping bodies, still statics, quiet pairs) still reach the simulation.</summary>
public class WakeTests
{
    public enum Change { OwnTransform, ParentObject, Push, FloorDropped }

    [Theory]
    [InlineData(Change.OwnTransform)]
    [InlineData(Change.ParentObject)]
    [InlineData(Change.Push)]
    [InlineData(Change.FloorDropped)]
    public void ASleepingBodyTakesUpEveryChangeAndItsRestingContactEndsAndStartsAgain(Change change)
    {
        using var host = Build.Host();
        var floor = Build.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var floorLog = floor.AddComponent<ContactLog>();
        // The holder has no body or collider. Moving it shifts the crate only through the
        // hierarchy, which is the ParentObject case.
        var holder = new GameObject("holder");
        var crate = host.Context.World.Construct(() =>
        {
            var go = new GameObject("crate", holder.Transform);
            go.Transform.Position = new Vector3(0, 0.5f, 0);
            go.AddComponent<BoxCollider>();
            return go.AddComponent<Rigidbody>();
        });
        host.RunFor(4f);
        // A precondition of the whole test: were the crate still awake, the changes below would be
        // noticed without any waking.
        Assert.True(crate.IsSleeping());
        Assert.Equal(1, floorLog.Count("CollisionEnter", "crate"));

        switch (change)
        {
            case Change.OwnTransform: crate.transform.Position += new Vector3(0, 3, 0); break;
            case Change.ParentObject: holder.Transform.Position += new Vector3(0, 3, 0); break;
            case Change.Push: crate.AddForce(new Vector3(0, 6, 0), ForceMode.VelocityChange); break;
            case Change.FloorDropped: floor.Transform.Position += new Vector3(0, -3, 0); break;
        }
        host.Step();
        Assert.False(crate.IsSleeping());
        // Lifted by 3 from 0.5, the crate is at 3.5 and one step of gravity takes off only about
        // 0.004. This reads the body's own pose, so the transform change must have reached the
        // simulation.
        if (change is Change.OwnTransform or Change.ParentObject) Assert.InRange(crate.Position.Y, 3.4f, 3.51f);
        if (change == Change.FloorDropped)
        {
            // The ray goes down at x = 3, clear of the crate, and has to meet the floor's top at
            // its new height, y = -3.
            Assert.True(P.Raycast(new Ray(new Vector3(3, 10, 0), -Vector3.UnitY), out var top));
            Assert.Equal(-3f, top.Point.Y, 0.01f);
        }

        // Short enough that the crate is still in the air in each case: a fall of 3 units takes
        // about 0.8 s and the push of 6 units/s keeps it up for about 1.2 s. So the exit is
        // counted before the second enter, and the 3 s that follow leave time to land and settle.
        host.RunFor(0.3f);
        Assert.Equal(1, floorLog.Count("CollisionExit", "crate"));
        host.RunFor(3f);
        Assert.Equal(2, floorLog.Count("CollisionEnter", "crate"));
        // The crate rests half its size above the floor's top: 0 + 0.5, or -3 + 0.5 = -2.5 once
        // the floor has dropped.
        Assert.Equal(change == Change.FloorDropped ? -2.5f : 0.5f, crate.transform.Position.Y, 0.05f);
    }

    [Fact]
    public void ListenersThatJoinOrLeaveDuringAContactHearOnlyWhileTheyAreThere()
    {
        using var host = Build.Host();
        // Five steps must give exactly five stays further down, which depends on the pair staying
        // active; a sleeping crate could break the count.
        PhysicsWorld.Current.JitterWorld.AllowDeactivation = false; // stays every step
        var floor = Build.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = Build.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        host.RunFor(0.5f);

        // The crate has touched the floor for some time when this log is added. It therefore hears
        // stays from now on but no enter, as the contact did not begin while it was there.
        var crateLog = crate.gameObject.AddComponent<ContactLog>();
        host.Step(5);
        Assert.Equal(5, crateLog.Count("CollisionStay", "floor"));
        Assert.Equal(0, crateLog.Count("CollisionEnter"));

        crateLog.Enabled = false;
        var floorLog = floor.AddComponent<ContactLog>();
        host.Step(4);
        // The crate's log is still at its 5 events after four steps in which the floor's log
        // received 4 stays, so the pair lived on and only the disabled listener was left out.
        Assert.Equal(5, crateLog.Events.Count);
        Assert.Equal(4, floorLog.Count("CollisionStay", "crate"));

        crateLog.Enabled = true;
        host.Step(3);
        // 5 from before plus 3 now: the steps missed while disabled are not delivered later.
        Assert.Equal(8, crateLog.Count("CollisionStay", "floor"));

        crate.transform.Position = new Vector3(0, 5, 0);
        host.Step();
        Assert.Equal(1, crateLog.Count("CollisionExit", "floor"));
        Assert.Equal(1, floorLog.Count("CollisionExit", "crate"));
        Assert.Equal(0, floorLog.Count("CollisionEnter"));
    }

    [Fact]
    public void AnInterpolatedBodyThatFallsAsleepShowsItsLastSimulatedPose()
    {
        // With frames of 0.01 s and steps of 0.02 s, the displayed pose is normally a blend of two
        // simulated poses. Once the body sleeps, the blend has to end on the final one and not
        // stop partway.
        using var host = new HeadlessHost(frameTime: 0.01f); // frames land between steps
        Build.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = Build.Box("crate", new Vector3(0, 0.7f, 0), Vector3.One);
        crate.Interpolation = RigidbodyInterpolation.Interpolate;
        host.Step(1);
        Assert.True(host.RunUntil(crate.IsSleeping, 10f));
        host.Step(3);
        Assert.Equal(crate.Position, crate.transform.Position);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared; it is 1 for equal rotations.
        Assert.True(MathF.Abs(Quaternion.Dot(crate.Rotation, crate.transform.Rotation)) > 1f - 1e-6f);
    }

    [Fact]
    public void ABodyOnAnotherBodysObjectMovesOnlyByItsOwnSimulation()
    {
        using var host = Build.Host();
        Build.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        // Twelve crates at x = -11 to 11, two units apart and at z = -8, so they touch neither
        // each other nor the bodies that fall at z = 5.
        for (int i = 0; i < 12; i++) Build.Box("crate" + i, new Vector3(i * 2f - 11f, 0.5f, -8f), Vector3.One);
        host.RunFor(4f); // the crates sleep, so only the two bodies below are awake
        var (parent, child) = host.Context.World.Construct(() =>
        {
            var p = new GameObject("parent");
            p.Transform.Position = new Vector3(0, 10, 5);
            p.AddComponent<SphereCollider>();
            var prb = p.AddComponent<Rigidbody>();
            var c = new GameObject("child", p.Transform);
            // The parent is at (0, 10, 5), so the child starts at world (3, 10, 5). An ordinary
            // child object would be carried down with the parent, but this one has its own body,
            // which must win over the hierarchy.
            c.Transform.LocalPosition = new Vector3(3, 0, 0);
            c.AddComponent<SphereCollider>();
            var crb = c.AddComponent<Rigidbody>();
            crb.UseGravity = false;
            return (prb, crb);
        });
        host.RunFor(0.6f);
        // 0.6 s of free fall is about 1.8 units, from 10 to about 8.2. Without this check a parent
        // that never moved would make the next assertion meaningless.
        Assert.True(parent.transform.Position.Y < 8.5f, $"parent at {parent.transform.Position}");
        // Floating without gravity, the child stays put though the object it sits under falls.
        Assert.Equal(new Vector3(3, 10, 5), child.transform.Position, new Vec3Tolerance(0.001f));
        Assert.Equal(child.Position, child.transform.Position, new Vec3Tolerance(1e-5f));
    }

    [Fact]
    public void ForcesQueuedBeforeABodyTurnsKinematicApplyWhenItIsDynamicAgain()
    {
        using var host = Build.Host();
        var rb = Build.Sphere("ball", Vector3.Zero);
        rb.UseGravity = false;
        host.Step();
        // No step runs between the push and the switch to kinematic, so the velocity change is
        // still pending when the body stops taking forces. It must be neither applied during the
        // five kinematic steps nor dropped.
        rb.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange);
        rb.IsKinematic = true;
        host.Step(5);
        Assert.Equal(0f, rb.transform.Position.X, 0.001f);
        rb.IsKinematic = false;
        host.Step();
        Assert.Equal(2f, rb.Velocity.X, 0.01f);
        host.Step(10);
        // The one step after the switch and these ten make 11 steps of 0.02 s at 2 units/s, or
        // 0.44 units. The kinematic steps add nothing.
        Assert.Equal(2f * 11 * 0.02f, rb.transform.Position.X, 0.02f);
    }

    [Fact]
    public void StaticCollidersMovedOrRescaledTogetherAreAllFollowed()
    {
        using var host = Build.Host();
        var grown = Build.StaticBox("grown", new Vector3(0, 0, 5), Vector3.One);
        var moved = Build.StaticBox("moved", new Vector3(10, 0, 5), Vector3.One);
        host.Step();
        // One collider changes only its scale and the other only its position, with no step before
        // the rays. The scaled box has a half depth of 1.5, so its face moves from 4.5 to 5 - 1.5
        // = 3.5.
        grown.Transform.LocalScale = new Vector3(3, 3, 3);
        moved.Transform.Position = new Vector3(10, 0, 2);
        Assert.True(P.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var a));
        Assert.Equal(3.5f, a.Distance, 0.01f);
        Assert.True(P.Raycast(new Ray(new Vector3(10, 0, 0), Vector3.UnitZ), out var b));
        Assert.Equal(1.5f, b.Distance, 0.01f);
        host.Step();
        // A second move, after a step has taken up the first, shows that following does not stop
        // after one change: the face is now at 8 - 0.5 = 7.5.
        moved.Transform.Position = new Vector3(10, 0, 8);
        host.Step();
        Assert.True(P.Raycast(new Ray(new Vector3(10, 0, 0), Vector3.UnitZ), out var c));
        Assert.Equal(7.5f, c.Distance, 0.01f);
    }
}
