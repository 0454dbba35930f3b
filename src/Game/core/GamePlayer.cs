using Menagerie.Engine;
using Menagerie.Platform.Localization;
using qim.game.tutorial;

/// <summary>
/// The driver of the zoo scene: makes sure the player record is loaded and the zoo built from it, wires
/// the events that keep the soft-currency factor, the statistics and the save up to date, runs the
/// start-of-scene steps in their fixed order, and advances production every frame.
/// <para>
/// It holds no rules of its own: each start-up step is one call into the type of the subsystem that owns
/// it (<see cref="SoftCurrencyFactorWiring"/>, <see cref="ZooExpansion"/>, <see cref="OfflineEarnings"/>,
/// <see cref="AnimalPlacement"/>, <see cref="ArrivalSequences"/>, ...), and the steps of subsystems not built
/// yet raise their <see cref="GameEvents"/> event. Features that count what happens subscribe to the
/// driver's events and to <see cref="GameEvents"/>; the driver never learns their names.
/// </para>
/// </summary>
public class GamePlayer : MonoBehaviour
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

    /// <summary>The privacy notice: left as it is on the very first play, hidden on every later start.</summary>
    public GameObject? privacyPopup;
    public GameConfig? configs;
    /// <summary>The zoo of the scene (found when the scene leaves it empty).</summary>
    public Zoo? zoo;
    public CleanHack? m_CleanHack;
    public bool isPaused;
    public Animal[] m_AllAnimals = [];
    public Continent[] m_AllContinents = [];
    /// <summary>The zoo's main tutorial (found in the scene when left empty).</summary>
    public TutorialController? m_TutorialController;
    /// <summary>Happiness and stars of the zoo.</summary>
    public HappinessController? m_Happiness;
    /// <summary>The effect merging plays.</summary>
    public GameObject? m_MergeParticle;
    /// <summary>Offline earnings were already computed for the current stay.</summary>
    [NonSerialized] public bool m_CalculatedOfflineEarnings;
    /// <summary>The wallet display at the top of the screen.</summary>
    public GameObject? m_CurrencyCounter;

    // The per-frame production step keeps its once-per-frame readings here.
    private readonly HabitatProduction _production = new();
    // Whether the first notifications wait for the tutorial's completion.
    private bool _waitingForTutorialCompletion;

    // ---- state of this host (outlives a scene switch, never saved) ----

    private static readonly ScopedInstance<GamePlayer> s_Instance = new(Lifetime.Scene);
    private static readonly ScopedValue<int> s_AnimalIDToStart = new(Lifetime.Host, -1);
    private static readonly ScopedValue<bool> s_NewSessionValue = new(Lifetime.Host, true);
    private static readonly ScopedValue<bool> s_IsReborning = new(Lifetime.Host, false);
    private static readonly ScopedValue<bool> s_FirstTime = new(Lifetime.Host, true);
    private static readonly ScopedValue<BuildingReference?> s_PettingBuildingReference = new(Lifetime.Host, (BuildingReference?)null);
    private static readonly ScopedValue<Dictionary<Currency, double>> s_CachedCurrency = new(Lifetime.Host, NewCachedCurrency);
    private static readonly ScopedValue<IPlayerDataSource> s_PlayerDataSource = new(Lifetime.Host, () => new TransientPlayerDataSource());
    // Set by a scene or a test in place of the zoo's reward popup; ends with the scene.
    private static readonly ScopedValue<Action<double, double, double, Action>?> s_RewardPopupOverride = new(Lifetime.Scene);

    /// <summary>The animal kind chosen to keep during a reborn; -1 or 0 = none.</summary>
    public static int AnimalIDToStart
    {
        get => s_AnimalIDToStart.Value;
        set => s_AnimalIDToStart.Value = value;
    }

    /// <summary>The next zoo start is the first of this process.</summary>
    public static bool s_NewSession
    {
        get => s_NewSessionValue.Value;
        set => s_NewSessionValue.Value = value;
    }

    /// <summary>A reborn is between its two halves.</summary>
    public static bool m_IsReborning
    {
        get => s_IsReborning.Value;
        set => s_IsReborning.Value = value;
    }

    /// <summary>No zoo start has completed yet in this process.</summary>
    public static bool FirstTime
    {
        get => s_FirstTime.Value;
        set => s_FirstTime.Value = value;
    }

    /// <summary>Where the player record comes from; the save system installs itself here.</summary>
    public static IPlayerDataSource PlayerDataSource
    {
        get => s_PlayerDataSource.Value;
        set => s_PlayerDataSource.Value = value;
    }

    /// <summary>
    /// Shows the pending rewards with a collect callback instead of the zoo's reward popup (for hosts
    /// without the interface, and tests). Null: the reward popup is used.
    /// </summary>
    internal static Action<double, double, double, Action>? RewardPopupOverride
    {
        get => s_RewardPopupOverride.Value;
        set => s_RewardPopupOverride.Value = value;
    }

    private static Dictionary<Currency, double> NewCachedCurrency() => new()
    {
        [Currency.COINS] = 0,
        [Currency.TICKET] = 0,
        [Currency.STARDUST] = 0,
    };

    // ---- accessors ----

    /// <summary>
    /// The driver of the scene: the registered one, else the first found in the loaded scenes, else a new
    /// object named "GamePlayer" with a new driver.
    /// </summary>
    public static GamePlayer Instance
    {
        get
        {
            if (s_Instance.Value is { } registered) return registered;
            var found = FindFirstObjectOfType<GamePlayer>() ?? new GameObject("GamePlayer").AddComponent<GamePlayer>();
            s_Instance.Set(found);
            return found;
        }
    }

    /// <summary>True when a driver is registered and alive.</summary>
    public static bool HasInstance => s_Instance.Value != null;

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
        get => s_PettingBuildingReference.Value;
        set => s_PettingBuildingReference.Value = value;
    }

    /// <summary>Rewards earned in another scene, paid out at the next zoo start. All three currencies are always present.</summary>
    public static Dictionary<Currency, double> CachedCurrency
    {
        get => s_CachedCurrency.Value;
        set
        {
            var table = value ?? NewCachedCurrency();
            foreach (var c in Enum.GetValues<Currency>()) table.TryAdd(c, 0);
            s_CachedCurrency.Value = table;
        }
    }

    public bool IsPaused
    {
        get => isPaused;
        set => isPaused = value;
    }

    public HappinessController? Happiness => m_Happiness;

    /// <summary>Where offline earnings are shown; the offline earnings popup registers itself here.</summary>
    public IOfflineEarningsView? OfflineEarningsView { get; set; }

    public bool CalculatedOfflineEarnings => m_CalculatedOfflineEarnings;

    /// <summary>True while an arrival sequence runs.</summary>
    public bool IsAnimatingArrival { get; internal set; }

    /// <summary>True once a tap asked the running arrival to finish now.</summary>
    public bool ArrivalHurried { get; internal set; }

    // ---- creation ----

    protected override void Awake()
    {
        if (s_Instance.Value == null || ReferenceEquals(s_Instance.Value, this)) s_Instance.Set(this);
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
        FindZoo();
        if (PlayerDataSource.FirstPlay) ZooExpansion.RebuildZooArea(zoo, 0);
        else
            for (int i = 0; i < data.AreaCount; i++) ZooExpansion.RebuildZooArea(zoo, i);
        ZooExpansion.CreateZooEntrance(zoo);
    }

    /// <summary>Saves the player record.</summary>
    public void Save() => PlayerDataSource.Save();

    private void FindZoo()
    {
        if (zoo == null) zoo = Zoo.Instance;
    }

    // ---- scene start ----

    protected override void Start()
    {
        var record = data;

        // 1-4: the wiring that keeps the factor, the save and the statistics up to date.
        SoftCurrencyFactorWiring.Subscribe(record);
        OnAfterReborn += RecalculateSoftCurrencyFactor;
        OnAnimalAcquired += Save;
        OnBeforeReborn += Save;
        OnAfterReborn += Save;
        SubscribeStaticHabitatEvents();

        // 5: the first play's language, or the privacy notice hidden.
        if (PlayerDataSource.FirstPlay) ChooseFirstPlayLanguage(Application.SystemLanguage);
        else if (privacyPopup != null) privacyPopup.SetActive(false);

        // 6: one more session per process.
        if (s_NewSession)
        {
            s_NewSession = false;
            record.Sessions++;
        }

        // 7
        FindZoo();
        // A clock set forward and corrected since the last stay leaves no stamp ahead of its time.
        record.CorrectStamps(Clock.UtcNow, configs);

        // 8: the second half of a reborn, the offline earnings of a new process, or the pending rewards.
        if (m_IsReborning)
        {
            FinishReborn();
            GiveCachedRewards();
            m_IsReborning = false;
        }
        else if (FirstTime)
        {
            OfflineEarnings.Show(this);
            if (m_CleanHack != null) m_CleanHack.Run();
        }
        else
        {
            GiveCachedRewards();
        }

        // 9
        PlayerData.GlobalArk = record.Ark;

        // 10: back from petting.
        if (PettingBuildingReference is { } petting)
        {
            GameEvents.Current.RaiseOpeningPettingBonusWindow(this, petting);
            PettingBuildingReference = null;
        }

        // 11-13
        RecalculateSoftCurrencyFactor();
        CheckDailyMissions();
        FirstTime = false;

        // 14: the notifications.
        if (record.HasAskedForNotificationPermission) GameEvents.Current.RaiseReschedulingNotifications(this);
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

    /// <summary>Save after the habitat changes that matter most; count upgrades and cleanings.</summary>
    private void SubscribeStaticHabitatEvents()
    {
        AreaBuilding.OnAnyUpgrade += Save;
        AreaBuilding.OnAnyCreateNewHabitat += Save;
        AreaBuilding.OnAnyMergeAnimals += Save;
        AreaBuilding.OnAnyUnlock += Save;
        AreaBuilding.OnAnyUpgrade += CountUpgradeStats;
        AreaBuilding.OnAnyMaintenance += CountMaintenanceStats;
    }

    private void UnsubscribeStaticHabitatEvents()
    {
        AreaBuilding.OnAnyUpgrade -= Save;
        AreaBuilding.OnAnyCreateNewHabitat -= Save;
        AreaBuilding.OnAnyMergeAnimals -= Save;
        AreaBuilding.OnAnyUnlock -= Save;
        AreaBuilding.OnAnyUpgrade -= CountUpgradeStats;
        AreaBuilding.OnAnyMaintenance -= CountMaintenanceStats;
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (isPaused) return;
        _production.Step(data);
    }

    /// <summary>
    /// The per-frame production step with the caller's clock reading: every occupied habitat with at least
    /// one cycle due at its current rate is credited up to now.
    /// </summary>
    public void AccumulateDueHabitats(DateTime now) => HabitatProduction.AccumulateDue(data, now);

    // ---- operations other subsystems call ----

    /// <summary>
    /// Places an animal: in the given habitat, else in the first habitat of its kind with room, else in the
    /// first empty unlocked slot; then its arrival sequence and <see cref="OnAnimalAcquired"/>. Returns the
    /// habitat's reference, or none when nothing could take it.
    /// </summary>
    public BuildingReference? AcquireAnimal(Animal animal, AreaBuilding? areaBuilding)
    {
        var target = AnimalPlacement.Place(data, animal, areaBuilding);
        if (target is null) return null;
        AnimatePetAcquirement(target);
        OnAnimalAcquired?.Invoke();
        return target;
    }

    /// <summary>The arrival sequence of a placed animal (camera, the pet's appearing, zoom).</summary>
    public void AnimatePetAcquirement(BuildingReference reference) => StartSequence(ArrivalSequences.Arrival(this, reference));

    /// <summary>Runs a habitat's merge sequence on the driver; the habitat keeps the handle while it runs.</summary>
    public Sequence StartMergeSequence(AreaBuilding building) => StartSequence(ArrivalSequences.Merge(this, building));

    public bool HasEmptyAreaBuilding() => AnimalPlacement.HasEmptyAreaBuilding(data);

    public bool HasAreaBuildingToBuy(out AreaBuilding? areaBuilding) => AnimalPlacement.HasAreaBuildingToBuy(data, out areaBuilding);

    public ZooArea? GetNextZooArea() => AnimalPlacement.GetNextZooArea(data);

    /// <inheritdoc cref="AnimalPlacement.CheckRoomFor"/>
    public RoomCheckOutcome CheckRoomFor(Animal animal, out AreaBuilding? slotToBuy, out ZooArea? areaToBuy) =>
        AnimalPlacement.CheckRoomFor(data, animal, out slotToBuy, out areaToBuy);

    /// <summary>Adds the next area and builds it tile by tile; every waiting bridge then turns unlocked.</summary>
    public void ExpandArea()
    {
        FindZoo();
        ZooExpansion.ExpandArea(data, configs ?? GameCatalogue.Current.Config, zoo);
        RaiseZooExpanded();
        Save();
    }

    /// <summary>The rescue button of the main menu and a tap on an empty habitat come here.</summary>
    public void OpenRescueScreen() => RescueScreenController.Instance.OpenRescueScreen();

    /// <summary>Where a reborn-priced area starts the reborn; until the reborn subscribes, the request is only logged.</summary>
    public void StartReborn()
    {
        Debug.Log("GamePlayer: reborn requested");
        GameEvents.Current.RaiseStartingReborn(this);
    }

    /// <summary>The second half of a reborn, on the zoo start after the parade.</summary>
    public void FinishReborn() => GameEvents.Current.RaiseFinishingReborn(this);

    /// <summary>Whether a reborn can be started from the zoo (the reborn flow has subscribed).</summary>
    public static bool RebornAvailable => GameEvents.IfRunning?.CanStartReborn ?? false;

    /// <summary>The daily missions' day change.</summary>
    public void CheckDailyMissions() => GameEvents.Current.RaiseCheckingDailyMissions(this);

    /// <summary>Credits every occupied habitat up to now and remembers each amount as its offline coins.</summary>
    public void CalculateOfflineEarnings() => OfflineEarnings.Calculate(data, Clock.UtcNow);

    /// <summary>Computes the offline earnings once per stay and shows them when there are any.</summary>
    public void ShowOfflineEarnings() => OfflineEarnings.Show(this);

    /// <summary>Pays every habitat's offline coins once more.</summary>
    public void DoubleOfflineEarnings() => OfflineEarnings.Double(data);

    // ---- pending rewards ----

    /// <summary>Offers the pending rewards in the reward popup, when any is above 0; collecting pays them.</summary>
    public void GiveCachedRewards()
    {
        var pending = CachedCurrency;
        double coins = pending[Currency.COINS];
        double tickets = pending[Currency.TICKET];
        double stardust = pending[Currency.STARDUST];
        if (!(coins > 0) && !(tickets > 0) && !(stardust > 0)) return;
        if (RewardPopupOverride is { } show)
        {
            show(coins, tickets, stardust, CollectCachedRewards);
            return;
        }
        // Without a popup the rewards stay pending for the next start: they are never lost.
        if (!PopupReward.ShowInZooMenu(coins, tickets, stardust, CollectCachedRewards))
            Debug.LogWarning("GamePlayer: no reward popup; pending rewards kept for later");
    }

    /// <summary>Pays the pending rewards into the wallet (tickets truncated) and empties the table.</summary>
    public void CollectCachedRewards()
    {
        var record = data;
        var pending = CachedCurrency;
        record.Coins = record.Coins + pending[Currency.COINS];
        record.Tickets = record.Tickets + (int)pending[Currency.TICKET];
        record.Stardust = record.Stardust + (float)pending[Currency.STARDUST];
        pending[Currency.COINS] = 0;
        pending[Currency.TICKET] = 0;
        pending[Currency.STARDUST] = 0;
    }

    // ---- first notifications ----

    private void SubscribeFirstNotification()
    {
        if (_waitingForTutorialCompletion) return;
        m_TutorialController ??= FindFirstObjectOfType<TutorialController>(true);
        TutorialController.OnCompleted += AddFirstNotification;
        _waitingForTutorialCompletion = true;
    }

    /// <summary>
    /// The tutorial has just been completed by a player who was never asked about notifications: schedule the
    /// habitat and reminder notifications, once.
    /// </summary>
    public void AddFirstNotification()
    {
        TutorialController.OnCompleted -= AddFirstNotification;
        _waitingForTutorialCompletion = false;
        // A driver of an earlier zoo scene that is gone only drops its subscription.
        if (this == null) return;
        Debug.Log("GamePlayer: tutorial completed, scheduling the first notifications");
        GameEvents.Current.RaiseSchedulingFirstNotifications(this);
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
    public void RecalculateSoftCurrencyFactor() => data.RecalculateSoftCurrencyFactor();

    // ---- event raisers for the subsystems' sequences and steps ----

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
        if (!RewardedAdsButton.IsAdPlaying) OfflineEarnings.Show(this);
    }

    // ---- destruction ----

    protected override void OnDestroy()
    {
        if (PlayerDataSource.IsAvailable)
        {
            SoftCurrencyFactorWiring.Unsubscribe(PlayerDataSource.Data);
            OnAfterReborn -= RecalculateSoftCurrencyFactor;
        }
        OnAnimalAcquired -= Save;
        OnBeforeReborn -= Save;
        OnAfterReborn -= Save;
        UnsubscribeStaticHabitatEvents();
        if (_waitingForTutorialCompletion) TutorialController.OnCompleted -= AddFirstNotification;
        s_Instance.ClearIf(this);
    }
}
