/*
 * Builds the zoo's world objects in code and offers them as templates of the current resource
 * store. The path starts in Zoo, which asks for the area or entrance template; either request
 * first makes sure the store has all the registrations. Building an area lays the floor through
 * the shared generator and then loads the habitat and bridge templates by path, so their builders
 * supply the nested objects. The builders make the nodes, wire them into component fields and set
 * what starts hidden, while ZooAreaObject.Init and Zoo.RebuildArea later give the area its index
 * and place. Child names and array orders set here are relied on by other code that finds parts by
 * name or index.
 */
using System.Numerics;
using Menagerie.Art;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>
/// The zoo's templates: an area (floor laid by the building generator, island, twelve habitat objects,
/// four bridge sockets, dust), the habitat object with its boards, the bridge and the entrance. Registered
/// once per resource store under "World/…"; the art layer supplies the meshes.
/// </summary>
public static class ZooWorldTemplates
{
    /// <summary>
    /// These paths are both the registration keys and the keys the builders load by, so a new
    /// nested template needs its constant, its line in Register and its lookup to agree.
    /// </summary>
    public const string AreaPath = "World/Area";
    public const string TilePath = "World/Tile";
    public const string EdgeWallPath = "World/EdgeWall";
    public const string EdgeCornerPath = "World/EdgeCorner";
    public const string HabitatPath = "World/Habitat";
    public const string BridgePath = "World/Bridge";
    public const string EntrancePath = "World/Entrance";
    public const string LampPath = "World/Lamp";
    public const string TreePath = "World/Tree";

    /// <summary>Where an area's cell (0, 0) lies relative to the area's origin (the floor is centred on it).</summary>
    public static readonly Vector3 AreaBottomLeft = new(-18f, 0f, -18f);
    /// <summary>Area 0 sits so that its two gate cells are centred on the entrance at x = 0.</summary>
    public static readonly Vector3 FirstAreaOffset = new(1.5f, 0f, 0f);
    /// <summary>Centre of a habitat lot relative to the habitat object (the centre of the lot's first cell).</summary>
    public static readonly Vector3 LotCentre = new(3f, 0f, 1.5f);
    /// <summary>The size of the animals in their habitats relative to their models.</summary>
    public const float AnimalScale = 1.25f;

    /// <summary>
    /// Stores are compared by identity, so a second store in the same process gets its own
    /// registrations even if it would compare equal to the first.
    /// </summary>
    private static readonly HashSet<ResourceStore> s_Registered = new(ReferenceEqualityComparer.Instance);

    /// <summary>Registers every template with the current store (once).</summary>
    public static void Register()
    {
        var store = EngineContext.Current.Resources;
        // Add returns false for a store already in the set, which makes repeated calls cheap; the
        // template getters can therefore call Register on every access. The lock guards only the
        // set, not the registrations below.
        lock (s_Registered)
            if (!s_Registered.Add(store)) return;
        ArtLibrary.Install(store);
        // Only the build routine is handed over here, and it must not run before this method is
        // through: BuildArea loads the habitat and bridge templates, which are registered further
        // down.
        store.Register(AreaPath, new Template(AreaPath, BuildArea));
        store.Register(TilePath, new Template(TilePath, BuildTile));
        store.Register(EdgeWallPath, new Template(EdgeWallPath, go => MeshRenderer.Attach(go, ZooPieces.EdgeFenceMesh, Materials.Lit)));
        store.Register(EdgeCornerPath, new Template(EdgeCornerPath, BuildCorner));
        store.Register(HabitatPath, new Template(HabitatPath, BuildHabitat));
        store.Register(BridgePath, new Template(BridgePath, BuildBridge));
        store.Register(EntrancePath, new Template(EntrancePath, BuildEntrance));
        store.Register(LampPath, new Template(LampPath, go => MeshRenderer.Attach(go, WorldMeshes.Lamp, Materials.Glow)));
        store.Register(TreePath, new Template(TreePath, go => MeshRenderer.Attach(go, WorldMeshes.Tree, Materials.Lit)));
    }

    /// <summary>The template of an area: its own when the asset names one, else the shared area template.</summary>
    public static Template AreaTemplateOf(ZooArea area)
    {
        // Registration comes first so that the shared path can be found in a store not used
        // before. An asset's own template wins, but it must carry a ZooAreaObject on its root, or
        // Zoo.RebuildArea throws.
        Register();
        return area.Prefab ?? Resources.Load<Template>(AreaPath) ?? throw new InvalidOperationException("no area template");
    }

