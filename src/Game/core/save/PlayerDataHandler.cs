using System.Globalization;
using Menagerie.Engine;

/// <summary>
/// Owns the one player record for the life of the process: loads it when created, creates a new one on
/// first play, and writes it back on a timer and whenever the game may be left (pause, quit, scene change,
/// destruction) and after the events that change it most. Saves less than a second apart are refused.
/// The files themselves (names, envelope, cipher, crash safety, recovery) are the <see cref="SaveStore"/>'s.
/// </summary>
public class PlayerDataHandler : MonoBehaviour
{
    // What the handler keeps for the life of its host (the process): it outlives every scene switch.
    private sealed class HostState
    {
        public PlayerDataHandler? Instance;
        public float LastSave;
        public float AutoSaveCounter;
        public bool IsInitialized;
        public bool FirstPlay;
        public SaveLoadOutcome LastLoadOutcome = SaveLoadOutcome.NoSave;
    }

    private static HostState S => EngineContext.Host.Get<HostState>();

    /// <summary>Minimum seconds of engine time between two saves.</summary>
    public const int MIN_SECONDS_TO_SAVE = 1;
    /// <summary>Preference key marking that this installation has created a save.</summary>
    public const string HAS_SAVE = "hassave";
    public const string SAVE_FILE_NAME = "/playerInfo.dat";
    /// <summary>Resource path of the handler's template.</summary>
    public const string TEMPLATE_PATH = "PlayerData";
    /// <summary>Name of the handler's object in the scene.</summary>
    public const string OBJECT_NAME = "Player Data";

    /// <summary>Engine time (seconds since the start) of the last save; 0 at process start.</summary>
    public static float LastSave
    {
        get => S.LastSave;
        set => S.LastSave = value;
    }

    [SerializeField] private PlayerData m_PlayerData = new();
    [SerializeField] private GameConfig? m_Config;
    [SerializeField] private float m_TimeToAutoSave = 120f;

    // The first-play record as authored into the template, so a new record can be made again from it.
    private string? _firstPlayRecord;
    private SaveStore? _store;

    /// <summary>A load or first-play creation has completed.</summary>
    public static bool IsInitialized
    {
        get => S.IsInitialized;
        set => S.IsInitialized = value;
    }

    /// <summary>The record was created in this process (no save existed).</summary>
    public static bool FirstPlay
    {
        get => S.FirstPlay;
        set => S.FirstPlay = value;
    }

    /// <summary>How the last load ended (for the interface and tests).</summary>
    public static SaveLoadOutcome LastLoadOutcome
    {
        get => S.LastLoadOutcome;
        private set => S.LastLoadOutcome = value;
    }

    // ---- access ----

    /// <summary>The handler: the registered one, else one in the loaded scenes, else a copy of the template.</summary>
    public static PlayerDataHandler Instance
    {
        get
        {
            if (HasInstance) return S.Instance!;
            var found = FindFirstObjectOfType<PlayerDataHandler>();
            if (found != null)
            {
                S.Instance = found;
                return found;
            }
            if (!EngineContext.Current.Resources.IsRegistered(TEMPLATE_PATH)) RegisterTemplate();
            var template = Resources.LoadRequired<Template>(TEMPLATE_PATH);
            var go = Instantiate(template);
            go.Name = OBJECT_NAME;
            return go.GetComponent<PlayerDataHandler>()
                   ?? throw new InvalidOperationException($"the template '{TEMPLATE_PATH}' makes no {nameof(PlayerDataHandler)}");
        }
    }

    public static bool HasInstance => S.Instance != null;

    public static PlayerData Data => Instance.m_PlayerData;

    public static bool CanSave => Time.RealtimeSinceStartup - LastSave > MIN_SECONDS_TO_SAVE;

    public static string SaveFilePath => Application.PersistentDataPath + SAVE_FILE_NAME;

    /// <summary>The configuration the handler refreshes prices from.</summary>
    public GameConfig? Config => m_Config;

    /// <summary>Seconds between automatic saves.</summary>
    public float TimeToAutoSave { get => m_TimeToAutoSave; set => m_TimeToAutoSave = value; }

    internal SaveStore Store => _store ??= new SaveStore(Application.PersistentDataPath, SavePassPhrase.Resolve(Application.PersistentDataPath), Clock.Provider);

    private SaveStoreWriter? _writer;
    private SaveStoreWriter Writer => _writer ??= new SaveStoreWriter(Store);

