/*
 * Builds a showroom scene in code and moves a camera over it. Build sets up light and camera, then
 * runs BuildZoo, BuildAnimals and BuildSky, which fill separate stretches of the z axis: the zoo
 * around 0, the animals from 20, the sky pieces near 66. The three use none of each other's
 * objects, only the helpers and the layout constants. ArtLibrary.Install has to come before the
 * first art path is loaded, so both Register and Build call it. Afterwards GalleryCamera.Update
 * turns drags and wheel steps into a target and a size and places the camera from them.
 */
using System.Numerics;
using Menagerie.Art;
using Menagerie.Engine;

/// <summary>
/// A showroom of the art: every animal kind of the catalogue at merge levels 0, 1 and 2 with its name, on
/// an island above a full zoo area whose lots show the five habitat grounds with the rarity fences, the
/// cleared fence, a locked lot, the merge hologram, bridges with their signs, visitors, the entrance,
/// the three saucers with their beams, and the planet. Drag to pan, wheel to zoom, Esc to quit.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    /// <summary>Registers the gallery by name and installs the art provider.</summary>
    public static void Register(SceneStore store)
    {
        // Install runs here and again in Build, so it must stay harmless when repeated.
        ArtLibrary.Install();
        store.RegisterNamed(Name, Build);
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Shared with GalleryCamera, which uses it both to tilt the view and to correct vertical
    /// drags, so the two can't drift apart.
    /// </summary>
    public const float Pitch = 40f;
    /// <summary>
    /// A group's three models stand 2.15 apart and so span 4.3 of GroupWidth's 7 units, which
    /// leaves 2.7 between the outer models of neighbouring kinds.
    /// </summary>
    private const float AnimalsZ = 20f, RowDepth = 5.5f, GroupWidth = 7f, ShowScale = 1.5f;
    /// <summary>
    /// The "row3r" and "row3l" views shift by 8.75, a quarter of the 5 * 7 = 35 units a row spans.
    /// Change that number together with PerRow or GroupWidth.
    /// </summary>
    private const int PerRow = 5;

    public static void Build(Scene scene)
    {
        ArtLibrary.Install();
        RenderSettings.AmbientLight = new Color(0.5f, 0.52f, 0.62f);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.BackgroundColor = Palette.SpaceDeep;
        cam.NearClipPlane = 1f;
        // The camera stays 150 units from its target, so the near and far planes leave ample room
        // on both sides of the scenery.
        cam.FarClipPlane = 600f;
        // The variable only sets the opening view; dragging and zooming go on from there. "row3r"
        // reads the single digit 3 and gives x = 8.75, z = 20 + 3 * 5.5 + 5.5 = 42 and size 5.5; z
        // = 42 lies between the animals of row 3 (39.1) and row 4 (44.6). An unset or unknown name
        // shows the whole gallery.
        var rig = camGo.AddComponent<GalleryCamera>();
        // The whole gallery, or one part of it for a closer look (MENAGERIE_GALLERY_VIEW=animals, zoo or sky).
        var view = (Environment.GetEnvironmentVariable("MENAGERIE_GALLERY_VIEW") ?? "").ToLowerInvariant();
        (rig.Target, rig.Size) = view switch
        {
            "animals" => (V(0, 0, 40f), 16f),
            "zoo" => (V(0, 0, 0), 16f),
            "lots" => (V(0, 0, -6), 9f),
            "sky" => (V(0, 4, 64f), 9f),
            "icons" => (V(7, 3, 66f), 4f),
            // "row3" shows rows 3 and 4 of the animals, "row3r" their right half.
            _ when view.StartsWith("row", StringComparison.Ordinal) && int.TryParse(view.AsSpan(3, 1), out int row) =>
                (V(view.EndsWith('r') ? 8.75f : view.EndsWith('l') ? -8.75f : 0f, 0, AnimalsZ + row * RowDepth + RowDepth), view.Length > 4 ? 5.5f : 10.5f),
            _ => (V(0, 0, 30f), 33f),
        };

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 0.85f;

        Instantiate(ArtPaths.Starfield, null, Vector3.Zero);
        BuildZoo();
        BuildAnimals();
        BuildSky();
    }

    /// <summary>
    /// Position and yaw are local to the parent. Under the zoo area they shrink with its 0.85
    /// scale, so a saucer's 4.2 lift is 3.57 in the world; with no parent they are world values.
    /// </summary>
    private static GameObject Instantiate(string path, Transform? parent, Vector3 position, float yaw = 0f)
    {
        var t = Resources.LoadRequired<Template>(path);
        var go = EngineObject.Instantiate(t, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = Quat.Euler(0, yaw, 0);
        return go;
    }

    private static void Label(Transform parent, Vector3 pos, string text, float size = 0.55f)
    {
        var go = new GameObject("Label " + text, parent);
        go.Transform.LocalPosition = pos;
        var t = go.AddComponent<TextMesh>();
        t.Text = text;
        t.CharacterSize = size;
        t.FontSize = 40;
        t.Color = Palette.White;
        t.Outline = true;
        t.Bold = true;
    }

    /// <summary>Centre of lot (row, column) of an area in the area's local space.</summary>
    private static Vector3 Lot(int row, int col) => V((2 + 4 * col - 6) * ZooPieces.Cell, 0, (1.5f + 3 * row - 6) * ZooPieces.Cell);

    private static void BuildZoo()
    {
        var area = Instantiate(ArtPaths.Area, null, Vector3.Zero);
        area.Name = "Area";
        // Everything parented to the area afterwards is scaled with it, which lets the code below
        // lay out lots in unscaled units.
        area.Transform.LocalScale = V(0.85f, 0.85f, 0.85f);
        var kinds = ArtLibrary.Kinds();
        // Stands in for a kind the art doesn't know, wrapping round the list: with 3 kinds, lot
        // (1, 1) asks for number 4 and gets number 1. The list must not be empty, as the remainder
        // would then divide by zero.
        string KindAt(int i) => kinds[i % kinds.Count].kind;

        // Row 0: Plains, Water, Forest with the three rarity fences and animals.
        (int row, int col, string ground, int fence, string kind, int count, int level)[] lots =
        [
            (0, 0, "Plains", 0, "Zebra", 5, 0),
            (0, 1, "Water", 1, "Hippo", 3, 1),
            (0, 2, "Forest", 2, "Jaguar", 2, 2),
            (1, 0, "Desert", 3, "Meerkat", 4, 0),
            (1, 1, "Snow", 0, "Penguin", 5, 0),
        ];
        foreach (var (row, col, ground, fence, kind, count, level) in lots)
        {
            // In cells, lots are 4 apart in x and 3 apart in z, centred on the area: lot (1, 0)
            // lies at x = 2 - 6 = -4 and z = 1.5 + 3 - 6 = -1.5.
            var c = Lot(row, col);
            var g = Instantiate(ground, area.Transform, c + V(0, 0.02f, 0));
            Instantiate(ArtPaths.Fences[fence], area.Transform, c);
            // The nodes' world positions are used below, so they can only be read once the ground
            // stands on its lot.
            var spawns = ZooPieces.SpawnNodes(g);
            var k = AnimalLooks.IsKnown(kind) ? kind : KindAt(row * 3 + col);
            // The ground's spawn nodes cap the count, so a ground with fewer nodes than asked
            // simply shows fewer animals.
            for (int i = 0; i < count && i < spawns.Length; i++)
            {
                var pet = Instantiate($"Animals/{k}/{k}_{level}", area.Transform, spawns[i].Position - area.Transform.Position, 160f + i * 25f);
                // The position passed above was a world offset used as a local one, which the
                // area's scale would shrink: 4 units would become 3.4. Setting the world position
                // puts the animal exactly on its node.
                pet.Transform.Position = spawns[i].Position;
            }
            Label(area.Transform, c + V(0, 0.3f, -3.6f), ground, 0.7f);
        }
        // A locked lot, an empty cleared lot with the hologram, bridges with their signs, visitors.
        var locked = Lot(1, 2);
        Instantiate(ArtPaths.BlockedGround, area.Transform, locked);
        Instantiate(ArtPaths.BlockedWall, area.Transform, locked);
        Label(area.Transform, locked + V(0, 0.3f, -3.6f), "Locked", 0.7f);

        var cleared = Lot(2, 0);
        Instantiate(ArtPaths.Fences[3], area.Transform, cleared);
        Instantiate(ArtPaths.Hologram, area.Transform, cleared + V(0, 0.6f, 0));
        Label(area.Transform, cleared + V(0, 0.3f, -3.6f), "Merge", 0.7f);

        var bridgeLot = Lot(2, 1);
        Instantiate(ArtPaths.Bridge, area.Transform, bridgeLot + V(-1.2f, 0.3f, 0));
        var reborn = Instantiate(ArtPaths.Bridge, area.Transform, Lot(2, 2) + V(-1.2f, 0.3f, 0));
        // The first bridge keeps its signs as the template has them; this one swaps them to show
        // the other state. The children are found by name, so renaming one in the template makes
        // this line throw.
        reborn.Transform.Find("CostSign")!.GameObject.SetActive(false);
        reborn.Transform.Find("RebornSign")!.GameObject.SetActive(true);

        var visitors = Lot(3, 0);
        // Visitors stand 1.3 apart and alternate between z = -0.6 and 0.6, so neighbours don't
        // hide one another. The half turn points their z axis back towards the camera.
        for (int i = 0; i < ZooPieces.VisitorLooks; i++)
            Instantiate(ArtPaths.VisitorPrefix + i, area.Transform, visitors + V(-3.2f + i * 1.3f, 0, (i % 2) * 1.2f - 0.6f), 180f);
        Label(area.Transform, visitors + V(0, 0.3f, -3.6f), "Visitors", 0.7f);

        // Saucers over the last lots, with their beams.
        for (int level = 1; level <= 3; level++)
        {
            // Saucers 1 and 2 share lot (3, 1), 4.8 units apart, and the third has lot (3, 2) to
            // itself.
            var pos = level == 1 ? Lot(3, 1) + V(-2.2f, 0, 0) : level == 2 ? Lot(3, 1) + V(2.6f, 0, 0) : Lot(3, 2);
            var saucer = Instantiate(ArtPaths.SaucerPrefix + level, area.Transform, pos + V(0, 4.2f, 0));
            var beam = new GameObject("Beam", saucer.Transform);
            // Half of the 4.2 the saucer hangs above the lot, so the beam's origin is midway to
            // the ground. Change the two heights together.
            beam.Transform.LocalPosition = V(0, -2.1f, 0);
            var sr = beam.AddComponent<SpriteRenderer>();
            sr.Sprite = Resources.LoadRequired<Sprite>(ArtPaths.BeamPrefix + level);
            sr.Billboard = true;
            beam.Transform.LocalScale = V(1.1f, 1.1f, 1.1f);
            Label(area.Transform, pos + V(0, 0.3f, -2.6f), $"Saucer {level}", 0.6f);
        }

        Instantiate(ArtPaths.Entrance, area.Transform, V(0, 0, -19.5f));
        var dust = Instantiate(ArtPaths.Dust, area.Transform, Lot(0, 1) + V(0, 0.3f, -2.5f));
        // Looping is switched on before Play so that the dust keeps showing while someone looks
        // around.
        dust.GetComponent<ParticleSystem>()!.Loop = true;
        dust.GetComponent<ParticleSystem>()!.Play();
    }

    private static void BuildAnimals()
    {
        // An island of its own above the zoo: five kinds to a row, each at its three merge levels, shown
        // half as big again as in the zoo so their faces read in one picture.
        var kinds = ArtLibrary.Kinds();
        // Rounds up, so a last row that is only partly filled still gets its ground: 11 kinds make
        // (11 + 4) / 5 = 3 rows.
        int rows = (kinds.Count + PerRow - 1) / PerRow;
        var root = new GameObject("Animals");
        float depth = rows * RowDepth + 1f, width = PerRow * GroupWidth + 1f;
        // The row count is part of the key because it is the one input of this mesh that can
        // differ between runs of the builder; a shared key could bring back a plate of the wrong
        // depth.
        var plate = MeshCache.Get($"Gallery plate {rows}", () =>
        {
            var k = new Kit();
            k.Rounded(V(0, -0.3f, 0), V(width, 0.6f, depth), Palette.Grass, 0.1f);
            k.Rounded(V(0, -1.1f, 0), V(width - 1.5f, 1.2f, depth - 1.5f), Palette.Soil, 0.2f);
            k.Spike(V(0, -1.6f, 0), V(0, -10f, 0), depth * 0.45f, Palette.SoilDark);
            // One path strip lies under the feet of each row. With the plate's own offset added,
            // strip r is at z = AnimalsZ + r * RowDepth + 2.6, the same z the animals get below
            // from 1.0 + 1.6.
            for (int r = 0; r < rows; r++)
                k.Box(V(0, 0.01f, -depth / 2f + 0.5f + r * RowDepth + 2.6f), V(width - 0.6f, 0.04f, 2.2f), Palette.Path);
            return k.Build("Gallery plate");
        });
        var plateGo = MeshCache.Show(root.Transform, "Plate", plate);
        // Puts the near edge at z = 19.5 whatever the depth, so the island grows away from the
        // zoo. Eight rows end at 64.5, just short of the sky pieces.
        plateGo.Transform.LocalPosition = V(0, 0, AnimalsZ + depth / 2f - 0.5f);
        for (int i = 0; i < kinds.Count; i++)
        {
            var (kind, rarity) = kinds[i];
            int row = i / PerRow, col = i % PerRow;
            // Columns are centred on x = 0: with five to a row they stand at -14, -7, 0, 7 and 14.
            var centre = V((col - (PerRow - 1) / 2f) * GroupWidth, 0, AnimalsZ + row * RowDepth + 1.0f);
            for (int level = 0; level <= AnimalModels.MaxLevel; level++)
            {
                // Level 1 stands in the middle with 0 and 2 at either side, which fits a MaxLevel
                // of 2. The yaw falls from 200 to 180 across the group.
                var pet = Instantiate($"Animals/{kind}/{kind}_{level}", root.Transform, centre + V((level - 1) * 2.15f, 0, 1.6f), 200f - level * 10f);
                pet.Transform.LocalScale = V(ShowScale, ShowScale, ShowScale);
                pet.Name = $"{kind} {level}";
            }
            // The name floats over the group, in front of the row behind it.
            float top = AnimalModels.Mesh(kind, AnimalModels.MaxLevel, rarity).Bounds.Max.Y * ShowScale;
            var label = new GameObject("Name " + kind, root.Transform);
            // The name sits 0.45 above the top of the highest-level model, but a top above 2.5
            // counts as 2.5: a model 1.8 high has its name at 2.25, one of 3.1 at 2.95. This keeps
            // tall kinds from pushing the name into the row behind.
            label.Transform.LocalPosition = centre + V(0, MathF.Min(top, 2.5f) + 0.45f, 1.6f);
            var t = label.AddComponent<TextMesh>();
            t.Text = DisplayName(kind);
            t.CharacterSize = 0.75f;
            t.FontSize = 48;
            t.Color = rarity == 0 ? Palette.White : Palette.Lighter(Palette.Rarity(rarity), 0.2f);
            t.Outline = true;
            t.Bold = true;
        }
    }

    private static string DisplayName(string kind)
    {
        // The catalogue's name is preferred, but the gallery must also open without usable
        // content. The three exception types caught here, like a missing animal, lead to the
        // spelled-out kind; other exceptions pass on.
        try
        {
            var a = GameCatalogue.Current.Animals.FirstOrDefault(x => AnimalLooks.KindOf(x.nameKey.Term) == kind);
            var text = a?.Name;
            // A text with a slash is taken for a term that found no translation, since terms look
            // like "Shell/Music".
            if (!string.IsNullOrWhiteSpace(text) && !text.Contains('/')) return text;
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException or IOException)
        {
            // The kind's own name below.
        }
        // "RedPanda" → "Red Panda"
        var sb = new System.Text.StringBuilder();
        foreach (char c in kind)
        {
            if (char.IsUpper(c) && sb.Length > 0) sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static void BuildSky()
    {
        var planet = Instantiate(ArtPaths.Planet, null, V(-12, 6f, 66f));
        // Only the inner globe is turned and spun. The label hangs on the outer object and so
        // stays still and readable.
        var globe = planet.Transform.Find("Planet")!;
        globe.LocalRotation = Quat.Euler(RescuePieces.ContinentTurns[1]);
        globe.GameObject.AddComponent<Spin>().DegreesPerSecond = V(0, 14, 0);
        Label(planet.Transform, V(0, -4f, -1f), "Rescue planet", 0.7f);
        for (int r = 0; r < 3; r++)
        {
            var tag = new GameObject("Rarity tag " + r);
            tag.Transform.Position = V(-1f + r * 5f, 9.6f, 67f);
            var sr = tag.AddComponent<SpriteRenderer>();
            sr.Sprite = UiSkin.InWorld(Resources.LoadRequired<Sprite>(ArtPaths.RarityTagPrefix + ArtPaths.Rarities[r]));
            sr.Billboard = true;
            tag.Transform.LocalScale = V(1.9f, 1.9f, 1.9f);
            var sparks = Instantiate(ArtPaths.SparksPrefix + ArtPaths.Rarities[r], null, V(-1f + r * 5f, 11.5f, 67f));
            // The rates are 6, 12 and 18, so a rarer tag sparkles more.
            sparks.GetComponent<ParticleSystem>()!.RateOverTime = 6 + r * 6;
        }
        // Every kind's icon at merge level 0, rendered from its model.
        var kinds = ArtLibrary.Kinds();
        for (int i = 0; i < kinds.Count; i++)
        {
            var go = new GameObject("Icon " + kinds[i].kind);
            // Twenty icons to a line, filled from the left and downwards: icon 23 is the fourth of
            // the second line, at x = -0.92 and y = 2.05.
            go.Transform.Position = V(-4.4f + (i % 20) * 1.16f, 3.4f - (i / 20) * 1.35f, 66f);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = UiSkin.InWorld(Resources.LoadRequired<Sprite>($"Animals/{kinds[i].kind}/{kinds[i].kind}_Icon"), 115f);
            sr.Billboard = true;
        }
        // The interface's currency icons and stars, as a strip in the sky.
        string[] icons = [UiSkin.CoinPath, UiSkin.TicketPath, UiSkin.StardustPath, UiSkin.StarPath, UiSkin.StarHalfPath, UiSkin.StarEmptyPath, UiSkin.BadgePath];
        for (int i = 0; i < icons.Length; i++)
        {
            var go = new GameObject("Icon " + icons[i]);
            go.Transform.Position = V(-3f + i * 2.6f, 6.4f, 66f);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = UiSkin.InWorld(Resources.LoadRequired<Sprite>(icons[i]));
            sr.Billboard = true;
            go.Transform.LocalScale = V(1.4f, 1.4f, 1.4f);
        }
    }
}

/// <summary>An orthographic camera looking down at the gallery; drag pans, the wheel zooms.</summary>
public sealed class GalleryCamera : Behaviour
{
    /// <summary>
    /// The world point in the middle of the picture. Dragging moves it without limits.
    /// </summary>
    public Vector3 Target { get; set; }
    /// <summary>
    /// Half the height of the view in world units, so a smaller value is a closer look.
    /// </summary>
    public float Size { get; set; } = 30f;
    /// <summary>
    /// Pointer position at the last frame of the drag; it means something only while the button is
    /// held.
    /// </summary>
    private Vector2 _last;

    protected override void Update()
    {
        var cam = GetComponent<Camera>()!;
        // The press itself only records the position. Without that, the first move would be
        // measured from where the previous drag ended and the view would jump.
        if (Input.GetMouseButtonDown(0)) _last = Input.MousePosition;
        else if (Input.GetMouseButton(0))
        {
            var d = Input.MousePosition - _last;
            _last = Input.MousePosition;
            // World units per pixel: at size 33 on a screen 1080 high, 66 / 1080 = 0.061. A height
            // of 0 counts as 1, which avoids dividing by zero.
            float perPixel = Size * 2f / MathF.Max(1, Screen.Height);
            // Subtracting makes the ground follow the pointer. Seen at 40 degrees, ground depth
            // looks shortened to sin 40 = 0.64 of its length, so vertical drags are divided by
            // that to keep the grabbed point under the pointer.
            Target -= new Vector3(d.X * perPixel, 0, d.Y * perPixel / MathF.Sin(GalleryScene.Pitch * Mathf.Deg2Rad));
        }
        float wheel = Input.MouseScrollDelta.Y;
        // One step in turns 33 into 29.7, and a step back restores it, because steps multiply
        // instead of adding. The limits keep the size between 3 and 60.
        if (wheel != 0) Size = Math.Clamp(Size * MathF.Pow(0.9f, wheel), 3f, 60f);
        if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
        cam.OrthographicSize = Size;
        var rot = Quat.Euler(GalleryScene.Pitch, 0, 0);
        Transform.Rotation = rot;
        // Steps back 150 units along the view direction, about 96 up and 115 towards the viewer.
        // In an orthographic view this distance doesn't change how large things look, only where
        // the clip planes fall.
        Transform.Position = Target - Vector3.Transform(Vector3.UnitZ, rot) * 150f;
    }
}
