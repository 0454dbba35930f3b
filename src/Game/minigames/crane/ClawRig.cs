using System.Numerics;
using Menagerie.Engine;

namespace Quorvane.Minigames;

/// <summary>Dimensions and tuning of a <see cref="ClawRig"/>. Lengths in metres, masses in kilograms, angles in degrees.</summary>
public sealed record ClawSettings
{
    /// <summary>How far below the carriage the palm hangs when the drive target is 0.</summary>
    public float HangLength { get; init; } = 1f;
    public Vector3 PalmSize { get; init; } = new(0.8f, 0.2f, 0.8f);
    public float PalmMass { get; init; } = 1f;
    public int FingerCount { get; init; } = 3;
    /// <summary>Distance of each finger's hinge from the palm's centre line.</summary>
    public float FingerRadius { get; init; } = 0.35f;
    public Vector3 FingerSize { get; init; } = new(0.12f, 0.9f, 0.12f);
    public float FingerMass { get; init; } = 0.2f;
    public float FingerFriction { get; init; } = 1f;
    /// <summary>Finger spring target when open (negative: tips out) and closed (positive: tips in).</summary>
    public float OpenAngle { get; init; } = -20f;
    public float ClosedAngle { get; init; } = 30f;
    public float FingerSpring { get; init; } = 8f;
    public float FingerDamper { get; init; } = 0.5f;
    public JointLimits FingerLimits { get; init; } = new(-30f, 45f);
    public JointDrive Drive { get; init; } = new(300f, 40f, 200f);
}

/// <summary>
/// A claw machine's grabber built from physics parts: a kinematic carriage (move it by its transform), a palm
/// hanging from it on a <see cref="ConfigurableJoint"/> whose vertical position drive lowers and raises it, and
/// fingers on spring-driven <see cref="HingeJoint"/>s spread evenly around the palm. Each finger's hinge axis is
/// horizontal and tangent to the palm so a positive angle swings its tip towards the centre line.
/// The crane minigame builds on it; the physics tests drive it to grab, lift and drop a box.
/// </summary>
public sealed class ClawRig : Component
{
    public Rigidbody Carriage { get; private set; } = null!;
    public Rigidbody Palm { get; private set; } = null!;
    public ConfigurableJoint Drive { get; private set; } = null!;
    public IReadOnlyList<HingeJoint> Fingers { get; private set; } = [];
    public ClawSettings Settings { get; private set; } = new();

    /// <summary>True after <see cref="Close"/>, false after <see cref="Open"/>.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>Builds a rig with its carriage at <paramref name="position"/> (world, or local to <paramref name="parent"/>).</summary>
    public static ClawRig Create(Vector3 position, ClawSettings? settings = null, Transform? parent = null, string name = "Claw")
    {
        var s = settings ?? new ClawSettings();
        return EngineContext.Current.World.Construct(() =>
        {
            var root = new GameObject(name, parent);
            root.Transform.LocalPosition = position;
            var rig = root.AddComponent<ClawRig>();
            rig.Settings = s;
            var carriage = root.AddComponent<Rigidbody>();
            carriage.IsKinematic = true;
            rig.Carriage = carriage;

            // The moving parts hang under the carriage in the hierarchy but are their own bodies.
            var palmGo = new GameObject("Palm", root.Transform);
            palmGo.Transform.LocalPosition = new Vector3(0, -s.HangLength, 0);
            palmGo.AddComponent<BoxCollider>().Size = s.PalmSize;
            var palm = palmGo.AddComponent<Rigidbody>();
            palm.Mass = s.PalmMass;
            palm.AngularDrag = 1f;
            var drive = palmGo.AddComponent<ConfigurableJoint>();
            drive.ConnectedBody = carriage;
            drive.YDrive = s.Drive;
            rig.Palm = palm;
            rig.Drive = drive;

            var fingers = new List<HingeJoint>();
            float hingeY = -s.PalmSize.Y * 0.5f;
            for (int i = 0; i < s.FingerCount; i++)
            {
                float a = MathF.Tau * i / s.FingerCount;
                var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var fingerGo = new GameObject("Finger" + i, palmGo.Transform);
                fingerGo.Transform.LocalPosition = radial * s.FingerRadius + new Vector3(0, hingeY - s.FingerSize.Y * 0.5f, 0);
                var col = fingerGo.AddComponent<BoxCollider>();
                col.Size = s.FingerSize;
                col.Friction = s.FingerFriction;
                var rb = fingerGo.AddComponent<Rigidbody>();
                rb.Mass = s.FingerMass;
                var hinge = fingerGo.AddComponent<HingeJoint>();
                hinge.ConnectedBody = palm;
                hinge.Anchor = new Vector3(0, s.FingerSize.Y * 0.5f, 0);
                // Positive rotation about (sin a, 0, −cos a) carries a hanging tip towards the centre line.
                hinge.Axis = new Vector3(MathF.Sin(a), 0, -MathF.Cos(a));
                hinge.UseLimits = true;
                hinge.Limits = s.FingerLimits;
                hinge.UseSpring = true;
                hinge.Spring = new JointSpring(s.FingerSpring, s.FingerDamper, s.OpenAngle);
                fingers.Add(hinge);
            }
            rig.Fingers = fingers;
            return rig;
        });
    }

    /// <summary>Sets every finger's spring target to the closed angle (spring and damper kept).</summary>
    public void Close() => SetFingerTarget(Settings.ClosedAngle, closed: true);

    /// <summary>Sets every finger's spring target to the open angle.</summary>
    public void Open() => SetFingerTarget(Settings.OpenAngle, closed: false);

    /// <summary>Sets every finger's spring target in degrees.</summary>
    public void SetFingerTarget(float degrees, bool closed)
    {
        foreach (var f in Fingers)
        {
            var spring = f.Spring;
            spring.TargetPosition = degrees;
            f.Spring = spring;
        }
        IsClosed = closed;
    }

    /// <summary>Lowers the palm to <paramref name="depth"/> below its hanging point (0 = fully raised).</summary>
    public void SetDrop(float depth) => Drive.TargetPosition = new Vector3(0, -depth, 0);

    /// <summary>Current drive target depth.</summary>
    public float Drop => -Drive.TargetPosition.Y;
}