    /// <summary>
    /// Registers the handler's template under "PlayerData": the configuration, the first-play record and the
    /// auto-save interval authored into it. Without arguments the configuration is the catalogue's.
    /// </summary>
    public static Template RegisterTemplate(GameConfig? config = null, Func<PlayerData>? firstPlayRecord = null, float timeToAutoSave = 120f)
    {
        var template = new Template(TEMPLATE_PATH, go =>
        {
            var h = go.AddComponent<PlayerDataHandler>();
            h.m_Config = config ?? GameCatalogue.Current.Config;
            h.m_PlayerData = firstPlayRecord?.Invoke() ?? new PlayerData();
            h.m_TimeToAutoSave = timeToAutoSave;
        });
        EngineContext.Current.Resources.Register(TEMPLATE_PATH, template);
        return template;
    }

    /// <summary>
    /// Makes the saved record the game's record: the game driver then reads and saves it through this
    /// handler. The start-up of the game calls this once per process, before the zoo scene is built.
    /// </summary>
    public static void Install()
    {
        if (!EngineContext.Current.Resources.IsRegistered(TEMPLATE_PATH)) RegisterTemplate();
        GamePlayer.PlayerDataSource = new SavedPlayerDataSource();
    }

    /// <summary>The game driver's view of the saved record.</summary>
    private sealed class SavedPlayerDataSource : IPlayerDataSource
    {
        public PlayerData Data => PlayerDataHandler.Data;
        public bool FirstPlay { get { _ = Instance; return PlayerDataHandler.FirstPlay; } }
        public bool IsAvailable => HasInstance;
        public void Save() { if (HasInstance) S.Instance!.Save(); }
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        if (HasInstance && S.Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        S.Instance = this;
        DontDestroyOnLoad(GameObject);
        _firstPlayRecord = JsonRecord.ToJson(m_PlayerData);
        Load();
        SceneManager.ActiveSceneChanged += ActiveSceneChanged;
    }

    protected override void Start()
    {
        m_PlayerData.LastTimeOnline = Clock.UtcNow;
    }

    protected override void Update()
    {
        if (_writer != null) ReportSaveResults();
        S.AutoSaveCounter += Time.DeltaTime;
        if (S.AutoSaveCounter > m_TimeToAutoSave) Save();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (S.Instance != this) return;
        if (paused)
        {
            // The process may not come back from a pause: the save must be on disk before it goes.
            SaveFinal();
            WaitForSave();
        }
        else m_PlayerData.LastTimeOnline = Clock.UtcNow; // time spent paused is not online time
    }

    protected override void OnApplicationQuit()
    {
        if (S.Instance != this) return;
        Debug.Log("Application Quit");
        SaveFinal();
        WaitForSave();
        _store?.WaitForCleanup();
    }

    protected override void OnDestroy()
    {
        if (S.Instance != this) return;
        SceneManager.ActiveSceneChanged -= ActiveSceneChanged;
        SaveFinal();
        WaitForSave();
        _store?.WaitForCleanup(); // the files older saves set aside are freed before the process goes
    }

    private void ActiveSceneChanged(Scene previous, Scene next) => Save();

    // ---- load ----

