using Menagerie.Engine;
using Menagerie.Platform.Localization;

/// <summary>
/// The driver of the zoo scene: makes sure the player record is loaded and the zoo built from it, wires
/// the events that keep the soft-currency factor, the statistics and the save up to date, runs the
/// start-of-scene steps in their fixed order, and advances production every frame.
/// <para>
/// The steps that belong to other topics are partial methods, each filled in by that topic's own file
/// (an unfilled step does nothing): see the "Steps filled by other topics" region.
/// </para>
/// </summary>
public partial class GamePlayer : MonoBehaviour
{
    // ---- events ----

    /// <summary>An animal has been placed in a habitat.</summary>
    public event Action? OnAnimalAcquired;
    /// <summary>The arrival sequence of a newly placed animal has ended.</summary>
    public event Action? OnAnimalAcquiredAnimationFinished;
    /// <summary>A reborn is about to start.</summary>
    public event Action? OnBeforeReborn;
    /// <summary>A reborn has been finished.</summary>
    public event Action? OnAfterReborn;
    /// <summary>An area has been added.</summary>
    public event Action? OnZooExpanded;

    // ---- references (set by the scene; the catalogue fills what the scene leaves empty) ----
    // Declared by their topics beside this file: offlineEarnings, zoo, m_TutorialController, m_Happiness, m_CameraZoom.

    /// <summary>The privacy notice: left as it is on the very first play, hidden on every later start.</summary>
    public GameObject? privacyPopup;
    public GameConfig? configs;
    public CleanHack? m_CleanHack;
    public bool isPaused;
    public Animal[] m_AllAnimals = [];
    public Continent[] m_AllContinents = [];
    /// <summary>The effect merging plays.</summary>
    public GameObject? m_MergeParticle;
    /// <summary>Offline earnings were already computed for the current stay.</summary>
    [NonSerialized] public bool m_CalculatedOfflineEarnings;
    /// <summary>The wallet display at the top of the screen.</summary>
    public GameObject? m_CurrencyCounter;

    // ---- process-wide state ----

    private static GamePlayer? instance;
    /// <summary>The animal kind chosen to keep during a reborn; -1 or 0 = none.</summary>
    public static int AnimalIDToStart = -1;
    /// <summary>The next zoo start is the first of this process.</summary>
    public static bool s_NewSession = true;
    /// <summary>A reborn is between its two halves.</summary>
    public static bool m_IsReborning;
    /// <summary>No zoo start has completed yet in this process.</summary>
    public static bool FirstTime = true;
    private static BuildingReference? s_PettingBuildingReference;
    private static Dictionary<Currency, double> s_CachedCurrency = NewCachedCurrency();

    /// <summary>Where the player record comes from; the save system installs itself here.</summary>
    public static IPlayerDataSource PlayerDataSource { get; set; } = new TransientPlayerDataSource();

    /// <summary>
    /// Shows the pending rewards with a collect callback instead of the zoo's reward popup (for hosts
    /// without the interface, and tests). Null: the reward popup is used.
    /// </summary>
    internal static Action<double, double, double, Action>? RewardPopupOverride;

    private static Dictionary<Currency, double> NewCachedCurrency() => new()
    {
        [Currency.COINS] = 0,
        [Currency.TICKET] = 0,
        [Currency.STARDUST] = 0,
    };

    /// <summary>Puts every process-wide value back to its start (a new process, or a test).</summary>
    public static void ResetProcessState()
    {
        instance = null;
        AnimalIDToStart = -1;
        s_NewSession = true;
        m_IsReborning = false;
        FirstTime = true;
        s_PettingBuildingReference = null;
        s_CachedCurrency = NewCachedCurrency();
        PlayerDataSource = new TransientPlayerDataSource();
        RewardPopupOverride = null;
        PlayerData.ResetStatics();
    }

    // ---- accessors ----

