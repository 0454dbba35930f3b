using Menagerie.Engine;

/// <summary>
/// A zoo area: its place in the chain of areas, its habitat slots and its price. The configuration holds
/// the default areas; the player record holds its own copies (saved by reference, their contents in
/// their own files).
/// </summary>
public partial class ZooArea : Asset
{
    /// <summary>A side of an area; index into an area's bridges. The opposite side of d is (d + 2) % 4.</summary>
    public enum AttachPointDirection
    {
        Left = 0,
        Up = 1,
        Right = 2,
        Down = 3,
    }

#pragma warning disable CS0067 // raised when the area is bought
    public event Action? OnUnlocked;
#pragma warning restore CS0067

#pragma warning disable CS0649 // authored fields: the record reader fills them through reflection
    [SerializeField] private int m_AreaIndex;
    [SerializeField] private AttachedArea[] m_PreviousAreas = [];
    [SerializeField] private ZooArea[] m_NextAreas = [];
    public List<AreaBuilding> buildings = new();
    [SerializeField] private Template? m_Prefab;
#pragma warning restore CS0649
    [SerializeField] private CurrencyRebornCost m_UnlockCost = new();

    public int AreaIndex => m_AreaIndex;
    public AttachedArea[] PreviousAreas => m_PreviousAreas;
    public ZooArea[] NextAreas => m_NextAreas;
    public Template? Prefab => m_Prefab;
    public CurrencyRebornCost UnlockCost => m_UnlockCost;
}

/// <summary>An area this one hangs from, and the side of that area where it attaches.</summary>
[Serializable]
public partial class AttachedArea
{
    [SerializeField] private ZooArea? m_Area;
    [SerializeField] private ZooArea.AttachPointDirection m_PreviousAreaAttachPoint;

    public AttachedArea() { }

    public AttachedArea(ZooArea area, ZooArea.AttachPointDirection side)
    {
        m_Area = area;
        m_PreviousAreaAttachPoint = side;
    }

    public ZooArea? Area => m_Area;
    public ZooArea.AttachPointDirection PreviousAreaAttachPoint => m_PreviousAreaAttachPoint;
}
