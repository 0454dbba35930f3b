using Menagerie.Engine;
using Menagerie.Platform.Localization;

/// <summary>A continent of the planet: the animals rescued there, its saucers and what opens it.</summary>
public partial class Continent : Asset
{
    public enum ContinentType
    {
        AMERICAS = 0,
        AFRICA = 1,
        EURASIA = 2,
        OCEANIA = 3,
        POLES = 4,
    }

    [SerializeField] private ContinentType m_Type;
#pragma warning disable CS0649 // authored fields: the record reader fills them through reflection
    [SerializeField] private LocalizedString m_ContinentName;
    [SerializeField] private LocalizedString m_ContinentAnimal;
#pragma warning restore CS0649
    public Animal[] animals = [];
    /// <summary>Distinct kinds of the previous continent needed to open this one; 0 = open from the start.</summary>
    [SerializeField] private int m_UnlockCost;
    [SerializeField] private ContinentGacha? m_Gacha;
    [SerializeField] private Continent? m_PreviousContinent;

    public ContinentType Type => m_Type;
    public string ContinentName => m_ContinentName.Text;
    public string ContinentAnimal => m_ContinentAnimal.Text;
    public LocalizedString ContinentNameTerm => m_ContinentName;
    public int UnlockCost => m_UnlockCost;
    public ContinentGacha? Gacha => m_Gacha;
    public Continent? PreviousContinent => m_PreviousContinent;

    /// <summary>The saucer of a level: 1 and 2 name their own, any other level the third.</summary>
    public GachaLevel GetGacha(int level)
    {
        var g = m_Gacha ?? throw new InvalidOperationException($"continent '{Name}' has no saucers");
        return level switch
        {
            1 => g.m_GachaLevel1,
            2 => g.m_GachaLevel2,
            _ => g.m_GachaLevel3,
        };
    }

    /// <summary>Sets the fields a catalogue made in code needs (tests and tools).</summary>
    internal void Setup(ContinentType type, Animal[] kinds, ContinentGacha? gacha = null, Continent? previous = null, int unlockCost = 0)
    {
        m_Type = type;
        animals = kinds;
        m_Gacha = gacha;
        m_PreviousContinent = previous;
        m_UnlockCost = unlockCost;
    }
}