    /// <summary>
    /// The driver of the scene: the registered one, else the first found in the loaded scenes, else a new
    /// object named "GamePlayer" with a new driver.
    /// </summary>
    public static GamePlayer Instance
    {
        get
        {
            if (instance != null) return instance;
            instance = FindFirstObjectOfType<GamePlayer>();
            if (instance == null)
            {
                var go = new GameObject("GamePlayer");
                instance = go.AddComponent<GamePlayer>();
            }
            return instance!;
        }
    }

    /// <summary>True when a driver is registered and alive.</summary>
    public static bool HasInstance => instance != null;

    /// <summary>The player record.</summary>
    public PlayerData data => PlayerDataSource.Data;

    public double Coins
    {
        get => data.Coins;
        set => data.Coins = value;
    }

    public int Tickets
    {
        get => data.Tickets;
        set => data.Tickets = value;
    }

    public float Stardust
    {
        get => data.Stardust;
        set => data.Stardust = value;
    }

    public Animal[] AllAnimals => m_AllAnimals;
    public Continent[] AllContinents => m_AllContinents;
    public GameObject? MergeParticle => m_MergeParticle;

    /// <summary>The first catalogue animal with that id, scanning in catalogue order; null when none has it.</summary>
    public Animal? GetAnimal(int id)
    {
        foreach (var a in m_AllAnimals)
            if (a.ID == id) return a;
        return null;
    }

    /// <summary>The habitat whose petting game was just finished; consumed by the next zoo start.</summary>
    public static BuildingReference? PettingBuildingReference
    {
        get => s_PettingBuildingReference;
        set => s_PettingBuildingReference = value;
    }

    /// <summary>Rewards earned in another scene, paid out at the next zoo start. All three currencies are always present.</summary>
    public static Dictionary<Currency, double> CachedCurrency
    {
        get => s_CachedCurrency;
        set
        {
            s_CachedCurrency = value ?? NewCachedCurrency();
            foreach (var c in Enum.GetValues<Currency>()) s_CachedCurrency.TryAdd(c, 0);
        }
    }

    public bool IsPaused
    {
        get => isPaused;
        set => isPaused = value;
    }

    // ---- creation ----

    protected override void Awake()
    {
        if (instance == null || ReferenceEquals(instance, this)) instance = this;
        // The catalogue fills whatever the scene left empty; broken content fails here, at start-up.
        var catalogue = GameCatalogue.Current;
        configs ??= catalogue.Config;
        if (m_AllAnimals.Length == 0) m_AllAnimals = catalogue.Animals;
        if (m_AllContinents.Length == 0) m_AllContinents = catalogue.Continents;
        m_CleanHack ??= GetComponent<CleanHack>();
        _ = PlayerDataSource.Data;
        SpawnZoo();
    }

    /// <summary>Builds the live zoo: only the first area on the very first play, every owned area otherwise; then the entrance.</summary>
    public void SpawnZoo()
    {
        if (PlayerDataSource.FirstPlay) RebuildZooArea(0);
        else
            for (int i = 0; i < data.AreaCount; i++) RebuildZooArea(i);
        CreateZooEntrance();
    }

    /// <summary>Saves the player record.</summary>
    public void Save() => PlayerDataSource.Save();

    // ---- scene start ----

    protected override void Start()
    {
        var record = data;

        SubscribeHabitatFactorEvents(record);
        OnAfterReborn += RecalculateSoftCurrencyFactor;
        OnAnimalAcquired += Save;
        OnBeforeReborn += Save;
        OnAfterReborn += Save;
        SubscribeStaticHabitatEvents();

        if (PlayerDataSource.FirstPlay) ChooseFirstPlayLanguage(Application.SystemLanguage);
        else if (privacyPopup != null) privacyPopup.SetActive(false);

        if (s_NewSession)
        {
            s_NewSession = false;
            record.Sessions++;
        }

        FindZoo();
        // A clock set forward and corrected since the last stay leaves no stamp ahead of its time.
        record.CorrectStamps(Clock.UtcNow, configs);

        if (m_IsReborning)
        {
            FinishRebornAtStart();
            GiveCachedRewards();
            m_IsReborning = false;
        }
        else if (FirstTime)
        {
            ShowOfflineEarningsAtStart();
            if (m_CleanHack != null) m_CleanHack.Run();
        }
        else
        {
            GiveCachedRewards();
        }

        PlayerData.GlobalArk = record.Ark;

        if (s_PettingBuildingReference is { } petting)
        {
            OpenPettingBonusWindow(petting);
            s_PettingBuildingReference = null;
        }

        RecalculateSoftCurrencyFactor();
        CheckDailyMissionsAtStart();
        FirstTime = false;

        if (record.HasAskedForNotificationPermission) RescheduleNotificationsAtStart();
        else SubscribeFirstNotification();
    }

