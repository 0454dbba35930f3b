using System.Numerics;
using Menagerie.Engine;

namespace Menagerie.Art;

/// <summary>
/// The zoo's building blocks: area floors of grass and path tiles (each tile named "Tile(x, y)" under a
/// "Ground" node, its first child the fence piece on the area's edge), the floating island under an area,
/// habitat fences per rarity and the cleared fence, the blocked wall and ground of a locked lot, the merge
/// hologram, bridges with their padlock, price and reborn signs, the entrance, visitors and the starfield.
/// Lengths are world units; a cell is 3 units; lots are 3 × 2 cells (9 × 6 units) and built centred on
/// their origin.
/// </summary>
public static class ZooPieces
{
    public const float Cell = 3f;
    public const int AreaCells = 13;
    /// <summary>Half size of a habitat lot's inside (a little inside its 9 × 6 cells).</summary>
    public static readonly Vector2 LotHalf = new(4.3f, 2.8f);

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    // ------------------------------------------------------------------ area floors

    /// <summary>True for the cells that carry paths: every cell that is not inside a habitat lot.</summary>
    public static bool IsPathCell(int x, int y) => x % 4 == 0 || y % 3 == 0;

    /// <summary>
    /// A grass tile with the path piece for the path neighbours in <paramref name="mask"/> (1 up, 2 right, 4
    /// down, 8 left; −1 plain grass). A straight path's tile may carry a few flowers on one grass margin:
    /// <paramref name="flowers"/> 1 or 2 picks the side (0 none).
    /// </summary>
    public static Mesh TileMesh(int mask, int flowers = 0) => MeshCache.Get(mask < 0 ? "Tile Grass" : flowers == 0 ? $"Tile Path {mask}" : $"Tile Path {mask} Flowers {flowers}", () =>
    {
        var k = new Kit();
        k.Rounded(V(0, -0.25f, 0), V(Cell - 0.04f, 0.5f, Cell - 0.04f), Palette.Grass, 0.12f);
        if (mask >= 0)
        {
            const float w = 1.7f, y = 0.01f;
            k.Rounded(V(0, y, 0), V(w, 0.06f, w), Palette.Path, 0.3f);
            if ((mask & 1) != 0) k.Box(V(0, y, (Cell / 2 + w / 4) / 2 + 0.2f), V(w, 0.06f, Cell / 2 - w / 4 + 0.45f), Palette.Path);
            if ((mask & 4) != 0) k.Box(V(0, y, -(Cell / 2 + w / 4) / 2 - 0.2f), V(w, 0.06f, Cell / 2 - w / 4 + 0.45f), Palette.Path);
            if ((mask & 2) != 0) k.Box(V((Cell / 2 + w / 4) / 2 + 0.2f, y, 0), V(Cell / 2 - w / 4 + 0.45f, 0.06f, w), Palette.Path);
            if ((mask & 8) != 0) k.Box(V(-(Cell / 2 + w / 4) / 2 - 0.2f, y, 0), V(Cell / 2 - w / 4 + 0.45f, 0.06f, w), Palette.Path);
            // A clipped hedge in each grass corner between two paths, as in a park.
            float c = (Cell / 2 + w / 2) / 2 + 0.02f;
            foreach (var (bits, sx, sz) in new[] { (1 | 2, 1f, 1f), (2 | 4, 1f, -1f), (4 | 8, -1f, -1f), (8 | 1, -1f, 1f) })
            {
                if ((mask & bits) != bits) continue;
                k.Ball(V(sx * c, 0.22f, sz * c), V(0.3f, 0.26f, 0.3f), Palette.Leaf, low: true);
                k.Ball(V(sx * c + 0.08f, 0.36f, sz * c - 0.05f), V(0.16f, 0.12f, 0.16f), Palette.LeafLight, low: true);
            }
            if (flowers > 0 && (mask == 5 || mask == 10))
            {
                float side = flowers == 1 ? -c : c;
                // Along the path: a row beside a vertical path runs in z, beside a horizontal one in x.
                var at = mask == 5 ? V(side, 0.02f, 0.3f) : V(-0.4f, 0.02f, side);
                var part = new Kit();
                Flowers(part, Vector3.Zero, flowers + mask);
                k.Add(part, mask == 5 ? Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(at) : Matrix4x4.CreateTranslation(at));
            }
        }
        return k.Build("Tile");
    });

    /// <summary>The edge fence of an area: posts and two rails along X, 3 units long, standing on y = 0.</summary>
    public static Mesh EdgeFenceMesh => MeshCache.Get("Edge Fence", () =>
    {
        var k = new Kit();
        foreach (float x in new[] { -1.5f, 0f, 1.5f })
        {
            k.Rounded(V(x, 0.45f, 0), V(0.2f, 0.9f, 0.2f), Palette.Wood, 0.3f);
            k.Ball(V(x, 0.92f, 0), 0.12f, Palette.White, low: true);
        }
        k.Rounded(V(0, 0.65f, 0), V(3f, 0.12f, 0.08f), Palette.WoodDark, 0.3f);
        k.Rounded(V(0, 0.35f, 0), V(3f, 0.12f, 0.08f), Palette.WoodDark, 0.3f);
        return k.Build("Edge Fence");
    });

    private static readonly (string name, Vector3 offset, float yaw)[] Sides =
    [
        ("Up", V(0, 0, Cell / 2), 180f), ("Down", V(0, 0, -Cell / 2), 0f), ("Left", V(-Cell / 2, 0, 0), 90f), ("Right", V(Cell / 2, 0, 0), 270f),
    ];

    /// <summary>
    /// An area's floor: a node "Ground" holding 13 × 13 tiles named "Tile(x, y)", cell (0, 0) at the lower
    /// left, centred on the area's origin; each edge tile's first child is its fence piece ("Wall - Down" and
    /// so on), then a few flowers on the grass.
    /// </summary>
    public static GameObject BuildAreaGround(Transform parent, int seed = 1)
    {
        var ground = new GameObject("Ground", parent);
        var rnd = new RandomSource(seed);
        for (int y = 0; y < AreaCells; y++)
            for (int x = 0; x < AreaCells; x++)
            {
                int mask = -1;
                if (IsPathCell(x, y))
                {
                    mask = 0;
                    if (y + 1 < AreaCells && IsPathCell(x, y + 1)) mask |= 1;
                    if (x + 1 < AreaCells && IsPathCell(x + 1, y)) mask |= 2;
                    if (y > 0 && IsPathCell(x, y - 1)) mask |= 4;
                    if (x > 0 && IsPathCell(x - 1, y)) mask |= 8;
                }
                var tile = MeshCache.Show(ground.Transform, $"Tile({x}, {y})", TileMesh(mask));
                tile.Transform.LocalPosition = V((x - 6) * Cell, 0, (y - 6) * Cell);
                foreach (var (name, offset, yaw) in Sides)
                {
                    bool edge = name switch { "Up" => y == AreaCells - 1, "Down" => y == 0, "Left" => x == 0, _ => x == AreaCells - 1 };
                    if (!edge) continue;
                    var wall = MeshCache.Show(tile.Transform, "Wall - " + name, EdgeFenceMesh);
                    wall.Transform.LocalPosition = offset;
                    wall.Transform.LocalRotation = Quat.Euler(0, yaw, 0);
                }
                if (mask >= 0 && rnd.Value < 0.18f && x % 4 != 0)
                {
                    var flower = MeshCache.Show(tile.Transform, "Flowers", FlowerMesh(rnd.Range(0, 3)));
                    flower.Transform.LocalPosition = V(rnd.Range(-1.2f, 1.2f), 0, rnd.Value < 0.5f ? -1.25f : 1.25f);
                }
            }
        return ground;
    }

