using Quorvane.Analytics;
using qim.game.sound;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>
/// The rescue screen: choose a continent on the turning planet, choose a saucer and pay, watch the
/// rescue, see the animal revealed with its rarity, then keep it (it goes into a habitat), try again once,
/// or release it when there is no room. One per zoo scene.
/// </summary>
public partial class RescueScreenController : MonoBehaviour
{
    /// <summary>How the latest rescue was paid.</summary>
    public enum AbductionCurrencies
    {
        REWARDED_VIDEO = 0,
        GOLD = 1,
        TICKETS = 2,
        STARDUST = 3,
    }

    private static readonly ScopedEvent<Action<Animal>> s_OnAnimalCollectedEvent = new();

    public static event Action<Animal>? OnAnimalCollected { add => s_OnAnimalCollectedEvent.Add(value); remove => s_OnAnimalCollectedEvent.Remove(value); }
    private static readonly ScopedEvent<Action> s_OnBeginAbductionEvent = new();
    public static event Action? OnBeginAbduction { add => s_OnBeginAbductionEvent.Add(value); remove => s_OnBeginAbductionEvent.Remove(value); }
    private static readonly ScopedEvent<Action> s_OnEndAbductionEvent = new();
    public static event Action? OnEndAbduction { add => s_OnEndAbductionEvent.Add(value); remove => s_OnEndAbductionEvent.Remove(value); }
    private static readonly ScopedEvent<Action<bool>> s_OnMuteZooAnimalsEvent = new();
    /// <summary>The zoo's animals go quiet while the screen is open (true) and speak again when it closes (false).</summary>
    public static event Action<bool>? OnMuteZooAnimals { add => s_OnMuteZooAnimalsEvent.Add(value); remove => s_OnMuteZooAnimalsEvent.Remove(value); }

    public GameObject? m_RescueScreen;
    public GameObject? m_RescuedScreen;
    public GameObject? m_3dObjects;
    public ContinentSelector? m_ContinentSelector;
    public UFOSelector? m_UfoSelector;
    public SwipeDetector? m_SwipeDetector;
    public RewardedAdsButton? m_RewardedAd;
    public GameObject? m_RewardedVideoButton;
    public GameObject? m_LVL1CoinButton;
    public GameObject? m_LVL2CoinButton;
    public GameObject? m_TicketButton;
    public GameObject? m_StardustButton;
    public GameObject? m_TryAgainAndCollect;
    public GameObject? m_OnlyCollectCollect;
    public RescuedAnimalInfo[] m_RescuedAnimalInfo = [];
    public Button?[] m_PayButtons = [];
    public Button?[] m_UfoButtons = [];
    public Button? m_BackButton;
    public Button?[] m_TryAgainButtons = [];
    public Text? m_LVL1CoinValueLabel;
    public Text? m_LVL2CoinValueLabel;
    public Text? m_TicketValueLabel;
    public Text? m_StardustValueLabel;
    public Camera? m_RescueCamera;
    public Animator? m_RescueAnimator;
    public AudioSource? m_AudioPlayer;
    public AudioClip?[] m_RarityJingles = new AudioClip?[3];
    public GameObject? m_AnimalToShow;
    public RescueStarship? m_ShipSelector;
    /// <summary>The planet: it turns on its own while the continents are offered.</summary>
    public PlanetRotation? m_Planet;
    public List<GameObject?> m_RarityTags = new();
    public GameObject? m_RareShineTag;
    public GameObject? m_LegengaryShineTag;
    public GameObject? m_NormalAbductionSpark;
    public GameObject? m_RareAbductionSpark;
    public GameObject? m_LegendaryAbductionSpark;

    public Continent? SelectedContinent;
    public int m_UfoLevelSelection = -1;
    public GachaLevel? m_SelectedGacha;
    public GameObject? animalPrefab;
    public bool m_HasRerolled;
    /// <summary>The next rescue is already paid for (the tutorial's rescue, paid before a restart): it is started without charging.</summary>
    public bool m_RescuePrepaid;
    private static readonly ScopedValue<AbductionCurrencies> s_LastRescuePaymentSlot = new(Lifetime.Host);
    public static AbductionCurrencies LastRescuePayment
    {
        get => s_LastRescuePaymentSlot.Value;
        set => s_LastRescuePaymentSlot.Value = value;
    }
    public Animal? animal;
    public Animator? m_AnimalAnimator;

