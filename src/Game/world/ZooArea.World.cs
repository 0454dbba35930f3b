using Menagerie.Engine;

public partial class ZooArea
{
    [NonSerialized] private Bridge? m_Bridge;
    [NonSerialized] private ZooAreaObject? m_InstantiatedArea;

    /// <summary>The bridge made for this area by the grid bridge routine.</summary>
    public Bridge? Bridge => m_Bridge;
    /// <summary>The live area made from this default asset.</summary>
    public ZooAreaObject? InstantiatedArea => m_InstantiatedArea;

    /// <summary>True when the player owns an area with this index.</summary>
    public bool IsUnlocked
    {
        get
        {
            foreach (var a in GamePlayer.PlayerDataSource.Data.areas)
                if (a.m_AreaIndex == m_AreaIndex) return true;
            return false;
        }
    }

    /// <summary>Slots of the area that hold an animal.</summary>
    public int HabitatsWithAnimal
    {
        get
        {
            int n = 0;
            foreach (var b in buildings) if (b.animalID != 0) n++;
            return n;
        }
    }

    /// <summary>Buys this area: the driver adds and builds it, then listeners hear it.</summary>
    public void ExpandArea()
    {
        GamePlayer.Instance.ExpandArea();
        OnUnlocked?.Invoke();
    }

    public void UpdateCost(bool reborn, double coin, int ticket, float stardust) => m_UnlockCost = new CurrencyRebornCost(coin, ticket, stardust, reborn);

    public void UpdateCost(CurrencyRebornCost cost) => m_UnlockCost = cost;

    public void SetAreaSpawned(ZooAreaObject? area) => m_InstantiatedArea = area;

    public void SetBridge(Bridge? bridge) => m_Bridge = bridge;
}

public partial class PlayerData
{
    /// <summary>Appends a copy of the next default area and returns its index.</summary>
    public int AddEmptyArea(GameConfig config)
    {
        int i = areas.Count;
        if (i >= config.DefaultZooAreas.Length) throw new InvalidOperationException($"every one of the {config.DefaultZooAreas.Length} default areas is owned already");
        areas.Add(ZooAreaCopy.Of(config.DefaultZooAreas[i]));
        return i;
    }
}
