/*
 * Exercises the transform hierarchy, Euler conversion, name lookups, tags, layers and component
 * searches on real engine objects. xUnit builds a new instance of the class for each test case, so
 * the host field is created before a test body runs and Dispose ends it afterwards. No test passes
 * the host to the objects it makes; they rely on it being alive. Vector results go through Near,
 * which allows for float error, while references, names and indices are compared exactly.
 */
using System.Numerics;
using CsCheck;
using Xunit;

namespace Menagerie.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Measures the distance between the two points, so the error of the three axes together must
    /// stay below the tolerance. A NaN component makes the comparison false and fails the
    /// assertion.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A row holds the angles in degrees, the vector to turn and the expected result. In the last
    /// row the order matters: roll takes right to up and yaw leaves it there, whereas yaw first
    /// would give (0, 0, -1), which the roll could not change.
    /// </summary>
    [Theory]
    // Left-handed, +Y up, +Z forward: turning 90° about Y takes forward to right.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]  // pitching down by 90° about X points forward to down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]   // rolling 90° about Z takes right to up
    // Z, then X, then Y: roll first, yaw last.
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]   // up pitched to forward, then yawed to right
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    public void EulerAnglesFollowTheClassicConvention(float ex, float ey, float ez, float vx, float vy, float vz, float wx, float wy, float wz) =>
        Near(new Vector3(wx, wy, wz), Vector3.Transform(new Vector3(vx, vy, vz), Quat.Euler(ex, ey, ez)));

    [Fact]
    public void EulerAnglesRoundTrip()
    {
        // Pitch stops short of ±90° because there yaw and roll turn about the same axis and the
        // angles are no longer unique.
        Gen.Select(Gen.Float[-89f, 89f], Gen.Float[-180f, 180f], Gen.Float[-180f, 180f]).Sample((x, y, z) =>
        {
            var q = Quat.Euler(x, y, z);
            var back = Quat.Euler(Quat.ToEuler(q));
            // q and -q are the same rotation, so the sign of the dot product is dropped. The limit
            // allows a difference of about half a degree.
            return MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f;
        });
    }

    [Fact]
    public void ChildPoseComposesWithItsParent()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Quat.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // The local point (0, 0, 1) is doubled to (0, 0, 2), yawed to (2, 0, 0) and moved by 10 to
        // (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);       // parent * local: scaled, turned, moved
        Near(new Vector3(1, 0, 0), child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));

        child.Position = new Vector3(10, 4, 0);            // setting world position solves the local one
        // The world offset from the parent is (0, 4, 0); yaw does not affect it and the scale of 2
        // halves it.
        Near(new Vector3(0, 2, 0), child.LocalPosition);

        child.SetParent(null);                              // world pose stays
        Near(new Vector3(10, 4, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        // With no parent left to supply the factor of 2, the local scale has to take it over.
        Near(new Vector3(2, 2, 2), child.LocalScale);

        child.LocalScale = Vector3.One;
        child.LocalPosition = new Vector3(0, 4, 1);
        child.SetParent(parent, worldPositionStays: false); // local pose stays
        // (0, 4, 1) is doubled to (0, 8, 2), yawed to (2, 8, 0) and moved to (12, 8, 0).
        Near(new Vector3(12, 8, 0), child.Position);
    }

    [Fact]
    public void HierarchyLookupsAndSiblingOrder()
    {
        var root = new GameObject("Zoo").Transform;
        var a = new GameObject("Area", root).Transform;
        var b = new GameObject("Bridge", root).Transform;
        var slot = new GameObject("Slot", a).Transform;
        new GameObject("Sign", slot);

        Assert.Same(slot, root.Find("Area/Slot"));
        Assert.Equal("Sign", root.Find("Area/Slot/Sign")!.GameObject.Name);
        Assert.Null(root.Find("Slot"));                    // Find looks at children, not deeper
        Assert.Same(slot, root.FindDeep("Slot"));
        Assert.Same(slot.GameObject, GameObject.Find("Zoo/Area/Slot"));
        // Unlike root.Find, the static lookup reaches a nested object by its bare name.
        Assert.Same(slot.GameObject, GameObject.Find("Slot"));

        Assert.Equal([0, 1], new[] { a.GetSiblingIndex(), b.GetSiblingIndex() });
        b.SetAsFirstSibling();
        Assert.Equal([b, a], root.Children);
        a.SetSiblingIndex(0);
        Assert.Equal([a, b], root.Children);

        Assert.True(slot.IsChildOf(root));
        Assert.Same(root, slot.Root);
        // slot is a descendant of root, so this parenting would close a loop.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(slot));

        // Only the parent is switched off, so slot drops out of the name search through its
        // ancestor's state.
        a.GameObject.SetActive(false);
        Assert.Null(GameObject.Find("Zoo/Area/Slot"));     // only active objects are found by name
        Assert.Same(slot, root.Find("Area/Slot"));         // the transform path still works
    }

    [Fact]
    public void TagsLayersAndComponentLookups()
    {
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform) { Tag = "Habitat" };
        var hidden = new GameObject("hidden", root.Transform);
        var p1 = child.AddComponent<Probe>();
        var p2 = hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        root.Layer = LayerMask.NameToLayer("UI");
        int ground = LayerMask.Define("Ground");

        Assert.Same(child, GameObject.FindWithTag("Habitat"));
        Assert.Same(p1, root.GetComponentInChildren<Probe>());
        Assert.Equal([p1], root.GetComponentsInChildren<Probe>());
        Assert.Equal([p1, p2], root.GetComponentsInChildren<Probe>(includeInactive: true));
        Assert.Same(root.Transform, p1.GetComponentInParent<Transform>()!.Root);
        Assert.Equal(5, root.Layer);
        Assert.Equal(root.Layer, new GameObject("late", root.Transform).Layer); // a new child takes its parent's layer
        Assert.Equal(ground, LayerMask.Define("Ground"));
        Assert.Equal("Ground", LayerMask.LayerToName(ground));
        // Each known name sets the bit at its layer's index; an unknown name adds no bit and does
        // not throw.
        Assert.Equal((1 << 5) | (1 << ground), LayerMask.GetMask("UI", "Ground", "NoSuchLayer"));
        // A layer is a bit position in a 32-bit mask, so 32 has no bit.
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Layer = 32);
    }
}
