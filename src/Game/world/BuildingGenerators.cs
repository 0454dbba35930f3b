/*
 * Turns a rectangle of grid cells into the objects of a building. The procedural kind walks the
 * cells, lays a tile for each, and adds wall or corner pieces and fixed props where the cell
 * touches the outer edge; animal spawn points and scattered props come from separate calls driven
 * by a random source. The fixed kind places a single template in the middle of the rectangle
 * instead. Both return the objects they made, and an empty list when they have no template to
 * place. Cell coordinates are absolute, so the given corner position belongs to cell (0, 0) and
 * not to the rectangle's first cell.
 */
using System.Numerics;
using Menagerie.Engine;

/// <summary>A wall side of a building cell.</summary>
public enum Direction
{
    /// <summary>
    /// The values index the four-entry array returned by SetupWalls, so they must stay 0 to 3.
    /// </summary>
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}

/// <summary>Lays out a building's floor, walls and props under a root when area templates are made.</summary>
public abstract class ZooBuilding : Asset
{
    /// <summary>
    /// The base version builds nothing and returns a new empty list, so callers can go through the
    /// result without a null check.
    /// </summary>
    public virtual List<GameObject> Instantiate(RectInt area, Vector3 areaBottomLeft, Vector3 cellSize, Transform root, RectInt[] innerRects, int seed, int wallType) => new();

    public List<GameObject> Instantiate(RectInt area, Vector3 areaBottomLeft, Vector3 cellSize, Transform root, RectInt[] innerRects, int seed) =>
        Instantiate(area, areaBottomLeft, cellSize, root, innerRects, seed, 0);
}

/// <summary>A wall piece and a corner piece of one wall type.</summary>
[Serializable]
public class WallAndCorner
{
    public Template? m_Wall;
    public Template? m_Corner;
}

/// <summary>The wall types a building may use.</summary>
public class BuildingLimits : Asset
{
    public WallAndCorner[] m_Limits = [];

    /// <summary>
    /// The index is used as given, so a wallType outside the array throws.
    /// </summary>
    public WallAndCorner GetLimits(int i) => m_Limits[i];
}

/// <summary>A prop placed at random, keeping its radius (in cells) clear of others.</summary>
[Serializable]
public class PropData
{
    public Template? prefab;
    /// <summary>
    /// Two props need more than the sum of their sizes between them: with 0.5 and 0.7 the distance
    /// must exceed 1.2.
    /// </summary>
    public float size;
}

/// <summary>A prop fixed to one wall side of one cell (relative to the area's corner).</summary>
[Serializable]
public class WallProp
{
    public Template? prefab;
    /// <summary>
    /// Counted from the area's minimum corner, so the same prop list fits wherever the building
    /// stands. In an area starting at (3, 4), cell (5, 4) is (2, 0).
    /// </summary>
    public Vector2Int relativePosition;
    public Direction direction;
}

/// <summary>
/// A building laid cell by cell: one floor tile per cell named "Tile(x, y)", walls on the outer edge
/// (corner pieces where two edges meet), fixed wall props, and props scattered at random.
/// </summary>
public class ProceduralBuilding : ZooBuilding
{
    public string m_LocalizedName = "";
    public Template? buildingTile;
    public BuildingLimits? m_BuildingLimits;
    public WallProp[] wallProps = [];
    /// <summary>
    /// An upper limit, not a target: a try whose prop has no template, or for which no free place
    /// is found, adds nothing.
    /// </summary>
    public int propTries = 50;
    public PropData[] randomProps = [];
    public int nSpawns;

    public string LocalizedName => Menagerie.Platform.Localization.LocalizationManager.GetTranslation(m_LocalizedName);

    /// <summary>
    /// The order decides where a corner piece is recorded: an upper-left corner is stored under Up
    /// and a lower-right one under Down, the first side of each that has an edge.
    /// </summary>
    private static readonly Direction[] SideOrder = [Direction.Up, Direction.Down, Direction.Left, Direction.Right];

    /// <summary>The tiles made, in row order (the seed is not used).</summary>
    public override List<GameObject> Instantiate(RectInt area, Vector3 areaBottomLeft, Vector3 cellSize, Transform root, RectInt[] innerRects, int seed, int wallType)
    {
        var tiles = new List<GameObject>();
        if (buildingTile == null) return tiles;
        for (int y = area.yMin; y < area.yMax; y++)
            for (int x = area.xMin; x < area.xMax; x++)
            {
                var cell = new Vector2Int(x, y);
                bool inner = false;
                // Cells inside an inner rectangle are left out entirely, tile and walls. The cells
                // around the hole get no walls towards it, because SetupWalls looks only at the
                // outer edge of the area.
                foreach (var r in innerRects) if (r.Contains(cell)) { inner = true; break; }
                if (inner) continue;
                // Uses the absolute cell index: with cells 3 wide and xMin 2, the first tile
                // stands 6 from areaBottomLeft. The result is the tile's centre, from which the
                // wall poses are measured.
                var centre = areaBottomLeft + new Vector3(cellSize.X * x, 0f, cellSize.Z * y);
                var tile = Engine.Instantiate(buildingTile, root);
                tile.Transform.Position = centre;
                tile.Transform.Rotation = Quaternion.Identity;
                tile.Name = Zoo.TileName(cell);
                SetupWalls(tile.Transform, cell, area, centre, cellSize, wallType);
                tiles.Add(tile);
            }
        return tiles;
    }