    public float m_AnimalBlackColorTime = 0.6f;
    public float m_AnimalRevealInterpolationTime = 3f;
    public Animal[] m_FirstAnimals = [];

    /// <summary>Seconds from the start of the rescue animation to the capture.</summary>
    public float m_CaptureDelay = 1.6f;
    /// <summary>Seconds of the accept animation before the animal is handed over.</summary>
    public float m_AcceptDuration = 0.8f;

    private static readonly ScopedInstance<RescueScreenController> s_Instance = new(Lifetime.Scene);

    private static readonly ScopedValue<Func<bool>> s_VideoReadySlot = new(Lifetime.Host, (Func<bool>)(() => RewardedAdsButton.IsReady));
    /// <summary>Whether a rewarded video can be shown now. Tests and hosts without an ad layer replace it.</summary>
    public static Func<bool> VideoReady
    {
        get => s_VideoReadySlot.Value;
        set => s_VideoReadySlot.Value = value;
    }
    private static readonly ScopedValue<Action<AreaBuilding, Action, Action>?> s_ShowHabitatFullSlot = new(Lifetime.Scene);
    /// <summary>
    /// Offers to buy a locked habitat slot for the animal: the first action runs after buying, the second on
    /// cancel. Empty: the zoo's habitat-full popup; without that either the animal is released.
    /// </summary>
    public static Action<AreaBuilding, Action, Action>? ShowHabitatFull
    {
        get => s_ShowHabitatFullSlot.Value;
        set => s_ShowHabitatFullSlot.Value = value;
    }
    private static readonly ScopedValue<Action<ZooArea, Action, Action>?> s_ShowAreaFullSlot = new(Lifetime.Scene);
    /// <summary>Offers to open the next area for the animal (the zoo's area-full popup), same callbacks.</summary>
    public static Action<ZooArea, Action, Action>? ShowAreaFull
    {
        get => s_ShowAreaFullSlot.Value;
        set => s_ShowAreaFullSlot.Value = value;
    }
    /// <summary>Draws u in [0, 1] for the rarity; tests replace it to pin the thresholds.</summary>
    public Func<float> RarityRoll = () => GameRandom.Range(0f, 1f);
    /// <summary>Picks an index below n for the animal of a rarity.</summary>
    public Func<int, int> AnimalRoll = n => GameRandom.Range(0, n);

    private Sequence? _rescueSequence;
    private bool _open;

    public static RescueScreenController Instance
    {
        get
        {
            if (s_Instance.Value is { } registered) return registered;
            var found = FindFirstObjectOfType<RescueScreenController>() ?? new GameObject("RescueScreenController").AddComponent<RescueScreenController>();
            s_Instance.Set(found);
            return found;
        }
    }

    public static bool HasInstance => s_Instance.Value != null;

    private static PlayerData Data => GamePlayer.PlayerDataSource.Data;
    private GameConfig? Config => GamePlayer.HasInstance ? GamePlayer.Instance.configs : null;

    /// <summary>The screen is showing (any state but closed).</summary>
    public bool IsOpen => _open;

    protected override void Awake()
    {
        if (s_Instance.Value == null || s_Instance.Value == this) s_Instance.Set(this);
        if (m_RewardedAd != null) m_RewardedAd.onAdFinish.AddListener(Abduct);
    }

    protected override void Start()
    {
        CloseRescueScreen();
        DisableAllEffects();
    }

    protected override void OnDestroy()
    {
        s_Instance.ClearIf(this);
    }

    // ---- opening and closing ----

    public void OpenRescueScreen()
    {
        _open = true;
        Zoo.MuteAllAnimals();
        s_OnMuteZooAnimalsEvent.Handlers?.Invoke(true);
        ZooMenu.Instance?.mainMenu?.SetActive(false);
        // The zoo's star rating sits where the screen's title goes; it comes back on closing.
        _hiddenHud.Clear();
        foreach (var hud in FindObjectsOfType<HappinessUI>())
            if (hud.GameObject.ActiveSelf) { hud.GameObject.SetActive(false); _hiddenHud.Add(hud.GameObject); }
        DisableAllEffects();
        m_HasRerolled = false;
        m_RescueScreen?.SetActive(true);
        m_RescuedScreen?.SetActive(false);
        m_3dObjects?.SetActive(true);
        m_RescueCamera?.GameObject.SetActive(true);
        m_UfoSelector?.GameObject.SetActive(false);
        OpenContinentSelect();
    }

