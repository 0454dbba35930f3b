/*
 * Holds the authored data that HappinessController rates the zoo with, and rejects unusable data
 * at load. The controller turns each count into milestones reached, worth one rating step apiece,
 * and uses the averaged rating to pick a bonus tier by its position in the list. OnLoaded runs
 * Problems and throws with everything found, so one failed load reports all the faults together.
 */
using Menagerie.Engine;
using Menagerie.Platform.Localization;

/// <summary>The components of the zoo's happiness rating.</summary>
public enum HappinessType
{
    CLEANESS = 0,
    ZOO_DIVERSITY = 1,
    EVOLUTION = 2,
    POPULATION = 3,
    EXPANSION = 4,
    HOPE = 5,
    ARK_DIVERSITY = 6,
    TECHNOLOGY = 7,
}

/// <summary>Title and explanation of one happiness component.</summary>
[Serializable]
public class HappinessDescription
{
    public HappinessType m_Type;
    public LocalizedString m_Title;
    public LocalizedString m_Description;
}

/// <summary>Authored tuning of the happiness rating: milestones per component and one bonus tier per rating step.</summary>
public class HappinessParameters : Asset
{
    public const string ResourcePath = "config/HappinessParameters";

    /// <summary>
    /// A habitat at or above this share counts fully and a dirtier one in proportion: at 0.7, a
    /// share of 0.35 counts as 0.5.
    /// </summary>
    public float m_CleanessFullHappinessThreshold = 0.7f;
    /// <summary>
    /// The empty default fails Problems, so each milestone array has to be authored.
    /// </summary>
    public int[] m_ZooDiversityMilestones = [];
    public int[] m_EvolutionMilestiones = [];
    public int[] m_PopulationMilestones = [];
    public int[] m_ExpansionMilestones = [];
    public int[] m_HopeMilestones = [];
    public int[] m_ArkDiversityMilestones = [];
    public int[] m_TechnologyMilestones = [];
    /// <summary>
    /// Order matters: with 11 tiers and a top rating of 5, a rating of 2.5 selects index 5.
    /// </summary>
    public List<HappinessBonus> m_HappinessBonus = new();
    public List<HappinessDescription> m_HappinessDescription = new();

    /// <summary>The description of a component, if authored.</summary>
    public HappinessDescription? Description(HappinessType type)
    {
        // The first match wins if a type is listed twice.
        foreach (var d in m_HappinessDescription) if (d.m_Type == type) return d;
        return null;
    }

    protected override void OnLoaded()
    {
        // These values repeat the controller's defaults for m_MaxValue and m_Unit; change them
        // together.
        var problems = Problems(5, 0.5f);
        if (problems.Count > 0) throw new ContentException($"HappinessParameters '{Name}': {string.Join("; ", problems)}");
    }

    /// <summary>What would break the rating with a given top rating and step; empty when sound.</summary>
    public List<string> Problems(int maxValue, float unit)
    {
        var problems = new List<string>();
        int steps = (int)MathF.Round(maxValue / unit);
        void Check(string name, int[] m)
        {
            if (m is null || m.Length == 0) { problems.Add($"{name} must not be empty"); return; }
            // With 10 steps, an eleventh milestone would rate 5.5, above the top of 5.
            if (m.Length > steps) problems.Add($"{name} holds {m.Length} milestones, more than the {steps} rating steps");
            // Equal neighbours pass; only a drop is reported, once per array.
            for (int i = 1; i < m.Length; i++)
                if (m[i] < m[i - 1]) { problems.Add($"{name} must be ascending"); break; }
        }
        Check(nameof(m_ZooDiversityMilestones), m_ZooDiversityMilestones);
        Check(nameof(m_EvolutionMilestiones), m_EvolutionMilestiones);
        Check(nameof(m_PopulationMilestones), m_PopulationMilestones);
        Check(nameof(m_ExpansionMilestones), m_ExpansionMilestones);
        Check(nameof(m_HopeMilestones), m_HopeMilestones);
        Check(nameof(m_ArkDiversityMilestones), m_ArkDiversityMilestones);
        Check(nameof(m_TechnologyMilestones), m_TechnologyMilestones);
        // StarsToUnlockBonus divides by the tier count minus one, which a single tier would make
        // zero.
        if (m_HappinessBonus.Count < 2) problems.Add($"{nameof(m_HappinessBonus)} needs at least 2 tiers (has {m_HappinessBonus.Count})");
        return problems;
    }
}