    public static Template Entrance
    {
        get
        {
            Register();
            return Resources.Load<Template>(EntrancePath)!;
        }
    }

    /// <summary>
    /// Loads a template that has to exist and throws with its path when it does not, so a mistyped
    /// or unregistered path shows up where an object is built. It does not call Register itself;
    /// the callers run after registration.
    /// </summary>
    private static Template T(string path) => Resources.Load<Template>(path) ?? throw new InvalidOperationException($"no template at \"{path}\"");

    // ---- the generator that lays an area's floor ----

    private static ProceduralBuilding? s_Floor;

    /// <summary>The area floor: path and grass tiles, the edge fence with corner pieces, lamps along the front edge.</summary>
    public static ProceduralBuilding AreaFloor => s_Floor ??= new ProceduralBuilding
    {
        Name = "Area Floor",
        m_LocalizedName = "World/AreaName",
        buildingTile = T(TilePath),
        m_BuildingLimits = new BuildingLimits { Name = "Area Edge", m_Limits = [new WallAndCorner { m_Wall = T(EdgeWallPath), m_Corner = T(EdgeCornerPath) }] },
        // Lamps on the outside of the corner posts' neighbours, facing in.
        wallProps =
        [
            new WallProp { prefab = T(LampPath), relativePosition = new Vector2Int(3, 0), direction = Direction.Down },
            new WallProp { prefab = T(LampPath), relativePosition = new Vector2Int(9, 0), direction = Direction.Down },
            new WallProp { prefab = T(LampPath), relativePosition = new Vector2Int(3, 12), direction = Direction.Up },
            new WallProp { prefab = T(LampPath), relativePosition = new Vector2Int(9, 12), direction = Direction.Up },
        ],
        propTries = 0,
        randomProps = [],
    };

    private static void BuildTile(GameObject go)
    {
        // Every tile starts with this mesh; BuildArea swaps it on path cells, where the mesh
        // depends on the neighbouring cells.
        MeshRenderer.Attach(go, ZooPieces.TileMesh(-1), Materials.Lit);
        // ZooAreaObject shrinks and drops the tiles through this component, so a replacement floor
        // tile needs it too.
        go.AddComponent<ZooTile>();
    }

    private static void BuildCorner(GameObject go)
    {
        // Two fence lengths at a right angle: the wall of the corner's own side and the one of the side it turns to.
        MeshRenderer.Attach(go, ZooPieces.EdgeFenceMesh, Materials.Lit);
        var second = new GameObject("Turn", go.Transform);
        // Half a cell along each axis (1.5 of 3 units) moves the second length from the middle of
        // the corner's own side to the middle of the adjoining one; the quarter turn then aligns
        // it. The number is tied to Zoo.CELL_SIZE_XZ.
        second.Transform.LocalPosition = new Vector3(1.5f, 0f, 1.5f);
        second.Transform.LocalRotation = Quat.Euler(0f, 90f, 0f);
        MeshRenderer.Attach(second, ZooPieces.EdgeFenceMesh, Materials.Lit);
    }

    // ---- area ----

    private static readonly string[] SideNames = ["Left", "Up", "Right", "Down"];