    public void CloseRescueScreen()
    {
        bool wasOpen = _open;
        _open = false;
        Zoo.UnmuteAllAnimals();
        if (wasOpen) s_OnMuteZooAnimalsEvent.Handlers?.Invoke(false);
        m_RescueCamera?.GameObject.SetActive(false);
        SelectedContinent = null;
        m_SelectedGacha = null;
        m_RescueScreen?.SetActive(false);
        m_3dObjects?.SetActive(false);
        m_AnimalToShow?.SetActive(false);
        m_ShipSelector?.GameObject.SetActive(false);
        CurrencyCounterFade(true);
        if (wasOpen) ZooMenu.Instance?.mainMenu?.SetActive(true);
        foreach (var hud in _hiddenHud) if (hud != null) hud.SetActive(true);
        _hiddenHud.Clear();
    }

    private readonly List<GameObject> _hiddenHud = new();

    public void OpenContinentSelect()
    {
        SelectedContinent = null;
        m_ShipSelector?.GameObject.SetActive(false);
        m_Planet?.Idle();
        m_ContinentSelector?.Open();
        if (m_UfoSelector != null && m_UfoSelector.GameObject.ActiveSelf) m_UfoSelector.Close();
        SetInteractable(m_PayButtons, true);
        SetInteractable(m_UfoButtons, true);
        if (m_BackButton != null) m_BackButton.Interactable = true;
    }

    public void SelectContinent(Continent c)
    {
        SelectedContinent = c;
        OpenUFOSelect();
    }

    public void OpenUFOSelect()
    {
        m_UfoLevelSelection = -1;
        m_ContinentSelector?.Close();
        m_UfoSelector?.Open();
        // Enabling the carousel selects its first saucer; a carousel that was still showing is put back there.
        if (m_UfoSelector != null && m_UfoLevelSelection < 0) m_UfoSelector.SelectFirst();
        if (m_UfoLevelSelection < 0) SelectUFOLevel(1);
        UpdatePaymentButtons();
        if (m_SwipeDetector != null) m_SwipeDetector.enabled = Data.TutorialFinished;
    }

    public void SelectUFOLevel(int level)
    {
        m_UfoLevelSelection = level;
        if (SelectedContinent != null) m_SelectedGacha = SelectedContinent.GetGacha(level);
        m_ShipSelector?.SelectStarship(level);
        // The chosen saucer hovers over the planet while the player decides.
        if (SelectedContinent != null) m_ShipSelector?.GameObject.SetActive(true);
        if (SelectedContinent != null) UpdatePaymentButtons();
    }

    public void Back()
    {
        if (m_UfoSelector != null && m_UfoSelector.GameObject.ActiveSelf) OpenContinentSelect();
        else CloseRescueScreen();
    }

    // ---- prices and payment ----

    public double CalculatedCoinCost => m_SelectedGacha is { } g && SelectedContinent is { } c
        ? RescueRules.CoinPrice(g, Data.GachaRollCount(c, m_UfoLevelSelection, GachaLevel.Currency.GOLD)) : 0;

    public int CalculatedStardustCost => m_SelectedGacha is { } g && SelectedContinent is { } c
        ? RescueRules.StardustPrice(g, Data.GachaRollCount(c, m_UfoLevelSelection, GachaLevel.Currency.STARDUST)) : 0;

    public int TicketCost => m_SelectedGacha?.Cost.Ticket ?? 0;

    /// <summary>Every R-th level-1 coin rescue of the run is offered only for a video, tickets or stardust.</summary>
    public bool IsVideoForced => RescueRules.IsVideoForced(Data.LevelOneCoinRolls(), Config?.RollsToForceRewardedVideo ?? 3,
        m_UfoLevelSelection, Data.LastRoll(1), VideoReady());

