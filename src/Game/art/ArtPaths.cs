/*
 * Maps fixed resource paths to code that builds the art, so a template or sprite can be asked for
 * by name. `Template` and `Sprite` try exact names and prefix-plus-suffix forms, and answer null
 * for a path they don't know. `TemplatePaths` and `SpritePaths` list the paths by hand, apart from
 * those lookups, so a new piece needs an entry on both sides. The arrays' positions double as the
 * numbers passed to the mesh and sprite builders. `Prepared` is separate from the paths: its
 * actions touch meshes and beams so that they are made before they are needed.
 */
using Menagerie.Engine;

namespace Menagerie.Art;

/// <summary>The fixed resource paths of the zoo and rescue pieces (templates and sprites).</summary>
public static class ArtPaths
{
    // Habitat grounds are named after the habitat types, as the habitat factory loads them.
    public static readonly string[] Grounds = ZooPieces.HabitatNames;

    public const string Area = "Zoo/Area";
    public const string AreaGround = "Zoo/AreaGround";
    public const string IslandUnderside = "Zoo/IslandUnderside";
    public const string FencePrefix = "Zoo/Fence/";
    /// <summary>
    /// The position is the number given to `ZooPieces.LotFenceMesh`, so reordering changes which
    /// mesh a path shows: "Zoo/Fence/Legendary" is 2. `Prepared` warms indices 0 to 3, which must
    /// keep step with the length here.
    /// </summary>
    public static readonly string[] Fences = ["Zoo/Fence/Common", "Zoo/Fence/Rare", "Zoo/Fence/Legendary", "Zoo/Fence/Cleared"];
    public const string BlockedWall = "Zoo/BlockedWall";
    public const string BlockedGround = "Zoo/BlockedGround";
    public const string Hologram = "Zoo/Hologram";
    public const string Bridge = "Zoo/Bridge";
    public const string Entrance = "Zoo/Entrance";
    /// <summary>
    /// Followed by a look number counted from 0, as in "Zoo/Visitors/0".
    /// </summary>
    public const string VisitorPrefix = "Zoo/Visitors/";
    public const string Starfield = "Zoo/Starfield";
    public const string Dust = "Fx/Dust";
    public const string Sparkle = "Fx/Sparkle";
    public const string SparksPrefix = "Fx/Sparks/";
    public const string Planet = "Rescue/Planet";
    /// <summary>
    /// Followed directly by a level from 1 to 3, with no slash: "Rescue/Saucer1".
    /// </summary>
    public const string SaucerPrefix = "Rescue/Saucer";
    public const string BeamPrefix = "Rescue/Beam";
    public const string RarityTagPrefix = "Rescue/RarityTag/";
    /// <summary>
    /// The position is the rarity number that sparks and tags are built with (Common 0, Rare 1,
    /// Legendary 2), so the order carries meaning as well as the spelling.
    /// </summary>
    public static readonly string[] Rarities = ["Common", "Rare", "Legendary"];

    /// <summary>Every template path (the tests load each one).</summary>
    public static IEnumerable<string> TemplatePaths
    {
        // An iterator: nothing runs until the caller enumerates, and each enumeration walks the
        // arrays afresh.
        get
        {
            foreach (var g in Grounds) yield return g;
            yield return Area; yield return AreaGround; yield return IslandUnderside;
            foreach (var f in Fences) yield return f;
            yield return BlockedWall; yield return BlockedGround; yield return Hologram; yield return Bridge; yield return Entrance;
            for (int i = 0; i < ZooPieces.VisitorLooks; i++) yield return VisitorPrefix + i;
            yield return Starfield; yield return Dust; yield return Sparkle;
            foreach (var r in Rarities) yield return SparksPrefix + r;
            yield return Planet;
            for (int i = 1; i <= 3; i++) yield return SaucerPrefix + i;
        }
    }

    /// <summary>
    /// These six paths are answered by `Sprite`; `Template` returns null for them.
    /// </summary>
    public static IEnumerable<string> SpritePaths
    {
        get
        {
            for (int i = 1; i <= 3; i++) yield return BeamPrefix + i;
            foreach (var r in Rarities) yield return RarityTagPrefix + r;
        }
    }

    /// <summary>The meshes worth making ahead (the warm-up runs these one per step).</summary>
    public static readonly IReadOnlyList<Action> Prepared =
    [
        () => { for (int m = -1; m < 16; m++) ZooPieces.TileMesh(m); _ = ZooPieces.EdgeFenceMesh; },
        () => _ = ZooPieces.IslandMesh,
        () => { for (int i = 0; i < 4; i++) ZooPieces.LotFenceMesh(i); _ = ZooPieces.BlockedWallMesh; _ = ZooPieces.BlockedGroundMesh; },
        () => { for (int i = 0; i < 5; i++) ZooPieces.GroundMesh(i); },
        () => { _ = ZooPieces.HologramMesh; _ = ZooPieces.BridgeMesh; _ = ZooPieces.PadlockMesh; _ = ZooPieces.EntranceMesh; },
        () => { for (int i = 0; i < ZooPieces.VisitorLooks; i++) ZooPieces.VisitorMesh(i); },
        () => _ = ZooPieces.StarfieldMesh,
        () => { _ = RescuePieces.PlanetMesh; for (int i = 1; i <= 3; i++) { RescuePieces.SaucerMesh(i); RescuePieces.Beam(i); } },
    ];

