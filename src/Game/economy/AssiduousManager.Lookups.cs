using Menagerie.Engine;

/// <summary>The zoo manager's tuning: its production factor, the ladder of time steps and the final reward.</summary>
public partial class AssiduousManagerParameters : Asset
{
    public const string ResourcePath = "config/AssiduousManagerParameters";

    private static readonly ScopedValue<AssiduousManagerParameters?> s_Instance = new(Lifetime.Host, (AssiduousManagerParameters?)null);

    public float m_Bonus = 2f;
    public List<int> m_SecondsPerActivation = new();
    public int m_BonusReward = 10;

    /// <summary>The authored parameters, loaded on first use; the code defaults when none are authored.</summary>
    public static AssiduousManagerParameters Instance
    {
        get
        {
            return s_Instance.Value ??= Resources.Load<AssiduousManagerParameters>(ResourcePath) ?? CreateInstance<AssiduousManagerParameters>();
        }
        internal set => s_Instance.Value = value;
    }

    public static float Bonus => Instance.m_Bonus;
    public static List<int> SecondsPerActivation => Instance.m_SecondsPerActivation;
    public static int BonusReward => Instance.m_BonusReward;
}

/// <summary>The zoo manager's state as the production formulas read it.</summary>
public partial class PlayerData
{
    /// <summary>
    /// Seconds of manager time left now, 0 when inactive. Reading 0 also starts the ladder over: the step index
    /// returns to 0 and the final reward can be collected again.
    /// </summary>
    public int AssiduousManagerDuration
    {
        get
        {
            int left = Math.Max((int)(AssiduousManagerActiveUntil - Clock.UtcNow).TotalSeconds, 0);
            if (left == 0)
            {
                AssiduousManagerBonusIndex = 0;
                ManagerBonusCollected = false;
            }
            return left;
        }
    }

    public int GetZooTechLevel(ZooTech.ZooTechType type)
    {
        foreach (var t in m_ZooTechs) if (t.Type == type) return t.Level;
        return 0;
    }
}
