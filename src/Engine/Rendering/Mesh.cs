/*
 * Holds triangle geometry as parallel arrays and generates it for common shapes. The shape methods
 * fill a private Builder with vertices and indices, and its Build paints them one colour and hands
 * the arrays to a new Mesh. Merge instead reads finished meshes through MeshPart entries and bakes
 * their transforms into new arrays. Assigning an array to a Mesh goes through Touch, which raises
 * Version and recomputes Bounds, so a change is announced by assigning an array and not by writing
 * into one.
 */
using System.Numerics;

namespace Menagerie.Engine;

/// <summary>
/// Triangle geometry on the CPU: positions, normals, vertex colours, texture coordinates and indices.
/// A backend uploads a mesh once and again only when <see cref="Version"/> changes, so many renderers can
/// share one mesh cheaply. Winding is free: the backend draws both faces.
/// </summary>
public sealed class Mesh : EngineObject
{
    /// <summary>
    /// The setters turn null into an empty array, so code here reads lengths without null checks.
    /// </summary>
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Color[] _colors = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];

    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>Bumped on every change; backends re-upload when it differs from what they hold.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Stores the given array itself, not a copy. Writing into an element afterwards changes
    /// neither Version nor Bounds; assign the array again to publish such an edit.
    /// </summary>
    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? []; Touch(); } }
    /// <summary>
    /// Matched to Vertices by index, but the lengths are not checked here. Merge gives +Y to a
    /// vertex that has no entry.
    /// </summary>
    public Vector3[] Normals { get => _normals; set { _normals = value ?? []; Touch(); } }
    /// <summary>Per-vertex colours; white when empty.</summary>
    public Color[] Colors { get => _colors; set { _colors = value ?? []; Touch(); } }
    public Vector2[] Uv { get => _uv; set { _uv = value ?? []; Touch(); } }
    /// <summary>Three indices per triangle.</summary>
    public int[] Triangles { get => _triangles; set { _triangles = value ?? []; Touch(); } }

    public int VertexCount => _vertices.Length;
    /// <summary>
    /// Integer division drops leftover indices: 7 indices count as 2 triangles.
    /// </summary>
    public int TriangleCount => _triangles.Length / 3;
    public Bounds Bounds { get; private set; }

    /// <summary>
    /// Called by all five setters, so Bounds is rescanned even when only colours change, at a cost
    /// that grows with the vertex count.
    /// </summary>
    private void Touch()
    {
        Version++;
        if (_vertices.Length == 0) { Bounds = default; return; }
        // Starts as a zero-size box at the first vertex, because starting from the default would
        // pull the origin into the bounds of a mesh that lies away from it.
        var b = new Bounds(_vertices[0], Vector3.Zero);
        foreach (var v in _vertices) b.Encapsulate(v);
        Bounds = b;
    }

    /// <summary>Sets every vertex colour to one colour.</summary>
    public Mesh Tint(Color color)
    {
        // Sized from the current vertices, so set Vertices before calling this. It changes this
        // mesh, not a copy, and the assignment below raises Version.
        var c = new Color[_vertices.Length];
        Array.Fill(c, color);
        Colors = c;
        return this;
    }

    /// <summary>Computes smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        // Normals are summed per index, not per position: vertices that share a place but not an
        // index keep separate normals, so seams and hard edges stay hard.
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // The cross product is twice as long as the triangle's area, so adding it unnormalised
            // gives large triangles more weight. Its direction follows the index order: edges
            // (1,0,0) and (0,1,0) give (0,0,1), and swapping b and c gives (0,0,-1).
            var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = Vec.NormalizedOrZero(n[i]);
        Normals = n;
    }

    /// <summary>A faceted copy: every triangle gets its own vertices and its face normal (the low-poly look).</summary>
    public Mesh Faceted()
    {
        // One new vertex per index, so nothing is shared: a quad of 4 vertices and 6 indices
        // becomes 6 vertices, and its indices simply count 0 to 5.
        int count = _triangles.Length;
        var v = new Vector3[count];
        var n = new Vector3[count];
        var c = new Color[count];
        var uv = new Vector2[count];
        var t = new int[count];
        for (int i = 0; i + 2 < count; i += 3)
        {
            var f = Vec.NormalizedOrZero(Vector3.Cross(_vertices[_triangles[i + 1]] - _vertices[_triangles[i]], _vertices[_triangles[i + 2]] - _vertices[_triangles[i]]));
            for (int k = 0; k < 3; k++)
            {
                int src = _triangles[i + k];
                v[i + k] = _vertices[src];
                n[i + k] = f;
                // Colours and uv may be shorter than the vertices, so each source index is checked
                // and falls back to white or zero.
                c[i + k] = _colors.Length > src ? _colors[src] : Color.White;
                uv[i + k] = _uv.Length > src ? _uv[src] : Vector2.Zero;
                t[i + k] = i + k;
            }
        }
        return new Mesh(Name) { Vertices = v, Normals = n, Colors = c, Uv = uv, Triangles = t };
    }

    /// <summary>
    /// Copies the arrays so that edits to one mesh don't reach the other. Version is not carried
    /// over: the five assignments leave the clone at 5, whatever the source holds.
    /// </summary>
    public Mesh Clone() => new(Name)
    {
        Vertices = (Vector3[])_vertices.Clone(),
        Normals = (Vector3[])_normals.Clone(),
        Colors = (Color[])_colors.Clone(),
        Uv = (Vector2[])_uv.Clone(),
        Triangles = (int[])_triangles.Clone(),
    };
}

