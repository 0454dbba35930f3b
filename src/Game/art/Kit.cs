using System.Numerics;
using Menagerie.Engine;

namespace Menagerie.Art;

/// <summary>
/// A bag of coloured primitive parts that becomes one mesh: ellipsoids, limbs between two points, cones,
/// rings and boxes. Unit primitives are made once and shared, so building a model is only transforms.
/// </summary>
public sealed class Kit
{
    private readonly List<MeshPart> _parts = new();

    // Shared unit primitives (low-poly, smooth normals).
    private static readonly Lazy<Mesh> s_Sphere = new(() => MeshBuilder.Sphere(1f, 14, 9));
    private static readonly Lazy<Mesh> s_SphereLow = new(() => MeshBuilder.Sphere(1f, 8, 5));
    private static readonly Lazy<Mesh> s_Cylinder = new(() => MeshBuilder.Cylinder(1f, 1f, 10));
    private static readonly Lazy<Mesh> s_Cone = new(() => MeshBuilder.Cone(1f, 1f, 10));
    private static readonly Lazy<Mesh> s_Box = new(() => MeshBuilder.Box(1f));
    private static readonly Lazy<Mesh> s_Torus = new(() => MeshBuilder.Torus(1f, 0.3f, 16, 6));
    private static readonly Lock s_Lock = new();

    public int Count => _parts.Count;

    public Kit Add(Mesh mesh, Matrix4x4 transform, Color color)
    {
        _parts.Add(new MeshPart(mesh, transform, color));
        return this;
    }

    public Kit Add(Kit other, Matrix4x4 transform)
    {
        foreach (var p in other._parts) _parts.Add(p with { Transform = p.Transform * transform });
        return this;
    }

    private static Matrix4x4 Trs(Vector3 pos, Quaternion rot, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);

    /// <summary>An ellipsoid with radii <paramref name="radii"/>, turned by Euler degrees <paramref name="euler"/>.</summary>
    public Kit Ball(Vector3 centre, Vector3 radii, Color color, Vector3 euler = default, bool low = false) =>
        Add(low ? s_SphereLow.Value : s_Sphere.Value, Trs(centre, Quat.Euler(euler), radii), color);

    /// <summary>An ellipsoid turned by a rotation (for patches lying flat on a surface).</summary>
    public Kit Ball(Vector3 centre, Vector3 radii, Color color, Quaternion rotation, bool low = false) =>
        Add(low ? s_SphereLow.Value : s_Sphere.Value, Trs(centre, rotation, radii), color);

    public Kit Ball(Vector3 centre, float radius, Color color, bool low = false) => Ball(centre, new Vector3(radius), color, Vector3.Zero, low);

    /// <summary>A rounded limb from <paramref name="a"/> to <paramref name="b"/>: a cylinder with a ball at each end.</summary>
    public Kit Limb(Vector3 a, Vector3 b, float radius, Color color, float radiusB = -1f)
    {
        float rb = radiusB < 0 ? radius : radiusB;
        Tube(a, b, radius, rb, color);
        Ball(a, radius, color, low: true);
        Ball(b, rb, color, low: true);
        return this;
    }

    /// <summary>A (possibly tapering) cylinder from <paramref name="a"/> to <paramref name="b"/>, no end caps rounding.</summary>
    public Kit Tube(Vector3 a, Vector3 b, float radiusA, float radiusB, Color color)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return this;
        var rot = FromTo(Vector3.UnitY, d / len);
        if (MathF.Abs(radiusA - radiusB) < 1e-4f)
            return Add(s_Cylinder.Value, Trs((a + b) / 2, rot, new Vector3(radiusA, len, radiusA)), color);
        // A frustum: a unit cylinder whose top ring is narrowed, cached per end ratio.
        return Add(Frustum(radiusB / MathF.Max(radiusA, 1e-4f)), Trs((a + b) / 2, rot, new Vector3(radiusA, len, radiusA)), color);
    }

    private static readonly Dictionary<int, Mesh> s_Frustums = new();

    private static Mesh Frustum(float ratio)
    {
        int key = (int)MathF.Round(ratio * 20f);
        lock (s_Lock)
        {
            if (s_Frustums.TryGetValue(key, out var m)) return m;
            var cyl = MeshBuilder.Cylinder(1f, 1f, 10);
            var v = cyl.Vertices;
            float r = key / 20f;
            for (int i = 0; i < v.Length; i++)
                if (v[i].Y > 0) v[i] = new Vector3(v[i].X * r, v[i].Y, v[i].Z * r);
            // Keep the cylinder's radial normals: close enough for a gentle taper, and never turned inwards.
            cyl.Vertices = v;
            s_Frustums[key] = cyl;
            return cyl;
        }
    }

    /// <summary>A cone from its base centre <paramref name="baseCentre"/> to <paramref name="tip"/>.</summary>
    public Kit Spike(Vector3 baseCentre, Vector3 tip, float radius, Color color)
    {
        var d = tip - baseCentre;
        float len = d.Length();
        if (len < 1e-5f) return this;
        return Add(s_Cone.Value, Trs((baseCentre + tip) / 2, FromTo(Vector3.UnitY, d / len), new Vector3(radius, len, radius)), color);
    }

    public Kit Box(Vector3 centre, Vector3 size, Color color, Vector3 euler = default) =>
        Add(s_Box.Value, Trs(centre, Quat.Euler(euler), size), color);

    /// <summary>A box with rounded edges; <paramref name="roundness"/> is the radius as a share of the smallest side.</summary>
    public Kit Rounded(Vector3 centre, Vector3 size, Color color, float roundness = 0.25f, Vector3 euler = default)
    {
        float smallest = MathF.Min(size.X, MathF.Min(size.Y, size.Z));
        // Unit rounded boxes are cached per aspect; build at the real size so the corners stay round.
        var mesh = MeshBuilder.RoundedBox(size, smallest * roundness, 2);
        return Add(mesh, Trs(centre, Quat.Euler(euler), Vector3.One), color);
    }

    /// <summary>A ring lying in the XZ plane (turned by <paramref name="euler"/>): radius and tube thickness.</summary>
    public Kit Ring(Vector3 centre, float radius, float tube, Color color, Vector3 euler = default, float squashY = 1f) =>
        Add(s_Torus.Value, Trs(centre, Quat.Euler(euler), new Vector3(radius, tube / 0.3f * squashY, radius) * new Vector3(1, 1, 1)), color);

    /// <summary>A flat disc (a short cylinder).</summary>
    public Kit Disc(Vector3 centre, float radius, float height, Color color, Vector3 euler = default) =>
        Add(s_Cylinder.Value, Trs(centre, Quat.Euler(euler), new Vector3(radius, height, radius)), color);

    /// <summary>One mesh of every part; faceted for the low-poly look when asked.</summary>
    public Mesh Build(string name, bool faceted = false)
    {
        var m = MeshBuilder.Merge(_parts, name);
        return faceted ? Faceted(m, name) : m;
    }

    private static Mesh Faceted(Mesh m, string name)
    {
        var f = m.Faceted();
        f.Name = name;
        return f;
    }

    /// <summary>The rotation turning direction <paramref name="from"/> onto <paramref name="to"/> (both unit).</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        var q = new Quaternion(c.X, c.Y, c.Z, 1f + d);
        return Quaternion.Normalize(q);
    }
}
