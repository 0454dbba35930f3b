using System.Globalization;
using Menagerie.Engine;

/// <summary>
/// The one persistent record of a player: wallet, owned areas, missions, rescue statistics, technologies,
/// ark, counters, time stamps, tutorial progress and settings. The saved fields are declared in saved
/// order; operations of the separate topics live in the partial files of their folders.
/// </summary>
[Serializable]
public partial class PlayerData
{
    // ---- events (never saved) ----

    /// <summary>Raised after every soft-currency-factor recalculation.</summary>
    public event Action? OnCalculateSCF;
    /// <summary>Raised after the daily missions were drawn again, all or one.</summary>
    public event Action? OnResetMission;
    /// <summary>Raised after a habitat's coins were collected.</summary>
    public event Action? OnCoinsCollected;
    /// <summary>Raised by the <see cref="Coins"/> setter after every change.</summary>
    public event Action? OnCoinsUpdated;

    // ---- saved fields, in saved order ----

    public int currentDayRewards;
    public double runCollectedCoins;
    [SerializeField] private double coins;
    [SerializeField] private double m_CoinsEarned;
    [SerializeField] private double m_CoinsSpent;
    public double CoinsCollected;
    [SerializeField] private int tickets;
    [SerializeField] private int m_TicketsEarned;
    [SerializeField] private int m_TicketsSpent;
    [SerializeField] private float stardust;
    [SerializeField] private float m_StardustsEarned;
    [SerializeField] private float m_StardustsSpent;
    /// <summary>Last camera size; -1 = never set.</summary>
    public float CameraZoom = -1f;
    /// <summary>Owned areas in index order; saved as references, their contents live in the per-area files.</summary>
    public List<ZooArea> areas = new();
    public List<DailyMissions.Mission> missions = new();
    /// <summary>Local time of the last full mission draw.</summary>
    public string lastMissionReset = "";
    public bool collectedDailyBonusReward;
    public int resetMissionCount;
    public int maxResetMissionDaily = 1;
    [SerializeField] private List<GachaRoll> m_GachaRolls = new();
    [SerializeField] private List<GachaRoll> m_AllTimeGachaRolls = new();
    /// <summary>Currency of the last rescue per saucer level (index = level - 1).</summary>
    [SerializeField] private List<GachaLevel.Currency> m_LastRoll = new();
    [SerializeField] private List<ZooTechLevel> m_ZooTechs = new();
    [SerializeField] private List<ArkAnimal> m_Ark = new();
    [SerializeField] private List<Continent.ContinentType> m_ContinentsUnlocked = new();
    public int RebornCount;
    /// <summary>Processes in which the zoo was started.</summary>
    public int Sessions;
    public int Minigame1PlayCount;
    public int Minigame2PlayCount;
    public int Minigame3PlayCount;
    [SerializeField] private List<MinigameCooldown> m_MinigamesCooldown = new();
    /// <summary>When each minigame (or other happiness feature) is next available.</summary>
    internal List<MinigameCooldown> MinigameCooldowns => m_MinigamesCooldown;
    [SerializeField] private string m_InitialPlayTime = "";
    /// <summary>Seconds spent in the game, added at each save.</summary>
    public float OnlineTime;
    public string lastCollectDate = "";
    public string lastPiggyBankGeneration = "";
    public string assiduousManagerActiveUntil = "";
    public int AssiduousManagerLastDuration;
    public int AssiduousManagerBonusIndex;
    public bool ManagerBonusCollected;
    [SerializeField] private float m_LastMaxHappiness;
    [SerializeField] private float m_MaxHappiness;
    public int TotalUpgrades;
    public int HighestUpgrade;
    public int MissionsCompleted;
    public int TotalMaintenance;
    [SerializeField] private string m_LastTimeOnline = "";
    public int FTUEStep;
    public bool FTUEFinished;
    public List<FTUELog> FTUELogs = new();
    // Counters that only grow; the first-time quests measure progress against them.
    public int RescuedAnimalsRelative;
    public double CollectedCoinsRelative;
    public int CleanedHabitatsRelative;
    public int UpgradedHabitatsRelative;
    public int MinigamesPlayedRelative;
    public int HabitatsUnlockedRelative;
    public int AreasUnlockedRelative;
    public int TutorialStep;
    public bool TutorialFinished;
    public List<string> CustomTutorialsCompleted = new();
    public bool HasAskedForNotificationPermission;
    public bool VibrationEnabled = true;
    public bool NotificationEnabled = true;

    // ---- minigame cooldowns (the rules are MinigameCooldownRules') ----

    /// <summary>Seconds until the minigame may be played again; 0 when it may, or was never played.</summary>
    public int MinigameCooldown(HappinessBonus.BonusType bonus) =>
        MinigameCooldownRules.SecondsLeft(m_MinigamesCooldown, bonus, Clock.UtcNow, CurrentConfig.GetMinigameCooldown(bonus));

