using System.Numerics;

namespace Menagerie.Engine;

/// <summary>
/// Finds out whether a mesh is made of closed surfaces, and turns its triangles to face out of them. Seen
/// from outside, the far side of a closed surface is always hidden behind its near side, so a backend may
/// skip the triangles facing away from the camera — once it knows which way every triangle faces, which a
/// mesh's own winding does not say (winding is free in the engine's meshes).
/// </summary>
public static class MeshClosure
{
    /// <summary>
    /// The mesh's triangles, each turned so that cross(b − a, c − a) points out of the closed surface it
    /// belongs to; or null when the mesh is not closed: an edge not shared by exactly two triangles, a
    /// surface that cannot be turned one way (one-sided, like a Möbius strip), or one enclosing no volume.
    /// Positions are welded to a hundred-thousandth of the mesh's size first, since parts are built face by
    /// face and vertices along a seam can differ in their last bits. Zero-area triangles (at the poles of a
    /// sphere) are kept as they are; a part built twice in the same place is turned like its first copy.
    /// With <paramref name="highestFirst"/> the surfaces are also put in order of their highest point, highest
    /// first (each surface's triangles kept together and in their order): seen from above, what lies on top
    /// is then drawn before what it hides, which fails the depth test before it is shaded.
    /// </summary>
    public static int[]? OutwardTriangles(Mesh mesh, bool highestFirst = false)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        int count = t.Length / 3;
        if (count < 4 || t.Length % 3 != 0) return null;
        foreach (int i in t) if ((uint)i >= (uint)v.Length) return null;

        var size = mesh.Bounds.Size;
        float cell = MathF.Max(MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 1e-5f, 1e-7f);
        var ids = new int[v.Length];
        var welded = new Dictionary<(long, long, long), int>(v.Length);
        for (int i = 0; i < v.Length; i++)
        {
            var key = ((long)MathF.Round(v[i].X / cell), (long)MathF.Round(v[i].Y / cell), (long)MathF.Round(v[i].Z / cell));
            if (!welded.TryGetValue(key, out int id)) welded[key] = id = welded.Count;
            ids[i] = id;
        }

        // A triangle over the same three welded corners as an earlier one is a copy of it (a part built
        // twice in the same place, like the corner post where two fence runs meet): it is left out of the
        // walk and turned the way its twin is.
        var edges = new Dictionary<(int, int), (int first, int second)>(count * 3 / 2 + 1);
        var skip = new bool[count];
        var twin = new int[count];
        var faces = new Dictionary<(int, int, int), int>(count);
        for (int f = 0; f < count; f++)
        {
            twin[f] = -1;
            int a = ids[t[f * 3]], b = ids[t[f * 3 + 1]], c = ids[t[f * 3 + 2]];
            if (a == b || b == c || c == a) { skip[f] = true; continue; }
            var corners = Sorted(a, b, c);
            if (faces.TryGetValue(corners, out int first)) { skip[f] = true; twin[f] = first; continue; }
            faces[corners] = f;
            if (!AddEdge(a, b, f) || !AddEdge(b, c, f) || !AddEdge(c, a, f)) return null;
        }
        foreach (var e in edges.Values) if (e.second < 0) return null;

        // Walk each surface from one triangle, turning every neighbour so that the shared edge runs the
        // other way in it; then turn the whole surface over if it encloses a negative volume.
        var turn = new sbyte[count]; // 0 not reached yet, +1 kept, -1 reversed
        var shell = new int[count];
        var tops = new List<float>();
        var stack = new Stack<int>();
        var surface = new List<int>();
        var result = (int[])t.Clone();
        for (int start = 0; start < count; start++)
        {
            if (skip[start] || turn[start] != 0) continue;
            turn[start] = 1;
            stack.Push(start);
            surface.Clear();
            while (stack.Count > 0)
            {
                int f = stack.Pop();
                surface.Add(f);
                for (int k = 0; k < 3; k++)
                {
                    int a = ids[t[f * 3 + k]], b = ids[t[f * 3 + (k + 1) % 3]];
                    var (p, q) = edges[Key(a, b)];
                    int g = p == f ? q : p;
                    // The edge runs a→b in f as turned; g must run it b→a as turned.
                    int want = -turn[f] * Direction(g, a, b);
                    if (turn[g] == 0) { turn[g] = (sbyte)want; stack.Push(g); }
                    else if (turn[g] != want) return null;
                }
            }
            var origin = v[t[surface[0] * 3]];
            double volume = 0;
            foreach (int f in surface)
            {
                var a = v[t[f * 3]] - origin;
                var b = v[t[f * 3 + 1]] - origin;
                var c = v[t[f * 3 + 2]] - origin;
                volume += turn[f] * (double)Vector3.Dot(a, Vector3.Cross(b, c));
            }
            if (volume == 0) return null;
            int outward = volume > 0 ? 1 : -1;
            float top = float.NegativeInfinity;
            foreach (int f in surface)
            {
                turn[f] = (sbyte)(turn[f] * outward);
                shell[f] = tops.Count;
                for (int k = 0; k < 3; k++) top = MathF.Max(top, v[t[f * 3 + k]].Y);
            }
            tops.Add(top);
        }
        for (int f = 0; f < count; f++)
        {
            // A copy runs round its corners the way its twin does, or the other way.
            if (twin[f] >= 0) { turn[f] = (sbyte)(turn[twin[f]] * SameWay(f, twin[f])); shell[f] = shell[twin[f]]; }
            if (turn[f] < 0) (result[f * 3 + 1], result[f * 3 + 2]) = (result[f * 3 + 2], result[f * 3 + 1]);
        }
        if (!highestFirst || tops.Count < 2) return result;

        // Zero-area triangles draw nothing: they go last. A stable sort keeps each surface's own order.
        var order = new int[count];
        for (int f = 0; f < count; f++) order[f] = f;
        float TopOf(int f) => skip[f] && twin[f] < 0 ? float.NegativeInfinity : tops[shell[f]];
        var sorted = order.OrderByDescending(TopOf).ThenBy(f => skip[f] && twin[f] < 0 ? 0 : shell[f]).ToArray();
        var ordered = new int[result.Length];
        for (int i = 0; i < count; i++) Array.Copy(result, sorted[i] * 3, ordered, i * 3, 3);
        return ordered;

        bool AddEdge(int a, int b, int f)
        {
            var key = Key(a, b);
            if (!edges.TryGetValue(key, out var e)) { edges[key] = (f, -1); return true; }
            if (e.second >= 0) return false; // three triangles on one edge: not a plain surface
            edges[key] = (e.first, f);
            return true;
        }

        int SameWay(int f, int g)
        {
            int a = ids[t[f * 3]], b = ids[t[f * 3 + 1]];
            return Direction(g, a, b);
        }

        // +1 when triangle g, as stored, runs from welded vertex a to b along one of its sides; -1 when b to a.
        int Direction(int g, int a, int b)
        {
            for (int k = 0; k < 3; k++)
                if (ids[t[g * 3 + k]] == a) return ids[t[g * 3 + (k + 1) % 3]] == b ? 1 : -1;
            return 1;
        }
    }

    private static (int, int, int) Sorted(int a, int b, int c)
    {
        if (a > b) (a, b) = (b, a);
        if (b > c) (b, c) = (c, b);
        if (a > b) (a, b) = (b, a);
        return (a, b, c);
    }

    private static (int, int) Key(int a, int b) => a < b ? (a, b) : (b, a);
}