    /// <summary>
    /// The first play's language: the system language when the table offers it, else English, set through
    /// the settings so the choice is stored and the next start keeps it. The log line names the system
    /// language either way.
    /// </summary>
    public static void ChooseFirstPlayLanguage(string systemLanguage)
    {
        Settings.SetLanguage(LocalizationManager.HasLanguage(systemLanguage) ? systemLanguage : LocalizationManager.DefaultLanguage);
        Debug.Log("Language set to " + systemLanguage);
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (isPaused) return;
        var record = data;
        DateTime now = default;
        bool haveNow = false;
        for (int a = 0; a < record.AreaCount; a++)
        {
            var slots = record[a].buildings;
            for (int b = 0; b < slots.Count; b++)
            {
                bool due = false;
                IsProductionDue(slots[b], ref due);
                if (!due) continue;
                if (!haveNow) { now = Clock.UtcNow; haveNow = true; }
                AccumulateDueHabitat(new BuildingReference(a, b), now);
            }
        }
    }

    // ---- pending rewards ----

    /// <summary>Offers the pending rewards in the reward popup, when any is above 0; collecting pays them.</summary>
    public void GiveCachedRewards()
    {
        double coins = s_CachedCurrency[Currency.COINS];
        double tickets = s_CachedCurrency[Currency.TICKET];
        double stardust = s_CachedCurrency[Currency.STARDUST];
        if (!(coins > 0) && !(tickets > 0) && !(stardust > 0)) return;
        if (RewardPopupOverride is { } show)
        {
            show(coins, tickets, stardust, CollectCachedRewards);
            return;
        }
        bool shown = false;
        ShowRewardPopup(coins, tickets, stardust, CollectCachedRewards, ref shown);
        // Without a popup the rewards stay pending for the next start: they are never lost.
        if (!shown) Debug.LogWarning("GamePlayer: no reward popup; pending rewards kept for later");
    }

    /// <summary>Pays the pending rewards into the wallet (tickets truncated) and empties the table.</summary>
    public void CollectCachedRewards()
    {
        var record = data;
        record.Coins = record.Coins + s_CachedCurrency[Currency.COINS];
        record.Tickets = record.Tickets + (int)s_CachedCurrency[Currency.TICKET];
        record.Stardust = record.Stardust + (float)s_CachedCurrency[Currency.STARDUST];
        s_CachedCurrency[Currency.COINS] = 0;
        s_CachedCurrency[Currency.TICKET] = 0;
        s_CachedCurrency[Currency.STARDUST] = 0;
    }

    // ---- statistics listeners ----

    /// <summary>On any habitat upgrade: the first populated slot above the highest level so far raises it.</summary>
    public void CountUpgradeStats()
    {
        var record = data;
        for (int a = 0; a < record.AreaCount; a++)
            foreach (var slot in record[a].buildings)
                if (slot.Animal is not null && slot.currentLevel > record.HighestUpgrade)
                {
                    record.HighestUpgrade = slot.currentLevel;
                    return;
                }
    }

    /// <summary>On any habitat cleaning.</summary>
    public void CountMaintenanceStats()
    {
        var record = data;
        record.TotalMaintenance++;
        record.CleanedHabitatsRelative++;
    }

    /// <summary>Recomputes the soft-currency factor of the record.</summary>
    public void RecalculateSoftCurrencyFactor() => RecalculateSoftCurrencyFactorOf(data);

    // ---- event raisers for the topics' own files ----

