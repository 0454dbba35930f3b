/*
 * Turns gameplay milestones into log lines and analytics events. The reporting methods are static
 * and need no live component: each logs first, then builds an event id and hands it to a private
 * helper that checks the initialization flag. AnalyticsInitializer raises that flag in its Start,
 * and a game-analytics event reported earlier is only logged, not queued for later. The
 * AnalyticsHelper component itself activates the app-events service and holds the singleton slot.
 * Flag and slot both live in ServiceStatics, so they belong to the current engine context.
 */
using System.Globalization;
using Menagerie.Engine;
using Menagerie.Platform.Analytics;

namespace Quorvane.Analytics;

/// <summary>
/// The one facade through which the game reports its milestones: design, progression and ad events go to
/// the game-analytics service (only once <see cref="AnalyticsInitializer.IsInitialized"/>), the tutorial
/// completion to the app-events service, and every call writes an "[Analytics]" line to the log.
/// An animal is named by its catalogue asset's name, enumeration values by their member names.
/// </summary>
public class AnalyticsHelper : MonoBehaviour
{
    /// <summary>
    /// Start and end calls share this constant, so both report under one progression name.
    /// </summary>
    public const string PettingProgression = "PettingSystem";
    public const string ParadeProgression = "AnimalParade";
    public const string AdNetworkName = "admob";

    /// <summary>
    /// Stays null until the component's Start runs, which is why ServiceObjects.Build also searches
    /// the world for an AnalyticsHelper before creating one.
    /// </summary>
    public static AnalyticsHelper? s_Instance
    {
        get => ServiceStatics.Current.AnalyticsHelper;
        private set => ServiceStatics.Current.AnalyticsHelper = value;
    }

    protected override void Awake()
    {
        // A second facade (from a later scene) would report a second activation; only the first activates.
        if (s_Instance != null && s_Instance != this) return;
        // Activation runs directly when the service is already up; otherwise it is handed to Init
        // as a callback.
        var appEvents = AppEventsService.Current;
        if (appEvents.IsInitialized) appEvents.ActivateApp();
        else appEvents.Init(appEvents.ActivateApp);
    }

    protected override void Start()
    {
        if (s_Instance != null && s_Instance != this)
        {
            // Takes the whole object, including any AnalyticsInitializer sitting beside this
            // component.
            Destroy(GameObject);
            return;
        }
        s_Instance = this;
        // The object must outlive its scene, or the slot would empty at the next scene load.
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed in Start also comes through here; the reference check keeps it
        // from clearing the surviving facade's slot.
        if (ReferenceEquals(ServiceStatics.Current.AnalyticsHelper, this)) s_Instance = null;
    }

    // ---- tutorial ----

    public static void StartedTutorialStep(int step)
    {
        // Only the log receives this; no service event is sent for a started step.
        Log("[Analytics] {0}: {1}", AppEventNames.TutorialBegin, step);
    }

    public static void CompletedTutorialStep(int step)
    {
        Log("[Analytics] {0}: {1}", AppEventNames.TutorialComplete, step);
        // Sent without consulting AnalyticsInitializer, because that flag covers only the
        // game-analytics service. Step 3 gives the content id "FTUE_step_3".
        AppEventsService.Current.LogAppEvent(AppEventNames.CompletedTutorial, null, new Dictionary<string, object>
        {
            [AppEventNames.ContentId] = string.Format(CultureInfo.InvariantCulture, "FTUE_step_{0}", step),
            [AppEventNames.Success] = 1,
        });
    }

    // ---- minigames ----

    public static void MinigameStart(HappinessBonus.BonusType minigame)
    {
        Log("[Analytics] {0} START)", minigame);
        Progression(ProgressionStatus.Start, minigame.ToString());
    }

    public static void MinigameEnd(HappinessBonus.BonusType minigame, int stars)
    {
        Log("[Analytics] {0} END: {1} stars)", minigame, stars);
        // The star count travels as the score, and the name must match the one sent by
        // MinigameStart for the two to pair up.
        Progression(ProgressionStatus.Complete, minigame.ToString(), stars);
    }

    public static void PettingSystemStart(Animal animal)
    {
        Log("[Analytics] Petting Start: {0}", NameOf(animal));
        Progression(ProgressionStatus.Start, PettingProgression);
        Design(Animal3("PettingSystem", animal));
    }

    public static void PettingSystemEnd(bool success)
    {
        Log("[Analytics] Petting End");
        Progression(success ? ProgressionStatus.Complete : ProgressionStatus.Fail, PettingProgression);
    }

    public static void AnimalParadeStart()
    {
        Log("[Analytics] Animal Parade Start");
        Progression(ProgressionStatus.Start, ParadeProgression);
    }

    public static void AnimalParadeEnd()
    {
        Log("[Analytics] Animal Parade End");
        Progression(ProgressionStatus.Complete, ParadeProgression);
    }

    // ---- habitats ----

    public static void UpgradeHabitat(Animal animal, int upgradeLevel)
    {
        Log("[Analytics] Upgrade: {0} to level {1}", NameOf(animal), upgradeLevel);
        // The level is the event's value, not part of its id, so all levels of one animal share an
        // id. AreaBuilding passes currentLevel + 1, so a stored 4 is reported as 5.
        Design(Animal3("Upgrade", animal), upgradeLevel);
    }

