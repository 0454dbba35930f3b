using System.Numerics;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A door: a 2 × 1 × 0.1 slab hinged on its left edge about the vertical axis, so gravity adds no torque.</summary>
    private static HingeJoint Door(out Rigidbody rb)
    {
        rb = Build.Box("door", new Vector3(1, 1, 0), new Vector3(2, 1, 0.1f), mass: 2f);
        var h = rb.gameObject.AddComponent<HingeJoint>();
        h.Anchor = new Vector3(-1, 0, 0);
        h.Axis = Vector3.UnitY;
        return h;
    }

    private static float YawDegrees(Transform t)
    {
        var right = t.Right;
        return MathF.Atan2(-right.Z, right.X) * Mathf.Rad2Deg; // left-handed: +yaw turns +X towards −Z
    }

    [Theory]
    [InlineData(45f, 20f, 3f)]
    [InlineData(-70f, 5f, 4f)]
    [InlineData(120f, 200f, 10f)]  // a stiff spring stays stable
    [InlineData(30f, 2000f, 0f)]   // very stiff and undamped: still no blow-up
    public void HingeSpringSettlesAtItsTargetAngle(float target, float spring, float damper)
    {
        using var host = Build.Host();
        var hinge = Door(out var rb);
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring(spring, damper, target);
        host.RunFor(damper == 0f ? 2f : 8f);
        if (damper == 0f)
        {
            // Undamped, the implicit spring still loses energy and never leaves the hinge's range.
            Assert.InRange(hinge.Angle, target - 40f, target + 40f);
            return;
        }
        Assert.Equal(target, hinge.Angle, 1.5f);
        Assert.Equal(target, YawDegrees(rb.transform), 1.5f);
        // The slab still hangs on its hinge line.
        var hingePoint = rb.transform.TransformPoint(new Vector3(-1, 0, 0));
        Assert.Equal(new Vector3(0, 1, 0), hingePoint, new Vec3Tolerance(0.02f));
    }

    [Fact]
    public void HingeLimitsStopTheSpringAndCanChangeWhileRunning()
    {
        using var host = Build.Host();
        var hinge = Door(out _);
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring(50f, 5f, 90f);
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-10f, 40f);
        host.RunFor(3f);
        Assert.Equal(40f, hinge.Angle, 2f);
        hinge.Limits = new JointLimits(-10f, 60f);
        host.RunFor(3f);
        Assert.Equal(60f, hinge.Angle, 2f);
        hinge.Spring = new JointSpring(50f, 5f, -45f);
        host.RunFor(3f);
        Assert.Equal(-10f, hinge.Angle, 2f);
    }

    [Fact]
    public void HingeMotorTurnsAtItsSpeed()
    {
        using var host = Build.Host();
        var hinge = Door(out _);
        hinge.UseMotor = true;
        hinge.Motor = new JointMotor(90f, 100f);
        host.RunFor(1f);
        Assert.Equal(90f, hinge.Velocity, 5f);
        Assert.InRange(hinge.Angle, 70f, 95f);
    }

    [Fact]
    public void VerticalDriveHoldsItsLoadWhereSpringBalancesGravityAndFollowsNewTargets()
    {
        using var host = Build.Host();
        var carriage = Build.Box("carriage", new Vector3(0, 5, 0), Vector3.One);
        carriage.IsKinematic = true;
        var hook = Build.Box("hook", new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f), mass: 2f);
        var joint = hook.gameObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = carriage;
        joint.YDrive = new JointDrive(400f, 40f, float.PositiveInfinity);
        host.RunFor(3f);
        // Gravity stretches the spring by m g / k below the target.
        float sag = 2f * 9.81f / 400f;
        Assert.Equal(-sag, joint.Offset, 0.01f);
        Assert.Equal(3f - sag, hook.transform.Position.Y, 0.01f);
        Assert.Equal(0f, hook.transform.Position.X, 0.001f);

        joint.TargetPosition = new Vector3(0, -1.5f, 0);
        host.RunFor(3f);
        Assert.Equal(1.5f - sag, hook.transform.Position.Y, 0.01f);

        // Softening the spring lowers the hook: the classic way a claw is let down.
        joint.YDrive = new JointDrive(40f, 20f, float.PositiveInfinity);
        host.RunFor(4f);
        Assert.Equal(1.5f - 10f * sag, hook.transform.Position.Y, 0.03f);

        // A capped drive cannot hold the load and it slides down.
        joint.YDrive = new JointDrive(400f, 40f, 5f);
        host.RunFor(1f);
        Assert.True(hook.transform.Position.Y < 0f, $"{hook.transform.Position.Y}");
    }

    [Fact]
    public void JointsFollowAKinematicCarrierAndJointedBodiesDoNotCollide()
    {
        using var host = Build.Host();
        var carrier = Build.Box("carrier", new Vector3(0, 5, 0), Vector3.One);
        carrier.IsKinematic = true;
        // Overlaps its carrier on purpose: jointed pairs must not push each other apart.
        var load = Build.Box("load", new Vector3(0, 4.6f, 0), Vector3.One);
        var log = load.gameObject.AddComponent<ContactLog>();
        load.gameObject.AddComponent<FixedJoint>().ConnectedBody = carrier;
        host.Step();
        for (int i = 0; i < 50; i++)
        {
            carrier.transform.Position += new Vector3(0.02f, 0, 0);
            host.Step();
        }
        Assert.Equal(1f, load.transform.Position.X, 0.05f);
        Assert.Equal(4.6f, load.transform.Position.Y, 0.05f);
        Assert.Equal(0, log.Count("CollisionEnter"));
    }
}
