using Menagerie.Engine;

/// <summary>
/// The zoo's happiness: eight component ratings, each a count turned into milestones reached and worth one
/// rating step per milestone, averaged into a star rating whose tier sets every habitat's production
/// multiplier and unlocks features.
/// </summary>
public class HappinessController : MonoBehaviour
{
    private static readonly ScopedInstance<HappinessController> s_Instance = new(Lifetime.Scene);
    private static readonly ScopedValue<long> s_LastSearchFrame = new(Lifetime.Scene, -1L);

    public event Action? OnEarnStars;
    public event Action? OnLossStars;
    /// <summary>Declared for listeners; the rating's re-evaluation does not raise it.</summary>
    public event Action? OnAverageUpdate;
    public event Action? OnUpdate;
    public event Action? OnNewMaxHappiness;
    public event Action<float>? OnNewMultiplier;
    public event Action<HappinessBonus.BonusType>? OnNewBonus;
    public event Action<float>? OnNewMultiplierFirstTime;
    public event Action<HappinessBonus.BonusType>? OnNewBonusFirstTime;

    public int m_MaxValue = 5;
    public float m_Unit = 0.5f;
    public GamePlayer? m_GamePlayer;
    public float m_CleanessCheckInterval = 60f;
    public float m_CleanessCheckCounter;
    public HappinessParameters? m_Parameters;

    public float m_CleanessStars;
    public float m_ZooDiversityStars;
    public float m_EvolutionStars;
    public float m_PopulationStars;
    public float m_ExpansionStars;
    public float m_HopeStars;
    public float m_ArkDiversityStars;
    public float m_TechnologyStars;
    public float m_Average;

    private bool m_Subscribed;

    /// <summary>The scene's controller, found in the loaded scenes on first use; none when the scene has none.</summary>
    public static HappinessController? Instance
    {
        get
        {
            if (s_Instance.Value is { } registered) return registered;
            // Look at most once per frame while the scene has no controller.
            if (s_LastSearchFrame.Value == Time.FrameCount) return null;
            s_LastSearchFrame.Value = Time.FrameCount;
            var found = FindFirstObjectOfType<HappinessController>();
            s_Instance.Set(found);
            return found;
        }
    }

    public static int MaxValue => Instance?.m_MaxValue ?? 5;
    public static HappinessParameters? Parameters => Instance?.ParametersOrLoad;

    /// <summary>The production factor every habitat applies; 1 in a scene without a controller.</summary>
    public static float Multiplier
    {
        get
        {
            var c = Instance;
            return c is null ? 1f : c.CurrentBonus.Multiplier;
        }
    }

    public float Unit => m_Unit;
    public float CleanessStars => m_CleanessStars;
    public float ZooDiversityStars => m_ZooDiversityStars;
    public float EvolutionStars => m_EvolutionStars;
    public float PopulationStars => m_PopulationStars;
    public float ExpansionStars => m_ExpansionStars;
    public float HopeStars => m_HopeStars;
    public float ArkDiversityStars => m_ArkDiversityStars;
    public float TechnologyStars => m_TechnologyStars;

    private HappinessParameters ParametersOrLoad =>
        m_Parameters ??= Resources.LoadRequired<HappinessParameters>(HappinessParameters.ResourcePath);

    private GamePlayer Driver => m_GamePlayer ??= GamePlayer.Instance;

    private PlayerData Data => Driver.data;

    // ---- rating ----

    /// <summary>A share 0..1 of the top rating, rounded half to even to whole rating steps.</summary>
    public float Format(float value) => MathF.Round(m_MaxValue * value / m_Unit, MidpointRounding.ToEven) * m_Unit;

    /// <summary>The mean of the eight components, rounded to a rating step.</summary>
    public float Average
    {
        get
        {
            float sum = m_CleanessStars;
            sum += m_ZooDiversityStars;
            sum += m_EvolutionStars;
            sum += m_PopulationStars;
            sum += m_ExpansionStars;
            sum += m_HopeStars;
            sum += m_ArkDiversityStars;
            sum += m_TechnologyStars;
            return Format(sum * 0.125f / m_MaxValue);
        }
    }

    /// <summary>The index of the bonus tier of a rating.</summary>
    public int TierIndex(float rating)
    {
        var tiers = ParametersOrLoad.m_HappinessBonus;
        int index = (int)(rating / m_MaxValue * (tiers.Count - 1));
        return Math.Clamp(index, 0, tiers.Count - 1);
    }

    public HappinessBonus CurrentBonus => ParametersOrLoad.m_HappinessBonus[TierIndex(Average)];