/// <summary>One part of a merged mesh: a mesh, where it sits, and an optional colour for all its vertices.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color? Color = null)
{
    public static MeshPart At(Mesh mesh, Vector3 position, Color? color = null) => new(mesh, Matrix4x4.CreateTranslation(position), color);
    /// <summary>
    /// System.Numerics multiplies row vectors, so the leftmost matrix applies first: scale, then
    /// rotation, then translation. With scale 2, a quarter turn about Z and position (5,0,0), the
    /// point (1,0,0) goes to (2,0,0), (0,2,0) and then (5,2,0). Another order would also scale or
    /// rotate the position.
    /// </summary>
    public static MeshPart At(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? color = null) =>
        new(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);
}

/// <summary>Procedural shapes centred on the origin (+Y up), with normals, uv and a vertex colour.</summary>
public static class MeshBuilder
{
    private sealed class Builder
    {
        /// <summary>
        /// V, N and Uv grow together in Add, so one index names the same vertex in all three; T
        /// holds indices into them.
        /// </summary>
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<int> T = new();

        public int Add(Vector3 v, Vector3 n, Vector2 uv)
        {
            V.Add(v); N.Add(n); Uv.Add(uv);
            return V.Count - 1;
        }

        /// <summary>
        /// Splits along the a–c diagonal into (a,b,c) and (a,c,d), so the corners must be given in
        /// order round the outline.
        /// </summary>
        public void Quad(int a, int b, int c, int d) { T.Add(a); T.Add(b); T.Add(c); T.Add(a); T.Add(c); T.Add(d); }

        public Mesh Build(string name, Color color)
        {
            var colors = new Color[V.Count];
            Array.Fill(colors, color);
            return new Mesh(name) { Vertices = V.ToArray(), Normals = N.ToArray(), Uv = Uv.ToArray(), Colors = colors, Triangles = T.ToArray() };
        }
    }