    public static Mesh FlowerMesh(int variant) => MeshCache.Get($"Flowers {variant}", () =>
    {
        var k = new Kit();
        Flowers(k, Vector3.Zero, variant);
        return k.Build("Flowers");
    });

    /// <summary>Three little flowers in a row along x around <paramref name="at"/>; the variant turns their colours.</summary>
    private static void Flowers(Kit k, Vector3 at, int variant)
    {
        var colors = new[] { Palette.Flower1, Palette.Flower2, Palette.Flower3 };
        for (int i = 0; i < 3; i++)
        {
            var p = at + V((i - 1) * 0.22f, 0, (i % 2) * 0.15f);
            k.Tube(p, p + V(0, 0.22f, 0), 0.02f, 0.02f, Palette.Leaf);
            k.Ball(p + V(0, 0.25f, 0), 0.08f, colors[(i + variant) % 3], low: true);
            k.Ball(p + V(0, 0.27f, 0.02f), 0.035f, Palette.Flower2, low: true);
        }
    }

    /// <summary>The rock and soil hanging under an area's floor, with a grassy lip.</summary>
    public static Mesh IslandMesh => MeshCache.Get("Island Underside", () =>
    {
        var k = new Kit();
        float half = AreaCells * Cell / 2f;
        k.Rounded(V(0, -0.9f, 0), V(half * 2f + 0.6f, 1.2f, half * 2f + 0.6f), Palette.GrassDark, 0.2f);
        k.Rounded(V(0, -2.2f, 0), V(half * 2f - 0.6f, 1.8f, half * 2f - 0.6f), Palette.Soil, 0.3f);
        var rnd = new RandomSource(77);
        k.Spike(V(0, -3f, 0), V(0, -26f, 0), half * 0.95f, Palette.SoilDark);
        for (int i = 0; i < 9; i++)
        {
            float ang = i / 9f * MathF.PI * 2f, r = half * rnd.Range(0.45f, 0.7f);
            var b = V(MathF.Cos(ang) * r, -3f, MathF.Sin(ang) * r);
            k.Spike(b, b + V(0, -rnd.Range(6f, 14f), 0), rnd.Range(3f, 6f), i % 2 == 0 ? Palette.Soil : Palette.Stone);
        }
        // A few crystals for sparkle.
        for (int i = 0; i < 5; i++)
        {
            float ang = rnd.Range(0f, MathF.PI * 2f);
            var b = V(MathF.Cos(ang) * half * 0.8f, -4f - rnd.Range(0f, 3f), MathF.Sin(ang) * half * 0.8f);
            k.Spike(b, b + V(MathF.Cos(ang) * 1.2f, -2.4f, MathF.Sin(ang) * 1.2f), 0.6f, i % 2 == 0 ? Palette.Rare : Palette.Glass);
        }
        return k.Build("Island Underside", faceted: true);
    });

    /// <summary>A whole area's look: the floor, its island and an area dust effect.</summary>
    public static void BuildArea(GameObject root, int seed = 1)
    {
        BuildAreaGround(root.Transform, seed);
        MeshCache.Show(root.Transform, "Island", IslandMesh);
        var dust = new GameObject("SpawnDust", root.Transform);
        Effects.SetupDust(dust.AddComponent<ParticleSystem>());
    }

    // ------------------------------------------------------------------ habitat fences

    /// <summary>A fence around a lot in a rarity's style (0 wooden, 1 stone, 2 golden) or the cleared style (3).</summary>
    public static Mesh LotFenceMesh(int style) => MeshCache.Get($"Lot Fence {style}", () =>
    {
        var k = new Kit();
        float hx = LotHalf.X, hz = LotHalf.Y;
        var accent = Palette.Rarity(style);
        void Run(Vector3 a, Vector3 b)
        {
            float len = Vector3.Distance(a, b);
            int posts = Math.Max(2, (int)MathF.Round(len / 1.1f) + 1);
            for (int i = 0; i < posts; i++)
            {
                var p = Vector3.Lerp(a, b, i / (float)(posts - 1));
                switch (style)
                {
                    case 0:
                        k.Rounded(p + V(0, 0.38f, 0), V(0.16f, 0.76f, 0.16f), Palette.Wood, 0.3f);
                        k.Spike(p + V(0, 0.76f, 0), p + V(0, 0.95f, 0), 0.12f, accent);
                        break;
                    case 1:
                        k.Rounded(p + V(0, 0.4f, 0), V(0.3f, 0.8f, 0.3f), Palette.Stone, 0.25f);
                        k.Rounded(p + V(0, 0.86f, 0), V(0.36f, 0.12f, 0.36f), accent, 0.3f);
                        break;
                    case 2:
                        k.Rounded(p + V(0, 0.45f, 0), V(0.22f, 0.9f, 0.22f), Palette.White, 0.3f);
                        k.Ball(p + V(0, 1.0f, 0), 0.15f, Palette.Gold, low: true);
                        break;
                    default:
                        k.Rounded(p + V(0, 0.22f, 0), V(0.12f, 0.44f, 0.12f), Palette.WoodDark, 0.3f);
                        break;
                }
            }
            var mid = (a + b) / 2;
            bool alongX = MathF.Abs(b.X - a.X) > MathF.Abs(b.Z - a.Z);
            Vector3 Size(float h, float t) => alongX ? V(len, h, t) : V(t, h, len);
            switch (style)
            {
                case 0:
                    k.Rounded(mid + V(0, 0.55f, 0), Size(0.1f, 0.07f), Palette.WoodDark, 0.3f);
                    k.Rounded(mid + V(0, 0.3f, 0), Size(0.1f, 0.07f), Palette.WoodDark, 0.3f);
                    break;
                case 1:
                    k.Rounded(mid + V(0, 0.3f, 0), Size(0.55f, 0.2f), Palette.StoneDark, 0.2f);
                    break;
                case 2:
                    k.Rounded(mid + V(0, 0.75f, 0), Size(0.09f, 0.09f), Palette.Gold, 0.4f);
                    k.Rounded(mid + V(0, 0.35f, 0), Size(0.09f, 0.09f), Palette.Gold, 0.4f);
                    k.Rounded(mid + V(0, 0.55f, 0), Size(0.05f, 0.05f), Palette.Legendary, 0.4f);
                    break;
                default:
                    k.Rounded(mid + V(0, 0.32f, 0), Size(0.04f, 0.04f), Palette.Path, 0.4f);
                    break;
            }
        }
        Run(V(-hx, 0, -hz), V(-1.2f, 0, -hz)); // front, with a gap for the gate
        Run(V(1.2f, 0, -hz), V(hx, 0, -hz));
        Run(V(-hx, 0, hz), V(hx, 0, hz));
        Run(V(-hx, 0, -hz), V(-hx, 0, hz));
        Run(V(hx, 0, -hz), V(hx, 0, hz));
        return k.Build($"Lot Fence {style}");
    });

