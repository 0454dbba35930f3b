using System.Globalization;
using Menagerie.Engine;

/// <summary>
/// A habitat's production, dirt and level rules, and the commands that change it. The saved fields live
/// beside this file; everything here is computed on demand from them and the configuration.
/// </summary>
public partial class AreaBuilding
{
    public const int MAX_ANIMALS = 5;
    public const int MAX_MERGES = 2;

    public event Action? OnUnlock;
    public event Action? OnCreateNewHabitat;
    public event Action? OnMergeAnimals;
    public event Action? OnUpgrade;
    public event Action? OnMaintenance;
    public event Action? OnAddAnimal;
    public event Action? OnClear;

    // The "any" events of every habitat, kept per host: they outlive scenes, not the host.
    private static readonly ScopedEvent<Action> s_AnyUnlock = new(), s_AnyCreateNewHabitat = new(), s_AnyMergeAnimals = new(), s_AnyUpgrade = new(), s_AnyMaintenance = new();

    public static event Action? OnAnyUnlock { add => s_AnyUnlock.Add(value); remove => s_AnyUnlock.Remove(value); }
    public static event Action? OnAnyCreateNewHabitat { add => s_AnyCreateNewHabitat.Add(value); remove => s_AnyCreateNewHabitat.Remove(value); }
    public static event Action? OnAnyMergeAnimals { add => s_AnyMergeAnimals.Add(value); remove => s_AnyMergeAnimals.Remove(value); }
    public static event Action? OnAnyUpgrade { add => s_AnyUpgrade.Add(value); remove => s_AnyUpgrade.Remove(value); }
    public static event Action? OnAnyMaintenance { add => s_AnyMaintenance.Add(value); remove => s_AnyMaintenance.Remove(value); }

    // Parsed time stamps, kept beside their saved strings.
    [NonSerialized] private ParsedStamp m_LastMaintenanceParsed;
    [NonSerialized] private ParsedStamp m_LastAccumulatedParsed;
    [NonSerialized] private ParsedStamp m_PettingParsed;
    // Coins credited by the last offline accumulation; never saved.
    [NonSerialized] private double m_OfflineCoins;
    // The merge sequence running on the game driver, if any.
    [NonSerialized] private Sequence? m_MergeSequence;

    private static GameConfig Config => EconomyContext.Config;
    private static PlayerData Data => EconomyContext.Data;

    // ---- the animal ----

    public Animal? Animal
    {
        get
        {
            if (animal is not null && animal.ID == animalID) return animal;
            animal = animalID == 0 ? null : EconomyContext.GetAnimal(animalID);
            return animal;
        }
    }

    public int CurrentLevel { get => currentLevel; set => currentLevel = value; }
    public int AnimalAmount { get => animalAmount; set => animalAmount = value; }
    public int MergeCount => mergeCount;
    public double Coins { get => coins; set => coins = value; }
    public double OfflineCoins { get => m_OfflineCoins; set => m_OfflineCoins = value; }

    public bool IsAnimalFull => animalAmount == MAX_ANIMALS;
    public bool CanCollect => coins > 0;
    public bool ReachedMaxMerge => mergeCount == MAX_MERGES;
    public bool IsMerging => m_MergeSequence is { IsFinished: false };
    public bool CanMerge => mergeCount != MAX_MERGES && animalAmount == MAX_ANIMALS && !IsMerging;
    public bool IsUnlocked => m_IsUnlocked;
    public CurrencyCost UnlockCost => m_UnlockCost;

    // ---- time stamps ----

    public DateTime LastMaintenance
    {
        get => m_LastMaintenanceParsed.TryGet(lastMaintenance, PlayerData.DATE_FORMAT_ISO_STRING, CultureInfo.InvariantCulture, out var t) ? t : Clock.UtcNow;
        set => lastMaintenance = m_LastMaintenanceParsed.Format(value, PlayerData.DATE_FORMAT_ISO_STRING, CultureInfo.InvariantCulture);
    }

    public DateTime LastAccumulatedTime
    {
        get => m_LastAccumulatedParsed.TryGet(lastAccumulatedTime, PlayerData.DATE_FORMAT_PRECISION_ISO_STRING, CultureInfo.CurrentCulture, out var t) ? t : Clock.UtcNow;
        // Written culture-independently so a save moves between devices; read with the current culture first.
        set => lastAccumulatedTime = m_LastAccumulatedParsed.Format(value, PlayerData.DATE_FORMAT_PRECISION_ISO_STRING, CultureInfo.InvariantCulture);
    }

