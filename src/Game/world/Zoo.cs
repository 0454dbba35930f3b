using System.Numerics;
using Menagerie.Engine;

/// <summary>
/// The zoo of the scene: builds the live areas from the player's record, each hung on the bridge socket of
/// the area before it, places the entrance, answers the grid's geometry questions and finds the live
/// habitat object of a slot.
/// </summary>
public partial class Zoo : MonoBehaviour
{
    /// <summary>Bridge template of the grid bridge routine.</summary>
    public Template? bridgePrefab;
    public ZooEntrance? m_ZooEntrance;
    private static readonly ScopedInstance<Zoo> s_Instance = new(Lifetime.Scene);

    public const float CELL_SIZE_XZ = 3.0f;
    public const int AREAS_PER_LINE = 5;

    private static readonly Vector2Int areaCellCount = new(13, 13);
    private static readonly Vector2Int areaCellSpacing = new(2, 2);
    private static readonly Vector2Int buildingAreaCellSpacing = new(1, 1);
    private static readonly Vector2Int buildingAreaCellCount = new(3, 2);

    /// <summary>Parent of the live areas; child index = area index.</summary>
    public Transform? areasRoot;
    /// <summary>Parent of bridges made by the grid bridge routine.</summary>
    public Transform? bridgesRoot;

    // ---- geometry ----

    public static Vector3 CELL_SIZE => new(CELL_SIZE_XZ, 0f, CELL_SIZE_XZ);
    public static Vector2Int AreaCellCountPair => areaCellCount;
    /// <summary>Cells per area as (x, 0, y).</summary>
    public static Vector3 AreaCellCount => new(areaCellCount.x, 0f, areaCellCount.y);
    public static Vector3 AreaSize => CELL_SIZE * AreaCellCount;
    public static Vector3 AreaSpacing => GridMath.ToXZ(areaCellSpacing, CELL_SIZE_XZ);
    public static Vector3 AreaSeparation => AreaSize + AreaSpacing;
    public static Vector2Int NumberOfBuildingAreas => new(
        (areaCellCount.x - buildingAreaCellSpacing.x) / (buildingAreaCellCount.x + buildingAreaCellSpacing.x),
        (areaCellCount.y - buildingAreaCellSpacing.y) / (buildingAreaCellCount.y + buildingAreaCellSpacing.y));
    public static int HabitatsPerArea => NumberOfBuildingAreas.x * NumberOfBuildingAreas.y;
    public static int MaxHabitatsPerArea => HabitatsPerArea;
    public static Vector3 BuildingAreaSize => GridMath.ToXZ(buildingAreaCellCount, CELL_SIZE_XZ);
    public static Vector3 BuildingAreaSpacing => GridMath.ToXZ(buildingAreaCellSpacing, CELL_SIZE_XZ);
    public static int MaxAreas => Config.DefaultZooAreas.Length;

    private static GameConfig Config => GamePlayer.HasInstance && GamePlayer.Instance.configs is { } c ? c : GameCatalogue.Current.Config;

    /// <summary>The scene's zoo, looked up once and cached.</summary>
    public static Zoo? Instance
    {
        get
        {
            if (s_Instance.Value == null && FindFirstObjectOfType<Zoo>() is { } found) s_Instance.Set(found);
            return s_Instance.Value;
        }
    }

    public static bool HasInstance => Instance != null;

    public ZooEntrance? ZooEntrance => m_ZooEntrance;

    /// <summary>Cell rectangle of an area on the grid of five areas per row.</summary>
    public static RectInt GetAreaRect(int areaIndex)
    {
        int pitchX = areaCellCount.x + areaCellSpacing.x, pitchY = areaCellCount.y + areaCellSpacing.y;
        return new RectInt(pitchX * (areaIndex % AREAS_PER_LINE), pitchY * (areaIndex / AREAS_PER_LINE), areaCellCount.x, areaCellCount.y);
    }

    public static Vector3 GetAreaCenter(int areaIndex)
    {
        var sep = AreaSeparation;
        return new Vector3(sep.X * (areaIndex % AREAS_PER_LINE), 0f, sep.Z * (areaIndex / AREAS_PER_LINE));
    }

    /// <summary>The twelve building lots of an area whose corner cell is <paramref name="areaOffset"/>; entry r + 4c is row r, column c.</summary>
    public static RectInt[] GetBuildingArea(Vector2Int areaOffset)
    {
        var n = NumberOfBuildingAreas;
        var result = new RectInt[n.x * n.y];
        var step = buildingAreaCellCount + buildingAreaCellSpacing;
        for (int c = 0; c < n.x; c++)
            for (int r = 0; r < n.y; r++)
            {
                var corner = areaOffset + buildingAreaCellSpacing + new Vector2Int(step.x * c, step.y * r);
                result[r + n.y * c] = new RectInt(corner, buildingAreaCellCount);
            }
        return result;
    }

    public static Vector3 GridPointToWorld(Vector2Int p) => GridPointToWorld(new Vector2(p.x, p.y));

    public static Vector3 GridPointToWorld(Vector2 p) =>
        new Vector3(CELL_SIZE_XZ * p.X - areaCellCount.x, 0f, CELL_SIZE_XZ * p.Y - areaCellCount.y) - CELL_SIZE;