    private static void BuildArea(GameObject root)
    {
        // This position lasts only for an area with no live predecessor; Zoo.RebuildArea
        // overwrites it for the others. For area 0 the gate cells are (5, 0) and (6, 0), with
        // local x of -18 + 15 = -3 and -18 + 18 = 0, so the shift of 1.5 puts them at -1.5 and
        // 1.5, either side of the entrance.
        root.Transform.LocalPosition = FirstAreaOffset;
        var area = root.AddComponent<ZooAreaObject>();

        // Zoo.CreateZooEntrance finds this node by the name "Ground" and its tiles by
        // Zoo.TileName, so neither name can change alone.
        var ground = new GameObject("Ground", root.Transform);
        // The rectangle starts at (0, 0) whichever area is built, so tile names are local to the
        // area and run from (0, 0) to (12, 12).
        var rect = new RectInt(0, 0, Zoo.AreaCellCountPair.x, Zoo.AreaCellCountPair.y);
        var tiles = AreaFloor.Instantiate(rect, AreaBottomLeft, Zoo.CELL_SIZE, ground.Transform, [], 0);
        foreach (var tile in tiles)
        {
            // The cell is read back from the tile's name, so the result does not depend on the
            // order in which the generator returns the tiles. That order does decide the spawn
            // sequence, because the tiles enter m_Tiles as they come.
            var cell = ParseCell(tile.Name);
            // The generator places tiles in world space; the area's own offset (and wherever the area is
            // built) must carry them too, or the floor slides half a cell off the habitat lots.
            tile.Transform.LocalPosition = AreaBottomLeft + new Vector3(cell.x * Zoo.CELL_SIZE_XZ, 0f, cell.y * Zoo.CELL_SIZE_XZ);
            if (ZooPieces.IsPathCell(cell.x, cell.y) && tile.GetComponent<MeshFilter>() is { } filter) filter.Mesh = ZooPieces.TileMesh(PathMask(cell), FlowersAt(cell));
            area.m_Tiles.Add(tile.GetComponent<ZooTile>()!);
        }

        MeshCache.Show(root.Transform, "Island", ZooPieces.IslandMesh);

        // One emitter serves the whole area: the spawn sequence moves it under each landing tile
        // and plays it again.
        var dust = new GameObject("SpawnDust", root.Transform);
        area.m_SpawnDust = dust.AddComponent<ParticleSystem>();
        Effects.SetupDust(area.m_SpawnDust);
        area.m_BuildingAreaLoopSound = Resources.Load<AudioClip>(Sounds.Rise);

        var habitats = new GameObject("Habitats", root.Transform);
        // With 13 by 13 cells, lots of 3 by 2 and one cell between them, this gives 3 columns of 4
        // lots. Lot b is row r, column c with b = r + 4c; lot 5 is row 1, column 1, its corner
        // cell (5, 4), placed at (-18 + 15, 0, -18 + 12) = (-3, 0, -6).
        var lots = Zoo.GetBuildingArea(Vector2Int.zero);
        area.m_Habitats = new InteractiveBuilding[lots.Length];
        for (int b = 0; b < lots.Length; b++)
        {
            var h = EngineObject.Instantiate(T(HabitatPath), habitats.Transform);
            h.Name = "Habitat " + b;
            h.Transform.LocalPosition = AreaBottomLeft + new Vector3(lots[b].x * Zoo.CELL_SIZE_XZ, 0f, lots[b].y * Zoo.CELL_SIZE_XZ);
            // The array index is the slot number that BuildingReference.buildingIndex uses in
            // Zoo.GetInteractiveBuilding, so reordering the lots would attach records to the wrong
            // habitats.
            area.m_Habitats[b] = h.GetComponent<InteractiveBuilding>()!;
            // The template does not know which area it will become, so the area index is -1 until
            // ZooAreaObject.Init assigns the real slot.
            area.m_Habitats[b].Setup(new BuildingReference(-1, b), lots[b]);
        }

        var bridges = new GameObject("Bridges", root.Transform);
        area.m_Bridges = new Bridge[4];
        area.m_AttachAnchors = new Transform[4];
        // Half the distance between neighbouring areas: 39 units of floor plus 6 of spacing make
        // 45, so a socket lies 22.5 from the centre, in the middle of the gap. When
        // Zoo.RebuildArea lays a new area's left socket on its predecessor's right one, the
        // centres end up 22.5 + 22.5 = 45 apart. The X value serves all four sides because areas
        // are square.
        float reach = Zoo.AreaSeparation.X / 2f;
        for (int d = 0; d < 4; d++)
        {
            var go = EngineObject.Instantiate(T(BridgePath), bridges.Transform);
            go.Name = "Bridge " + SideNames[d];
            // The case order has to follow AttachPointDirection, since Init and RebuildArea index
            // the sockets by it and take (d + 2) % 4 as the opposite side. Opposite sockets share
            // a yaw, so a bridge lies the same way from either end. The cell is the middle one of
            // that edge, whose fence the bridge has to pass.
            var (offset, yaw, cell, side) = d switch
            {
                0 => (new Vector3(-reach, 0, 0), 90f, new Vector2Int(0, 6), "Wall - Left"),
                1 => (new Vector3(0, 0, reach), 0f, new Vector2Int(6, 12), "Wall - Up"),
                2 => (new Vector3(reach, 0, 0), 90f, new Vector2Int(12, 6), "Wall - Right"),
                _ => (new Vector3(0, 0, -reach), 0f, new Vector2Int(6, 0), "Wall - Down"),
            };
            // RebuildArea subtracts this local position from a world position, which is right only
            // while the "Bridges" node sits unmoved and unturned at the area's origin.
            go.Transform.LocalPosition = offset;
            go.Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
            var bridge = go.GetComponent<Bridge>()!;
            bridge.m_Direction = (ZooArea.AttachPointDirection)d;
            // The fence piece is looked up by tile name and side name; if either is missing, the
            // socket gets an empty list and has no wall to remove.
            var wall = ground.Transform.Find(Zoo.TileName(cell))?.Find(side);
            bridge.m_Walls = wall != null ? [wall.GameObject] : [];
            area.m_Bridges[d] = bridge;
            area.m_AttachAnchors[d] = go.Transform;
            // Sockets start hidden, but their transforms still serve as anchors for placing the
            // next area.
            go.SetActive(false);
        }

        // Init hides this node when the area is built with animation and shows it when it is built
        // without.
        var visitors = new GameObject("Visitors", root.Transform);
        area.m_Visitors = visitors;
    }