    /// <summary>Counts a play of the minigame and starts its cooldown.</summary>
    public void PlayMinigameGame(HappinessBonus.BonusType bonus) =>
        MinigameCooldownRules.Play(this, m_MinigamesCooldown, CurrentConfig, bonus, Clock.UtcNow);

    /// <summary>Makes the minigame available now.</summary>
    public void ResetMinigameCooldown(HappinessBonus.BonusType bonus) => MinigameCooldownRules.Reset(m_MinigamesCooldown, bonus, Clock.UtcNow);

    /// <summary>Makes every minigame available now.</summary>
    public void ResetAllMinigamesCooldown() => MinigameCooldownRules.ResetAll(m_MinigamesCooldown, Clock.UtcNow);

    private static GameConfig CurrentConfig => GamePlayer.HasInstance && GamePlayer.Instance.configs is { } c ? c : GameCatalogue.Current.Config;

    // ---- process-wide state (never saved) ----

    public const double MinSoftCurrencyFactor = 1000.0;
    public const string DATE_FORMAT_ISO_STRING = "s";
    public const string DATE_FORMAT_PRECISION_ISO_STRING = "yyyy/MM/dd HH:mm:ss.fff";

    // Kept per host: they outlive a scene switch (the reborn's parade is another scene), not the host.
    private static readonly ScopedValue<double> s_SoftCurrencyFactor = new(Lifetime.Host, MinSoftCurrencyFactor);
    private static readonly ScopedValue<List<ArkAnimal>?> s_GlobalArk = new(Lifetime.Host, (List<ArkAnimal>?)null);
    private static readonly ScopedValue<List<ArkAnimal>> s_ThisRunArk = new(Lifetime.Host, () => new List<ArkAnimal>());

    /// <summary>Scales prices and rewards; at least <see cref="MinSoftCurrencyFactor"/>.</summary>
    public static double SoftCurrencyFactor
    {
        get => s_SoftCurrencyFactor.Value;
        set => s_SoftCurrencyFactor.Value = value;
    }

    /// <summary>The record's own ark list (the same list object) once the zoo started.</summary>
    public static List<ArkAnimal>? GlobalArk
    {
        get => s_GlobalArk.Value;
        set => s_GlobalArk.Value = value;
    }

    /// <summary>Animals going to the ark in the reborn in progress.</summary>
    public static List<ArkAnimal> ThisRunArk
    {
        get => s_ThisRunArk.Value;
        set => s_ThisRunArk.Value = value;
    }

    // ---- wallet ----

    /// <summary>Coins; every change adds to the earned (and run) or the spent total, then raises <see cref="OnCoinsUpdated"/>.</summary>
    public double Coins
    {
        get => coins;
        set
        {
            if (value > coins)
            {
                double gained = value - coins;
                m_CoinsEarned += gained;
                runCollectedCoins += gained;
            }
            else
            {
                m_CoinsSpent += coins - value;
            }
            coins = value;
            OnCoinsUpdated?.Invoke();
        }
    }

    public int Tickets
    {
        get => tickets;
        set
        {
            if (value > tickets) m_TicketsEarned += value - tickets;
            else m_TicketsSpent += tickets - value;
            tickets = value;
        }
    }

    public float Stardust
    {
        get => stardust;
        set
        {
            if (value > stardust) m_StardustsEarned += value - stardust;
            else m_StardustsSpent += stardust - value;
            stardust = value;
        }
    }

    /// <summary>Puts a starting wallet in place as authored values: no earned or spent totals move.</summary>
    internal void SeedWallet(CurrencyCost wallet)
    {
        coins = wallet.Coin;
        tickets = wallet.Ticket;
        stardust = wallet.Stardust;
    }

    public double CoinsEarned => m_CoinsEarned;
    public double CoinsSpent => m_CoinsSpent;
    public int TicketsEarned => m_TicketsEarned;
    public int TicketsSpent => m_TicketsSpent;
    public float StardustsEarned => m_StardustsEarned;
    public float StardustsSpent => m_StardustsSpent;

    public double RunCollectedCoins
    {
        get => runCollectedCoins;
        set => runCollectedCoins = value;
    }

    /// <summary>Highest happiness of the run; writing also keeps the smaller of the old and new value as the last one.</summary>
    public float MaxHappiness
    {
        get => m_MaxHappiness;
        set
        {
            m_LastMaxHappiness = Math.Min(m_MaxHappiness, value);
            m_MaxHappiness = value;
        }
    }

    public float LastMaxHappines => m_LastMaxHappiness;

    // ---- event raisers for the partial files of other topics ----

    internal void RaiseCalculateSCF() => OnCalculateSCF?.Invoke();
    internal void RaiseResetMission() => OnResetMission?.Invoke();
    internal void RaiseCoinsCollected() => OnCoinsCollected?.Invoke();

    // ---- time stamps ----

    public DateTime InitialPlayTime
    {
        get => ReadTimeStamp(m_InitialPlayTime);
        set => m_InitialPlayTime = WriteTimeStamp(value);
    }