    public void UpdatePaymentButtons()
    {
        if (m_SelectedGacha is not { } g) return;
        bool forced = IsVideoForced;
        bool coinBase = g.Cost.Coin > 0;
        m_RewardedVideoButton?.SetActive(g.Cost.RewardedVideo);
        m_LVL1CoinButton?.SetActive(m_UfoLevelSelection == 1 && coinBase && !forced);
        m_LVL2CoinButton?.SetActive(m_UfoLevelSelection != 1 && coinBase);
        m_TicketButton?.SetActive(TicketCost > 0);
        m_StardustButton?.SetActive(g.Cost.Stardust > 0);
        var coin = InfinityCurrency.Format(CalculatedCoinCost);
        if (m_LVL1CoinValueLabel != null) m_LVL1CoinValueLabel.Value = coin;
        if (m_LVL2CoinValueLabel != null) m_LVL2CoinValueLabel.Value = coin;
        if (m_TicketValueLabel != null) m_TicketValueLabel.Value = TicketCost.ToString(CultureInfo.InvariantCulture);
        if (m_StardustValueLabel != null) m_StardustValueLabel.Value = CalculatedStardustCost.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A saucer of a continent is chosen and no rescue is playing: a payment may start one.</summary>
    private bool ReadyToPay([NotNullWhen(true)] out Continent? continent)
    {
        continent = SelectedContinent;
        return continent is not null && m_SelectedGacha is not null && _rescueSequence is not { IsFinished: false };
    }

    /// <summary>Uses up a rescue paid before: true when the rescue is to start without charging.</summary>
    private bool TakePrepaid()
    {
        if (!m_RescuePrepaid) return false;
        m_RescuePrepaid = false;
        Abduct();
        return true;
    }

    public void PayGold()
    {
        if (!ReadyToPay(out var c) || TakePrepaid()) return;
        double price = CalculatedCoinCost;
        if (TryPay(Data, c, m_UfoLevelSelection, GachaLevel.Currency.GOLD, price)) Abduct();
        else ShowOutOfMoney(price, 0, 0f, PayGold);
    }

    public void PayTicket()
    {
        if (!ReadyToPay(out var c) || TakePrepaid()) return;
        int price = TicketCost;
        if (TryPay(Data, c, m_UfoLevelSelection, GachaLevel.Currency.TICKET, price)) Abduct();
        else ShowOutOfMoney(0, price, 0f, null);
    }

    public void PayStardust()
    {
        if (!ReadyToPay(out var c) || TakePrepaid()) return;
        if (TryPay(Data, c, m_UfoLevelSelection, GachaLevel.Currency.STARDUST, CalculatedStardustCost)) Abduct();
        else ShowWarning("You don't have enough stardust", null);
    }

    /// <summary>
    /// Takes a rescue's price in coins, tickets or stardust when the wallet holds that much, notes how the
    /// rescue was paid and counts the roll of that saucer; false, with nothing taken, when the wallet is short.
    /// Both rescue screens pay through here.
    /// </summary>
    public static bool TryPay(PlayerData data, Continent continent, int level, GachaLevel.Currency currency, double price)
    {
        switch (currency)
        {
            case GachaLevel.Currency.GOLD:
                if (data.Coins < price) return false;
                LastRescuePayment = AbductionCurrencies.GOLD;
                data.Coins -= price;
                break;
            case GachaLevel.Currency.TICKET:
                if (data.Tickets < price) return false;
                LastRescuePayment = AbductionCurrencies.TICKETS;
                data.Tickets -= (int)price;
                break;
            case GachaLevel.Currency.STARDUST:
                if (data.Stardust < price) return false;
                LastRescuePayment = AbductionCurrencies.STARDUST;
                data.Stardust -= (float)price;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(currency), currency, "only coins, tickets and stardust are taken from the wallet");
        }
        data.NewGachaRoll(continent, level, currency);
        return true;
    }

    public void PayRewardedVideo()
    {
        if (!ReadyToPay(out var c) || TakePrepaid()) return;
        if (!VideoReady())
        {
            ShowWarning("rewarded video not ready", null);
            return;
        }
        LastRescuePayment = AbductionCurrencies.REWARDED_VIDEO;
        // The rescue starts when the video reports its reward (the button's finish event calls Abduct).
        m_RewardedAd?.ShowRewardedVideo();
        Data.NewGachaRoll(c, m_UfoLevelSelection, GachaLevel.Currency.REWARDED_VIDEO);
    }