    /// <summary>The live habitat object of a slot. An unknown area or slot is a caller error.</summary>
    public InteractiveBuilding GetInteractiveBuilding(BuildingReference r)
    {
        var root = areasRoot ?? throw new InvalidOperationException("Zoo: no areas root");
        if (r.areaIndex < 0 || r.areaIndex >= root.ChildCount) throw new ArgumentOutOfRangeException(nameof(r), r.ToString(), "no live area with that index");
        var area = root.GetChild(r.areaIndex).GameObject.GetComponent<ZooAreaObject>()
            ?? throw new InvalidOperationException($"Zoo: area {r.areaIndex} has no ZooAreaObject");
        return area.Habitats[r.buildingIndex];
    }

    // ---- life ----

    protected override void Awake()
    {
        if (s_Instance.Value == null) s_Instance.Set(this);
        EnsureRoots();
    }

    protected override void OnDestroy()
    {
        s_Instance.ClearIf(this);
    }

    private void EnsureRoots()
    {
        areasRoot ??= new GameObject("Areas", Transform).Transform;
        bridgesRoot ??= new GameObject("Bridges", Transform).Transform;
    }

    /// <summary>The default area of the configuration with that index.</summary>
    private static ZooArea DefaultArea(int i)
    {
        var list = Config.DefaultZooAreas;
        if (i < 0 || i >= list.Length) throw new ArgumentOutOfRangeException(nameof(i), i, $"there are {list.Length} default areas");
        return list[i];
    }

    /// <summary>Builds live area <paramref name="i"/> against the bridge socket of the area it hangs from.</summary>
    public ZooAreaObject RebuildArea(int i, bool animate)
    {
        EnsureRoots();
        var a = DefaultArea(i);
        var template = ZooWorldTemplates.AreaTemplateOf(a);
        var live = Instantiate(template, areasRoot!);
        var area = live.GetComponent<ZooAreaObject>() ?? throw new InvalidOperationException($"the template of area {i} has no ZooAreaObject");
        area.Init(a, animate);
        a.SetAreaSpawned(area);
        foreach (var p in a.PreviousAreas)
        {
            if (p.Area?.InstantiatedArea is not { } previous || previous == null) continue;
            int s = (int)p.PreviousAreaAttachPoint;
            int o = (s + 2) % 4;
            live.Transform.Position = previous.Bridges[s].Transform.Position - area.Bridges[o].Transform.LocalPosition;
        }
        return area;
    }

    /// <summary>Places the entrance below area 0 and opens the two gate cells of its fence.</summary>
    public void CreateZooEntrance()
    {
        var r = GetAreaRect(0);
        var position = new Vector3(r.x, 0f, r.y - (int)(CELL_SIZE_XZ * areaCellCount.y) / 2);
        if (m_ZooEntrance == null)
        {
            var go = Instantiate(ZooWorldTemplates.Entrance, Transform);
            m_ZooEntrance = go.GetComponent<ZooEntrance>();
        }
        if (m_ZooEntrance != null) m_ZooEntrance.Transform.Position = position;
        int m = r.x + (areaCellCount.x + 1) / 2;
        if (areasRoot == null || areasRoot.ChildCount == 0) return;
        var ground = areasRoot.GetChild(0).Find("Ground");
        foreach (var cell in new[] { new Vector2Int(m - 1, 0), new Vector2Int(m - 2, 0) })
        {
            if (!r.Contains(cell) || ground == null) continue;
            HideFirstChild(ground, cell);
        }
    }

    private static void HideFirstChild(Transform ground, Vector2Int cell)
    {
        var tile = ground.Find(TileName(cell));
        if (tile != null && tile.ChildCount > 0) tile.GetChild(0).GameObject.SetActive(false);
    }

    /// <summary>The name of the floor tile of a cell: "Tile(x, y)".</summary>
    public static string TileName(Vector2Int cell) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Tile({0}, {1})", cell.x, cell.y);

    /// <summary>Moves the camera to where it sees the entrance.</summary>
    public void FocusOnEntrance()
    {
        if (m_ZooEntrance == null) return;
        CameraControl.MoveCameraToFocus(m_ZooEntrance.FocusPoint, 0f);
    }

    /// <summary>Removes every live area and bridge at the end of this frame and starts with empty roots.</summary>
    public void Clear()
    {
        foreach (var root in new[] { areasRoot, bridgesRoot })
        {
            if (root == null) continue;
            var go = root.GameObject;
            StartSequence(DestroyAtEndOfFrame(go));
        }
        areasRoot = new GameObject("Areas", Transform).Transform;
        bridgesRoot = new GameObject("Bridges", Transform).Transform;
    }

    private static IEnumerator<Wait?> DestroyAtEndOfFrame(GameObject go)
    {
        yield return Wait.EndOfFrame;
        DestroyImmediate(go);
    }

    /// <summary>Silences every live animal (the rescue screen is open).</summary>
    public static void MuteAllAnimals() => SetAnimalSound(false);

    public static void UnmuteAllAnimals() => SetAnimalSound(true);

    private static void SetAnimalSound(bool on)
    {
        foreach (var pet in PetBehaviour.All.ToArray())
            foreach (var source in pet.GameObject.GetComponentsInChildren<AudioSource>(true))
                source.Enabled = on;
    }
}
