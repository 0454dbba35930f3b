using Menagerie.Engine;

namespace Menagerie.Art;

/// <summary>Meshes made once per process by name and shared by every object that shows them.</summary>
public static class MeshCache
{
    private static readonly Dictionary<string, Mesh> s_Meshes = new(StringComparer.Ordinal);
    private static readonly Lock s_Lock = new();

    public static int Count { get { lock (s_Lock) return s_Meshes.Count; } }

    internal static void Clear() { lock (s_Lock) s_Meshes.Clear(); }

    public static Mesh Get(string name, Func<Mesh> make)
    {
        lock (s_Lock)
        {
            if (s_Meshes.TryGetValue(name, out var m)) return m;
        }
        var made = make();
        made.Name = name;
        lock (s_Lock)
        {
            if (s_Meshes.TryGetValue(name, out var m)) return m;
            s_Meshes[name] = made;
            return made;
        }
    }

    /// <summary>A child object showing a mesh with a material.</summary>
    public static GameObject Show(Transform parent, string name, Mesh mesh, Material? material = null)
    {
        var go = new GameObject(name, parent);
        MeshRenderer.Attach(go, mesh, material ?? Materials.Lit);
        return go;
    }
}

/// <summary>Turns its object steadily (planets, holograms, saucer lights).</summary>
public sealed class Spin : Behaviour
{
    public System.Numerics.Vector3 DegreesPerSecond { get; set; } = new(0, 30, 0);

    protected override void Update() =>
        Transform.LocalRotation = Transform.LocalRotation * Quat.Euler(DegreesPerSecond * Time.DeltaTime);
}

/// <summary>Bobs its object up and down around where it started (holograms, saucers, signs).</summary>
public sealed class Bob : Behaviour
{
    public float Amplitude { get; set; } = 0.15f;
    public float Period { get; set; } = 2f;
    public float Phase { get; set; }
    private System.Numerics.Vector3 _origin;
    private bool _started;

    protected override void Update()
    {
        if (!_started) { _origin = Transform.LocalPosition; _started = true; }
        float t = Time.GameTime / MathF.Max(0.01f, Period) * MathF.PI * 2f + Phase;
        Transform.LocalPosition = _origin + new System.Numerics.Vector3(0, MathF.Sin(t) * Amplitude, 0);
    }
}