    private static void ShowOutOfMoney(double coins, int tickets, float stardust, Action? then)
    {
        if (ZooMenu.Instance?.Get<PopupOutOfMoney>(PopupEnum.OutOfMoney) is { } popup)
        {
            ZooMenu.Instance.Popup(PopupEnum.OutOfMoney);
            popup.Show(coins, tickets, stardust, then);
        }
        else Debug.Log($"Not enough to pay: {coins} coins, {tickets} tickets, {stardust} stardust");
    }

    private static void ShowWarning(string text, Action? onClose)
    {
        if (ZooMenu.Instance?.Get<PopupWarning>(PopupEnum.Warning) is { } popup)
        {
            ZooMenu.Instance.Popup(PopupEnum.Warning);
            popup.Show(text, onClose);
        }
        else
        {
            Debug.LogWarning(text);
            onClose?.Invoke();
        }
    }

    // ---- the rescue ----

    /// <summary>Starts the rescue animation; all selection input is off until the result is shown.</summary>
    public void Abduct()
    {
        if (m_SwipeDetector != null) m_SwipeDetector.enabled = false;
        SetInteractable(m_PayButtons, false);
        SetInteractable(m_UfoButtons, false);
        if (m_BackButton != null) m_BackButton.Interactable = false;
        s_OnBeginAbductionEvent.Handlers?.Invoke();
        m_RescueAnimator?.SetTrigger("StartAbduction");
        m_AnimalToShow?.SetActive(true);
        m_ShipSelector?.GameObject.SetActive(true);
        CurrencyCounterFade(false);
        _rescueSequence = StartSequence(RescueAnimation());
    }

    /// <summary>The saucer descends, beams down and catches the animal (the moment of capture draws it).</summary>
    private IEnumerator<Wait?> RescueAnimation()
    {
        var ship = m_ShipSelector;
        ship?.BeginRescue();
        float t = 0f;
        while (t < m_CaptureDelay)
        {
            t += Time.DeltaTime;
            ship?.AnimateRescue(t / m_CaptureDelay);
            yield return null;
        }
        ship?.EndRescue();
        DoAbductAnimal();
    }

    /// <summary>Draws the animal and shows it: model, name, new tag, rarity effects, the jingle.</summary>
    public void DoAbductAnimal()
    {
        DisableAllEffects();
        if (SelectedContinent is not { } continent || m_SelectedGacha is not { } g) return;
        float u = RarityRoll();
        var rarity = RescueRules.DrawRarity(g, u);
        var pick = RescueRules.PickAnimal(continent, rarity, animal, AnimalRoll);
        int n = Data.AllTimeRescues;
        animal = RescueRules.Scripted(m_FirstAnimals, n) ?? pick;
        if (animal is null)
        {
            Debug.LogError($"continent '{continent.AssetName()}' has no animals to rescue");
            return;
        }
        ShowAnimalModel(animal);
        foreach (var info in m_RescuedAnimalInfo)
        {
            if (info.m_Name != null) info.m_Name.Value = animal.Name;
            info.m_NewTag?.SetActive(Data.IsNewAnimalAtZoo(animal));
        }
        bool offer = RescueRules.OffersTryAgain(m_HasRerolled, n);
        m_UfoSelector?.GameObject.SetActive(false);
        m_RescuedScreen?.SetActive(true);
        m_TryAgainAndCollect?.SetActive(offer);
        m_OnlyCollectCollect?.SetActive(!offer);
        StartSequence(PlayClipDelayed());
        ChooseRaritySetup();
        m_RescueAnimator?.SetTrigger("Abducted");
        SetInteractable(m_TryAgainButtons, true);
    }

    private void ShowAnimalModel(Animal a)
    {
        if (animalPrefab != null) Destroy(animalPrefab);
        animalPrefab = null;
        if (m_AnimalToShow == null || a.prefabs.Count == 0) return;
        var template = Resources.Load<Template>(a.prefabs[0]);
        if (template == null) return;
        var model = Instantiate(template, m_AnimalToShow.Transform);
        animalPrefab = model;
        m_AnimalAnimator = model.GetComponentInChildren<Animator>();
        if (model.GetComponentInChildren<AudioSource>() is { Clip: { } clip } && m_AudioPlayer != null) m_AudioPlayer.PlayOneShot(clip);
        StartSequence(HideAndRevealAnimal(model));
        model.Transform.LocalScale = Vector3.One;
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quat.Euler(0, -150f, 0);
        SetLayerRecursively(model, LayerMask.Define("Abduction"));
        FitToStage(model);
    }