    /// <summary>
    /// Reads the cell out of a name made in the format of Zoo.TileName. The slice drops the five
    /// characters of "Tile(" and the closing bracket: "Tile(3, 12)" leaves "3, 12", which splits at
    /// the comma into "3" and " 12". int.Parse accepts the leading space; a name in another format
    /// makes it throw.
    /// </summary>
    private static Vector2Int ParseCell(string name)
    {
        // "Tile(x, y)"
        var inner = name.AsSpan(5, name.Length - 6);
        int comma = inner.IndexOf(',');
        return new Vector2Int(int.Parse(inner[..comma]), int.Parse(inner[(comma + 1)..]));
    }

    /// <summary>Which grass margin of a path cell has flowers (0 none, 1 or 2 a side): a fixed scatter over about a third of the cells.</summary>
    private static int FlowersAt(Vector2Int c)
    {
        // The value depends on the cell alone, so every area gets the same scatter and a rebuilt
        // area looks as it did before. Cell (0, 0) hashes to 0 and gives 1. Two of the six
        // remainders yield flowers, hence about a third of the cells.
        uint h = (uint)(c.x * 73856093) ^ (uint)(c.y * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h % 6) switch { 0 => 1, 1 => 2, _ => 0 };
    }

    /// <summary>
    /// Tells which neighbours of a path cell are path too, one bit each: 1 for y + 1, 2 for x + 1,
    /// 4 for y - 1 and 8 for x - 1. A cell with path at y + 1 and x - 1 gives 1 + 8 = 9. Neighbours
    /// outside the area count as no path, and one limit serves both axes because an area has 13
    /// cells each way.
    /// </summary>
    private static int PathMask(Vector2Int c)
    {
        int n = Zoo.AreaCellCountPair.x, mask = 0;
        if (c.y + 1 < n && ZooPieces.IsPathCell(c.x, c.y + 1)) mask |= 1;
        if (c.x + 1 < n && ZooPieces.IsPathCell(c.x + 1, c.y)) mask |= 2;
        if (c.y > 0 && ZooPieces.IsPathCell(c.x, c.y - 1)) mask |= 4;
        if (c.x > 0 && ZooPieces.IsPathCell(c.x - 1, c.y)) mask |= 8;
        return mask;
    }

    // ---- habitat ----

