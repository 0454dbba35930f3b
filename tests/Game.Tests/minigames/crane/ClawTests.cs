using System.Numerics;
using Menagerie.Engine;
using Quorvane.Minigames;
using Xunit;

namespace Menagerie.Game.Tests.Minigames.Crane;

public class ClawTests
{
    /// <summary>Eases the drop from its current value to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    private static void Stroke(HeadlessHost host, ClawRig claw, float to, float seconds)
    {
        float from = claw.Drop;
        int frames = (int)(seconds / host.FrameTime);
        for (int i = 1; i <= frames; i++)
        {
            claw.SetDrop(Mathf.Lerp(from, to, i / (float)frames));
            host.Step();
        }
    }

    [Fact]
    public void ClawClosesOnABoxLiftsItAndDropsItWhenOpened()
    {
        using var host = Build.Host();
        Build.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var prize = Build.Box("prize", new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f), mass: 0.3f);
        prize.GetComponent<BoxCollider>()!.Friction = 1f;
        var claw = ClawRig.Create(new Vector3(0, 3, 0));
        host.RunFor(1f);
        Assert.Equal(3, claw.Fingers.Count);
        Assert.All(claw.Fingers, f => Assert.Equal(-20f, f.Angle, 3f));
        Assert.InRange(prize.transform.Position.Y, 0.24f, 0.26f);

        // Down until the palm's underside is just above the prize and the finger tips just above the floor.
        Stroke(host, claw, 0.85f, 1.2f);
        host.RunFor(0.8f);
        Assert.InRange(claw.Palm.transform.Position.Y, 1.0f, 1.2f);
        Assert.InRange(prize.transform.Position.Y, 0.2f, 0.3f); // not knocked over or crushed

        claw.Close();
        host.RunFor(1f);
        Assert.All(claw.Fingers, f => Assert.InRange(f.Angle, -5f, 25f)); // stopped by the prize, short of 30°

        Stroke(host, claw, 0f, 1.2f);
        host.RunFor(1f);
        Assert.InRange(claw.Palm.transform.Position.Y, 1.85f, 2.05f);
        // Carried up with the claw (it rose about 0.85) and held there, not slipping out.
        Assert.True(prize.transform.Position.Y > 0.9f, $"prize at {prize.transform.Position}");
        float held = prize.transform.Position.Y;
        host.RunFor(1f);
        Assert.Equal(held, prize.transform.Position.Y, 0.05f);
        Assert.InRange(MathF.Abs(prize.transform.Position.X) + MathF.Abs(prize.transform.Position.Z), 0f, 0.3f);

        claw.Open();
        host.RunFor(1.5f);
        Assert.InRange(prize.transform.Position.Y, 0.2f, 0.3f);
        Assert.All(claw.Fingers, f => Assert.Equal(-20f, f.Angle, 3f));
    }

    [Fact]
    public void AClosedClawWithNothingInItLiftsNothing()
    {
        using var host = Build.Host();
        Build.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var prize = Build.Box("prize", new Vector3(3, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f), mass: 0.3f);
        var claw = ClawRig.Create(new Vector3(0, 3, 0));
        host.RunFor(0.5f);
        Stroke(host, claw, 0.85f, 1f);
        claw.Close();
        host.RunFor(1f);
        // Nothing stops them until the tips meet near the centre line (about 18° for this rig).
        Assert.All(claw.Fingers, f => Assert.InRange(f.Angle, 12f, 32f));
        Stroke(host, claw, 0f, 1f);
        host.RunFor(0.5f);
        Assert.InRange(prize.transform.Position.Y, 0.24f, 0.26f);
    }
}

/// <summary>The few scene pieces the claw tests stand on: a host with one fixed step per frame, boxes.</summary>
internal static class Build
{
    public static HeadlessHost Host() => new(frameTime: 0.02f);

    public static GameObject StaticBox(string name, Vector3 position, Vector3 size) =>
        EngineContext.Current.World.Construct(() =>
        {
            var go = new GameObject(name);
            go.Transform.Position = position;
            go.AddComponent<BoxCollider>().Size = size;
            return go;
        });

    public static Rigidbody Box(string name, Vector3 position, Vector3 size, float mass = 1f) =>
        EngineContext.Current.World.Construct(() =>
        {
            var go = new GameObject(name);
            go.Transform.Position = position;
            go.AddComponent<BoxCollider>().Size = size;
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = mass;
            return rb;
        });
}
