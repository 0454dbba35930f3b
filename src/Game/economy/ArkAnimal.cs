using Menagerie.Engine;

/// <summary>An ark entry: one animal kind and its counts by merge level.</summary>
[Serializable]
public partial class ArkAnimal
{
    [SerializeField] private int m_ID;
    [SerializeField] private List<int> m_AnimalCount = new();

    public ArkAnimal() { }

    public ArkAnimal(int id) => m_ID = id;

    public int ID => m_ID;

    /// <summary>Counts by merge level: entry m counts animals of merge level m.</summary>
    public List<int> AnimalCount => m_AnimalCount;

    public int TotalAnimals
    {
        get
        {
            int total = 0;
            foreach (var c in m_AnimalCount) total += c;
            return total;
        }
    }

    /// <summary>Adds <paramref name="count"/> animals of merge level <paramref name="mergeCount"/>, growing the list with zeros as needed.</summary>
    public void AddAnimal(int count, int mergeCount)
    {
        if (mergeCount < 0) throw new ArgumentOutOfRangeException(nameof(mergeCount), mergeCount, "a merge level is never negative");
        while (m_AnimalCount.Count <= mergeCount) m_AnimalCount.Add(0);
        m_AnimalCount[mergeCount] += count;
    }

    public ArkAnimal Clone()
    {
        var copy = new ArkAnimal(m_ID);
        copy.m_AnimalCount.AddRange(m_AnimalCount);
        return copy;
    }
}