    private static void BuildHabitat(GameObject root)
    {
        var hb = root.AddComponent<InteractiveBuilding>();
        root.AddComponent<BoxCollider>();
        hb.m_Animator = root.AddComponent<Animator>();
        hb.m_Animator.Controller = WorldAnimations.Habitat;

        // Everything visible hangs under this node, so the positions below are measured from the
        // middle of the lot, while the root stays on the lot's first cell.
        var content = new GameObject("Content", root.Transform);
        content.Transform.LocalPosition = LotCentre;

        var groundContainer = new GameObject("Ground", content.Transform);
        hb.m_GroundContainer = groundContainer;

        var blockedWall = EngineObject.Instantiate(T(ArtPaths.BlockedWall), content.Transform);
        var blockedGround = EngineObject.Instantiate(T(ArtPaths.BlockedGround), content.Transform);
        hb.m_BlockedHabitat = new BlockedHabitat { m_Wall = blockedWall, m_Ground = blockedGround };

        hb.m_Walls = new GameObject[ArtPaths.Fences.Length];
        for (int i = 0; i < ArtPaths.Fences.Length; i++)
        {
            var f = EngineObject.Instantiate(T(ArtPaths.Fences[i]), content.Transform);
            // Only the last entry of the fence list is visible at first; m_Walls keeps the order
            // of ArtPaths.Fences.
            f.SetActive(i == ArtPaths.Fences.Length - 1);
            hb.m_Walls[i] = f;
        }

        var holo = EngineObject.Instantiate(T(ArtPaths.Hologram), content.Transform);
        holo.Transform.LocalPosition = new Vector3(0f, 3.2f, 0f);
        var holoAnimator = holo.AddComponent<Animator>();
        holoAnimator.Controller = WorldAnimations.Hologram;
        var hologram = holo.AddComponent<Hologram>();
        hologram.m_Animator = holoAnimator;
        hologram.m_AlwaysOn = true;
        holo.SetActive(false);
        hb.m_MergeHologram = holo;

        var animals = new GameObject("Animals", content.Transform);
        // Animals are shown a size up in their lots: seen from the zoo camera the small kinds were specks.
        // Whoever places an animal puts it under this node, so every one of them gets the same size.
        animals.Transform.LocalScale = new Vector3(AnimalScale);
        hb.m_AnimalParent = animals.Transform;

        var vacancy = new GameObject("VacancySign", content.Transform);
        ZooPieces.BuildVacancySign(vacancy);
        vacancy.SetActive(false);
        // The component sits on the root and not on the sign, so hiding the sign leaves the
        // component active.
        root.AddComponent<VacancySign>().m_Sign = vacancy;

        var petting = new GameObject("PettingBonus", content.Transform);
        petting.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        Effects.SetupSparkle(petting.AddComponent<ParticleSystem>(), Palette.Flower1, rate: 4f, radius: 3f);
        petting.SetActive(false);
        hb.m_PettingSystemBonus_FX = petting;

        var dirt = new GameObject("Dirt", content.Transform);
        ZooPieces.BuildDirt(dirt);
        var piles = new GameObject[dirt.Transform.ChildCount];
        for (int i = 0; i < piles.Length; i++)
        {
            piles[i] = dirt.Transform.GetChild(i).GameObject;
            // The piles are collected in child order and start hidden, so a new habitat looks
            // clean until HabitatDirt's piles are switched on.
            piles[i].SetActive(false);
        }
        dirt.AddComponent<HabitatDirt>().m_Piles = piles;

        var fx = new GameObject("Flies", content.Transform);
        fx.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        var flies = fx.AddComponent<ParticleSystem>();
        Effects.SetupFlies(flies, radius: 3f);
        var habitatFx = fx.AddComponent<HabitatFx>();
        habitatFx.dynamicParticleEmission = flies;

        hb.m_RiseHabitatSound = Clips(Sounds.Rise);
        hb.m_RiseHabitatSoundHiss = Clips(Sounds.Hiss);
        hb.m_LockedBoard = BuildLockedBoard(content.Transform);
        hb.m_CounterBoard = BuildZooBoard(content.Transform);
    }

    /// <summary>
    /// A missing clip gives an empty list instead of a list holding null.
    /// </summary>
    private static List<AudioClip> Clips(string path) => Resources.Load<AudioClip>(path) is { } c ? [c] : [];