    internal void RaiseAnimalAcquired() => OnAnimalAcquired?.Invoke();
    internal void RaiseAnimalAcquiredAnimationFinished() => OnAnimalAcquiredAnimationFinished?.Invoke();
    internal void RaiseBeforeReborn() => OnBeforeReborn?.Invoke();
    internal void RaiseAfterReborn() => OnAfterReborn?.Invoke();
    internal void RaiseZooExpanded() => OnZooExpanded?.Invoke();

    // ---- pause and focus ----

    protected override void OnApplicationFocus(bool focused) => isPaused = !focused;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            isPaused = true;
            m_CalculatedOfflineEarnings = false;
            return;
        }
        isPaused = false;
        data.CorrectStamps(Clock.UtcNow, configs);
        bool adPlaying = false;
        IsRewardedVideoPlaying(ref adPlaying);
        if (!adPlaying) ShowOfflineEarningsOnResume();
    }

    // ---- destruction ----

    protected override void OnDestroy()
    {
        if (PlayerDataSource.IsAvailable)
        {
            UnsubscribeHabitatFactorEvents(PlayerDataSource.Data);
            OnAfterReborn -= RecalculateSoftCurrencyFactor;
        }
        OnAnimalAcquired -= Save;
        OnBeforeReborn -= Save;
        OnAfterReborn -= Save;
        UnsubscribeStaticHabitatEvents();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---- Steps filled by other topics (each in its own file; an unfilled step does nothing) ----

    /// <summary>Builds live area <paramref name="index"/> without animation (zoo world).</summary>
    partial void RebuildZooArea(int index);
    /// <summary>Places the zoo entrance (zoo world).</summary>
    partial void CreateZooEntrance();
    /// <summary>Re-resolves the scene's zoo layout component (zoo world).</summary>
    partial void FindZoo();
    /// <summary>Subscribes the factor recalculation to every slot's unlock, new-habitat, upgrade and merge events, in that order (happiness).</summary>
    partial void SubscribeHabitatFactorEvents(PlayerData record);
    partial void UnsubscribeHabitatFactorEvents(PlayerData record);
    /// <summary>Save on any upgrade, new habitat, merge and unlock; then the statistics listeners (habitat).</summary>
    partial void SubscribeStaticHabitatEvents();
    partial void UnsubscribeStaticHabitatEvents();
    /// <summary>The factor recalculation itself (happiness).</summary>
    partial void RecalculateSoftCurrencyFactorOf(PlayerData record);
    /// <summary>The second half of a reborn (reborn).</summary>
    partial void FinishRebornAtStart();
    /// <summary>Offline earnings on the first start of a process (accumulation).</summary>
    partial void ShowOfflineEarningsAtStart();
    /// <summary>Offline earnings when the application resumes (accumulation).</summary>
    partial void ShowOfflineEarningsOnResume();
    /// <summary>Camera to the habitat and its petting bonus window (petting).</summary>
    partial void OpenPettingBonusWindow(BuildingReference reference);
    /// <summary>The daily missions' day change (missions).</summary>
    partial void CheckDailyMissionsAtStart();
    /// <summary>Cancel and schedule the reminder notifications again (notifications).</summary>
    partial void RescheduleNotificationsAtStart();
    /// <summary>Schedule the first notifications once the tutorial completes (notifications).</summary>
    partial void SubscribeFirstNotification();
    /// <summary>Whether a slot has an animal and a production cycle is due (habitat).</summary>
    partial void IsProductionDue(AreaBuilding slot, ref bool due);
    /// <summary>Credits a due habitat (accumulation).</summary>
    partial void AccumulateDueHabitat(BuildingReference reference, DateTime now);
    /// <summary>The reward popup with a collect callback (menus); sets <paramref name="shown"/>.</summary>
    partial void ShowRewardPopup(double coins, double tickets, double stardust, Action collect, ref bool shown);
    /// <summary>Whether a rewarded video is playing (rewarded video).</summary>
    partial void IsRewardedVideoPlaying(ref bool playing);
}