    /// <summary>The boarded wall of a locked lot.</summary>
    public static Mesh BlockedWallMesh => MeshCache.Get("Blocked Wall", () =>
    {
        var k = new Kit();
        float hx = LotHalf.X, hz = LotHalf.Y;
        void Boards(Vector3 a, Vector3 b)
        {
            float len = Vector3.Distance(a, b);
            int n = (int)(len / 0.5f);
            bool alongX = MathF.Abs(b.X - a.X) > 0.1f;
            for (int i = 0; i <= n; i++)
            {
                var p = Vector3.Lerp(a, b, i / (float)n);
                float h = 0.9f + (i % 3) * 0.12f;
                k.Rounded(p + V(0, h / 2, 0), alongX ? V(0.42f, h, 0.1f) : V(0.1f, h, 0.42f), i % 2 == 0 ? Palette.Wood : Palette.WoodDark, 0.2f);
            }
            var mid = (a + b) / 2 + V(0, 0.5f, 0) + (alongX ? V(0, 0, a.Z > 0 ? 0.08f : -0.08f) : V(a.X > 0 ? 0.08f : -0.08f, 0, 0));
            k.Rounded(mid, alongX ? V(len, 0.18f, 0.06f) : V(0.06f, 0.18f, len), Palette.Gold, 0.3f);
        }
        Boards(V(-hx, 0, -hz), V(hx, 0, -hz));
        Boards(V(-hx, 0, hz), V(hx, 0, hz));
        Boards(V(-hx, 0, -hz), V(-hx, 0, hz));
        Boards(V(hx, 0, -hz), V(hx, 0, hz));
        return k.Build("Blocked Wall");
    });

    /// <summary>The bare ground of a locked lot: packed soil with a few stones.</summary>
    public static Mesh BlockedGroundMesh => MeshCache.Get("Blocked Ground", () =>
    {
        var k = new Kit();
        k.Rounded(V(0, 0.04f, 0), V(LotHalf.X * 2f, 0.1f, LotHalf.Y * 2f), Palette.PathEdge, 0.3f);
        var rnd = new RandomSource(5);
        for (int i = 0; i < 7; i++)
            k.Ball(V(rnd.Range(-3.5f, 3.5f), 0.1f, rnd.Range(-2.2f, 2.2f)), V(rnd.Range(0.15f, 0.35f), 0.12f, rnd.Range(0.15f, 0.3f)), Palette.Stone, low: true);
        return k.Build("Blocked Ground", faceted: true);
    });

    // ------------------------------------------------------------------ habitat grounds

    public static readonly string[] HabitatNames = ["Plains", "Water", "Forest", "Desert", "Snow"];

    /// <summary>Where the five animals of a lot stand (local to the ground's centre), clear of its props.</summary>
    public static readonly Vector3[] SpawnPoints =
    [
        V(-2.3f, 0, 0.9f), V(0.4f, 0, -0.6f), V(2.6f, 0, 0.1f), V(-0.9f, 0, 2.2f), V(1.6f, 0, 2.1f),
    ];

    /// <summary>A habitat ground by type (0 Plains … 4 Snow): the floor and its props in one mesh.</summary>
    public static Mesh GroundMesh(int type) => MeshCache.Get($"Ground {HabitatNames[Math.Clamp(type, 0, 4)]}", () =>
    {
        type = Math.Clamp(type, 0, 4);
        var k = new Kit();
        var rnd = new RandomSource(100 + type);
        float hx = LotHalf.X, hz = LotHalf.Y;
        var (floor, edge) = type switch
        {
            1 => (Palette.Sand, Palette.SandDark),
            2 => (Palette.GrassDark, Palette.Leaf),
            3 => (Palette.Sand, Palette.SandDark),
            4 => (Palette.Snow, Palette.Ice),
            _ => (Palette.GrassLight, Palette.Grass),
        };
        k.Rounded(V(0, 0.03f, 0), V(hx * 2f, 0.14f, hz * 2f), edge, 0.3f);
        k.Rounded(V(0, 0.07f, 0), V(hx * 2f - 0.4f, 0.1f, hz * 2f - 0.4f), floor, 0.3f);
        bool Clear(Vector3 p, float r) => SpawnPoints.All(s => Vector3.Distance(s, p) > r + 0.7f);
        Vector3 Spot(float r)
        {
            for (int i = 0; i < 60; i++)
            {
                var p = V(rnd.Range(-hx + 0.6f, hx - 0.6f), 0.1f, rnd.Range(-hz + 0.6f, hz - 0.6f));
                if (Clear(p, r)) return p;
            }
            return V(hx - 0.6f, 0.1f, hz - 0.6f);
        }
        switch (type)
        {
            case 0: // Plains: tufts, flowers, a bush and a rock
                for (int i = 0; i < 10; i++) { var p = Spot(0.2f); k.Spike(p, p + V(0, 0.3f, 0), 0.12f, Palette.Leaf); }
                for (int i = 0; i < 6; i++) { var p = Spot(0.15f); k.Ball(p + V(0, 0.12f, 0), 0.09f, i % 2 == 0 ? Palette.Flower1 : Palette.Flower2, low: true); }
                Bush(k, V(-3.4f, 0.1f, 1.9f), 0.6f);
                Rock(k, V(3.5f, 0.1f, 2f), 0.45f, Palette.Stone);
                Tree(k, V(3.6f, 0.1f, -2f), 1.2f, Palette.LeafLight);
                break;
            case 1: // Water: a pond with lily pads and a sandy rim
                k.Ball(V(0.3f, 0.1f, 0.1f), V(3.2f, 0.06f, 1.9f), Palette.WaterDeep);
                k.Ball(V(0.3f, 0.13f, 0.1f), V(3.0f, 0.05f, 1.7f), Palette.Water);
                for (int i = 0; i < 4; i++) k.Disc(V(-1.6f + i * 1.2f, 0.17f, 1.2f - (i % 2) * 2f), 0.25f, 0.03f, Palette.Leaf);
                k.Ball(V(-1.6f, 0.2f, 1.2f), 0.07f, Palette.Flower1, low: true);
                Rock(k, V(-3.6f, 0.1f, -2f), 0.45f, Palette.Stone);
                Rock(k, V(3.6f, 0.1f, 2.1f), 0.35f, Palette.StoneDark);
                for (int i = 0; i < 5; i++) { var p = V(-3.8f + i * 0.25f, 0.1f, 2f); k.Tube(p, p + V(0, 0.6f + (i % 2) * 0.2f, 0), 0.03f, 0.02f, Palette.Leaf); }
                break;
            case 2: // Forest: trees, a log and mushrooms
                Tree(k, V(-3.5f, 0.1f, 1.8f), 1.6f, Palette.Leaf);
                Tree(k, V(3.5f, 0.1f, 1.9f), 1.3f, Palette.LeafLight);
                Tree(k, V(3.7f, 0.1f, -2f), 1.1f, Palette.Pine);
                k.Limb(V(-3.2f, 0.3f, -2.1f), V(-1.8f, 0.3f, -2.3f), 0.2f, Palette.WoodDark);
                for (int i = 0; i < 4; i++)
                {
                    var p = Spot(0.2f);
                    k.Tube(p, p + V(0, 0.18f, 0), 0.04f, 0.04f, Palette.White);
                    k.Ball(p + V(0, 0.2f, 0), V(0.12f, 0.07f, 0.12f), Palette.Danger, low: true);
                }
                for (int i = 0; i < 5; i++) Bush(k, Spot(0.3f), 0.3f);
                break;
            case 3: // Desert: cacti, rocks, dunes
                Cactus(k, V(-3.5f, 0.1f, 1.8f), 1.2f);
                Cactus(k, V(3.6f, 0.1f, -1.9f), 0.9f);
                Rock(k, V(3.4f, 0.1f, 2f), 0.6f, Palette.SandDark);
                Rock(k, V(-3.6f, 0.1f, -2.1f), 0.4f, Palette.Soil);
                for (int i = 0; i < 3; i++) k.Ball(Spot(0.5f), V(0.8f, 0.12f, 0.5f), Palette.SandDark, low: true);
                break;
            case 4: // Snow: an ice pond, snowy pines, snow heaps
                k.Ball(V(0.5f, 0.12f, 0.2f), V(1.8f, 0.04f, 1.1f), Palette.Ice);
                Pine(k, V(-3.6f, 0.1f, 1.8f), 1.5f);
                Pine(k, V(3.6f, 0.1f, 2f), 1.2f);
                Pine(k, V(3.8f, 0.1f, -2f), 0.9f);
                for (int i = 0; i < 4; i++) k.Ball(Spot(0.3f), V(0.35f, 0.2f, 0.3f), Palette.White, low: true);
                Rock(k, V(-3.6f, 0.1f, -2f), 0.4f, Palette.Ice);
                break;
        }
        return k.Build($"Ground {HabitatNames[type]}");
    });

