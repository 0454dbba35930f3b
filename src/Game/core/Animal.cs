using Menagerie.Engine;
using Menagerie.Platform.Localization;

/// <summary>One animal kind of the catalogue: its look, home, production and dirt timing.</summary>
public partial class Animal : Asset, IComparable<Animal>
{
    [SerializeField] private int m_ID;
    public LocalizedString nameKey;
    public Rarity rarity;
    public HabitatType habitatType;
    public Continent? continent;
    public List<string> animalImage = new();
    public List<string> prefabs = new();
    public List<string> animalParadePrefabs = new();
    public List<string> animalPettingSystemPrefabs = new();
    /// <summary>Display scale, 0.1 to 2.</summary>
    public float animalSize = 0.9f;
    [SerializeField] private int m_BaseCoinGeneration;
    [SerializeField] private List<RandomBetweenTwoConstants> m_DirtyTime = new();
#pragma warning disable CS0649 // authored fields: the record reader fills them through reflection
    [SerializeField] private float m_DirtyCleanCost;
    [SerializeField] private float m_GenerationInterval;
    [SerializeField] private int m_PettingSystemUnlockLevel;
    [SerializeField] private int m_PettingMaxInteractions;
    [SerializeField] private float m_PettingSystemBonus;
    [SerializeField] private int m_PettingSystemBonusDuration;
#pragma warning restore CS0649

    /// <summary>The display name in the current language (the asset's own name is <see cref="AssetName"/>).</summary>
    public new string Name => nameKey.Text;

    /// <summary>The catalogue asset's name (its file name), the kind's name in logs and analytics.</summary>
    public string AssetName => base.Name;

    public int ID => m_ID;
    /// <summary>Coins per cycle at level 1.</summary>
    public int CoinGeneration => m_BaseCoinGeneration;
    public float DirtyCleanCost => m_DirtyCleanCost;
    /// <summary>Seconds per production cycle.</summary>
    public float GenerationInterval => m_GenerationInterval;
    public int PettingSystemUnlockLevel => m_PettingSystemUnlockLevel;
    public int PettingMaxInteractions => m_PettingMaxInteractions;
    public float PettingSystemBonus => m_PettingSystemBonus;
    public int PettingSystemBonusDuration => m_PettingSystemBonusDuration;
    public IReadOnlyList<RandomBetweenTwoConstants> DirtyTimes => m_DirtyTime;

    /// <summary>The dirt-time range of a cleaning stage; the last range repeats for every later stage.</summary>
    public RandomBetweenTwoConstants DirtyTime(int stage)
    {
        if (m_DirtyTime.Count == 0) throw new InvalidOperationException($"animal '{AssetName}' ({m_ID}) has no dirt times");
        return m_DirtyTime[Math.Clamp(stage, 0, m_DirtyTime.Count - 1)];
    }

    /// <summary>Seconds a habitat of this kind stays clean at a cleaning stage, drawn at random.</summary>
    public int RandomDirtyTime(int stage) => DirtyTime(stage).RandomToInt(true);

    /// <summary>Orders by rarity, common first.</summary>
    public int CompareTo(Animal? other) => other is null ? 1 : (int)rarity - (int)other.rarity;

    /// <summary>The localized name of a rarity; the empty string (and an error line) for a value outside the enum.</summary>
    public static string GetLocalizedRarity(Rarity r)
    {
        switch (r)
        {
            case Rarity.Common: return LocalizationManager.GetTranslation("General/Common");
            case Rarity.Rare: return LocalizationManager.GetTranslation("General/Rare");
            case Rarity.Legendary: return LocalizationManager.GetTranslation("General/Legendary");
            default:
                Debug.LogError(string.Format("Não foi encontrato nenhuma tradução para {0}", r));
                return "";
        }
    }

    /// <summary>Sets the fields a catalogue made in code needs (tests and tools).</summary>
    internal void Setup(int id, Rarity r, Continent? home, int baseCoins, float interval, params RandomBetweenTwoConstants[] dirtyTimes)
    {
        m_ID = id;
        rarity = r;
        continent = home;
        m_BaseCoinGeneration = baseCoins;
        m_GenerationInterval = interval;
        m_DirtyTime = new List<RandomBetweenTwoConstants>(dirtyTimes);
    }
}