    public void Load()
    {
        WaitForSave();
        _recordLoaded = false;
        _lastBuildRepairs = 0;
        // A missing "hassave" never deletes a save: preferences are lost far more often than a game is (a
        // damaged preference file is set aside and the store starts empty). A save that reads is loaded and
        // the preference written again.
        SaveLoadOutcome outcome;
        PlayerData? loaded;
        string? problem;
        try
        {
            loaded = Store.Load(BuildRecord, out outcome, out problem);
        }
        catch (Exception e)
        {
            // The save could not even be set aside (a folder that cannot be changed, a disk fault): nothing
            // more is touched, and this run never writes over what it could not read.
            Debug.LogError($"Save recovery: the save could not be read or set aside; nothing is saved in this run: {e}");
            LastLoadOutcome = SaveLoadOutcome.Unreadable;
            RefuseRecord(SaveUnreadableTerm);
            return;
        }
        LastLoadOutcome = outcome;
        switch (outcome)
        {
            case SaveLoadOutcome.Loaded:
            case SaveLoadOutcome.LoadedForeign:
            case SaveLoadOutcome.RestoredBackup:
                m_PlayerData = loaded!;
                WarnUnknownAnimals(m_PlayerData);
                FirstPlay = false;
                if (!PlayerPrefs.HasKey(HAS_SAVE))
                {
                    Debug.LogWarning("PlayerDataHandler: the preferences had no \"hassave\" although a save exists (they were lost); it is written again");
                    PlayerPrefs.SetInt(HAS_SAVE, 1);
                    PlayerPrefs.Save();
                }
                if (outcome == SaveLoadOutcome.RestoredBackup)
                    ShowSaveRecoveredWarning($"The last save could not be read ({problem}); an earlier complete save was restored.", SaveRestoredTerm);
                else if (_lastBuildRepairs > 0)
                    ShowSaveRecoveredWarning($"{_lastBuildRepairs} value(s) of the save were out of range and were repaired.", SaveRepairedTerm);
                _recordLoaded = true;
                break;
            case SaveLoadOutcome.DamagedStartedNew:
                ShowSaveRecoveredWarning($"The save could not be read ({problem}) and no earlier save was left; a new game starts. The damaged files were kept in \"{SaveStore.DamagedFolderName}\".", SaveLostTerm);
                StartNewRecord();
                break;
            case SaveLoadOutcome.WrongPassPhrase:
                Debug.LogError($"Save recovery: the save pass phrase ({SavePassPhrase.EnvironmentVariable} or \"{SavePassPhrase.SettingsFileName}\") is not the one the saves were written with; nothing is read or written, and the game closes");
                RefuseRecord(WrongPassPhraseTerm);
                return;
            default:
                StartNewRecord();
                break;
        }
        IsInitialized = true;
    }

    /// <summary>
    /// The save is there but may not be read: the game shows a fresh zoo behind the message and closes when
    /// the player has read it. Nothing of this run is saved, no preference is written.
    /// </summary>
    private void RefuseRecord(string term)
    {
        m_PlayerData = NewRecord();
        // Not a first play either: nothing of a first start (language choice, privacy notice) is run or kept.
        FirstPlay = false;
        IsInitialized = false;
        _notices.Clear();
        _notices.Enqueue(new PlayerNotice(term, QuitOnClose: true));
    }

    /// <summary>True once this run's record was loaded or created; only then is it ever saved.</summary>
    public bool RecordLoaded => _recordLoaded;

    private bool _recordLoaded;
    private int _lastBuildRepairs;

    internal PlayerData BuildRecord(ISaveSource source)
    {
        var record = JsonRecord.FromJson<PlayerData>(source.ReadMain());
        int n = record.areas.Count;
        record.areas.Clear();
        var defaults = DefaultAreas;
        for (int i = 0; i < n; i++)
        {
            var area = new ZooArea();
            JsonRecord.FromJsonOverwrite(source.ReadArea(i), area);
            if (i < defaults.Length && defaults[i] != null)
            {
                area.Name = defaults[i].Name;
                TakeAuthoredReferences(area, defaults[i]);
            }
            record.areas.Add(area);
        }
        // Anything the game cannot run on throws here, so the load falls back to a backup.
        int repairs = SavedRecordCheck.CheckAndRepair(record, DefaultAreas);
        RefreshFromConfiguration(record);
        _lastBuildRepairs = repairs;
        return record;
    }

    /// <summary>
    /// Asset references in an area file are instance ids of the process that wrote it, which mean nothing
    /// (or another asset) in this one. The player's area is a copy of the default area with the same index,
    /// so the links to other areas and the template are taken from it.
    /// </summary>
    private static void TakeAuthoredReferences(ZooArea area, ZooArea authored)
    {
        var previous = authored.PreviousAreas;
        var copies = new AttachedArea[previous.Length];
        for (int k = 0; k < previous.Length; k++)
            copies[k] = previous[k].Area is { } a ? new AttachedArea(a, previous[k].PreviousAreaAttachPoint) : new AttachedArea();
        SavedFields.Set(area, "m_PreviousAreas", copies);
        SavedFields.Set(area, "m_NextAreas", (ZooArea[])authored.NextAreas.Clone());
        SavedFields.Set(area, "m_Prefab", authored.Prefab);
    }

    private ZooArea[] DefaultAreas => m_Config?.DefaultZooAreas ?? [];

    /// <summary>Prices always come from the current configuration, and a slot it now opens for free opens.</summary>
    private void RefreshFromConfiguration(PlayerData record)
    {
        var defaults = DefaultAreas;
        for (int i = 0; i < record.areas.Count; i++)
        {
            var area = record.areas[i];
            if (i >= defaults.Length || defaults[i] == null)
            {
                Debug.LogWarning($"PlayerDataHandler: saved area {i} has no default area in the configuration; its saved prices are kept");
                continue;
            }
            var def = defaults[i];
            SavedFields.Set(area, "m_UnlockCost", def.UnlockCost);
            for (int j = 0; j < area.buildings.Count; j++)
            {
                var slot = area.buildings[j];
                if (j >= def.buildings.Count) continue;
                var defSlot = def.buildings[j];
                slot.UpdateCost(slot.IsUnlocked || defSlot.IsUnlocked, defSlot.UnlockCost);
            }
        }
    }