    private static void Tree(Kit k, Vector3 p, float s, Color leaves)
    {
        k.Tube(p, p + V(0, 0.9f * s, 0), 0.14f * s, 0.1f * s, Palette.WoodDark);
        k.Ball(p + V(0, 1.1f * s, 0), 0.55f * s, leaves);
        k.Ball(p + V(0.3f * s, 1.35f * s, 0.1f * s), 0.38f * s, Palette.Lighter(leaves, 0.15f));
        k.Ball(p + V(-0.3f * s, 1.3f * s, -0.1f * s), 0.35f * s, leaves);
    }

    private static void Pine(Kit k, Vector3 p, float s)
    {
        k.Tube(p, p + V(0, 0.4f * s, 0), 0.1f * s, 0.08f * s, Palette.WoodDark);
        for (int i = 0; i < 3; i++)
        {
            var b = p + V(0, (0.35f + i * 0.42f) * s, 0);
            float r = (0.6f - i * 0.15f) * s;
            k.Spike(b, b + V(0, 0.6f * s, 0), r, Palette.Pine);
            k.Spike(b + V(0, 0.3f * s, 0), b + V(0, 0.62f * s, 0), r * 0.5f, Palette.Snow);
        }
    }

    private static void Bush(Kit k, Vector3 p, float s)
    {
        k.Ball(p + V(0, 0.3f * s, 0), 0.45f * s, Palette.Leaf, low: true);
        k.Ball(p + V(0.35f * s, 0.25f * s, 0.1f * s), 0.32f * s, Palette.LeafLight, low: true);
        k.Ball(p + V(-0.3f * s, 0.22f * s, 0.05f * s), 0.3f * s, Palette.Leaf, low: true);
    }

    private static void Rock(Kit k, Vector3 p, float s, Color c)
    {
        k.Ball(p + V(0, 0.25f * s, 0), V(0.6f * s, 0.45f * s, 0.5f * s), c, low: true);
        k.Ball(p + V(0.35f * s, 0.12f * s, 0.2f * s), V(0.3f * s, 0.22f * s, 0.28f * s), Palette.Darker(c, 0.1f), low: true);
    }

    private static void Cactus(Kit k, Vector3 p, float s)
    {
        k.Limb(p, p + V(0, 1.1f * s, 0), 0.18f * s, Palette.Cactus);
        k.Limb(p + V(0.17f * s, 0.5f * s, 0), p + V(0.4f * s, 0.55f * s, 0), 0.1f * s, Palette.Cactus);
        k.Limb(p + V(0.4f * s, 0.55f * s, 0), p + V(0.4f * s, 0.85f * s, 0), 0.1f * s, Palette.Cactus);
        k.Limb(p + V(-0.17f * s, 0.7f * s, 0), p + V(-0.38f * s, 0.72f * s, 0), 0.09f * s, Palette.Cactus);
        k.Limb(p + V(-0.38f * s, 0.72f * s, 0), p + V(-0.38f * s, 0.95f * s, 0), 0.09f * s, Palette.Cactus);
        k.Ball(p + V(0, 1.3f * s, 0), 0.09f * s, Palette.Flower1, low: true);
    }

    /// <summary>
    /// A habitat ground: the floor mesh and a node "Spawns" with the animal spawn nodes "Spawn0" … "Spawn4".
    /// Water grounds get a shimmering surface.
    /// </summary>
    public static void BuildGround(GameObject root, int type)
    {
        MeshCache.Show(root.Transform, "Floor", GroundMesh(type));
        var spawns = new GameObject("Spawns", root.Transform);
        for (int i = 0; i < SpawnPoints.Length; i++)
        {
            var s = new GameObject("Spawn" + i, spawns.Transform);
            s.Transform.LocalPosition = SpawnPoints[i] + V(0, 0.12f, 0);
        }
        if (type == 1 || type == 4)
        {
            var fx = new GameObject("Shimmer", root.Transform);
            fx.Transform.LocalPosition = V(0.3f, 0.2f, 0.1f);
            Effects.SetupSparkle(fx.AddComponent<ParticleSystem>(), Palette.Foam, rate: 2f, radius: 1.5f);
        }
    }

    /// <summary>The spawn nodes of a ground built by <see cref="BuildGround"/>, in order.</summary>
    public static Transform[] SpawnNodes(GameObject ground)
    {
        var spawns = ground.Transform.Find("Spawns");
        if (spawns == null) return [];
        var list = new List<Transform>();
        for (int i = 0; i < spawns.ChildCount; i++) list.Add(spawns.GetChild(i));
        return list.ToArray();
    }

    // ------------------------------------------------------------------ dirt

    /// <summary>Where a lot's dirt piles lie (local to the lot's centre), clear of the animal spots and the coin board.</summary>
    public static readonly Vector3[] DirtSpots =
    [
        V(-1.2f, 0.12f, -1.9f), V(3.3f, 0.12f, 0.9f), V(-0.3f, 0.12f, 2.1f), V(3.1f, 0.12f, -1.6f), V(-3.4f, 0.12f, -0.9f),
    ];