    /// <summary>
    /// Each row is a face normal and two in-plane axes with u × v = n. That makes the corner order
    /// used by Box and RoundedBox turn the triangles towards n; keep it when changing a row.
    /// </summary>
    private static readonly (Vector3 n, Vector3 u, Vector3 v)[] Faces =
    [
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
    ];

    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var b = new Builder();
        var h = size / 2f;
        foreach (var (n, u, v) in Faces)
        {
            // Multiplies per component: for size (2,4,6), h is (1,2,3) and the first corner of the
            // +X face is (1,-1,1) * h = (1,-2,3). Faces don't share vertices, which gives 24 in
            // all and keeps the edges sharp.
            int i0 = b.Add((n - u - v) * h, n, new(0, 0));
            int i1 = b.Add((n + u - v) * h, n, new(1, 0));
            int i2 = b.Add((n + u + v) * h, n, new(1, 1));
            int i3 = b.Add((n - u + v) * h, n, new(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build("Box", color ?? Color.White);
    }

    public static Mesh Box(float size = 1f, Color? color = null) => Box(new Vector3(size), color);

    /// <summary>A box whose edges and corners are rounded with <paramref name="radius"/> (clamped to half the smallest side).</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 3, Color? color = null)
    {
        var h = size / 2f;
        // Stays slightly under half the smallest side so the inner box keeps some extent: size 1
        // with radius 2 gives 0.4999. The outer Max stops a negative radius.
        float r = MathF.Max(0f, MathF.Min(radius, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) - 1e-4f));
        segments = Math.Max(1, segments);
        var inner = h - new Vector3(r);
        var b = new Builder();
        foreach (var (n, u, v) in Faces)
        {
            // The dot product with an axis picks that component of h, and Abs removes the sign of
            // the negative axes.
            float hu = MathF.Abs(Vector3.Dot(h, u)), hv = MathF.Abs(Vector3.Dot(h, v));
            float iu = MathF.Abs(Vector3.Dot(inner, u)), iv = MathF.Abs(Vector3.Dot(inner, v));
            var us = Axis(hu, iu, segments);
            var vs = Axis(hv, iv, segments);
            int start = b.V.Count;
            float hn = MathF.Abs(Vector3.Dot(h, n));
            for (int j = 0; j < vs.Length; j++)
                for (int i = 0; i < us.Length; i++)
                {
                    var p = n * hn + u * us[i] + v * vs[j];
                    // The rounded surface is the inner box grown by r: pull the point into the
                    // inner box, then push it out by r along the difference. For size 2 and radius
                    // 0.5, the corner (1,1,1) clamps to (0.5,0.5,0.5) and lands near 0.789 on each
                    // axis, while (1,0.5,0) stays where it is.
                    var clamped = Vector3.Clamp(p, -inner, inner);
                    var d = p - clamped;
                    // With radius 0 the point is already in the inner box and the difference is
                    // zero, which can't be normalised, so the face normal is used.
                    var normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : n;
                    b.Add(clamped + normal * r, normal, new((us[i] / hu + 1f) / 2f, (vs[j] / hv + 1f) / 2f));
                }
            for (int j = 0; j + 1 < vs.Length; j++)
                for (int i = 0; i + 1 < us.Length; i++)
                {
                    // Grid rows run along u, so the next row is us.Length further on; start skips
                    // the vertices of earlier faces.
                    int a = start + j * us.Length + i;
                    b.Quad(a, a + 1, a + 1 + us.Length, a + us.Length);
                }
        }
        return b.Build("RoundedBox", color ?? Color.White);

        static float[] Axis(float half, float inner, int seg)
        {
            var list = new List<float>();
            // Grid lines crowd into the two rounded bands and leave one flat strip between them.
            // Half 1, inner 0.5 and one segment give -1, -0.5, 0.5, 1.
            for (int i = 0; i <= seg; i++) list.Add(-half + (half - inner) * (1f - MathF.Cos(i / (float)seg * MathF.PI / 2f)));
            for (int i = 0; i <= seg; i++) list.Add(inner + (half - inner) * MathF.Sin(i / (float)seg * MathF.PI / 2f));
            // With almost no flat strip, -inner and +inner coincide, so the second is dropped to
            // avoid a sliver of near-zero width.
            if (inner < 1e-5f) list.RemoveAt(seg + 1);
            return list.ToArray();
        }
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 16, int rings = 10, Color? color = null)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var b = new Builder();
        for (int j = 0; j <= rings; j++)
        {
            float phi = MathF.PI * j / rings;
            // The extra column repeats the first one's position with u = 1. Without it, the last
            // strip would run the texture backwards from near 1 to 0.
            for (int i = 0; i <= segments; i++)
            {
                float th = 2f * MathF.PI * i / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(n * radius, n, new(i / (float)segments, 1f - j / (float)rings));
            }
        }
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
            {
                // A row holds segments + 1 vertices, so a + segments + 1 lies directly below a. At
                // the poles a whole row shares one point, so one triangle of each quad there has
                // no area.
                int a = j * (segments + 1) + i;
                b.Quad(a, a + 1, a + segments + 2, a + segments + 1);
            }
        return b.Build("Sphere", color ?? Color.White);
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 16, Color? color = null) =>
        Frustum("Cylinder", radius, radius, height, segments, color ?? Color.White);

    /// <summary>A cone standing on its base, apex up.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 16, Color? color = null) =>
        Frustum("Cone", radius, 0f, height, segments, color ?? Color.White);

