using Menagerie.Engine;
using Menagerie.Platform.Localization;

/// <summary>A zoo technology: a type and its upgrade steps in buying order, bought with stardust.</summary>
public partial class ZooTech : Asset
{
    public enum ZooTechType
    {
        CleaningTechNormal = 0,
        CleaningTechRare = 1,
        CleaningTechLegendary = 2,
        UpgradeTechNormal = 3,
        UpgradeTechRare = 4,
        UpgradeTechLegendary = 5,
        Investment = 6,
        CleaningTeam = 7,
        PiggyBank = 8,
        Executives = 9,
    }

#pragma warning disable CS0649 // authored fields: the record reader fills them through reflection
    [SerializeField] private ZooTechType m_Type;
#pragma warning restore CS0649
    public List<ZooTechUpgrade> Upgrades = new();
    [SerializeField] private ZooTechLocalization m_Localization = new();

    public ZooTechType Type => m_Type;
    public ZooTechLocalization Localization => m_Localization;
}

/// <summary>One step of a technology: its stardust price and the bonus once bought.</summary>
[Serializable]
public partial class ZooTechUpgrade
{
    public float Cost;
    public float Value;
    /// <summary>Back reference to the technology; set when the technology is loaded.</summary>
    [NonSerialized] public ZooTech? ZooTech;
}

/// <summary>Name and description (a format with one placeholder) of a technology.</summary>
[Serializable]
public partial class ZooTechLocalization
{
    public LocalizedString m_Alias;
    public LocalizedString m_Description;
}

/// <summary>The player's level in one technology type.</summary>
[Serializable]
public partial class ZooTechLevel
{
    [SerializeField] private ZooTech.ZooTechType m_Type;
    [SerializeField] private int m_Level;

    public ZooTechLevel() { }

    public ZooTechLevel(ZooTech.ZooTechType type, int level)
    {
        m_Type = type;
        m_Level = level;
    }

    public ZooTech.ZooTechType Type => m_Type;

    public int Level
    {
        get => m_Level;
        set => m_Level = value;
    }
}