    /// <summary>
    /// Only hands `build` on without calling it. Each lookup makes a new object, as nothing is
    /// cached here.
    /// </summary>
    private static Template T(string path, Action<GameObject> build) => new(path, build);

    /// <summary>The template of a fixed path, or null.</summary>
    public static Template? Template(string path)
    {
        // `IndexOf` gives -1 for no match, so 0 is a valid hit. `Grounds` is the same array as
        // `ZooPieces.HabitatNames`, which makes the index the habitat's number for `BuildGround`.
        int ground = Array.IndexOf(Grounds, path);
        if (ground >= 0) return T(path, root => ZooPieces.BuildGround(root, ground));
        int fence = Array.IndexOf(Fences, path);
        if (fence >= 0) return T(path, root => MeshCache.Show(root.Transform, "Fence", ZooPieces.LotFenceMesh(fence)));
        // The prefix test must come first, since slicing a path shorter than the prefix would
        // throw. A suffix that isn't a number, or is negative, falls through and ends as null.
        if (path.StartsWith(VisitorPrefix, StringComparison.Ordinal) && int.TryParse(path.AsSpan(VisitorPrefix.Length), out int look) && look >= 0)
            return T(path, root => ZooPieces.BuildVisitor(root, look));
        // "Rescue/Saucer3" gives level 3, while "Rescue/Saucer4" fails the range check and ends as
        // null.
        if (path.StartsWith(SaucerPrefix, StringComparison.Ordinal) && int.TryParse(path.AsSpan(SaucerPrefix.Length), out int level) && level is >= 1 and <= 3)
            return T(path, root => RescuePieces.BuildSaucer(root, level));
        // The pattern stores the index in `r` and tests it in one step: "Fx/Sparks/Rare" gives 1,
        // and an unknown name gives -1 and is passed over.
        if (path.StartsWith(SparksPrefix, StringComparison.Ordinal) && Array.IndexOf(Rarities, path[SparksPrefix.Length..]) is var r and >= 0)
            return T(path, root => RescuePieces.BuildSparks(root, r));
        // The names without a suffix must be `const` to serve as patterns here. Dust puts its
        // particle system on the root, but Sparkle gets a child object because `SetupSparkle`
        // rotates the object it is given, which would otherwise turn the root.
        return path switch
        {
            Area => T(path, root => ZooPieces.BuildArea(root)),
            AreaGround => T(path, root => ZooPieces.BuildAreaGround(root.Transform)),
            IslandUnderside => T(path, root => MeshCache.Show(root.Transform, "Island", ZooPieces.IslandMesh)),
            BlockedWall => T(path, root => MeshCache.Show(root.Transform, "Wall", ZooPieces.BlockedWallMesh)),
            BlockedGround => T(path, root => MeshCache.Show(root.Transform, "Ground", ZooPieces.BlockedGroundMesh)),
            Hologram => T(path, ZooPieces.BuildHologram),
            Bridge => T(path, ZooPieces.BuildBridge),
            Entrance => T(path, ZooPieces.BuildEntrance),
            Starfield => T(path, ZooPieces.BuildStarfield),
            Dust => T(path, root => Effects.SetupDust(root.AddComponent<ParticleSystem>())),
            Sparkle => T(path, root => Effects.SetupSparkle(new GameObject("Sparkles", root.Transform).AddComponent<ParticleSystem>(), Palette.Legendary)),
            Planet => T(path, root => RescuePieces.BuildPlanet(root, spin: false)),
            _ => null,
        };
    }

    /// <summary>The sprite of a fixed path, or null.</summary>
    public static Sprite? Sprite(string path)
    {
        // Unlike `Template`, which wraps a build action, this fetches the sprite during the call.
        if (path.StartsWith(BeamPrefix, StringComparison.Ordinal) && int.TryParse(path.AsSpan(BeamPrefix.Length), out int level) && level is >= 1 and <= 3)
            return RescuePieces.Beam(level);
        if (path.StartsWith(RarityTagPrefix, StringComparison.Ordinal) && Array.IndexOf(Rarities, path[RarityTagPrefix.Length..]) is var r and >= 0)
            return UiSkin.RarityTag(r);
        return null;
    }
}
