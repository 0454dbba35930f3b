/*
 * Runs the rigid body simulation on a headless host and compares it with simple mechanics. A test
 * creates the host first, builds its scene with the Build helpers, steps for a set time, then
 * reads poses, velocities or the callbacks gathered by ContactLog. Results that depend on the
 * solver get a tolerance, while contact counts and the repeat run are compared exactly. Dispose
 * ends the simulation, so values are read before it except where shutdown itself is tested.
 */
using System.Numerics;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Engine.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(5f)]
    [InlineData(2f)]
    [InlineData(12f)]
    public void DroppedSphereLandsWhenFreeFallSaysAndRestsOnTheBox(float height)
    {
        using var host = Build.Host();
        Build.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = Build.Sphere("ball", new Vector3(0, height, 0));
        var log = ball.gameObject.AddComponent<ContactLog>();

        // Falling the full height takes slightly longer than reaching the ground, and the extra 2
        // s let the ball settle.
        host.RunFor(MathF.Sqrt(2f * height / 9.81f) + 2f);

        // The ball's radius is 0.5 and the ground's top is at y = 0, so the centre falls only
        // height - 0.5. From 5 units that takes √(9 / 9.81), about 0.96 s.
        float predicted = MathF.Sqrt(2f * (height - 0.5f) / 9.81f);
        Assert.Equal(1, log.Count("CollisionEnter", "ground"));
        Assert.InRange(log.FirstAt("CollisionEnter"), predicted - 0.05f, predicted + 0.05f);
        // The pose is written back to the transform: the ball rests on the top face.
        Assert.InRange(ball.transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(MathF.Abs(ball.transform.Position.X) + MathF.Abs(ball.transform.Position.Z), 0f, 0.01f);
        Assert.Equal(0, log.Count("CollisionExit"));
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 2f, 1f)]          // J / m
    [InlineData(ForceMode.VelocityChange, 2f, 2f, 2f)]   // mass ignored
    [InlineData(ForceMode.Force, 100f, 2f, 1f)]          // F / m × dt
    [InlineData(ForceMode.Acceleration, 50f, 4f, 1f)]    // a × dt
    public void AddForceModesChangeVelocityAsTheirUnitsSay(ForceMode mode, float amount, float mass, float expectedSpeed)
    {
        using var host = Build.Host();
        var rb = Build.Sphere("ball", Vector3.Zero, mass: mass);
        // Gravity and drag are off so that the applied force is the only thing changing the
        // velocity.
        rb.UseGravity = false;
        rb.Drag = 0f;
        host.Step();
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        // Exactly one step follows the force, so the rows for Force and Acceleration cover one dt
        // of 0.02 s: 100 / 2 × 0.02 = 1 and 50 × 0.02 = 1.
        host.Step();
        Assert.Equal(expectedSpeed, rb.Velocity.X, 0.02f);
        Assert.Equal(0f, rb.Velocity.Y, 0.001f);
    }

    [Fact]
    public void FrozenAxesDoNotMoveOrTurn()
    {
        using var host = Build.Host();
        var rb = Build.Box("crate", new Vector3(0, 3, 0), Vector3.One);
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        host.Step();
        rb.AddForce(new Vector3(1, 5, 0), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(3, 3, 3), ForceMode.VelocityChange);
        host.RunFor(1f);
        Assert.Equal(3f, rb.transform.Position.Y, 0.001f);            // gravity and the push both ignored on Y
        Assert.InRange(rb.transform.Position.X, 0.9f, 1.1f);          // X still free
        // |W| = 1 means no rotation; the absolute value is taken because a quaternion and its
        // negative are the same turn.
        Assert.Equal(1f, MathF.Abs(rb.transform.Rotation.W), 0.0001f); // no turn
    }

    [Fact]
    public void TeleportingADynamicBodyThroughItsTransformMovesTheSimulation()
    {
        using var host = Build.Host();
        var rb = Build.Sphere("ball", new Vector3(0, 10, 0));
        host.RunFor(0.5f);
        // Makes sure the body is already falling, at about 4.9 units per second, so the teleport
        // is tried on a moving body.
        Assert.True(rb.Velocity.Y < -3f);
        rb.transform.Position = new Vector3(5, 20, 0);
        host.Step();
        // The fall goes on from the new height: one step at that speed loses about 0.1.
        Assert.InRange(rb.transform.Position.Y, 19.5f, 20f);
        Assert.Equal(5f, rb.transform.Position.X, 0.001f);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndPushesDynamicBodies()
    {
        using var host = Build.Host();
        Build.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var crate = Build.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var pusher = Build.Box("pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 3));
        pusher.IsKinematic = true;
        host.RunFor(0.5f);
        // 100 steps of 0.04 take the pusher from x = -2 to 2. Its face starts 1 unit from the
        // crate, so contact comes about a quarter of the way along.
        for (int i = 0; i < 100; i++)
        {
            pusher.transform.Position += new Vector3(0.04f, 0, 0); // 2 units per second
            host.Step();
        }
        Assert.InRange(pusher.Position.X, 1.9f, 2.1f);
        // The crate was shoved ahead of the pusher's face (x = pusher + 0.5 + 0.5).
        Assert.InRange(crate.transform.Position.X, 2.8f, 3.3f);
    }

    [Fact]
    public void RestingBodiesFallAsleepAndWakeWhenPushed()
    {
        using var host = Build.Host();
        var ground = Build.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var log = ground.AddComponent<ContactLog>();
        // Starts 0.1 above its resting height, so it has to land and settle before it can sleep.
        var crate = Build.Box("crate", new Vector3(0, 0.6f, 0), Vector3.One);
        host.RunFor(4f);
        Assert.True(crate.IsSleeping());
        // Asleep, the pair still touches: no exit, and no stay callbacks while nothing moves.
        int stays = log.Count("CollisionStay");
        host.RunFor(1f);
        Assert.Equal(stays, log.Count("CollisionStay"));
        Assert.Equal(1, log.Count("CollisionEnter"));
        Assert.Equal(0, log.Count("CollisionExit"));
        crate.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        host.Step();
        Assert.False(crate.IsSleeping());
        // 5 units per second for one step lifts the crate by about 0.1 from its rest at 0.5.
        Assert.True(crate.transform.Position.Y > 0.55f);
    }

    [Fact]
    public void QuittingTearsTheSceneDownQuietlyAndReleasesTheJitterWorld()
    {
        // Not a using declaration, because the test disposes the host midway and inspects what
        // remains.
        var host = Build.Host();
        var ground = Build.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var log = ground.AddComponent<ContactLog>();
        var crate = Build.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        crate.gameObject.AddComponent<FixedJoint>();
        host.RunFor(0.2f);
        // Taken while the host is alive, so that the same world can be examined after shutdown.
        var physics = PhysicsWorld.Current;
        Assert.Equal(1, log.Count("CollisionEnter"));
        host.Dispose();
        Assert.True(physics.IsShutDown);
        Assert.True(physics.JitterWorld.IsDisposed);
        // The crate was still touching the ground, yet teardown must not report that as an exit.
        Assert.Equal(0, log.Count("CollisionExit"));
        // A query on a world that has been shut down reports no hit instead of throwing.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitY, 10f, ~0, QueryTriggerInteraction.Collide, out _));
    }

    [Fact]
    public void TheSameSceneRepeatsExactly()
    {
        static Vector3[] Run()
        {
            using var host = Build.Host();
            Build.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var bodies = new List<Rigidbody>();
            // The boxes start 1.1 apart in height and are shifted sideways in cycles of three and
            // two, so they land off-centre on each other and any difference in contact handling
            // would show.
            for (int i = 0; i < 12; i++)
                bodies.Add(Build.Box("b" + i, new Vector3(0.3f * (i % 3), 1f + 1.1f * i, 0.2f * (i % 2)), Vector3.One));
            host.RunFor(3f);
            // ToArray reads the positions before the host is disposed on return; a lazy query
            // would read them afterwards.
            return bodies.Select(b => b.transform.Position).ToArray();
        }
        // Compared without a tolerance, so the smallest float difference between the runs fails.
        Assert.Equal(Run(), Run());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]  // after a frame too long for the fixed steps to catch up
    public void InterpolatedBodiesShowAPoseBetweenSteps(float longFrame)
    {
        using var host = new HeadlessHost(frameTime: 0.01f); // two frames per fixed step
        var rb = Build.Sphere("ball", Vector3.Zero);
        rb.UseGravity = false;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(10, 0, 0);
        // 0.3 s owes 15 fixed steps, more than one frame may run, so interpolation has to recover
        // from a dropped backlog.
        if (longFrame > 0f)
        {
            host.FrameTime = longFrame;
            host.Step();
            host.FrameTime = 0.01f;
        }
        // Read after the long frame so that only the 20 short frames count: 0.2 s at 10 units per
        // second is 2 units.
        float start = rb.Position.X;
        var seen = new List<float>();
        // The transform holds the displayed pose, sampled once per frame, while rb.Position is
        // used for the simulated distance. Even motion gives 0.1 per frame, so the check below
        // asks for more than half of that.
        host.FrameEnded += () => seen.Add(rb.transform.Position.X);
        host.Step(20);
        // Without interpolation every other frame would repeat the last pose; with it, each frame moves on.
        for (int i = 4; i < seen.Count; i++) Assert.True(seen[i] > seen[i - 1] + 0.05f, $"frame {i}: {seen[i - 1]} -> {seen[i]}");
        Assert.InRange(rb.Position.X - start, 1.9f, 2.1f);
    }
}
