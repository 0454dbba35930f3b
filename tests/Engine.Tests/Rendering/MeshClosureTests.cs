using System.Numerics;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Engine.Tests.Rendering;

public class MeshClosureTests
{
    /// <summary>Signed volume of every surface taken together, with the triangles as given.</summary>
    private static double Volume(Mesh m, int[] t)
    {
        // In doubles, from a point of the mesh: parts far from the origin would lose the volume otherwise.
        double sum = 0;
        var v = m.Vertices;
        var o = v[0];
        for (int i = 0; i < t.Length; i += 3)
        {
            var (a, b, c) = (v[t[i]] - o, v[t[i + 1]] - o, v[t[i + 2]] - o);
            sum += (double)a.X * ((double)b.Y * c.Z - (double)b.Z * c.Y) + (double)a.Y * ((double)b.Z * c.X - (double)b.X * c.Z) + (double)a.Z * ((double)b.X * c.Y - (double)b.Y * c.X);
        }
        return sum / 6;
    }

    /// <summary>True when every edge of <paramref name="t"/> (by vertex position) is met once each way.</summary>
    private static bool EdgesPair(Mesh m, int[] t)
    {
        var v = m.Vertices;
        var count = new Dictionary<(Vector3, Vector3), int>();
        for (int i = 0; i < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                var a = Round(v[t[i + k]]);
                var b = Round(v[t[i + (k + 1) % 3]]);
                if (a == b) continue;
                count[(a, b)] = count.GetValueOrDefault((a, b)) + 1;
            }
        return count.All(kv => count.GetValueOrDefault((kv.Key.Item2, kv.Key.Item1)) == kv.Value);

        static Vector3 Round(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));
    }

    private static Mesh Reversed(Mesh m, Func<int, bool> which)
    {
        var t = (int[])m.Triangles.Clone();
        for (int f = 0; f < t.Length / 3; f++)
            if (which(f)) (t[f * 3 + 1], t[f * 3 + 2]) = (t[f * 3 + 2], t[f * 3 + 1]);
        var copy = m.Clone();
        copy.Triangles = t;
        return copy;
    }

    public static TheoryData<string, Mesh> ClosedShapes => new()
    {
        { "box", MeshBuilder.Box(new Vector3(1, 2, 3)) },
        { "rounded box (seams built face by face)", MeshBuilder.RoundedBox(new Vector3(2, 1, 1), 0.25f, 3) },
        { "sphere (zero-area triangles at the poles)", MeshBuilder.Sphere(0.5f, 12, 8) },
        { "cylinder (caps and sides wound differently)", MeshBuilder.Cylinder(0.5f, 2f, 10) },
        { "cone", MeshBuilder.Cone(0.5f, 1f, 10) },
        { "torus (wound inwards)", MeshBuilder.Torus(1f, 0.25f, 16, 8) },
        { "faceted sphere", MeshBuilder.Sphere(0.5f, 8, 6).Faceted() },
        { "box with every other triangle reversed", Reversed(MeshBuilder.Box(1f), f => f % 2 == 0) },
        { "box turned inside out", Reversed(MeshBuilder.Box(1f), _ => true) },
        {
            "a part built twice in the same place, the second copy inside out",
            MeshBuilder.Merge(
                new MeshPart(MeshBuilder.Cone(0.2f, 1f, 8), Matrix4x4.Identity),
                new MeshPart(Reversed(MeshBuilder.Cone(0.2f, 1f, 8), _ => true), Matrix4x4.Identity))
        },
        {
            "merged parts, one mirrored, far from the origin",
            MeshBuilder.Merge(
                new MeshPart(MeshBuilder.Sphere(0.3f, 8, 5), Matrix4x4.CreateTranslation(500, 20, -300)),
                new MeshPart(MeshBuilder.Cylinder(0.2f, 1f, 8), Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(501, 20, -300)),
                new MeshPart(Reversed(MeshBuilder.Box(0.5f), _ => true), Matrix4x4.CreateTranslation(499, 20, -300)))
        },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void ClosedMeshesAreTurnedOutwards(string name, Mesh mesh)
    {
        var outward = MeshClosure.OutwardTriangles(mesh);
        Assert.True(outward != null, name);
        Assert.True(EdgesPair(mesh, outward), $"{name}: an edge runs the same way in two triangles");
        Assert.True(Volume(mesh, outward) > 0, $"{name}: encloses a negative volume");
        // Only the order within triangles changes: the same corners, in the same triangle slots.
        for (int i = 0; i < outward.Length; i += 3)
            Assert.Equal(mesh.Triangles.AsSpan(i, 3).ToArray().Order(), outward.AsSpan(i, 3).ToArray().Order());
    }

    [Fact]
    public void EachSurfaceIsTurnedOnItsOwn()
    {
        // Two separate boxes, one inside out: both come back facing out, so the total volume is both boxes'.
        var mesh = MeshBuilder.Merge(
            new MeshPart(MeshBuilder.Box(1f), Matrix4x4.Identity),
            new MeshPart(Reversed(MeshBuilder.Box(2f), _ => true), Matrix4x4.CreateTranslation(5, 0, 0)));
        var outward = MeshClosure.OutwardTriangles(mesh)!;
        Assert.Equal(1 + 8, Volume(mesh, outward), 3);
    }

    [Fact]
    public void HighestSurfacesComeFirstWithTheirTrianglesTogether()
    {
        // A low slab, a high ball and a middle box, in that order: drawn ball, box, slab.
        var mesh = MeshBuilder.Merge(
            new MeshPart(MeshBuilder.Box(new Vector3(4, 0.2f, 4)), Matrix4x4.Identity),
            new MeshPart(MeshBuilder.Sphere(0.3f, 8, 5), Matrix4x4.CreateTranslation(0, 2, 0)),
            new MeshPart(MeshBuilder.Box(0.5f), Matrix4x4.CreateTranslation(1, 0.5f, 0)));
        var ordered = MeshClosure.OutwardTriangles(mesh, highestFirst: true)!;
        var plain = MeshClosure.OutwardTriangles(mesh)!;
        // Which part a triangle belongs to, by its first corner (the parts' vertices follow one another).
        int slabEnd = 24, ballEnd = slabEnd + MeshBuilder.Sphere(0.3f, 8, 5).VertexCount;
        int Part(int corner) => corner < slabEnd ? 2 : corner < ballEnd ? 0 : 1;
        var parts = Enumerable.Range(0, ordered.Length / 3).Select(f => Part(ordered[f * 3])).ToArray();
        var sphere = MeshBuilder.Sphere(0.3f, 8, 5);
        int zeroArea = Enumerable.Range(0, sphere.TriangleCount).Count(f =>
        {
            var (a, b, c) = (sphere.Vertices[sphere.Triangles[f * 3]], sphere.Vertices[sphere.Triangles[f * 3 + 1]], sphere.Vertices[sphere.Triangles[f * 3 + 2]]);
            return Vector3.Distance(a, b) < 1e-5f || Vector3.Distance(b, c) < 1e-5f || Vector3.Distance(c, a) < 1e-5f;
        });
        // The ball's zero-area triangles (at its poles) draw nothing and go last; otherwise ball, box, slab.
        var drawn = parts[..^zeroArea];
        Assert.Equal(drawn.Order(), drawn);
        Assert.All(parts[^zeroArea..], p => Assert.Equal(0, p));
        // The same triangles, turned the same way.
        var Triangles = (int[] t) => Enumerable.Range(0, t.Length / 3).Select(f => (t[f * 3], t[f * 3 + 1], t[f * 3 + 2])).Order();
        Assert.Equal(Triangles(plain), Triangles(ordered));
    }

    public static TheoryData<string, Mesh> OpenShapes
    {
        get
        {
            var box = MeshBuilder.Box(1f);
            var holed = box.Clone();
            holed.Triangles = box.Triangles[3..];
            // A fin: one extra triangle on an edge of the box makes three triangles meet there.
            var v = box.Vertices.Append(new Vector3(0, 2, 0)).ToArray();
            var finned = box.Clone();
            finned.Vertices = v;
            finned.Triangles = [.. box.Triangles, box.Triangles[0], box.Triangles[1], v.Length - 1];
            return new()
            {
                { "plane", MeshBuilder.Plane(2f, 3f, 4) },
                { "quad", MeshBuilder.Quad() },
                { "box with a triangle missing", holed },
                { "box with a fin", finned },
                { "empty", new Mesh() },
            };
        }
    }

    [Theory]
    [MemberData(nameof(OpenShapes))]
    public void OpenMeshesStayTwoSided(string name, Mesh mesh) => Assert.True(MeshClosure.OutwardTriangles(mesh) == null, name);
}