    /// <summary>How big, in world units, the revealed animal stands: its height, or three quarters of its length.</summary>
    public float m_RevealSize = 2.8f;
    private Vector3? _showScale;

    /// <summary>
    /// Every kind is revealed at about the same size, so a toucan is not lost in front of the planet and a moose
    /// does not reach over the saucer: the stage node holding the model is scaled, the model itself stays at 1.
    /// </summary>
    private void FitToStage(GameObject model)
    {
        if (m_AnimalToShow == null) return;
        var show = m_AnimalToShow.Transform;
        _showScale ??= show.LocalScale;
        show.LocalScale = _showScale.Value;
        Bounds? all = null;
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh == null) continue;
            var b = r.Bounds;
            if (all is { } a) { a.Encapsulate(b); all = a; }
            else all = b;
        }
        if (all is not { } box) return;
        float size = MathF.Max(box.Size.Y, 0.75f * MathF.Max(box.Size.X, box.Size.Z));
        if (size <= 1e-3f) return;
        show.LocalScale = _showScale.Value * Math.Clamp(m_RevealSize / size, 0.4f, 2.5f);
    }

    private static void SetLayerRecursively(GameObject go, int layer)
    {
        go.Layer = layer;
        foreach (var child in go.Transform.Children) SetLayerRecursively(child.GameObject, layer);
    }

    /// <summary>The animal appears as a black silhouette, then its colours come back.</summary>
    private IEnumerator<Wait?> HideAndRevealAnimal(GameObject model)
    {
        var renderer = model.GetComponentInChildren<MeshRenderer>();
        if (renderer?.Material is not { } material) yield break;
        var target = material.Color;
        material.Color = new Color(0, 0, 0, target.A);
        yield return Wait.Seconds(m_AnimalBlackColorTime);
        while (model != null && !Approximately(material.Color, target))
        {
            material.Color = Color.Lerp(material.Color, target, Math.Min(1f, Time.DeltaTime * m_AnimalRevealInterpolationTime));
            yield return null;
        }
        if (model != null) material.Color = target;
        m_AnimalAnimator?.Play("pet_jump2Happy");
    }

    private static bool Approximately(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f;

    /// <summary>The rarity's jingle, 1.3 s after the reveal begins, with the music lowered while it plays.</summary>
    private IEnumerator<Wait?> PlayClipDelayed()
    {
        yield return Wait.Seconds(1.3f);
        if (animal is null) yield break;
        var clip = (int)animal.rarity < m_RarityJingles.Length ? m_RarityJingles[(int)animal.rarity] : null;
        if (clip == null) yield break;
        MusicBG.LowMusicVolume(0.1f, clip.Length);
        m_AudioPlayer?.PlayOneShot(clip);
    }

    public void ChooseRaritySetup()
    {
        DisableAllEffects();
        if (animal is null) return;
        m_RescuedScreen?.SetActive(true);
        switch (animal.rarity)
        {
            case Rarity.Legendary:
                ShowTag(2);
                m_LegendaryAbductionSpark?.SetActive(true);
                m_LegengaryShineTag?.SetActive(true);
                break;
            case Rarity.Rare:
                ShowTag(1);
                m_RareAbductionSpark?.SetActive(true);
                m_RareShineTag?.SetActive(true);
                break;
            default:
                ShowTag(0);
                m_NormalAbductionSpark?.SetActive(true);
                break;
        }
    }

    private void ShowTag(int i)
    {
        if (i >= m_RarityTags.Count || m_RarityTags[i] is not { } tag) return;
        tag.SetActive(true);
        if (tag.GetComponent<CanvasGroup>() is { } group) group.Alpha = 1f;
    }

    public void DisableAllEffects()
    {
        foreach (var tag in m_RarityTags)
        {
            if (tag == null) continue;
            if (tag.GetComponent<CanvasGroup>() is { } group) group.Alpha = 0f;
            tag.SetActive(false);
        }
        m_RareShineTag?.SetActive(false);
        m_LegengaryShineTag?.SetActive(false);
        m_NormalAbductionSpark?.SetActive(false);
        m_RareAbductionSpark?.SetActive(false);
        m_LegendaryAbductionSpark?.SetActive(false);
        m_RescuedScreen?.SetActive(false);
    }

    public void TryAgain()
    {
        SetInteractable(m_TryAgainButtons, false);
        DisableAllEffects();
        if (animalPrefab != null) Destroy(animalPrefab);
        animalPrefab = null;
        m_HasRerolled = true;
        Abduct();
    }

    // ---- keeping ----

    /// <summary>Keep: straight in when there is room, else the offer to buy room, else the animal is released.</summary>
    public void Collect()
    {
        if (animal is not { } a) return;
        SetInteractable(m_TryAgainButtons, false);
        AnalyticsHelper.RescuedAnimal(a, m_UfoLevelSelection, LastRescuePayment, m_HasRerolled);
        var player = GamePlayer.Instance;
        if (!Data[a].IsNone || player.HasEmptyAreaBuilding())
        {
            AnimalCollect();
            return;
        }
        if (player.HasAreaBuildingToBuy(out var slot) && slot is not null)
        {
            if (ShowHabitatFull != null) ShowHabitatFull(slot, Collect, DiscardAnimal);
            else if (ZooMenu.Instance?.Get<PopupHabitatFull>(PopupEnum.HabitatFull) is { } full)
            {
                ZooMenu.Instance.Popup(PopupEnum.HabitatFull);
                full.Show(a, slot, Collect, DiscardAnimal);
            }
            else DiscardAnimal();
            return;
        }
        var next = player.GetNextZooArea();
        if (next is null || next.UnlockCost.Reborn)
        {
            ShowWarning(Localized("PopUps/No areas to expand"), DiscardAnimal);
            return;
        }
        if (ShowAreaFull != null) ShowAreaFull(next, Collect, DiscardAnimal);
        else if (ZooMenu.Instance?.Get<PopupAreaFull>(PopupEnum.AreaFull) is { } areaFull)
        {
            ZooMenu.Instance.Popup(PopupEnum.AreaFull);
            areaFull.Show(a, next, Collect, DiscardAnimal);
        }
        else DiscardAnimal();
    }

    public void AnimalCollect()
    {
        m_RescueAnimator?.SetTrigger("AcceptedAnimal");
        if (animal is { } a) s_OnAnimalCollectedEvent.Handlers?.Invoke(a);
        s_OnEndAbductionEvent.Handlers?.Invoke();
        _rescueSequence = StartSequence(AcceptAnimation());
    }

    private IEnumerator<Wait?> AcceptAnimation()
    {
        // The choice is made: the buttons go while the animal is beamed up.
        m_TryAgainAndCollect?.SetActive(false);
        m_OnlyCollectCollect?.SetActive(false);
        float t = 0f;
        var model = animalPrefab;
        while (t < m_AcceptDuration)
        {
            t += Time.DeltaTime;
            if (model != null)
            {
                float k = Math.Clamp(t / m_AcceptDuration, 0f, 1f);
                model.Transform.LocalScale = Vector3.One * (1f - k);
                model.Transform.LocalPosition = new Vector3(0, 3f * k, 0);
            }
            yield return null;
        }
        GetAnimal();
    }

    public void GetAnimal()
    {
        if (animalPrefab != null) Destroy(animalPrefab);
        animalPrefab = null;
        var a = animal;
        if (a is not null) GamePlayer.Instance.AcquireAnimal(a, null);
        CloseRescueScreen();
        if (a is not null) GameEvents.Current.RaiseAnimalRescued(a);
    }

    public void DiscardAnimal()
    {
        m_RescueAnimator?.SetTrigger("DiscardedAnimal");
        CloseRescueScreen();
        if (animalPrefab != null) Destroy(animalPrefab);
        animalPrefab = null;
        ZooMenu.Instance?.mainMenu?.SetActive(true);
        DisableAllEffects();
    }

    // ---- helpers ----

    private static void SetInteractable(Button?[] buttons, bool value)
    {
        foreach (var b in buttons) if (b != null) b.Interactable = value;
    }

    private static void CurrencyCounterFade(bool visible)
    {
        if (CurrencyCounter.Instance is not { } counter || counter == null) return;
        if (visible) counter.FadeIn();
        else counter.FadeOut();
    }

    internal static string Localized(string term) =>
        Menagerie.Platform.Localization.LocalizationManager.HasTerm(term) ? Menagerie.Platform.Localization.LocalizationManager.GetTranslation(term) : term;
}

internal static class AssetNames
{
    public static string AssetName(this Asset a) => a.Name;
}
