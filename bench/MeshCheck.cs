/*
 * Prints, for each built-in shape, whether MeshClosure finds it closed and how many triangles it
 * had to turn, then times the same call on a large sphere. It runs outside BenchmarkDotNet,
 * through the --mesh-check argument.
 */
using Menagerie.Engine;
namespace Menagerie.Bench;
internal static class MeshCheck
{
    public static int Run()
    {
        void P(string n, Mesh m) => Console.WriteLine($"{n,-20} {(MeshClosure.OutwardTriangles(m) is { } t ? $"closed, {Turned(m.Triangles, t)} of {t.Length / 3} turned" : "open")}");
        // Compares the middle corner of each triangle: (0,1,2) against (0,2,1) counts as turned.
        // This relies on both arrays listing the triangles in the same order.
        static int Turned(int[] a, int[] b) { int n = 0; for (int i = 0; i < a.Length; i += 3) if (a[i + 1] != b[i + 1]) n++; return n; }
        P("sphere", MeshBuilder.Sphere(1f, 14, 9));
        P("sphereLow", MeshBuilder.Sphere(1f, 8, 5));
        P("cyl", MeshBuilder.Cylinder(1f, 1f, 10));
        P("cone", MeshBuilder.Cone(1f, 1f, 10));
        P("box", MeshBuilder.Box(1f));
        P("torus", MeshBuilder.Torus(1f, 0.3f, 16, 6));
        P("rounded", MeshBuilder.RoundedBox(new System.Numerics.Vector3(1, 2, 3), 0.2f, 2));
        P("plane", MeshBuilder.Plane());
        P("capsule", MeshBuilder.Capsule());
        MeshCheckTiming.Run();
        return 0;
    }
}
internal static class MeshCheckTiming
{
    public static void Run()
    {
        var big = MeshBuilder.Sphere(1f, 300, 125);
        // The sphere is built before the clock starts; the printed time is the mean of five calls.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 5; i++) MeshClosure.OutwardTriangles(big);
        Console.WriteLine($"OutwardTriangles of {big.TriangleCount} triangles: {sw.Elapsed.TotalMilliseconds / 5:F1} ms");
    }
}