    private static Mesh Frustum(string name, float r0, float r1, float height, int segments, Color color)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float y0 = -height / 2f, y1 = height / 2f;
        // Tilts the side normal to stay perpendicular to the slanted wall. A cone of radius 0.5
        // and height 1 has slope 0.5, giving about 0.894 outwards and 0.447 up; a cylinder has
        // slope 0.
        float slope = (r0 - r1) / height;
        for (int i = 0; i <= segments; i++)
        {
            float th = 2f * MathF.PI * i / segments;
            var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Add(dir * r0 + new Vector3(0, y0, 0), n, new(i / (float)segments, 0));
            b.Add(dir * r1 + new Vector3(0, y1, 0), n, new(i / (float)segments, 1));
        }
        // Vertices were added in pairs, bottom at even and top at odd indices, so the next column
        // is 2 further on.
        for (int i = 0; i < segments; i++) b.Quad(i * 2, i * 2 + 2, i * 2 + 3, i * 2 + 1);
        Cap(b, r0, y0, -Vector3.UnitY, segments);
        // A cone's top ring has collapsed to the apex, so there is no disc to close.
        if (r1 > 0f) Cap(b, r1, y1, Vector3.UnitY, segments);
        return b.Build(name, color);
    }

    /// <summary>
    /// Adds its own rim instead of reusing the wall's, because the flat normal n differs from the
    /// wall's and gives a hard edge.
    /// </summary>
    private static void Cap(Builder b, float r, float y, Vector3 n, int segments)
    {
        int centre = b.Add(new Vector3(0, y, 0), n, new(0.5f, 0.5f));
        int first = b.V.Count;
        for (int i = 0; i <= segments; i++)
        {
            float th = 2f * MathF.PI * i / segments;
            b.Add(new Vector3(MathF.Cos(th) * r, y, MathF.Sin(th) * r), n, new(0.5f + MathF.Cos(th) / 2f, 0.5f + MathF.Sin(th) / 2f));
        }
        for (int i = 0; i < segments; i++) { b.T.Add(centre); b.T.Add(first + i); b.T.Add(first + i + 1); }
    }

    /// <summary>A capsule along Y: total <paramref name="height"/> including the two hemispheres.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16, int rings = 8, Color? color = null)
    {
        // Rounds rings down to an even number (7 becomes 6) so that a row falls exactly on the
        // equator, where the body is inserted.
        segments = Math.Max(3, segments); rings = Math.Max(2, rings / 2 * 2);
        // Half the length of the straight body: height 2 and radius 0.5 give 0.5. A height below
        // twice the radius gives 0, and the result is a sphere taller than asked.
        float half = MathF.Max(0f, height / 2f - radius);
        var b = new Builder();
        // One row more than a sphere's rings + 1, because the equator appears twice. With 8 rings,
        // rows 4 and 5 both use k = 4, one raised by half and the other lowered.
        int rows = rings + 2;
        for (int j = 0; j < rows; j++)
        {
            // Rows 0..rings/2 are the top hemisphere, the rest the bottom one, so the body is the band between.
            int k = j <= rings / 2 ? j : j - 1;
            float phi = MathF.PI * k / rings;
            float yOff = j <= rings / 2 ? half : -half;
            for (int i = 0; i <= segments; i++)
            {
                float th = 2f * MathF.PI * i / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(n * radius + new Vector3(0, yOff, 0), n, new(i / (float)segments, 1f - j / (float)(rows - 1)));
            }
        }
        for (int j = 0; j < rows - 1; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = j * (segments + 1) + i;
                b.Quad(a, a + 1, a + segments + 2, a + segments + 1);
            }
        return b.Build("Capsule", color ?? Color.White);
    }

    /// <summary>A flat plane in XZ facing +Y.</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f, int subdivisions = 1, Color? color = null)
    {
        int s = Math.Max(1, subdivisions);
        var b = new Builder();
        for (int j = 0; j <= s; j++)
            for (int i = 0; i <= s; i++)
                b.Add(new Vector3((i / (float)s - 0.5f) * width, 0, (j / (float)s - 0.5f) * depth), Vector3.UnitY, new(i / (float)s, j / (float)s));
        for (int j = 0; j < s; j++)
            for (int i = 0; i < s; i++)
            {
                int a = j * (s + 1) + i;
                // Goes along +Z first, then +X, so that the triangles turn towards +Y like the
                // stored normal.
                b.Quad(a, a + s + 1, a + s + 2, a + 1);
            }
        return b.Build("Plane", color ?? Color.White);
    }

    /// <summary>A vertical quad in XY facing -Z (towards a camera looking along +Z), for sprites and labels.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f, Color? color = null)
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        int a = b.Add(new(-width / 2, -height / 2, 0), n, new(0, 0));
        int c = b.Add(new(width / 2, -height / 2, 0), n, new(1, 0));
        int d = b.Add(new(width / 2, height / 2, 0), n, new(1, 1));
        int e = b.Add(new(-width / 2, height / 2, 0), n, new(0, 1));
        // The corners are passed in the reverse of the order they were added, which turns the
        // triangles towards -Z to match n.
        b.Quad(a, e, d, c);
        return b.Build("Quad", color ?? Color.White);
    }

    /// <summary>A ring in the XZ plane around Y.</summary>
    public static Mesh Torus(float radius = 0.5f, float tube = 0.15f, int segments = 24, int sides = 10, Color? color = null)
    {
        segments = Math.Max(3, segments); sides = Math.Max(3, sides);
        var b = new Builder();
        for (int i = 0; i <= segments; i++)
        {
            float th = 2f * MathF.PI * i / segments;
            var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            for (int j = 0; j <= sides; j++)
            {
                float ph = 2f * MathF.PI * j / sides;
                // Turns round the tube from outwards (ph = 0) to up (a quarter turn). With radius
                // 0.5 and tube 0.15 the ring reaches from 0.35 to 0.65 from the axis.
                var n = dir * MathF.Cos(ph) + Vector3.UnitY * MathF.Sin(ph);
                b.Add(dir * radius + n * tube, n, new(i / (float)segments, j / (float)sides));
            }
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * (sides + 1) + j;
                b.Quad(a, a + sides + 1, a + sides + 2, a + 1);
            }
        return b.Build("Torus", color ?? Color.White);
    }

    /// <summary>Joins parts into one mesh (one upload, one draw), applying each part's transform and colour.</summary>
    public static Mesh Merge(IEnumerable<MeshPart> parts, string name = "Merged")
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var c = new List<Color>(); var uv = new List<Vector2>(); var t = new List<int>();
        foreach (var part in parts)
        {
            var m = part.Mesh;
            // Part indices start at 0, so they are shifted by the vertices already added: after
            // one 24-vertex box, the next part's index 0 becomes 24.
            int offset = v.Count;
            Matrix4x4.Invert(part.Transform, out var inv);
            // The inverse transpose keeps normals perpendicular under uneven scale. Scaling X by 2
            // turns the normal direction (1,1,0) into (0.5,1,0), still at right angles to the
            // surface direction (1,-1,0), now (2,-1,0). Lengths change, hence the normalising
            // below.
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (int i = 0; i < m.VertexCount; i++)
            {
                v.Add(Vector3.Transform(m.Vertices[i], part.Transform));
                n.Add(i < m.Normals.Length ? Vec.NormalizedOrZero(Vector3.TransformNormal(m.Normals[i], normalMatrix)) : Vector3.UnitY);
                // The part's colour wins over the mesh's own vertex colours; white is used when
                // neither exists.
                c.Add(part.Color ?? (i < m.Colors.Length ? m.Colors[i] : Color.White));
                uv.Add(i < m.Uv.Length ? m.Uv[i] : Vector2.Zero);
            }
            // A mirroring transform flips the winding; keep faces consistent.
            bool mirrored = part.Transform.GetDeterminant() < 0f;
            for (int i = 0; i + 2 < m.Triangles.Length; i += 3)
            {
                t.Add(offset + m.Triangles[i]);
                t.Add(offset + m.Triangles[mirrored ? i + 2 : i + 1]);
                t.Add(offset + m.Triangles[mirrored ? i + 1 : i + 2]);
            }
        }
        return new Mesh(name) { Vertices = v.ToArray(), Normals = n.ToArray(), Colors = c.ToArray(), Uv = uv.ToArray(), Triangles = t.ToArray() };
    }

    /// <summary>
    /// The cast picks the other overload; without it an array argument would bind to this method
    /// again and recurse without end.
    /// </summary>
    public static Mesh Merge(params MeshPart[] parts) => Merge((IEnumerable<MeshPart>)parts);
}