    /// <summary>The wall pieces of a cell by side (Up, Down, Left, Right); null where the cell has none.</summary>
    public GameObject?[] SetupWalls(Transform tile, Vector2Int cellPos, RectInt area, Vector3 cellCenter, Vector3 cellSize, int wallType)
    {
        var walls = new GameObject?[4];
        if (m_BuildingLimits == null) return walls;
        // The maximum is exclusive, as in the loops above, so the last column of an area from 2 to
        // 5 is x = 4, where x + 1 equals 5.
        bool left = cellPos.x == area.xMin, right = cellPos.x + 1 == area.xMax, down = cellPos.y == area.yMin, up = cellPos.y + 1 == area.yMax;
        var limits = m_BuildingLimits.GetLimits(wallType);
        int flags = (left ? 1 : 0) + (right ? 1 : 0) + (down ? 1 : 0) + (up ? 1 : 0);
        // Without a corner template a corner cell falls back to separate wall pieces, one for each
        // edge it touches.
        bool corner = flags >= 2 && limits.m_Corner != null;
        foreach (var d in SideOrder)
        {
            var (pos, rot) = corner ? CornerPose(cellCenter, cellSize, up, down, left, right) : WallPose(cellCenter, cellSize, d);
            var piece = corner ? limits.m_Corner : limits.m_Wall;
            var relative = cellPos - area.position;
            foreach (var wp in wallProps)
            {
                if (wp.direction != d || wp.relativePosition != relative || wp.prefab == null) continue;
                var parent = walls[(int)d] != null ? walls[(int)d]!.Transform : tile;
                var prop = Engine.Instantiate(wp.prefab, pos, rot, parent);
                prop.Name = "Wall Prop - " + d;
            }
            // Tested only after the props, so a fixed prop can also stand on a side that has no
            // wall.
            bool flag = d switch { Direction.Up => up, Direction.Down => down, Direction.Left => left, _ => right };
            if (!flag || piece == null) continue;
            var wall = Engine.Instantiate(piece, pos, rot, tile);
            wall.Name = "Wall - " + d;
            walls[(int)d] = wall;
            // One corner piece covers both edges, so the loop stops before the second edge would
            // add another.
            if (corner) break;
        }
        return walls;
    }

    /// <summary>
    /// Moves half a cell from the centre to the middle of the side and turns the piece to suit.
    /// With cells 3 deep, Up lies 1.5 along +Z with a turn of 180 degrees, while Down needs no
    /// turn.
    /// </summary>
    public static (Vector3, Quaternion) WallPose(Vector3 c, Vector3 cellSize, Direction d) => d switch
    {
        Direction.Up => (c + new Vector3(0, 0, cellSize.Z / 2), Quat.Euler(0, 180, 0)),
        Direction.Down => (c + new Vector3(0, 0, -cellSize.Z / 2), Quaternion.Identity),
        Direction.Left => (c + new Vector3(-cellSize.X / 2, 0, 0), Quat.Euler(0, 90, 0)),
        _ => (c + new Vector3(cellSize.X / 2, 0, 0), Quat.Euler(0, 270, 0)),
    };

    /// <summary>
    /// Each corner takes the pose of one of its two sides: upper left that of Up, upper right that
    /// of Right, lower left that of Left and lower right that of Down. A corner template must have
    /// its pivot at the middle of that side, not at the corner point.
    /// </summary>
    public static (Vector3, Quaternion) CornerPose(Vector3 c, Vector3 cellSize, bool up, bool down, bool left, bool right)
    {
        var p = c;
        var r = Quaternion.Identity;
        if (up && left) { p += new Vector3(0, 0, cellSize.Z / 2); r = Quat.Euler(0, 180, 0) * r; }
        if (up && right) { p += new Vector3(cellSize.X / 2, 0, 0); r = Quat.Euler(0, 270, 0) * r; }
        if (down && left) { p += new Vector3(-cellSize.X / 2, 0, 0); r = Quat.Euler(0, 90, 0) * r; }
        if (down && right) p += new Vector3(0, 0, -cellSize.Z / 2);
        return (p, r);
    }

