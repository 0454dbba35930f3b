using System.Numerics;
using Menagerie.Engine;

namespace Menagerie.Art;

/// <summary>
/// The rescue screen's pieces: a small planet with five continents, three saucers (levels 1 to 3) with a
/// pilot under the dome, their tractor-beam sprites, and the rarity sparks. The planet turns on a tilted
/// mount; each continent sits where the planet's turn toward it brings it in front of a camera looking along +Z.
/// </summary>
public static class RescuePieces
{
    public const float PlanetRadius = 3f;
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>The planet turns to these Euler angles to show a continent (0 Americas … 4 Poles).</summary>
    public static readonly Vector3[] ContinentTurns =
    [
        V(250, 0, -180), V(360, 630, 292), V(70, 0, 0), V(0, 90, 70), V(-16, 0, 0),
    ];

    public static readonly string[] ContinentNames = ["AMERICAS", "AFRICA", "EURASIA", "OCEANIA", "POLES"];

    /// <summary>
    /// The fixed tilt of the planet's mount. Seen straight on, the five turns would all face one crowded cap of
    /// the globe (four of them within 30 to 40 degrees of each other); seen from this side they face five places
    /// 86 to 176 degrees apart, so every choice turns the planet plainly and shows one continent alone.
    /// </summary>
    public static readonly Quaternion PlanetMount = Quat.Euler(-67f, 0f, 0f);

    /// <summary>The planet's rotation in the world once it has turned to a continent on its mount.</summary>
    public static Quaternion ShownRotation(int continent) => PlanetMount * Quat.Euler(ContinentTurns[Math.Clamp(continent, 0, 4)]);