    public DateTime PettingActiveUntil
    {
        get => m_PettingParsed.TryGet(m_PettingActiveUntil, PlayerData.DATE_FORMAT_ISO_STRING, CultureInfo.InvariantCulture, out var t) ? t : Clock.UtcNow;
        set => m_PettingActiveUntil = m_PettingParsed.Format(value, PlayerData.DATE_FORMAT_ISO_STRING, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The stamp rule on this slot's stamps: the last accumulation and the last cleaning are start stamps and
    /// never lie after now. (The petting window is an end stamp; its longest span comes with the petting.)
    /// </summary>
    internal void CorrectStamps(DateTime now)
    {
        if (lastAccumulatedTime.Length > 0)
        {
            var t = LastAccumulatedAt(now);
            if (t > now) LastAccumulatedTime = ClockStamps.StartStamp(t, now);
        }
        if (lastMaintenance.Length > 0)
        {
            var t = LastMaintenanceAt(now);
            if (t > now) LastMaintenance = ClockStamps.StartStamp(t, now);
        }
    }

    // The same reads with a given now, for loops that read the clock once.
    private DateTime LastMaintenanceAt(DateTime now) =>
        m_LastMaintenanceParsed.TryGet(lastMaintenance, PlayerData.DATE_FORMAT_ISO_STRING, CultureInfo.InvariantCulture, out var t) ? t : now;

    private DateTime LastAccumulatedAt(DateTime now) =>
        m_LastAccumulatedParsed.TryGet(lastAccumulatedTime, PlayerData.DATE_FORMAT_PRECISION_ISO_STRING, CultureInfo.CurrentCulture, out var t) ? t : now;

    private DateTime PettingActiveUntilAt(DateTime now) =>
        m_PettingParsed.TryGet(m_PettingActiveUntil, PlayerData.DATE_FORMAT_ISO_STRING, CultureInfo.InvariantCulture, out var t) ? t : now;

    // ---- production ----

    public double UpgradeBonusAt(int level) => Config.GetHabitatGainMultiplier(level);

    public float MergeBonusAt(int level) => MergeBonus;

    public float MergeBonus => MergeBonusOf(Config);

    private float MergeBonusOf(GameConfig config)
    {
        var info = config.GetMergeInfo(mergeCount);
        return info.MergedBonus + info.ExtraAnimalBonus * (animalAmount - 1);
    }

    public int PettingDuration => PettingDurationAt(Clock.UtcNow);

    internal int PettingDurationAt(DateTime now) => Math.Max((int)(PettingActiveUntilAt(now) - now).TotalSeconds, 0);

    public float PettingBonus => PettingBonusAt(RequireAnimal(), Clock.UtcNow);

    private float PettingBonusAt(Animal a, DateTime now) => PettingDurationAt(now) > 0 ? a.PettingSystemBonus : 0f;

    /// <summary>Seconds per production cycle: merging and an open petting window shorten it.</summary>
    public float GenerationInterval => GenerationIntervalAt(RequireAnimal(), Config, Clock.UtcNow);

    private float GenerationIntervalAt(Animal a, GameConfig config, DateTime now) =>
        a.GenerationInterval / (1f + MergeBonusOf(config) + PettingBonusAt(a, now));

    /// <summary>Coins per cycle at a level from the level table alone, rounded up.</summary>
    public double CoinGenerationNoBonusAt(int level) => Math.Ceiling(UpgradeBonusAt(level) * RequireAnimal().CoinGeneration);

    /// <summary>Coins per cycle at a level with every production factor of the moment, rounded up at the end.</summary>
    public double CoinGenerationAt(int level)
    {
        double g = UpgradeBonusAt(level) * RequireAnimal().CoinGeneration;
        g *= EconomyContext.InvestmentFactor(Data, Config);
        g *= HappinessController.Multiplier;
        g = EconomyContext.ManagerFactor(Data) * g;
        g *= 2.0;
        return Math.Ceiling(g);
    }

    public double CoinGeneration => CoinGenerationAt(currentLevel);

    // ---- dirt ----

    /// <summary>Seconds the habitat stays clean after a cleaning, with the cleaning technology's extra time.</summary>
    public float MAX_TIME_PROFIT_SECONDS => MaxCleanTime(RequireAnimal(), Config, Data);

    private float MaxCleanTime(Animal a, GameConfig config, PlayerData data)
    {
        float bonus = EconomyContext.CleaningBonusMinutes(data, config, a.rarity) * 60f;
        if (m_TimeToDirty < 0) m_TimeToDirty = a.RandomDirtyTime(m_MaintenancesDone);
        return bonus + m_TimeToDirty;
    }

    public float CleaninessFactorAtTime(DateTime t) => CleanlinessAt(RequireAnimal(), Config, Data, t);

    private float CleanlinessAt(Animal a, GameConfig config, PlayerData data, DateTime t)
    {
        float max = MaxCleanTime(a, config, data);
        return Mathf.Clamp((max - (float)(t - LastMaintenanceAt(t)).TotalSeconds) / max, 0f, 1f);
    }

    public bool IsClean => CleaninessFactorAtTime(Clock.UtcNow) > 0f;

    public bool IsDirty => MathF.Abs(CleaninessFactorAtTime(Clock.UtcNow)) < float.Epsilon;

    public bool CanBeCleaned => Config.MinDirtyPercentToClean <= 1f - CleaninessFactorAtTime(Clock.UtcNow);

    public int SecondsRemainingToDirty
    {
        get
        {
            var now = Clock.UtcNow;
            return (int)MathF.Max(MAX_TIME_PROFIT_SECONDS - (float)(now - LastMaintenanceAt(now)).TotalSeconds, 0f);
        }
    }

    /// <summary>Clean time that was left at the last accumulation.</summary>
    public float RemainingTimeClean
    {
        get
        {
            var now = Clock.UtcNow;
            return MathF.Max(MAX_TIME_PROFIT_SECONDS - (float)(LastAccumulatedAt(now) - LastMaintenanceAt(now)).TotalSeconds, 0f);
        }
    }

    /// <summary>The income share of the cleanliness tier the habitat is in at time t; 0 when no tier matches.</summary>
    public float IncomeFactorAtTime(DateTime t) => IncomeAt(RequireAnimal(), Config, Data, t);

    private float IncomeAt(Animal a, GameConfig config, PlayerData data, DateTime t)
    {
        float c = CleanlinessAt(a, config, data, t);
        var tiers = config.CleanessIncomes;
        for (int i = 0; i < tiers.Count; i++)
        {
            var tier = tiers[i];
            if (tier.MinPercentage <= c && c <= tier.MaxPercentage) return tier.IncomingPercentage;
        }
        return 0f;
    }

    /// <summary>Seconds per cycle at the current tier's rate; infinite in a tier that pays nothing.</summary>
    public float RealGenerationInterval
    {
        get
        {
            var a = RequireAnimal();
            var config = Config;
            var now = Clock.UtcNow;
            return GenerationIntervalAt(a, config, now) / IncomeAt(a, config, Data, now);
        }
    }

    /// <summary>Cycles due since the last accumulation at the current rate; 1 or more means at least one is due.</summary>
    public float TimeProgress => TimeProgressAt(Clock.UtcNow);

    internal float TimeProgressAt(DateTime now) => TimeProgressAt(now, Config, Data);

    /// <summary>The same with the configuration and record already at hand (the per-frame check over every habitat).</summary>
    internal float TimeProgressAt(DateTime now, GameConfig config, PlayerData data)
    {
        var a = Animal;
        if (a is null) return 0f;
        float real = GenerationIntervalAt(a, config, now) / IncomeAt(a, config, data, now);
        return (float)(now - LastAccumulatedAt(now)).TotalSeconds / real;
    }

    /// <summary>
    /// Whether at least one cycle is due, exactly as <c>TimeProgress ≥ 1</c>, but without evaluating the dirt
    /// for habitats well inside their cycle: a tier pays at most full income, so the real interval is never
    /// shorter than the bare one, and until 99 % of a bare cycle has passed nothing can be due.
    /// </summary>
    internal bool IsCycleDueAt(DateTime now, GameConfig config, PlayerData data)
    {
        var a = Animal;
        if (a is null) return false;
        float interval = GenerationIntervalAt(a, config, now);
        float elapsed = (float)(now - LastAccumulatedAt(now)).TotalSeconds;
        if (elapsed < interval * 0.99f) return false;
        float real = interval / IncomeAt(a, config, data, now);
        return elapsed / real >= 1f;
    }

    /// <summary>
    /// What the bare habitat would earn over one whole clean-to-dirty period, tier by tier, times the animal's
    /// cleaning-cost factor.
    /// </summary>
    public double MaintenanceCost
    {
        get
        {
            var a = RequireAnimal();
            // The clean time is drawn on first use; a price read before that would be negative.
            if (m_TimeToDirty < 0) _ = MAX_TIME_PROFIT_SECONDS;
            double baseCoins = CoinGenerationNoBonusAt(currentLevel);
            double sum = 0;
            var tiers = Config.CleanessIncomes;
            for (int k = 0; k < tiers.Count; k++)
            {
                var tier = tiers[k];
                float cycles = ((tier.MaxPercentage - tier.MinPercentage) * m_TimeToDirty) / (a.GenerationInterval / tier.IncomingPercentage);
                sum += Math.Floor(baseCoins * cycles);
            }
            return Math.Floor(sum * a.DirtyCleanCost);
        }
    }

    // ---- commands ----

    /// <summary>Puts one animal in: the first animal of a new habitat, or one more of the same kind.</summary>
    public void AddAnimal(Animal newAnimal)
    {
        if (Animal is null)
        {
            animalID = newAnimal.ID;
            animal = newAnimal;
            seed = GameRandom.Range(0, 9999999);
            mergeCount = 0;
            animalAmount = 1;
            RestartProduction();
            OnCreateNewHabitat?.Invoke();
            s_AnyCreateNewHabitat.Handlers?.Invoke();
            OnAddAnimal?.Invoke();
            return;
        }
        var data = Data;
        data.AddAnimal(data[this]);
        OnAddAnimal?.Invoke();
    }

    public void Upgrade()
    {
        var data = Data;
        data.TotalUpgrades++;
        data.UpgradedHabitatsRelative++;
        currentLevel++;
        GameEvents.IfRunning?.RaiseHabitatUpgraded(this);
        OnUpgrade?.Invoke();
        s_AnyUpgrade.Handlers?.Invoke();
    }

    /// <summary>A cleaning: the next dirt-time stage, a fresh clean time, and the notices that count it.</summary>
    public void Maintenance()
    {
        m_MaintenancesDone++;
        m_TimeToDirty = RequireAnimal().RandomDirtyTime(m_MaintenancesDone);
        ResetDirtyTime();
        OnMaintenance?.Invoke();
        s_AnyMaintenance.Handlers?.Invoke();
        GameEvents.IfRunning?.RaiseHabitatCleaned(this);
    }

    /// <summary>Restarts the clean time; a cycle already due is paid at once at the clean rate.</summary>
    public void ResetDirtyTime()
    {
        LastMaintenance = Clock.UtcNow;
        if (TimeProgress >= 1f)
        {
            coins += CoinGenerationAt(currentLevel);
            LastAccumulatedTime = Clock.UtcNow;
        }
    }

    /// <summary>Starts the merge sequence on the game driver when the habitat can merge.</summary>
    public void MergeAnimals()
    {
        if (!CanMerge) return;
        m_MergeSequence = GamePlayer.Instance.StartMergeSequence(this);
    }

    /// <summary>The record change at the heart of a merge: five animals become one of the next merge level.</summary>
    public void CompleteMerge()
    {
        animalAmount = 1;
        mergeCount++;
        GameEvents.IfRunning?.RaiseHabitatMerged(this);
        OnMergeAnimals?.Invoke();
        s_AnyMergeAnimals.Handlers?.Invoke();
    }

    /// <summary>Called by the merge sequence when it ends (or is dropped).</summary>
    internal void ClearMergeSequence() => m_MergeSequence = null;

    internal void SetMergeSequence(Sequence? sequence) => m_MergeSequence = sequence;

    public void Unlock()
    {
        m_IsUnlocked = true;
        OnUnlock?.Invoke();
        s_AnyUnlock.Handlers?.Invoke();
    }

    public void UpdateCost(bool isUnlocked, double coin, int ticket, float stardust) =>
        UpdateCost(isUnlocked, new CurrencyCost(coin, ticket, stardust));

    public void UpdateCost(bool isUnlocked, CurrencyCost cost)
    {
        m_IsUnlocked = isUnlocked;
        m_UnlockCost = cost;
    }

    public void UpdateCost(CurrencyCost cost) => m_UnlockCost = cost;

    /// <summary>Empties the habitat; the unlock state, dirt stage and petting window stay.</summary>
    public void Clear()
    {
        animalAmount = 0;
        mergeCount = 0;
        animalID = 0;
        animal = null;
        RestartProduction();
        OnClear?.Invoke();
    }

    /// <summary>Resets level and coins for a new run, keeping one animal of the kind and its merge level.</summary>
    public void Reborn()
    {
        animalAmount = 1;
        RestartProduction();
    }

    /// <summary>Production from scratch: level 0, no coins held, clean and last paid now.</summary>
    private void RestartProduction()
    {
        coins = 0;
        m_OfflineCoins = 0;
        currentLevel = 0;
        var now = Clock.UtcNow;
        LastMaintenance = now;
        LastAccumulatedTime = now;
    }

    private Animal RequireAnimal() =>
        Animal ?? throw new InvalidOperationException("this habitat has no animal; production and dirt queries need one");
}