    /// <summary>A pile of mess on a lot's floor: mud splats with lumps, or a little litter.</summary>
    public static Mesh DirtMesh(int variant) => MeshCache.Get($"Dirt {variant % 3}", () =>
    {
        var k = new Kit();
        switch (variant % 3)
        {
            case 0:
                k.Ball(V(0, 0, 0), V(0.55f, 0.05f, 0.4f), Palette.SoilDark, V(0, 20, 0));
                k.Ball(V(0.05f, 0.1f, 0), V(0.22f, 0.14f, 0.2f), Palette.WoodDark, low: true);
                k.Ball(V(0.05f, 0.22f, 0.02f), V(0.13f, 0.1f, 0.12f), Palette.WoodDark, low: true);
                k.Ball(V(-0.35f, 0.02f, 0.2f), V(0.16f, 0.04f, 0.12f), Palette.SoilDark);
                break;
            case 1:
                k.Ball(V(0, 0, 0), V(0.45f, 0.04f, 0.35f), Palette.SoilDark, V(0, -30, 0));
                k.Ball(V(-0.15f, 0.1f, 0.05f), 0.13f, Palette.White, low: true);
                k.Limb(V(0.15f, 0.05f, -0.1f), V(0.42f, 0.05f, 0.05f), 0.06f, Palette.Flower2);
                k.Limb(V(0.15f, 0.05f, -0.1f), V(0.3f, 0.05f, -0.32f), 0.05f, Palette.Flower2);
                break;
            default:
                k.Ball(V(0, 0, 0), V(0.65f, 0.05f, 0.45f), Palette.SoilDark, V(0, 60, 0));
                k.Ball(V(0.25f, 0.03f, -0.1f), V(0.3f, 0.05f, 0.25f), Palette.WoodDark);
                k.Ball(V(-0.2f, 0.08f, 0.1f), V(0.15f, 0.1f, 0.14f), Palette.WoodDark, low: true);
                break;
        }
        return k.Build($"Dirt {variant % 3}", faceted: true);
    });

    /// <summary>The dirt of a lot (built centred on the lot): one child pile per spot, "Pile0" … "Pile4".</summary>
    public static void BuildDirt(GameObject root)
    {
        for (int i = 0; i < DirtSpots.Length; i++)
        {
            var pile = MeshCache.Show(root.Transform, "Pile" + i, DirtMesh(i));
            pile.Transform.LocalPosition = DirtSpots[i];
            pile.Transform.LocalRotation = Quat.Euler(0, i * 67f, 0);
        }
    }

    // ------------------------------------------------------------------ board hints

    private static readonly object s_HintLock = new();
    private static Sprite? s_HintDisc, s_Broom;

    /// <summary>A round disc with a soft edge and a white rim, one unit across, to tint behind a board's hint.</summary>
    public static Sprite HintDisc
    {
        get
        {
            lock (s_HintLock)
                return s_HintDisc ??= Sprite.Create(Texture2D.Paint(64, 64, p =>
                {
                    float d = (p - new Vector2(0.5f)).Length() * 2f;
                    float cover = Mathf.Clamp01((1f - d) * 24f);
                    // The face a little darker than the rim, so a tinted disc keeps a light ring.
                    var c = d < 0.8f ? new Color(0.82f, 0.82f, 0.82f) : Color.White;
                    return c.WithAlpha(cover);
                }, "Hint Disc"), 64f, name: "Hint Disc");
        }
    }