    /// <summary>
    /// Animal ids the catalogue no longer holds stay in the record as they are (a later catalogue may hold
    /// them again); lookups by id give none for them. Each such id is reported once.
    /// </summary>
    private static void WarnUnknownAnimals(PlayerData d)
    {
        GameCatalogue catalogue;
        try { catalogue = GameCatalogue.Current; }
        catch (ContentException) { return; } // the catalogue reports its own problem where it is used
        var reported = new HashSet<int>();
        foreach (var slot in d.AllHabitats)
            if (slot.animalID != 0 && catalogue.GetAnimal(slot.animalID) is null && reported.Add(slot.animalID))
                Debug.LogWarning($"PlayerDataHandler: animal id {slot.animalID} of a habitat is not in the catalogue; it is kept and left out");
        foreach (var entry in d.Ark)
            if (catalogue.GetAnimal(entry.ID) is null && reported.Add(entry.ID))
                Debug.LogWarning($"PlayerDataHandler: animal id {entry.ID} of the ark is not in the catalogue; it is kept and left out");
    }

    /// <summary>First play: the template's record with the starting wallet, the daily reward due and the first area.</summary>
    private void StartNewRecord()
    {
        var record = NewRecord();
        ReportContinentUnlocked(Continent.ContinentType.AMERICAS);
        PlayerPrefs.SetInt(HAS_SAVE, 1);
        PlayerPrefs.Save();
        m_PlayerData = record;
        FirstPlay = true;
        _recordLoaded = true;
    }

    /// <summary>A first-play record in memory: nothing is reported or written.</summary>
    private PlayerData NewRecord()
    {
        var record = _firstPlayRecord != null ? JsonRecord.FromJson<PlayerData>(_firstPlayRecord) : new PlayerData();
        var now = Clock.UtcNow;
        record.InitialPlayTime = now;
        record.LastCollectDate = now.AddDays(-1); // the first daily reward is due at once
        var wallet = m_Config?.InitialCurrencies ?? new CurrencyCost();
        record.Coins = wallet.Coin;
        record.Tickets = wallet.Ticket;
        record.Stardust = wallet.Stardust;
        AddFirstArea(record);
        return record;
    }

    // PlayerData.AddEmptyArea(config) of the expansion rules: the next default area, copied.
    private void AddFirstArea(PlayerData record)
    {
        var defaults = DefaultAreas;
        int i = record.areas.Count;
        if (i >= defaults.Length || defaults[i] == null)
        {
            Debug.LogError("PlayerDataHandler: the configuration has no default area for a new game");
            return;
        }
        record.areas.Add(ZooAreaCopy.Of(defaults[i]));
    }

    /// <summary>The analytics event sent when a new record opens the first continent.</summary>
    private static void ReportContinentUnlocked(Continent.ContinentType continent) => Quorvane.Analytics.AnalyticsHelper.ContinentUnlocked(continent);

    /// <summary>The player's words about the save (localization terms).</summary>
    public const string SaveRestoredTerm = "PopUps/Save restored";
    public const string SaveLostTerm = "PopUps/Save lost";
    public const string SaveRepairedTerm = "PopUps/Save repaired";
    public const string SaveFailedTerm = "PopUps/Save failed";
    public const string WrongPassPhraseTerm = "PopUps/Save wrong pass phrase";
    public const string SaveUnreadableTerm = "PopUps/Save unreadable";

    /// <summary>A message about the save owed to the player; when <paramref name="QuitOnClose"/>, the game closes once it is read.</summary>
    public readonly record struct PlayerNotice(string Term, bool QuitOnClose);

    private readonly Queue<PlayerNotice> _notices = new();

    /// <summary>
    /// The next message about the save owed to the player, handed out once: the zoo shows it in its warning
    /// popup as soon as it can (a message owed while another scene runs waits for the zoo).
    /// </summary>
    public PlayerNotice? TakeNotice() => _notices.TryDequeue(out var n) ? n : null;

    /// <summary>True while a message about the save waits to be shown.</summary>
    public bool HasNotice => _notices.Count > 0;

