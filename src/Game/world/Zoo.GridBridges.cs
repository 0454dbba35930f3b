using System.Numerics;
using Menagerie.Engine;

public partial class Zoo
{
    /// <summary>Two areas joined by a bridge of the grid routine.</summary>
    [Serializable]
    public class BridgeData
    {
        public int originAreaIndex;
        public int destinationAreaIndex;

        public BridgeData() { }

        public BridgeData(int origin, int destination)
        {
            originAreaIndex = origin;
            destinationAreaIndex = destination;
        }

        public RectInt OriginRect => GetAreaRect(originAreaIndex);
        public RectInt DestinationRect => GetAreaRect(destinationAreaIndex);

        /// <summary>The two areas share a column of the grid.</summary>
        public bool Vertical => OriginRect.x == DestinationRect.x;

        /// <summary>The four cells of the gap between the two areas that the bridge covers.</summary>
        public IEnumerable<Vector2Int> BridgePositions
        {
            get
            {
                var o = OriginRect;
                var d = DestinationRect;
                // The destination counts as the smaller on a tie.
                var (smaller, other) = o.x + o.y < d.x + d.y ? (o, d) : (d, o);
                int half = areaCellCount.x / 2;
                if (o.x != d.x)
                {
                    for (int i = smaller.xMax; i <= other.xMin - 1; i++)
                        for (int j = 0; j < 2; j++) yield return new Vector2Int(i, smaller.y + half + j);
                }
                else
                {
                    for (int i = smaller.yMax; i <= other.yMin - 1; i++)
                        for (int j = 0; j < 2; j++) yield return new Vector2Int(smaller.x + half - j, i);
                }
            }
        }

        /// <summary>The cells beside the bridge's ends: the first two one step back, the last two one step forward.</summary>
        public IEnumerable<Vector2Int> NeighbourPoints
        {
            get
            {
                var step = Vertical ? new Vector2Int(0, 1) : new Vector2Int(1, 0);
                int k = 0;
                foreach (var p in BridgePositions)
                {
                    yield return k < 2 ? p - step : p + step;
                    k++;
                }
            }
        }
    }

    /// <summary>The bridge from an area to the one after it.</summary>
    public static BridgeData GetBridge(int area) => new(area, area + 1);

    /// <summary>
    /// Lays a bridge of the grid routine from area <paramref name="i"/> to the next and opens the fences of the
    /// tiles at its ends (the destination's only when that area is owned and live).
    /// </summary>
    public Bridge? ActivateBridgesForArea(int i, ZooArea area)
    {
        EnsureRoots();
        if (bridgePrefab == null) return null;
        var data = GetBridge(i);
        var cells = data.BridgePositions.ToList();
        var go = Instantiate(bridgePrefab, bridgesRoot!);
        go.Transform.Position = GridPointToWorld(cells[2]);
        go.Transform.Rotation = data.Vertical ? Quat.Euler(0f, -90f, 0f) : Quaternion.Identity;
        int owned = GamePlayer.PlayerDataSource.Data.AreaCount;
        foreach (var cell in data.NeighbourPoints)
        {
            HideTileFenceIn(data.originAreaIndex, cell);
            if (data.destinationAreaIndex < owned && data.destinationAreaIndex < areasRoot!.ChildCount) HideTileFenceIn(data.destinationAreaIndex, cell);
        }
        var bridge = go.GetComponent<Bridge>();
        area.SetBridge(bridge);
        return bridge;
    }

    /// <summary>Hides the fence of the tile at a grid cell when the cell lies inside that area (tiles are named by their cell in the area).</summary>
    private void HideTileFenceIn(int areaIndex, Vector2Int cell)
    {
        var rect = GetAreaRect(areaIndex);
        if (!rect.Contains(cell) || areasRoot == null || areaIndex >= areasRoot.ChildCount) return;
        var ground = areasRoot.GetChild(areaIndex).Find("Ground");
        if (ground != null) HideFirstChild(ground, cell - rect.position);
    }
}