    private static TextMesh Label(Transform parent, string name, Vector3 at, float size, Color color)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        var t = go.AddComponent<TextMesh>();
        t.CharacterSize = size;
        t.Color = color;
        t.Bold = true;
        t.Billboard = true;
        return t;
    }

    private static SpriteRenderer Icon(Transform parent, string name, Vector3 at, float scale, Sprite? sprite)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        var s = go.AddComponent<SpriteRenderer>();
        s.Sprite = sprite;
        s.Billboard = true;
        // Scaling comes after the sprite is set, because the factor is worked out from that
        // sprite's width. A sprite swapped in later keeps the old factor unless FitSprite is
        // called again.
        FitSprite(s, scale);
        return s;
    }

    /// <summary>Scales a sprite's object so the sprite is <paramref name="width"/> units wide (interface sprites have one pixel per unit).</summary>
    public static void FitSprite(SpriteRenderer s, float width)
    {
        // Without a sprite the width counts as 1, and the lower bound below keeps a sprite of zero
        // width from causing a division by zero. The scale is the same on all axes, so the
        // proportions stay: a sprite 64 units wide fitted to 0.8 gets 0.0125.
        float px = s.Sprite != null ? s.Sprite.WorldSize.X : 1f;
        s.Transform.LocalScale = new Vector3(width / Math.Max(px, 1e-3f));
    }

    private static LockedBoard BuildLockedBoard(Transform content)
    {
        var go = new GameObject("LockedBoard", content);
        go.Transform.LocalPosition = new Vector3(0f, 0f, -0.6f);
        var board = go.AddComponent<LockedBoard>();
        board.m_Animator = go.AddComponent<Animator>();
        board.m_Animator.Controller = WorldAnimations.LockedBoard;
        var body = new GameObject("Body", go.Transform);
        MeshCache.Show(body.Transform, "Sign", ZooPieces.SignMesh(Palette.White));
        var padlock = MeshCache.Show(body.Transform, "Padlock", ZooPieces.PadlockMesh, Materials.Glow);
        // Smaller z is nearer the viewer on these boards: the padlock stands at -0.1, the price
        // and coin at -0.3 and the cross at -0.35, so the cross covers the coin's corner.
        padlock.Transform.LocalPosition = new Vector3(0f, 2.75f, -0.1f);
        board.m_UnlockValueLabel = Label(body.Transform, "UnlockValue", new Vector3(0.35f, 1.9f, -0.3f), 0.5f, Palette.Ink);
        board.m_UnlockCurrencyIcon = Icon(body.Transform, "UnlockIcon", new Vector3(-0.7f, 1.9f, -0.3f), 0.7f, UiSkin.Coin);
        // Shown over the coin while the wallet cannot pay the slot: red with a cross, beside the price turned red.
        var shortBadge = Icon(body.Transform, "CannotPay", new Vector3(-0.45f, 2.15f, -0.35f), 0.4f, UiSkin.InWorld(UiSprites.Icon("cross")));
        shortBadge.Color = AffordabilityMark.ShortColor;
        shortBadge.GameObject.SetActive(false);
        board.m_CannotPay = shortBadge.GameObject;
        var box = go.AddComponent<BoxCollider>();
        // The box covers the sign face only, from 1.1 to 2.7 in height, and leaves the post below
        // it out.
        box.Center = new Vector3(0f, 1.9f, 0f);
        box.Size = new Vector3(2.6f, 1.6f, 0.6f);
        board.m_SoundEffect = Resources.Load<AudioClip>(Sounds.Upgrade);
        return board;
    }

    private static GameObject BuildZooBoard(Transform content)
    {
        var go = new GameObject("CoinBoard", content);
        // In front of the lot's front fence, like a zoo's sign: seen from the zoo camera a board inside the
        // lot stood over the animals behind it.
        go.Transform.LocalPosition = new Vector3(-2.9f, 0f, -3.25f);
        var board = go.AddComponent<ZooBoard>();
        board.m_Boards = new GameObject[3];
        for (int r = 0; r < 3; r++)
        {
            // One sign per rarity, indexed by rarity and all hidden at first. The labels, bars and
            // icons hang from the board itself, so they are shared by the three signs and stay
            // when the sign changes.
            var style = new GameObject("Board " + ArtPaths.Rarities[r], go.Transform);
            MeshCache.Show(style.Transform, "Sign", ZooPieces.SignMesh(Palette.Lighter(Palette.Rarity(r), 0.45f)));
            var anim = style.AddComponent<Animator>();
            anim.Controller = WorldAnimations.CoinBoard;
            style.SetActive(false);
            board.m_Boards[r] = style;
        }
        board.m_GoldCounter = Label(go.Transform, "Coins", new Vector3(0.35f, 1.98f, -0.3f), 0.48f, Palette.Ink);
        Icon(go.Transform, "CoinIcon", new Vector3(-0.75f, 1.98f, -0.3f), 0.6f, UiSkin.Coin);
        // The level badge at the board's corner.
        var badge = Icon(go.Transform, "LevelBadge", new Vector3(-1.25f, 2.5f, -0.35f), 0.6f, UiSkin.Badge);
        badge.Color = Palette.Gold;
        board.m_LevelCounter = Label(go.Transform, "Level", new Vector3(-1.25f, 2.5f, -0.45f), 0.34f, Palette.Ink);

        board.m_GoldCounterFill = Bar(go.Transform, "Production", new Vector3(-1.0f, 1.52f, -0.32f), new Vector3(2.0f, 0.14f, 0.05f), Palette.Gold, horizontal: true);
        board.m_CleanessFill = Bar(go.Transform, "Cleanliness", new Vector3(1.35f, 1.4f, -0.3f), new Vector3(0.16f, 1.0f, 0.05f), Palette.Water, horizontal: false);

        board.m_UpgradeIcon = UiSprites.Icon("arrow", 64);
        board.m_MaintenanceIcon = ZooPieces.BroomIcon;
        var hint = Icon(go.Transform, "Hint", new Vector3(0.2f, 3.05f, -0.3f), 0.62f, board.m_UpgradeIcon);
        // A tinted disc behind the hint: a white sign on the pale board alone was hard to see.
        var back = Icon(hint.Transform, "Back", Vector3.Zero, 1f, ZooPieces.HintDisc);
        float parent = hint.Transform.LocalScale.X;
        // The disc is a child of the hint and inherits its small scale, so both its size and its
        // offset are divided by that scale. It ends up 0.95 units wide and 0.04 behind the hint;
        // with a parent scale of 0.01 the local z would be 4. This replaces the scale Icon gave
        // it.
        back.Transform.LocalScale = new Vector3(0.95f / (ZooPieces.HintDisc.WorldSize.X * parent));
        back.Transform.LocalPosition = new Vector3(0f, 0f, 0.04f / parent);
        board.m_HintBack = back;
        // Hiding the hint hides the disc with it, since the disc is its child.
        hint.GameObject.SetActive(false);
        board.m_Icons = [hint];

        var fx = new GameObject("CollectFx", go.Transform);
        fx.Transform.LocalPosition = new Vector3(0f, 2.2f, -0.4f);
        Effects.SetupSparkle(fx.AddComponent<ParticleSystem>(), Palette.Gold, rate: 30f, radius: 0.8f);
        fx.SetActive(false);
        board.fxCollect = fx;

        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1.9f, 0f);
        box.Size = new Vector3(2.6f, 1.4f, 0.6f);
        return go;
    }

    /// <summary>A bar whose node scales from one end: the node is the pivot, its child the bar.</summary>
    private static Transform Bar(Transform parent, string name, Vector3 start, Vector3 size, Color color, bool horizontal)
    {
        var back = new GameObject(name + " Back", parent);
        // The backing is a sibling of the pivot, so it keeps its full length while the fill
        // shrinks. It sits 0.03 behind the fill and is 0.06 larger in width and height, which
        // leaves a rim of 0.03 all round.
        back.Transform.LocalPosition = start + (horizontal ? new Vector3(size.X / 2, 0, 0.03f) : new Vector3(0, size.Y / 2, 0.03f));
        MeshRenderer.Attach(back, WorldMeshes.Box, Materials.Lit);
        back.Transform.LocalScale = size + new Vector3(0.06f, 0.06f, 0f);
        back.GetComponent<MeshRenderer>()!.Material = WorldMeshes.BarBack;
        var pivot = new GameObject(name, parent);
        pivot.Transform.LocalPosition = start;
        var bar = new GameObject("Fill", pivot.Transform);
        // The box is centred on its own origin, so moving it by half its length puts one end on
        // the pivot. The production bar starts at x = -1 with length 2 and fills from -1 to 1; a
        // pivot scale of 0.5 on x ends it at 0.
        bar.Transform.LocalPosition = horizontal ? new Vector3(size.X / 2, 0, 0) : new Vector3(0, size.Y / 2, 0);
        bar.Transform.LocalScale = size;
        MeshRenderer.Attach(bar, WorldMeshes.Box, WorldMeshes.Tinted(color));
        return pivot.Transform;
    }

    // ---- bridge ----

    private static void BuildBridge(GameObject root)
    {
        // The pieces have to exist before the lookups below, which find them by name. A part that
        // is not found leaves its field null, so renaming a child in ZooPieces.BuildBridge
        // silently unhooks it here.
        ZooPieces.BuildBridge(root);
        var bridge = root.AddComponent<Bridge>();
        bridge.m_LockObject = root.Transform.Find("Padlock")?.GameObject;
        bridge.m_CostOption = root.Transform.Find("CostSign")?.GameObject;
        bridge.m_RebornOption = root.Transform.Find("RebornSign")?.GameObject;
        bridge.m_UnlockValue = root.Transform.Find("CostSign/UnlockValue")?.GameObject.GetComponent<TextMesh>();
        bridge.m_UnlockIcon = root.Transform.Find("CostSign/UnlockIcon")?.GameObject.GetComponent<SpriteRenderer>();
        bridge.m_AttachPoint = root.Transform.Find("AttachPoint");
        if (bridge.m_UnlockValue != null) bridge.m_UnlockValue.Billboard = true;
        if (bridge.m_UnlockIcon != null)
        {
            bridge.m_UnlockIcon.Billboard = true;
            FitSprite(bridge.m_UnlockIcon, 0.7f);
        }
        if (root.Transform.Find("RebornSign/RebornIcon")?.GameObject.GetComponent<SpriteRenderer>() is { } star) FitSprite(star, 0.9f);
        bridge.m_CoinIcon = UiSkin.Coin;
        bridge.m_TicketIcon = UiSkin.Ticket;
        bridge.m_StardustIcon = UiSkin.Stardust;
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(1f, 1.2f, 0f);
        box.Size = new Vector3(6f, 2.6f, 6f);
    }

    // ---- entrance ----

    private static void BuildEntrance(GameObject root)
    {
        ZooPieces.BuildEntrance(root);
        var e = root.AddComponent<ZooEntrance>();
        // If the node is missing the field stays null, and ZooEntrance.FocusPoint falls back to
        // the entrance's own position.
        e.m_FocusPoint = root.Transform.Find("FocusPoint");
    }
}