    public DateTime LastCollectDate
    {
        get => ReadTimeStamp(lastCollectDate);
        set => lastCollectDate = WriteTimeStamp(value);
    }

    public DateTime LastPiggyBankGeneration
    {
        get => ReadTimeStamp(lastPiggyBankGeneration);
        set => lastPiggyBankGeneration = WriteTimeStamp(value);
    }

    public DateTime AssiduousManagerActiveUntil
    {
        get => ReadTimeStamp(assiduousManagerActiveUntil);
        set => assiduousManagerActiveUntil = WriteTimeStamp(value);
    }

    public DateTime LastTimeOnline
    {
        get => ReadTimeStamp(m_LastTimeOnline);
        set => m_LastTimeOnline = WriteTimeStamp(value);
    }

    /// <summary>Local time of the last full mission draw (the caller writes local time); empty reads as UTC now.</summary>
    public DateTime LastMissionReset
    {
        get => ReadTimeStamp(lastMissionReset, utc: false);
        set => lastMissionReset = WriteTimeStamp(value);
    }

    private static readonly HashSet<string> s_BadStampsReported = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads a stamp written with <see cref="DATE_FORMAT_ISO_STRING"/>. An empty stamp reads as UTC now; so
    /// does one that does not parse (reported once per text), since every caller needs a valid time.
    /// </summary>
    public static DateTime ReadTimeStamp(string? stamp, bool utc = true)
    {
        if (string.IsNullOrEmpty(stamp)) return Clock.UtcNow;
        var style = utc ? DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal : DateTimeStyles.None;
        if (DateTime.TryParseExact(stamp, DATE_FORMAT_ISO_STRING, CultureInfo.InvariantCulture, style, out var t)) return t;
        ReportBadStamp(stamp);
        return Clock.UtcNow;
    }

    /// <summary>Writes a time with <see cref="DATE_FORMAT_ISO_STRING"/> (sortable, whole seconds, no zone).</summary>
    public static string WriteTimeStamp(DateTime time) => time.ToString(DATE_FORMAT_ISO_STRING, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a stamp written with <see cref="DATE_FORMAT_PRECISION_ISO_STRING"/> under the current culture.
    /// A stamp written under another culture's separators is tried with the invariant ones before it falls
    /// back to now like an empty one.
    /// </summary>
    public static DateTime ReadPreciseTimeStamp(string? stamp)
    {
        if (string.IsNullOrEmpty(stamp)) return Clock.UtcNow;
        if (ParsedStamp.TryParse(stamp, DATE_FORMAT_PRECISION_ISO_STRING, CultureInfo.CurrentCulture, out var t)) return t;
        ReportBadStamp(stamp);
        return Clock.UtcNow;
    }

    /// <summary>Writes a time with <see cref="DATE_FORMAT_PRECISION_ISO_STRING"/> in the invariant culture (milliseconds kept), so it reads on any device.</summary>
    public static string WritePreciseTimeStamp(DateTime time) => time.ToString(DATE_FORMAT_PRECISION_ISO_STRING, CultureInfo.InvariantCulture);

    private static void ReportBadStamp(string stamp)
    {
        lock (s_BadStampsReported)
            if (!s_BadStampsReported.Add(stamp)) return;
        Debug.LogWarning($"PlayerData: the time stamp \"{stamp}\" cannot be read; it reads as now");
    }

    // ---- lookups ----

    public List<ZooArea> Areas => areas;
    public int AreaCount => areas.Count;

    /// <summary>The area at an index; an index outside the list is an error.</summary>
    public ZooArea this[int areaIndex] => areas[areaIndex];

    /// <summary>A slot; writing replaces the slot in its area's list. Indices outside are errors.</summary>
    public AreaBuilding this[int areaIndex, int buildingIndex]
    {
        get => areas[areaIndex].buildings[buildingIndex];
        set => areas[areaIndex].buildings[buildingIndex] = value;
    }

    public AreaBuilding this[BuildingReference reference]
    {
        get => this[reference.areaIndex, reference.buildingIndex];
        set => this[reference.areaIndex, reference.buildingIndex] = value;
    }

    /// <summary>Where that very slot object sits; (-1, -1) when the record does not hold it.</summary>
    public BuildingReference this[AreaBuilding slot]
    {
        get
        {
            for (int a = 0; a < areas.Count; a++)
            {
                var list = areas[a].buildings;
                for (int b = 0; b < list.Count; b++)
                    if (ReferenceEquals(list[b], slot)) return new BuildingReference(a, b);
            }
            return new BuildingReference(-1, -1);
        }
    }

    public List<GachaRoll> GachaRolls => m_GachaRolls;
    public List<GachaRoll> AllTimeGachaRolls => m_AllTimeGachaRolls;
    public List<ZooTechLevel> ZooTechs => m_ZooTechs;
    public List<ArkAnimal> Ark => m_Ark;
    public List<Continent.ContinentType> ContinentsUnlocked => m_ContinentsUnlocked;
}