    /// <summary>Whether a feature is unlocked at the current rating; the runner race always is.</summary>
    public bool HasUnlockedBonus(HappinessBonus.BonusType bonus)
    {
        if (bonus == HappinessBonus.BonusType.MINIGAME1) return true;
        var tiers = ParametersOrLoad.m_HappinessBonus;
        int current = TierIndex(Average);
        for (int i = 0; i <= current; i++)
            if (tiers[i].Bonus == bonus) return true;
        return false;
    }

    /// <summary>The share of the top rating at which a feature unlocks; 0 when no tier carries it.</summary>
    public float StarsToUnlockBonus(HappinessBonus.BonusType bonus)
    {
        var tiers = ParametersOrLoad.m_HappinessBonus;
        for (int i = 0; i < tiers.Count; i++)
            if (tiers[i].Bonus == bonus) return i / (float)(tiers.Count - 1);
        return 0f;
    }

    /// <summary>Milestones reached: how many of the ascending thresholds the value has passed.</summary>
    public static int GetMilestone(int value, int[] milestones)
    {
        if (value < milestones[0]) return 0;
        for (int i = 0; i <= milestones.Length - 2; i++)
            if (milestones[i] <= value && value < milestones[i + 1]) return i + 1;
        return milestones.Length;
    }

    /// <summary>
    /// Fill amounts of a row of star images showing a share of the top rating: whole stars before k, star k
    /// filled to <paramref name="mid"/> when the share reaches into it, the rest empty.
    /// </summary>
    public static void UpdateStars(IList<float> fills, float percent, float mid)
    {
        int n = fills.Count;
        int k = (int)(n * percent);
        for (int i = 0; i < n; i++)
        {
            if (i < k) fills[i] = 1f;
            else if (i == k) fills[i] = n * percent - k > 0f ? mid : 0f;
            else fills[i] = 0f;
        }
    }

    /// <summary>Re-evaluates the rating and raises the events of a change.</summary>
    public void UpdateAverage()
    {
        float old = m_Average;
        var oldTier = ParametersOrLoad.m_HappinessBonus[TierIndex(old)];
        m_Average = Average;

        var record = Data;
        float newMax = MathF.Max(record.MaxHappiness, m_Average);
        bool firstTime = false;
        if (MathF.Abs(newMax - record.MaxHappiness) > float.Epsilon)
        {
            record.MaxHappiness = newMax;
            OnNewMaxHappiness?.Invoke();
            firstTime = true;
        }

        if (MathF.Abs(old - m_Average) <= float.Epsilon) return;
        if (m_Average < old)
        {
            OnLossStars?.Invoke();
            return;
        }

        OnEarnStars?.Invoke();
        var tier = CurrentBonus;
        if (tier.Multiplier > oldTier.Multiplier)
        {
            OnNewMultiplier?.Invoke(tier.Multiplier);
            if (firstTime) OnNewMultiplierFirstTime?.Invoke(tier.Multiplier);
        }
        if (tier.Bonus != HappinessBonus.BonusType.None)
        {
            OnNewBonus?.Invoke(tier.Bonus);
            if (firstTime) OnNewBonusFirstTime?.Invoke(tier.Bonus);
        }
    }

    // ---- components ----

    private float Stars(int milestones) => Format(milestones / (m_MaxValue / m_Unit));

    /// <summary>Sets a component to the rating of the milestones its count has reached, and tells the listeners.</summary>
    private void Rate(ref float component, int count, int[] milestones)
    {
        component = Stars(GetMilestone(count, milestones));
        OnUpdate?.Invoke();
    }

    /// <summary>Mean cleanliness of the occupied habitats, each counting fully from the threshold up.</summary>
    public void CalculateCleanessHappiness()
    {
        m_CleanessCheckCounter = 0f;
        float threshold = ParametersOrLoad.m_CleanessFullHappinessThreshold;
        var now = Clock.UtcNow;
        float sum = 0f;
        int count = 0;
        foreach (var area in Data.areas)
        foreach (var b in area.buildings)
        {
            if (b.Animal is null) continue;
            float share = b.CleaninessFactorAtTime(now);
            sum += share >= threshold ? 1f : share / threshold;
            count++;
        }
        m_CleanessStars = Format(count == 0 ? 0f : sum / count);
        OnUpdate?.Invoke();
    }

    public void CalculateZooDiversityHappiness()
    {
        var kinds = new HashSet<int>();
        foreach (var area in Data.areas)
        foreach (var b in area.buildings)
            if (b.Animal is { } a) kinds.Add(a.ID);
        Rate(ref m_ZooDiversityStars, kinds.Count, ParametersOrLoad.m_ZooDiversityMilestones);
    }

    public void CalculateEvolutionHappiness()
    {
        int levels = 0;
        foreach (var area in Data.areas)
        foreach (var b in area.buildings)
            if (b.Animal is not null) levels += b.CurrentLevel;
        Rate(ref m_EvolutionStars, levels, ParametersOrLoad.m_EvolutionMilestiones);
    }