/// <summary>Small shared meshes and materials of the zoo's own pieces.</summary>
public static class WorldMeshes
{
    /// <summary>
    /// The box has sides of one unit, so an object's local scale is its size in units; Bar depends
    /// on this. The name is the cache key, so a different mesh needs a different name.
    /// </summary>
    public static Mesh Box => MeshCache.Get("World Unit Box", () => MeshBuilder.Box(1f, Color.White));

    private static readonly Dictionary<string, Material> s_Tinted = new();

    /// <summary>
    /// Returns one shared material per colour, keyed by the colour's HTML text. Changing a returned
    /// material would recolour every object that uses it.
    /// </summary>
    public static Material Tinted(Color c)
    {
        var key = c.ToHtml();
        lock (s_Tinted)
        {
            if (!s_Tinted.TryGetValue(key, out var m)) s_Tinted[key] = m = new Material(c, false, "World " + key);
            return m;
        }
    }

    public static Material BarBack => Tinted(Palette.Ink);

    /// <summary>A lamp post with a warm globe.</summary>
    public static Mesh Lamp => MeshCache.Get("World Lamp", () =>
    {
        // The post, globe and cap share z = -0.3, which sets the lamp off its origin; move the
        // three together.
        var k = new Kit();
        k.Tube(new Vector3(0, 0, -0.3f), new Vector3(0, 2.6f, -0.3f), 0.09f, 0.07f, Palette.Ink);
        k.Ball(new Vector3(0, 2.8f, -0.3f), 0.28f, Palette.Flower2);
        k.Disc(new Vector3(0, 3.05f, -0.3f), 0.3f, 0.08f, Palette.Ink);
        return k.Build("Lamp");
    });

    public static Mesh Tree => MeshCache.Get("World Tree", () =>
    {
        var k = new Kit();
        k.Tube(Vector3.Zero, new Vector3(0, 1.2f, 0), 0.18f, 0.12f, Palette.WoodDark);
        k.Ball(new Vector3(0, 1.7f, 0), 0.8f, Palette.Leaf, low: true);
        return k.Build("Tree", faceted: true);
    });
}