    public static void Merge(Animal animal, int mergeTo)
    {
        Log("[Analytics] Merge: {0} to level {1}", NameOf(animal), mergeTo);
        Design(Animal3("Merge", animal), mergeTo);
    }

    public static void Maintenance(Animal animal)
    {
        Log("[Analytics] Maintenance: {0}", NameOf(animal));
        Design(Animal3("Maintenance", animal));
    }

    /// <summary>A kept rescue. <paramref name="currency"/> is the payment (its member name is reported).</summary>
    public static void RescuedAnimal<TCurrency>(Animal animal, int shipLevel, TCurrency currency, bool rerolled) where TCurrency : struct, Enum
    {
        Log("[Analytics] Rescued: {0}", NameOf(animal));
        // One rescue sends three design events: the full breakdown, the animal alone, and how it
        // was obtained. A shipLevel of 2 becomes the segment "Ship2".
        Design(Format("Rescue:{0}:{1}:{2}:{3}", ContinentOf(animal), "Ship" + shipLevel.ToString(CultureInfo.InvariantCulture), currency.ToString(), NameOf(animal)));
        Design(Format("AnimalRescued:{0}", NameOf(animal)));
        Design(Format("RescueFlow:{0}", rerolled ? "Reroll" : "Collect"));
    }

    // ---- economy ----

    public static void Manager(int bonus)
    {
        Log("[Analytics] Manager: {0}", bonus);
        // Here the number is part of the id: a bonus of 3 sends "Manager:Bonus3", with no separate
        // value.
        Design(Format("Manager:Bonus{0}", bonus));
    }

    public static void UpgradeZooTech(ZooTech.ZooTechType type, int level)
    {
        Log("[Analytics] Zoo tech: {0} upgrade to {1}", type, level);
        Design(Format("ZooTech:{0}", type), level);
    }

    public static void ContinentUnlocked(Continent.ContinentType continent)
    {
        Log("[Analytics] Continent Unlocked {0} ", continent);
        Design(Format("ContinentUnlocked:{0}", continent));
    }

    public static void RewardedVideo(string placement)
    {
        Log("[Analytics] Rewarded Video {0} ", placement);
        Design(Format("RewardedVideo:{0}", placement));
        // Ad events have no guarded helper, so the flag is checked here; the Design call above
        // checks it for itself.
        if (AnalyticsInitializer.IsInitialized)
            GameAnalyticsService.Current.AddAdEvent(AdAction.Show, AdType.RewardedVideo, AdNetworkName, placement);
    }

    // ---- helpers ----

    private static string NameOf(Animal? animal) => animal == null ? "" : animal.AssetName;

    /// <summary>
    /// A missing animal or continent gives an empty segment instead of throwing.
    /// </summary>
    private static string ContinentOf(Animal? animal) => animal?.continent == null ? "" : animal.continent.Type.ToString();

    /// <summary>
    /// Builds prefix, continent, rarity and name, in that order. Segments are never dropped, so a
    /// null animal under "Merge" gives "Merge:::". The prefix becomes part of the format string, so
    /// it must not contain braces.
    /// </summary>
    private static string Animal3(string prefix, Animal animal) =>
        Format(prefix + ":{0}:{1}:{2}", ContinentOf(animal), animal == null ? "" : animal.rarity.ToString(), NameOf(animal));

    /// <summary>
    /// Invariant culture keeps ids identical whatever the player's locale.
    /// </summary>
    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static void Log(string format, params object?[] args) => Debug.Log(Format(format, args));

    private static void Design(string id)
    {
        if (AnalyticsInitializer.IsInitialized) GameAnalyticsService.Current.AddDesignEvent(id);
    }

    /// <summary>
    /// Integer levels reach this overload through implicit conversion to float.
    /// </summary>
    private static void Design(string id, float value)
    {
        if (AnalyticsInitializer.IsInitialized) GameAnalyticsService.Current.AddDesignEvent(id, value);
    }

    private static void Progression(ProgressionStatus status, string name)
    {
        if (AnalyticsInitializer.IsInitialized) GameAnalyticsService.Current.AddProgressionEvent(status, name);
    }

    /// <summary>
    /// Kept apart from the overload without a score, so a score of 0 is still sent as a score.
    /// </summary>
    private static void Progression(ProgressionStatus status, string name, int score)
    {
        if (AnalyticsInitializer.IsInitialized) GameAnalyticsService.Current.AddProgressionEvent(status, name, score);
    }
}

/// <summary>Initialises the game-analytics service at Start; until then the facade only writes the log.</summary>
public class AnalyticsInitializer : MonoBehaviour
{
    public static bool IsInitialized
    {
        get => ServiceStatics.Current.AnalyticsIsInitialized;
        internal set => ServiceStatics.Current.AnalyticsIsInitialized = value;
    }

    protected override void Start()
    {
        GameAnalyticsService.Current.Initialize();
        // Set only after Initialize returns; if it throws, the flag stays false and the guarded
        // helpers keep sending nothing.
        IsInitialized = true;
    }
}