    public void CalculatePopulationHappiness()
    {
        int rolls = 0;
        foreach (var roll in Data.GachaRolls) rolls += roll.Rolls;
        Rate(ref m_PopulationStars, rolls, ParametersOrLoad.m_PopulationMilestones);
    }

    /// <summary>Slots bought beyond the authored default areas, over the areas the player has.</summary>
    public void CalculateExpansionHappiness()
    {
        var defaults = EconomyContext.Config.DefaultZooAreas;
        var areas = Data.areas;
        int bought = 0;
        for (int a = 0; a < areas.Count && a < defaults.Length; a++)
        {
            var mine = areas[a].buildings;
            var authored = defaults[a].buildings;
            for (int i = 0; i < mine.Count && i < authored.Count; i++)
                if (!authored[i].IsUnlocked && mine[i].IsUnlocked) bought++;
        }
        Rate(ref m_ExpansionStars, bought, ParametersOrLoad.m_ExpansionMilestones);
    }

    public void CalculateHopeHappiness()
    {
        int animals = 0;
        foreach (var entry in Data.Ark) animals += entry.TotalAnimals;
        Rate(ref m_HopeStars, animals, ParametersOrLoad.m_HopeMilestones);
    }

    public void CalculateArkDiversityHappiness()
    {
        Rate(ref m_ArkDiversityStars, Data.Ark.Count, ParametersOrLoad.m_ArkDiversityMilestones);
    }

    public void CalculateTechnologyHappiness()
    {
        int levels = 0;
        foreach (var tech in Data.ZooTechs) levels += tech.Level;
        Rate(ref m_TechnologyStars, levels, ParametersOrLoad.m_TechnologyMilestones);
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        s_Instance.Set(this);
    }

    protected override void Start()
    {
        UpdateAverage();
        OnUpdate += UpdateAverage;
        var driver = Driver;
        driver.OnAfterReborn += UpdateAverage;

        CalculateCleanessHappiness();
        AreaBuilding.OnAnyMaintenance += CalculateCleanessHappiness;
        driver.OnAfterReborn += CalculateCleanessHappiness;

        CalculateZooDiversityHappiness();
        driver.OnAnimalAcquired += CalculateZooDiversityHappiness;
        driver.OnAfterReborn += CalculateZooDiversityHappiness;

        CalculateEvolutionHappiness();
        AreaBuilding.OnAnyUpgrade += CalculateEvolutionHappiness;
        driver.OnAfterReborn += CalculateEvolutionHappiness;

        CalculatePopulationHappiness();
        driver.OnAnimalAcquired += CalculatePopulationHappiness;
        driver.OnAfterReborn += CalculatePopulationHappiness;

        CalculateExpansionHappiness();
        AreaBuilding.OnAnyUnlock += CalculateExpansionHappiness;

        CalculateHopeHappiness();
        driver.OnAfterReborn += CalculateHopeHappiness;

        CalculateArkDiversityHappiness();
        driver.OnAfterReborn += CalculateArkDiversityHappiness;

        CalculateTechnologyHappiness();
        ZooTech.OnAnyUpgraded += CalculateTechnologyHappiness;
        m_Subscribed = true;
    }

    protected override void Update()
    {
        m_CleanessCheckCounter += Time.DeltaTime;
        if (m_CleanessCheckCounter > m_CleanessCheckInterval) CalculateCleanessHappiness();
    }

    protected override void OnDestroy()
    {
        s_Instance.ClearIf(this);
        if (!m_Subscribed) return;
        m_Subscribed = false;
        OnUpdate -= UpdateAverage;
        AreaBuilding.OnAnyMaintenance -= CalculateCleanessHappiness;
        AreaBuilding.OnAnyUpgrade -= CalculateEvolutionHappiness;
        AreaBuilding.OnAnyUnlock -= CalculateExpansionHappiness;
        ZooTech.OnAnyUpgraded -= CalculateTechnologyHappiness;
        var driver = m_GamePlayer;
        if (driver is null) return;
        driver.OnAfterReborn -= UpdateAverage;
        driver.OnAfterReborn -= CalculateCleanessHappiness;
        driver.OnAfterReborn -= CalculateZooDiversityHappiness;
        driver.OnAfterReborn -= CalculateEvolutionHappiness;
        driver.OnAfterReborn -= CalculatePopulationHappiness;
        driver.OnAfterReborn -= CalculateHopeHappiness;
        driver.OnAfterReborn -= CalculateArkDiversityHappiness;
        driver.OnAnimalAcquired -= CalculateZooDiversityHappiness;
        driver.OnAnimalAcquired -= CalculatePopulationHappiness;
    }

    internal void RaiseAverageUpdate() => OnAverageUpdate?.Invoke();
}