    /// <summary>Spawn points for animals: <see cref="nSpawns"/> shuffled cells of the area, jittered by the animal's size.</summary>
    public IEnumerable<Vector2> GetSpawns(int seed, RectInt area, float animalSize)
    {
        var rnd = new RandomSource(seed);
        var cells = new List<Vector2>();
        for (int i = 0; i < area.width; i++)
            for (int j = 0; j < area.height; j++)
                cells.Add(new Vector2(area.x + i, area.y + j));
        // Shuffles in place from the end, swapping each cell with one at or before it, so taking
        // the first nSpawns cells afterwards gives no cell twice.
        for (int k = cells.Count - 1; k >= 1; k--)
        {
            int m = rnd.Range(0, k + 1);
            (cells[k], cells[m]) = (cells[m], cells[k]);
        }
        // Larger animals get less jitter: size 0.4 gives (1 - 0.4) / 1.5 = 0.4, so a point moves
        // at most 0.4 cells on each axis, and size 1 stays on the cell's centre.
        float spread = (1f - animalSize) / 1.5f;
        // An area with fewer cells than nSpawns simply yields fewer points. The points are
        // produced as the caller asks for them, and each new enumeration starts again from the
        // seed.
        for (int n = 0; n < nSpawns && n < cells.Count; n++)
        {
            float u = rnd.Value, v = rnd.Value;
            yield return cells[n] + new Vector2(spread * (2f * u - 1f), spread * (2f * v - 1f));
        }
    }

    /// <summary>Scatters random props over the area, each clear of the ones already placed.</summary>
    public List<GameObject> SetupProps(RandomSource rnd, Transform tile, RectInt area, IEnumerable<(Vector2 point, float size)> spawns, Vector3 offset)
    {
        // The spawn points go in first as if they were props, which keeps the scattered props away
        // from the animals. The caller's sequence is copied, not changed.
        var placed = new List<(Vector2 point, float size)>(spawns);
        var copies = new List<GameObject>();
        if (randomProps.Length == 0) return copies;
        for (int t = 0; t < propTries; t++)
        {
            var prop = randomProps[rnd.Range(0, randomProps.Length)];
            if (prop.prefab == null) continue;
            Vector2? found = null;
            // Random points are tried until one is free, at most 500 per prop, so a crowded area
            // ends the search instead of looping forever.
            for (int k = 0; k < 500; k++)
            {
                // Width minus one keeps the point between the first and last cell centres: x 2
                // with width 3 gives 2 to 4.
                var p = new Vector2(area.x + rnd.Value * (area.width - 1), area.y + rnd.Value * (area.height - 1));
                bool free = true;
                foreach (var (q, s) in placed)
                    if (!(Vector2.Distance(p, q) > prop.size + s)) { free = false; break; }
                if (free) { found = p; break; }
            }
            if (found is not { } at) continue;
            // Cells are converted with a fixed 3 units each, since no cell size is passed in. The
            // building's tiles must use the same spacing for the props to line up.
            var copy = Engine.Instantiate(prop.prefab, offset + new Vector3(3f * at.X, 0f, 3f * at.Y), Quat.Euler(0, rnd.Range(0, 360), 0), tile);
            copies.Add(copy);
            placed.Add((at, prop.size));
        }
        return copies;
    }

    /// <summary>
    /// Gives the tile and prop code a short name for copying templates. A bare Instantiate inside
    /// this class would mean the building's own layout methods.
    /// </summary>
    private static class Engine
    {
        public static GameObject Instantiate(Template t, Transform parent) => EngineObject.Instantiate(t, parent);
        public static GameObject Instantiate(Template t, Vector3 p, Quaternion r, Transform parent) => EngineObject.Instantiate(t, p, r, parent);
    }
}

/// <summary>A ready-made building of a fixed size, sold in the construct popup.</summary>
public class FixedBuilding : ZooBuilding
{
    public string nameKey = "";
    public Template? prefab;
    public Vector2Int size = new(3, 2);
    public int coinGeneration;
    public int price;
    public string description = "";
    public Sprite? icon;

    public string name => nameKey;

    /// <summary>
    /// Places one copy and ignores the inner rectangles, the seed and the wall type. An area
    /// smaller than the building in either direction gets nothing, and a larger one has it centred.
    /// </summary>
    public override List<GameObject> Instantiate(RectInt area, Vector3 areaBottomLeft, Vector3 cellSize, Transform root, RectInt[] innerRects, int seed, int wallType)
    {
        var made = new List<GameObject>();
        if (prefab == null || area.width < size.x || area.height < size.y) return made;
        // Start plus half the extent, minus half a cell because positions refer to cell centres.
        // With cells 3 wide, x 2 and width 3 this is 6 + 4.5 - 1.5 = 9, the centre of the middle
        // cell.
        var p = areaBottomLeft + cellSize * new Vector3(area.x, 0, area.y) + 0.5f * cellSize * new Vector3(area.width, 0, area.height) - 0.5f * cellSize;
        made.Add(EngineObject.Instantiate(prefab, p, Quaternion.Identity, root));
        return made;
    }
}
