using Menagerie.Engine;

/// <summary>The three flying saucers of one continent.</summary>
public partial class ContinentGacha : Asset
{
    public GachaLevel m_GachaLevel1 = new();
    public GachaLevel m_GachaLevel2 = new();
    public GachaLevel m_GachaLevel3 = new();

    /// <summary>The first three entries become saucer levels 1, 2 and 3.</summary>
    public void UpdateValues(IReadOnlyList<GachaLevel> levels)
    {
        if (levels.Count < 3) throw new ArgumentException($"three saucer levels are needed, {levels.Count} given", nameof(levels));
        m_GachaLevel1 = levels[0];
        m_GachaLevel2 = levels[1];
        m_GachaLevel3 = levels[2];
    }
}