    /// <summary>A white broom on clear ground, for "this habitat wants cleaning"; one unit per pixel, as the interface's icons.</summary>
    public static Sprite BroomIcon
    {
        get
        {
            lock (s_HintLock)
                return s_Broom ??= Sprite.Create(Texture2D.Paint(64, 64, p =>
                {
                    // Handle from the upper right down to the head; the head a fan of bristles opening towards
                    // the lower left, with two grooves between the tufts.
                    float handle = Segment(p, new Vector2(0.82f, 0.88f), new Vector2(0.47f, 0.47f)) - 0.05f;
                    var q = p - new Vector2(0.44f, 0.44f);
                    var dir = new Vector2(-0.7071f, -0.7071f);
                    float along = Vector2.Dot(q, dir), across = Vector2.Dot(q, new Vector2(-dir.Y, dir.X));
                    float halfWidth = 0.1f + along * 0.6f;
                    float head = MathF.Max(MathF.Max(-along, along - 0.32f), MathF.Abs(across) - halfWidth);
                    if (along > 0.1f && MathF.Abs(MathF.Abs(across) - halfWidth * 0.4f) < 0.018f) head = MathF.Max(head, 0.01f);
                    float binding = Segment(p, new Vector2(0.36f, 0.52f), new Vector2(0.52f, 0.36f)) - 0.045f;
                    float dist = MathF.Min(MathF.Min(handle, head), binding);
                    return Color.White.WithAlpha(Mathf.Clamp01(-dist * 64f + 0.5f));
                }, "Broom"), 1f, name: "Broom");
        }
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - (a + ab * t)).Length();
    }

    // ------------------------------------------------------------------ vacancy sign

    /// <summary>
    /// The sign of an empty, open lot (built centred on the lot): a small rescue saucer turning and bobbing
    /// over the middle of the lot with its tractor beam reaching down to the ground.
    /// </summary>
    public static void BuildVacancySign(GameObject root)
    {
        var beam = new GameObject("Beam", root.Transform);
        beam.Transform.LocalPosition = V(0, 1.25f, 0);
        beam.Transform.LocalScale = V(0.7f, 0.62f, 1f);
        var sprite = beam.AddComponent<SpriteRenderer>();
        sprite.Sprite = RescuePieces.Beam(1);
        sprite.Billboard = true;
        var hover = new GameObject("Hover", root.Transform);
        hover.Transform.LocalPosition = V(0, 2.55f, 0);
        hover.AddComponent<Bob>().Amplitude = 0.14f;
        var saucer = MeshCache.Show(hover.Transform, "Saucer", RescuePieces.SaucerMesh(1));
        saucer.Transform.LocalScale = V(0.5f, 0.5f, 0.5f);
        saucer.AddComponent<Spin>().DegreesPerSecond = V(0, 40, 0);
        // What the plot is for, in words, floating over the saucer.
        var labelGo = new GameObject("Label", root.Transform);
        labelGo.Transform.LocalPosition = V(0, 4.1f, 0);
        var label = labelGo.AddComponent<TextMesh>();
        label.CharacterSize = 0.6f;
        label.Color = Palette.Ink;
        label.Bold = true;
        label.Billboard = true;
    }

    // ------------------------------------------------------------------ hologram

    public static Mesh HologramMesh => MeshCache.Get("Merge Hologram", () =>
    {
        var k = new Kit();
        k.Ring(V(0, 0, 0), 1.2f, 0.08f, Color.White);
        k.Ring(V(0, 0, 0), 0.8f, 0.05f, Color.White);
        // Two chevrons pointing up: merge and grow.
        for (int i = 0; i < 2; i++)
        {
            float y = 0.5f + i * 0.55f;
            k.Box(V(-0.28f, y, 0), V(0.7f, 0.16f, 0.16f), Color.White, V(0, 0, 35));
            k.Box(V(0.28f, y, 0), V(0.7f, 0.16f, 0.16f), Color.White, V(0, 0, -35));
        }
        return k.Build("Merge Hologram");
    });

    public static void BuildHologram(GameObject root)
    {
        var holo = MeshCache.Show(root.Transform, "Hologram", HologramMesh, Materials.Hologram);
        holo.AddComponent<Spin>().DegreesPerSecond = V(0, 60, 0);
        holo.AddComponent<Bob>().Amplitude = 0.12f;
        var beam = new GameObject("Sparkles", root.Transform);
        Effects.SetupSparkle(beam.AddComponent<ParticleSystem>(), Palette.Hologram, rate: 5f, radius: 1f);
    }

    // ------------------------------------------------------------------ bridges

    /// <summary>A plank bridge along Z, 6 units long and 3 wide, with rope rails.</summary>
    public static Mesh BridgeMesh => MeshCache.Get("Bridge", () =>
    {
        var k = new Kit();
        for (int i = 0; i < 9; i++)
        {
            float z = -3f + 0.375f + i * 0.66f;
            k.Rounded(V(0, -0.05f + MathF.Sin(i / 8f * MathF.PI) * 0.15f, z), V(2.6f, 0.14f, 0.56f), i % 2 == 0 ? Palette.Wood : Palette.WoodDark, 0.25f);
        }
        foreach (float x in new[] { -1.35f, 1.35f })
        {
            foreach (float z in new[] { -3f, 0f, 3f })
            {
                k.Rounded(V(x, 0.4f + (z == 0 ? 0.15f : 0), z), V(0.18f, 0.9f, 0.18f), Palette.WoodDark, 0.3f);
                k.Ball(V(x, 0.9f + (z == 0 ? 0.15f : 0), z), 0.12f, Palette.White, low: true);
            }
            k.Tube(V(x, 0.75f, -3f), V(x, 0.9f, 0f), 0.04f, 0.04f, Palette.Path);
            k.Tube(V(x, 0.9f, 0f), V(x, 0.75f, 3f), 0.04f, 0.04f, Palette.Path);
        }
        return k.Build("Bridge");
    });

    public static Mesh PadlockMesh => MeshCache.Get("Padlock", () =>
    {
        var k = new Kit();
        k.Ring(V(0, 0.55f, 0), 0.32f, 0.1f, Palette.Metal, V(90, 0, 0));
        k.Rounded(V(0, 0.2f, 0), V(0.9f, 0.75f, 0.4f), Palette.Gold, 0.3f);
        k.Ball(V(0, 0.26f, -0.2f), V(0.1f, 0.1f, 0.05f), Palette.Ink, low: true);
        k.Box(V(0, 0.1f, -0.2f), V(0.07f, 0.2f, 0.05f), Palette.Ink);
        return k.Build("Padlock");
    });

    /// <summary>A signboard on a post, its face toward −Z.</summary>
    public static Mesh SignMesh(Color face) => MeshCache.Get("Sign " + face.ToHtml(), () =>
    {
        var k = new Kit();
        k.Rounded(V(0, 0.8f, 0.05f), V(0.2f, 1.6f, 0.2f), Palette.WoodDark, 0.3f);
        k.Rounded(V(0, 1.9f, 0), V(2.4f, 1.1f, 0.22f), Palette.Wood, 0.2f);
        k.Rounded(V(0, 1.9f, -0.06f), V(2.1f, 0.85f, 0.14f), face, 0.25f);
        return k.Build("Sign");
    });

    /// <summary>
    /// A bridge with its signs: "Bridge" (the planks), "Padlock", "CostSign" (with a world text "UnlockValue"
    /// and a sprite "UnlockIcon"), "RebornSign" (a stardust badge) and "AttachPoint" at the far end.
    /// </summary>
    public static void BuildBridge(GameObject root)
    {
        MeshCache.Show(root.Transform, "Bridge", BridgeMesh);
        var padlock = MeshCache.Show(root.Transform, "Padlock", PadlockMesh, Materials.Glow);
        padlock.Transform.LocalPosition = V(0, 0.6f, 0);
        padlock.AddComponent<Bob>().Amplitude = 0.1f;

        var cost = MeshCache.Show(root.Transform, "CostSign", SignMesh(Palette.White));
        cost.Transform.LocalPosition = V(2.6f, 0, -2.2f);
        var valueGo = new GameObject("UnlockValue", cost.Transform);
        valueGo.Transform.LocalPosition = V(0.3f, 1.9f, -0.2f);
        var text = valueGo.AddComponent<TextMesh>();
        text.Text = "1K";
        text.CharacterSize = 0.55f;
        text.Color = Palette.Ink;
        text.Bold = true;
        text.Billboard = false;
        var iconGo = new GameObject("UnlockIcon", cost.Transform);
        iconGo.Transform.LocalPosition = V(-0.7f, 1.9f, -0.2f);
        var icon = iconGo.AddComponent<SpriteRenderer>();
        icon.Sprite = UiSkin.InWorld(UiSkin.Coin);
        iconGo.Transform.LocalScale = V(0.55f, 0.55f, 0.55f);

        var reborn = MeshCache.Show(root.Transform, "RebornSign", SignMesh(Palette.SpaceMid));
        reborn.Transform.LocalPosition = V(2.6f, 0, -2.2f);
        var star = new GameObject("RebornIcon", reborn.Transform);
        star.Transform.LocalPosition = V(0, 1.9f, -0.2f);
        star.AddComponent<SpriteRenderer>().Sprite = UiSkin.InWorld(UiSkin.Stardust);
        star.Transform.LocalScale = V(0.7f, 0.7f, 0.7f);
        reborn.SetActive(false);

        var attach = new GameObject("AttachPoint", root.Transform);
        attach.Transform.LocalPosition = V(0, 0, 3f);
    }

    // ------------------------------------------------------------------ entrance

    /// <summary>
    /// How far in front of its origin (the area's front edge) the entrance arch stands, on its forecourt: far
    /// enough that the arch and its sign, seen from the zoo camera, stay clear of the habitats of the
    /// area's front row and their coin boards.
    /// </summary>
    public const float GateSetBack = 3.4f;

    public static Mesh EntranceMesh => MeshCache.Get("Entrance", () =>
    {
        var k = new Kit();
        float g = -GateSetBack;
        // The forecourt: a paved apron out of the area's front edge, grass on either side, a rocky underside
        // so it reads as part of the floating island.
        // It ends at the area's edge (local z −0.5) and lies a hair lower than the floor tiles, so the two
        // never share a surface.
        float front = -2f * GateSetBack - 0.2f, back = -0.5f;
        k.Rounded(V(0, -0.32f, (front + back) / 2f), V(17f, 0.6f, back - front), Palette.GrassDark, 0.15f);
        k.Rounded(V(0, 0.0f, (front + back) / 2f + 0.05f), V(6.4f, 0.06f, back - front + 0.1f), Palette.Path, 0.3f);
        k.Rounded(V(0, -1.1f, (front + back) / 2f), V(16f, 1.2f, back - front - 0.4f), Palette.Soil, 0.3f);
        k.Spike(V(0, -1.6f, g), V(0.6f, -9f, g - 0.4f), 4.2f, Palette.SoilDark);
        k.Spike(V(-5.5f, -1.6f, g + 0.6f), V(-6f, -6f, g), 2.2f, Palette.Stone);
        k.Spike(V(5.8f, -1.6f, g + 0.2f), V(6.2f, -5f, g - 0.3f), 2f, Palette.Soil);
        foreach (float x in new[] { -3.6f, 3.6f })
        {
            k.Rounded(V(x, 1.6f, g), V(1.1f, 3.2f, 1.1f), Palette.Stone, 0.2f);
            k.Rounded(V(x, 3.35f, g), V(1.4f, 0.4f, 1.4f), Palette.Rare, 0.3f);
            k.Ball(V(x, 3.9f, g), 0.45f, Palette.Gold);
            k.Tube(V(x, 4.2f, g), V(x, 5.4f, g), 0.06f, 0.06f, Palette.Metal);
            k.Box(V(x + 0.45f, 5.1f, g), V(0.8f, 0.5f, 0.05f), x < 0 ? Palette.Flower1 : Palette.Common);
        }
        // An arch of beams and a rounded sign.
        for (int i = 0; i <= 10; i++)
        {
            float t = i / 10f, x = -3.6f + 7.2f * t, y = 3.7f + MathF.Sin(t * MathF.PI) * 1.1f;
            k.Ball(V(x, y, g), 0.38f, i % 2 == 0 ? Palette.Flower3 : Palette.Common, low: true);
        }
        // The sign hangs in front of the arch, clear of its beads.
        k.Rounded(V(0, 4.6f, g - 0.3f), V(4.4f, 1.3f, 0.35f), Palette.White, 0.3f);
        k.Rounded(V(0, 4.6f, g - 0.4f), V(4.0f, 1.0f, 0.25f), Palette.SpaceMid, 0.3f);
        // A ticket booth beside the gate, and two planters.
        k.Rounded(V(-5.8f, 1.1f, g + 0.4f), V(1.6f, 2.2f, 1.6f), Palette.Flower1, 0.2f);
        k.Rounded(V(-5.8f, 2.4f, g + 0.4f), V(2.0f, 0.4f, 2.0f), Palette.White, 0.3f);
        k.Box(V(-5.8f, 1.4f, g - 0.42f), V(1.0f, 0.6f, 0.05f), Palette.Glass);
        foreach (float x in new[] { 5.6f, 7.2f })
        {
            k.Rounded(V(x, 0.3f, g + 0.8f), V(1.1f, 0.6f, 1.1f), Palette.WoodDark, 0.3f);
            k.Ball(V(x, 0.85f, g + 0.8f), 0.55f, Palette.Leaf, low: true);
            k.Ball(V(x + 0.2f, 1.1f, g + 0.7f), 0.14f, Palette.Flower2, low: true);
        }
        return k.Build("Entrance");
    });

    /// <summary>The entrance arch on its forecourt with its "ZOO" sign, and a child "FocusPoint" behind it, inside the zoo.</summary>
    public static void BuildEntrance(GameObject root)
    {
        MeshCache.Show(root.Transform, "Arch", EntranceMesh);
        var label = new GameObject("Sign", root.Transform);
        label.Transform.LocalPosition = V(0, 4.6f, -GateSetBack - 0.56f);
        var t = label.AddComponent<TextMesh>();
        t.Text = "ZOO";
        t.CharacterSize = 0.8f;
        t.Color = Palette.Legendary;
        t.Bold = true;
        t.Billboard = false;
        var focus = new GameObject("FocusPoint", root.Transform);
        focus.Transform.LocalPosition = V(0, 0, 10f);
    }

    // ------------------------------------------------------------------ visitors

    public const int VisitorLooks = 6;

    /// <summary>A visitor figure: a rounded body, head, hair or hat, and a balloon or camera for some.</summary>
    public static Mesh VisitorMesh(int look) => MeshCache.Get($"Visitor {look % VisitorLooks}", () =>
    {
        look %= VisitorLooks;
        var k = new Kit();
        Color[] shirts = [Palette.Common, Palette.Flower1, Palette.Flower2, Palette.Leaf, Palette.Rare, Palette.Danger];
        Color[] skins = [Color.Hex("#F6D2B8"), Color.Hex("#D9A37E"), Color.Hex("#8D5A3B"), Color.Hex("#F2C9A0"), Color.Hex("#B97A56"), Color.Hex("#FFE0C8")];
        Color[] hairs = [Color.Hex("#5E3F2E"), Color.Hex("#2B2D42"), Color.Hex("#F2C14E"), Color.Hex("#C0504D"), Color.Hex("#2B2D42"), Color.Hex("#8E6A4E")];
        var shirt = shirts[look];
        var skin = skins[look];
        bool child = look == 2 || look == 5;
        float s = child ? 0.75f : 1f;
        foreach (float x in new[] { -0.12f, 0.12f })
            k.Limb(V(x * s, 0.45f * s, 0), V(x * s, 0.08f, 0), 0.08f * s, Palette.SpaceMid);
        k.Ball(V(0, 0.8f * s, 0), V(0.28f * s, 0.38f * s, 0.22f * s), shirt);
        foreach (float x in new[] { -1f, 1f })
            k.Limb(V(x * 0.26f * s, 0.95f * s, 0), V(x * 0.34f * s, 0.6f * s, 0.05f), 0.06f * s, shirt);
        var head = V(0, 1.38f * s, 0);
        k.Ball(head, 0.24f * s, skin);
        k.Ball(head + V(0, 0.08f * s, -0.04f), V(0.25f * s, 0.2f * s, 0.24f * s), hairs[look]);
        foreach (float x in new[] { -1f, 1f })
            k.Ball(head + V(x * 0.09f * s, 0.02f, 0.21f * s), 0.035f * s, Palette.Ink, low: true);
        switch (look)
        {
            case 0: k.Disc(head + V(0, 0.22f * s, 0), 0.3f * s, 0.04f, Palette.Flower2); k.Disc(head + V(0, 0.3f * s, 0), 0.17f * s, 0.14f, Palette.Flower2); break;
            case 1: k.Rounded(V(0, 0.95f * s, 0.22f * s), V(0.2f, 0.14f, 0.1f), Palette.Ink, 0.3f); break;
            case 2: k.Tube(V(0.34f * s, 0.6f * s, 0.05f), V(0.4f, 1.9f, 0.05f), 0.01f, 0.01f, Palette.White); k.Ball(V(0.4f, 2.1f, 0.05f), V(0.22f, 0.26f, 0.22f), Palette.Danger); break;
            case 3: k.Ball(head + V(0, 0.2f * s, -0.05f), V(0.27f * s, 0.1f * s, 0.27f * s), Palette.Common); break;
            case 4: k.Ball(V(0, 0.85f * s, -0.25f * s), V(0.2f * s, 0.25f * s, 0.12f * s), Palette.Wood); break;
            case 5: k.Tube(V(-0.34f * s, 0.6f * s, 0.05f), V(-0.4f, 1.6f, 0.05f), 0.01f, 0.01f, Palette.White); k.Ball(V(-0.4f, 1.8f, 0.05f), V(0.2f, 0.24f, 0.2f), Palette.Common); break;
        }
        return k.Build($"Visitor {look}");
    });

    private static AnimatorController? s_VisitorController;

    /// <summary>Visitors walk with a bounce, idle, and cheer on the trigger "Cheer" (float "Behaviour" picks the cheer).</summary>
    public static AnimatorController VisitorController => s_VisitorController ??= MakeVisitorController();

    private static AnimatorController MakeVisitorController()
    {
        var walk = new AnimationClip("visitor_walk", true)
            .AddPosition("body", (0f, Vector3.Zero), (0.25f, V(0, 0.06f, 0)), (0.5f, Vector3.Zero), (0.75f, V(0, 0.06f, 0)), (1f, Vector3.Zero))
            .AddRotation("body", (0f, V(0, 0, -3)), (0.5f, V(0, 0, 3)), (1f, V(0, 0, -3)));
        var idle = new AnimationClip("visitor_idle", true)
            .AddScale("body", (0f, Vector3.One), (0.8f, V(1.02f, 0.98f, 1.02f)), (1.6f, Vector3.One));
        var cheer = new AnimationClip("visitor_cheer", true)
            .AddPosition("body", (0f, Vector3.Zero), (0.2f, V(0, 0.3f, 0)), (0.4f, Vector3.Zero), (0.7f, Vector3.Zero));
        var c = new AnimatorController("Visitor");
        c.AddParameter("Cheer", AnimatorParameterType.Trigger);
        c.AddParameter("Behaviour", AnimatorParameterType.Float);
        c.AddParameter("Walking", AnimatorParameterType.Bool);
        var sIdle = c.AddState("visitor_idle", idle);
        var sWalk = c.AddState("visitor_walk", walk);
        c.AddState("visitor_cheer", cheer);
        c.BaseLayer.DefaultState = "visitor_idle";
        sIdle.AddTransition("visitor_walk").When("Walking").Fade(0.1f);
        sWalk.AddTransition("visitor_idle").When("Walking", AnimatorConditionMode.IfNot).Fade(0.1f);
        c.BaseLayer.AddAnyStateTransition("visitor_cheer").When("Cheer").Fade(0.1f);
        return c;
    }

    /// <summary>A visitor: the root holds the animator, its child "body" the figure.</summary>
    public static void BuildVisitor(GameObject root, int look)
    {
        MeshCache.Show(root.Transform, "body", VisitorMesh(look));
        root.AddComponent<Animator>().Controller = VisitorController;
    }

    // ------------------------------------------------------------------ space

    private static Mesh NebulaDisc => MeshCache.Get("Nebula Disc", () => MeshBuilder.Cylinder(1f, 1f, 48));

    /// <summary>
    /// A star of the starfield: the outline a low ball has seen from above (an octagon at 0.951 of its radius),
    /// as a flat closed double cone. The field is unlit, so only the outline shows, and 16 triangles draw what
    /// a ball's 80 did: the 900 stars were most of the triangles of a zoo frame.
    /// </summary>
    private static readonly Lazy<Mesh> s_Star = new(() =>
    {
        const int sides = 8;
        float ring = MathF.Sin(MathF.PI * 2f / 5f);
        var v = new Vector3[sides + 2];
        for (int i = 0; i < sides; i++)
        {
            float th = 2f * MathF.PI * i / sides;
            v[i] = V(MathF.Cos(th) * ring, 0f, MathF.Sin(th) * ring);
        }
        v[sides] = V(0, 1f, 0);
        v[sides + 1] = V(0, -1f, 0);
        var t = new List<int>();
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            t.AddRange([sides, j, i]);
            t.AddRange([sides + 1, i, j]);
        }
        var n = v.Select(p => Vec.NormalizedOrZero(p)).ToArray();
        return new Mesh("Star") { Vertices = v, Normals = n, Uv = new Vector2[v.Length], Triangles = t.ToArray() };
    });

    /// <summary>A wide disc of deep space with stars and soft nebulae, lying far below the islands.</summary>
    public static Mesh StarfieldMesh => MeshCache.Get("Starfield", () =>
    {
        var k = new Kit();
        var rnd = new RandomSource(2024);
        k.Disc(V(0, -1f, 0), 700f, 0.5f, Palette.SpaceDeep);
        for (int i = 0; i < 14; i++)
        {
            var p = V(rnd.Range(-400f, 400f), -0.6f + i * 0.04f, rnd.Range(-400f, 400f));
            float r = rnd.Range(40f, 110f), squash = rnd.Range(0.5f, 1f), yaw = rnd.Range(0f, 180f);
            var glow = Color.Lerp(Palette.SpaceMid, Palette.SpaceGlow, rnd.Value * 0.6f);
            // Flat, finely round layers stacked from nearly the sky's colour in to the nebula's, so the cloud
            // fades out instead of ending on a long straight polygon edge.
            for (int layer = 0; layer < 4; layer++)
            {
                float f = 1f - layer * 0.22f;
                var place = Matrix4x4.CreateScale(r * f, 0.01f, r * f * squash) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(p + V(0, layer * 0.012f, 0));
                k.Add(NebulaDisc, place, Color.Lerp(Palette.SpaceDeep, glow, (layer + 1) / 4f));
            }
        }
        for (int i = 0; i < 900; i++)
        {
            var p = V(rnd.Range(-500f, 500f), 0f, rnd.Range(-500f, 500f));
            float r = rnd.Value < 0.1f ? rnd.Range(0.8f, 1.4f) : rnd.Range(0.25f, 0.6f);
            var c = rnd.Value < 0.15f ? Palette.Common : rnd.Value < 0.1f ? Palette.Flower1 : Palette.Star;
            k.Add(s_Star.Value, Matrix4x4.CreateScale(r, 0.05f, r) * Matrix4x4.CreateTranslation(p), c);
        }
        return k.Build("Starfield");
    });

    /// <summary>The backdrop: the starfield far below, with a few twinkles drifting above it.</summary>
    public static void BuildStarfield(GameObject root)
    {
        var field = MeshCache.Show(root.Transform, "Stars", StarfieldMesh, Materials.Unlit);
        field.Transform.LocalPosition = V(0, -80f, 0);
        var twinkle = new GameObject("Twinkles", root.Transform);
        twinkle.Transform.LocalPosition = V(0, -60f, 0);
        var ps = twinkle.AddComponent<ParticleSystem>();
        Effects.SetupSparkle(ps, Palette.Star, rate: 20f, radius: 120f);
        ps.StartSize = new ValueRange(0.8f, 1.8f);
        ps.StartSpeed = new ValueRange(0.1f, 0.3f);
        ps.StartLifetime = new ValueRange(1.5f, 3f);
        ps.MaxParticles = 120;
    }
}
