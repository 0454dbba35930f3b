using Menagerie.Engine;

/// <summary>One habitat slot of a zoo area. The saved fields, in saved order; behaviour lives beside it.</summary>
[Serializable]
public partial class AreaBuilding
{
    public int seed;
    public int animalID;
    /// <summary>Cache of the catalogue record for <see cref="animalID"/>; never saved.</summary>
    [NonSerialized] public Animal? animal;
    public int currentLevel;
    public int animalAmount;
    public int mergeCount;
    public double coins;
    public string lastMaintenance = "";
    public string lastAccumulatedTime = "";
    [SerializeField] private string m_PettingActiveUntil = "";
    [SerializeField] private bool m_IsUnlocked;
    [SerializeField] private CurrencyCost m_UnlockCost = new();
    [SerializeField] private int m_MaintenancesDone;
    [SerializeField] private int m_TimeToDirty = -1;
}
