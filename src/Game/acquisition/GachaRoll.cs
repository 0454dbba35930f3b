/*
 * Counts the rescues made with one combination of continent, saucer level and currency. The
 * constructor fixes that combination and starts at zero, and AddRoll then raises the count by one
 * per call.
 */
using Menagerie.Engine;

/// <summary>A rescue counter by continent, saucer level and payment currency.</summary>
[Serializable]
public partial class GachaRoll
{
    [SerializeField] private Continent.ContinentType m_Continent;
    [SerializeField] private int m_Level;
    [SerializeField] private GachaLevel.Currency m_Currency;
    [SerializeField] private int m_Rolls;

    /// <summary>
    /// Leaves the fields at their defaults, for serialization to fill.
    /// </summary>
    public GachaRoll() { }

    public GachaRoll(Continent.ContinentType continent, int level, GachaLevel.Currency currency)
    {
        m_Continent = continent;
        m_Level = level;
        m_Currency = currency;
        m_Rolls = 0;
    }

    public Continent.ContinentType Continent => m_Continent;
    public int Level => m_Level;
    public GachaLevel.Currency Currency => m_Currency;
    public int Rolls => m_Rolls;

    public void AddRoll() => m_Rolls++;
}