    /// <summary>The planet-local direction that faces the camera (−Z) once the planet has turned to a continent.</summary>
    public static Vector3 ContinentDirection(int continent) =>
        Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, Quaternion.Inverse(ShownRotation(continent))));

    /// <summary>The planet-local direction that is up on the screen once the planet has turned to a continent.</summary>
    public static Vector3 ContinentUp(int continent) =>
        Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(ShownRotation(continent))));

    /// <summary>A basis on the sphere at a direction: (north tangent, east tangent), north being up on the screen.</summary>
    private static (Vector3 n, Vector3 e) Tangents(Vector3 d, Vector3 up)
    {
        var n = up - d * Vector3.Dot(up, d);
        if (n.LengthSquared() < 1e-4f) n = Vector3.Cross(Vector3.UnitX, d);
        n = Vector3.Normalize(n);
        // East is to the right of north as the camera sees the face (the world is left-handed).
        return (n, Vector3.Normalize(Vector3.Cross(d, n)));
    }

    /// <summary>Land blobs on the sphere around a continent's face, laid out by (north, east) offsets in radians.</summary>
    private static void Land(Kit k, int continent, (float n, float e, float size)[] blobs, Color land, Color? hills = null)
    {
        var dir = ContinentDirection(continent);
        var (tn, te) = Tangents(dir, ContinentUp(continent));
        foreach (var (n, e, s) in blobs)
        {
            var d = Vector3.Normalize(dir + tn * n + te * e);
            var p = d * PlanetRadius;
            k.Ball(p, V(s * PlanetRadius * 1.35f, 0.14f, s * PlanetRadius * 1.35f), land, Kit.FromTo(Vector3.UnitY, d), low: true);
            if (hills is { } h && s > 0.12f) k.Ball(d * (PlanetRadius + 0.05f), V(s * PlanetRadius * 0.55f, 0.17f, s * PlanetRadius * 0.55f), h, Kit.FromTo(Vector3.UnitY, d), low: true);
        }
    }

    public static Mesh PlanetMesh => MeshCache.Get("Planet", () =>
    {
        var k = new Kit();
        k.Ball(Vector3.Zero, PlanetRadius, Palette.WaterDeep);
        k.Ball(Vector3.Zero, PlanetRadius * 0.995f + 0.01f, Palette.Water);
        // The Americas: a long north–south pair joined by a thin neck.
        Land(k, 0, [(0.35f, 0.05f, 0.2f), (0.5f, -0.1f, 0.17f), (0.15f, 0.12f, 0.12f), (-0.05f, 0.18f, 0.06f), (-0.22f, 0.22f, 0.14f), (-0.42f, 0.18f, 0.12f), (-0.58f, 0.12f, 0.07f)], Palette.Leaf, Palette.LeafLight);
        // Africa: a broad top tapering south, sandy in the north.
        Land(k, 1, [(0.25f, -0.05f, 0.2f), (0.28f, 0.18f, 0.16f), (0.05f, 0.05f, 0.18f), (-0.18f, 0.08f, 0.14f), (-0.35f, 0.05f, 0.09f)], Palette.SandDark, Palette.Leaf);
        // Eurasia: a wide band.
        Land(k, 2, [(0.1f, -0.45f, 0.14f), (0.18f, -0.2f, 0.18f), (0.2f, 0.05f, 0.2f), (0.15f, 0.32f, 0.18f), (0.05f, 0.5f, 0.13f), (-0.12f, 0.2f, 0.1f)], Palette.LeafLight, Palette.Leaf);
        // Oceania: one sunburnt island and a scatter of small ones.
        Land(k, 3, [(0f, 0f, 0.17f), (0.05f, 0.12f, 0.12f), (0.28f, -0.3f, 0.05f), (0.2f, 0.35f, 0.06f), (-0.3f, 0.3f, 0.05f)], Color.Hex("#F2A65A"), Palette.Sand);
        // The Poles: an ice cap.
        Land(k, 4, [(0f, 0f, 0.26f), (0.1f, 0.2f, 0.15f), (-0.1f, -0.2f, 0.15f)], Palette.Snow, Palette.Ice);
        // A few clouds.
        var rnd = new RandomSource(9);
        for (int i = 0; i < 10; i++)
        {
            var d = Vector3.Normalize(rnd.OnUnitSphere);
            k.Ball(d * (PlanetRadius + 0.18f), V(0.35f, 0.06f, 0.2f), Palette.White, Kit.FromTo(Vector3.UnitY, d), low: true);
        }
        return k.Build("Planet");
    });

    /// <summary>The planet under "Planet" (which turns) with a soft ring of atmosphere around it.</summary>
    public static void BuildPlanet(GameObject root, bool spin)
    {
        var planet = MeshCache.Show(root.Transform, "Planet", PlanetMesh);
        if (spin) planet.AddComponent<Spin>().DegreesPerSecond = V(0, 12, 0);
        var halo = MeshCache.Show(root.Transform, "Atmosphere", MeshBuilder.Sphere(PlanetRadius * 1.08f, 24, 16), new Material(Palette.Sky.WithAlpha(0.18f), false, "Atmosphere") { Queue = RenderQueue.Transparent });
        halo.Transform.LocalPosition = Vector3.Zero;
    }

    // ------------------------------------------------------------------ saucers

    /// <summary>A saucer of level 1, 2 or 3: bigger, brighter and more decorated as the level rises.</summary>
    public static Mesh SaucerMesh(int level) => MeshCache.Get($"Saucer {Math.Clamp(level, 1, 3)}", () =>
    {
        level = Math.Clamp(level, 1, 3);
        var k = new Kit();
        float s = 1f + 0.15f * (level - 1);
        var hull = level == 3 ? Palette.Gold : level == 2 ? Color.Hex("#D9C8FF") : Palette.Metal;
        var trim = level == 3 ? Palette.GoldDark : level == 2 ? Palette.Rare : Palette.MetalDark;
        var lights = level == 3 ? Palette.Legendary : level == 2 ? Palette.Rare : Palette.Common;
        k.Ball(V(0, 0, 0), V(1.6f * s, 0.32f * s, 1.6f * s), hull);
        k.Ball(V(0, -0.12f * s, 0), V(1.1f * s, 0.3f * s, 1.1f * s), trim);
        k.Ring(V(0, 0.02f, 0), 1.55f * s, 0.08f * s, trim);
        // A pilot waving under a glass dome.
        k.Ball(V(0, 0.45f * s, 0), V(0.3f * s, 0.32f * s, 0.3f * s), Color.Hex("#9BE58C"));
        foreach (float x in new[] { -1f, 1f })
        {
            k.Ball(V(x * 0.11f * s, 0.52f * s, 0.25f * s), 0.07f * s, Palette.Ink, low: true);
            k.Tube(V(x * 0.12f * s, 0.72f * s, 0), V(x * 0.2f * s, 0.95f * s, 0), 0.02f, 0.02f, Color.Hex("#9BE58C"));
            k.Ball(V(x * 0.2f * s, 0.97f * s, 0), 0.05f * s, Palette.Flower1, low: true);
        }
        k.Ball(V(0, 0.28f * s, 0), V(0.72f * s, 0.7f * s, 0.72f * s), Palette.Glass.WithAlpha(1f));
        int n = 6 + level * 2;
        for (int i = 0; i < n; i++)
        {
            float a = i / (float)n * MathF.PI * 2f;
            k.Ball(V(MathF.Cos(a) * 1.3f * s, -0.06f * s, MathF.Sin(a) * 1.3f * s), 0.1f * s, lights, low: true);
        }
        if (level >= 2)
            for (int i = 0; i < 3; i++)
            {
                float a = i / 3f * MathF.PI * 2f;
                var b = V(MathF.Cos(a) * 0.8f * s, -0.3f * s, MathF.Sin(a) * 0.8f * s);
                k.Limb(b, b + V(MathF.Cos(a) * 0.3f, -0.4f * s, MathF.Sin(a) * 0.3f), 0.06f * s, trim);
            }
        if (level == 3)
        {
            for (int i = 0; i < 4; i++)
            {
                float a = i / 4f * MathF.PI * 2f + MathF.PI / 4;
                var b = V(MathF.Cos(a) * 1.5f * s, 0.1f, MathF.Sin(a) * 1.5f * s);
                k.Spike(b, b + V(MathF.Cos(a) * 0.5f, 0.5f, MathF.Sin(a) * 0.5f), 0.15f, Palette.Legendary);
            }
            k.Tube(V(0, 0.9f * s, 0), V(0, 1.4f * s, 0), 0.03f, 0.03f, Palette.Metal);
            k.Ball(V(0, 1.45f * s, 0), 0.1f * s, Palette.Danger, low: true);
        }
        return k.Build($"Saucer {level}");
    });

    /// <summary>A saucer with its "Body" (bobbing) and lights turning slowly.</summary>
    public static void BuildSaucer(GameObject root, int level)
    {
        var body = MeshCache.Show(root.Transform, "Body", SaucerMesh(level), level == 3 ? Materials.Glow : Materials.Lit);
        body.AddComponent<Spin>().DegreesPerSecond = V(0, 25 + 10 * level, 0);
        body.AddComponent<Bob>().Amplitude = 0.12f;
        var audio = root.AddComponent<AudioSource>();
        audio.Clip = Sounds.Get(Sounds.SaucerLoop);
        audio.Loop = true;
        audio.PlayOnAwake = false;
    }

    private static readonly Dictionary<int, Sprite> s_Beams = new();

    /// <summary>The tractor beam of a saucer level (1..3): a soft cone of light, narrow at the top.</summary>
    public static Sprite Beam(int level)
    {
        level = Math.Clamp(level, 1, 3);
        lock (s_Beams)
        {
            if (s_Beams.TryGetValue(level, out var s)) return s;
            var tint = level == 3 ? Palette.Legendary : level == 2 ? Palette.Rare : Palette.Common;
            var tex = Texture2D.Paint(128, 256, p =>
            {
                float halfWidth = 0.12f + 0.36f * (1f - p.Y); // wide at the bottom (y = 0), narrow at the top
                float x = MathF.Abs(p.X - 0.5f) / halfWidth;
                float edge = Mathf.Clamp01((1f - x) * 4f);
                float fade = Mathf.Clamp01(p.Y * 3f) * Mathf.Clamp01((1f - p.Y) * 6f + 0.3f);
                float bands = 0.85f + 0.15f * MathF.Sin(p.Y * 40f);
                var c = Color.Lerp(Color.White, tint, 0.55f);
                return c.WithAlpha(edge * fade * bands * 0.8f);
            }, $"Beam {level}");
            s = Sprite.Create(tex, 64f, name: $"Beam {level}");
            s_Beams[level] = s;
            return s;
        }
    }

    /// <summary>A looping spray of sparks in a rarity's accent.</summary>
    public static void BuildSparks(GameObject root, int rarity) => Effects.SetupSparks(root.AddComponent<ParticleSystem>(), rarity);
}