    /// <summary>Logs what went wrong in full and keeps the player's notice for the zoo to show.</summary>
    private void ShowSaveRecoveredWarning(string message, string term)
    {
        Debug.LogWarning("Save recovery: " + message);
        _notices.Enqueue(new PlayerNotice(term, QuitOnClose: false));
    }

    // ---- save ----

    /// <summary>
    /// Saves the record. The frame pays only for turning the record and its areas into text; enciphering
    /// (in parallel, one key derivation per file) and writing (in order) happen off the main thread, and
    /// "Game Saved!" is logged once the files are on disk.
    /// </summary>
    public void Save()
    {
        if (!CanSave || !_recordLoaded) return;
        WriteSave();
    }

    /// <summary>
    /// The last save before the process may go (pause, quit, destruction). It is not refused by the
    /// one-second guard: a change made within a second of the previous save (a tutorial checkpoint, a
    /// purchase) would otherwise be lost with the process. Writing once more costs nothing the player sees.
    /// </summary>
    private void SaveFinal()
    {
        // Quit and the destruction that follows it come in one frame: one write covers both.
        if (_lastWriteFrame == Time.FrameCount && _lastWriteFrame != 0) return;
        // A record that did not load (a refused save) is never written: it would replace the player's game.
        if (!_recordLoaded) return;
        WriteSave();
    }

    private long _lastWriteFrame;

    private void WriteSave()
    {
        _lastWriteFrame = Time.FrameCount;
        var d = m_PlayerData;
        var now = Clock.UtcNow;
        float online = (float)(now - d.LastTimeOnline).TotalSeconds;
        if (online > 0) d.OnlineTime += online; // a clock set back adds nothing
        d.LastTimeOnline = now;
        d.AssiduousManagerLastDuration = d.AssiduousManagerDuration;

        Writer.Enqueue(SnapshotTexts());
        S.AutoSaveCounter = 0f;
        LastSave = Time.RealtimeSinceStartup;
        PlayerData.GlobalArk = d.Ark;
    }

    /// <summary>The texts of one save: the record, then every area in index order.</summary>
    internal string[] SnapshotTexts()
    {
        var d = m_PlayerData;
        var texts = new string[1 + d.AreaCount];
        texts[0] = JsonRecord.ToJson(d);
        for (int i = 0; i < d.AreaCount; i++) texts[i + 1] = JsonRecord.ToJson(d.areas[i]);
        return texts;
    }

    /// <summary>Blocks until every requested save is on disk, and reports it.</summary>
    public void WaitForSave()
    {
        if (_writer == null) return;
        _writer.WaitUntilIdle();
        ReportSaveResults();
    }

    private void ReportSaveResults()
    {
        foreach (var error in _writer!.TakeResults())
        {
            if (error == null)
            {
                Debug.Log("Game Saved!");
                if (_failingSince != null) Debug.Log("PlayerDataHandler: saving works again");
                _failingSince = null;
                _failureToldAt = null;
                continue;
            }
            // The previous complete save is still on disk; the auto-save tries again in a few seconds.
            Debug.LogError($"Game not saved: {error}");
            S.AutoSaveCounter = Math.Max(S.AutoSaveCounter, m_TimeToAutoSave - RETRY_SECONDS);
            float now = Time.RealtimeSinceStartup;
            _failingSince ??= now;
            // Told at the first failure, and again every few minutes while saving keeps failing.
            if (_failureToldAt is not { } told || now - told >= SAVE_FAILED_REMINDER_SECONDS)
            {
                _failureToldAt = now;
                if (!_notices.Contains(new PlayerNotice(SaveFailedTerm, false))) _notices.Enqueue(new PlayerNotice(SaveFailedTerm, QuitOnClose: false));
            }
        }
    }

    private const float RETRY_SECONDS = 10f;

    /// <summary>Seconds after which a save that still fails is told to the player again.</summary>
    public const float SAVE_FAILED_REMINDER_SECONDS = 300f;

    private float? _failingSince;
    private float? _failureToldAt;

    // ---- reset ----

    /// <summary>Deletes the main save file only; the next load starts a new record.</summary>
    public void ResetSave()
    {
        WaitForSave(); // a save still being written would bring the file back
        Store.DeleteMain();
    }

    public static void ResetSaveMenu()
    {
        if (HasInstance) S.Instance!.ResetSave();
        else new SaveStore(Application.PersistentDataPath, "", Clock.Provider).DeleteMain();
    }
}
