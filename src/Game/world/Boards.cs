/*
 * Runs the two boards that can stand on a habitat slot: a padlock board while it is locked and a
 * coin board once an animal lives there. BaseBoard finds the slot's data through the enclosing
 * building and turns a tap into OnClick, which opens the matching popup. After that the boards
 * follow the slot's events, with flags recording which subscriptions are held so they can be
 * dropped again. ZooBoard also polls the slot every frame for coins, progress and cleanliness. Its
 * collection runs from the OnCollected event through PlayFX to OnReachIconCallback, where the
 * coins are really paid out.
 */
using System.Globalization;
using System.Numerics;
using Menagerie.Engine;

/// <summary>A board standing on a habitat: finds its slot and turns presses into taps.</summary>
public abstract class BaseBoard : WorldTapTarget
{
    protected BuildingReference buildingReference = BuildingReference.None;
    protected AreaBuilding? m_AreaBuilding;
    public const float acceptedDisplacement = 50.0f;

    public BuildingReference Reference => buildingReference;
    public AreaBuilding? Slot => m_AreaBuilding;

    /// <summary>Takes the slot from the enclosing habitat (also when the board is asked before its start).</summary>
    protected void FindSlot()
    {
        if (m_AreaBuilding is not null) return;
        var building = GetComponentInParent<InteractiveBuilding>(true);
        if (building == null || building.BuildingReference.IsNone) return;
        buildingReference = building.BuildingReference;
        m_AreaBuilding = GamePlayer.PlayerDataSource.Data[buildingReference];
    }

    protected override void Start() => FindSlot();

    protected override float TapSlop => acceptedDisplacement;

    protected override void OnTap() => OnClick();

    public virtual void OnClick() { }
}

/// <summary>The padlock board of a locked slot: shows the price, sells the slot, plays its unlock.</summary>
public class LockedBoard : BaseBoard
{
    public TextMesh? m_UnlockValueLabel;
    public SpriteRenderer? m_UnlockCurrencyIcon;
    public Animator? m_Animator;
    public AudioClip? m_SoundEffect;
    public GameObject? m_CannotPay;
    private bool _listening;
    /// <summary>
    /// Holds -1 before the first check, then 0 or 1. Since -1 differs from both, the first check
    /// always sets the colour and the cross.
    /// </summary>
    private int _affordable = -1;

    /// <summary>Whether the wallet holds the slot's price (false until the board has started).</summary>
    public bool Affordable => _affordable == 1;

    /// <summary>The price turns red with a cross beside it while the wallet cannot pay it, before any tap.</summary>
    protected override void LateUpdate()
    {
        if (m_AreaBuilding is null || m_AreaBuilding.IsUnlocked || !GamePlayer.PlayerDataSource.IsAvailable) return;
        int ok = PriceDisplay.CanPay(GamePlayer.PlayerDataSource.Data, m_AreaBuilding.UnlockCost) ? 1 : 0;
        // Colour and cross are touched only when the answer flips, not on each frame.
        if (ok == _affordable) return;
        _affordable = ok;
        if (m_UnlockValueLabel != null) m_UnlockValueLabel.Color = ok == 1 ? Menagerie.Art.Palette.Ink : AffordabilityMark.ShortColor;
        m_CannotPay?.SetActive(ok == 0);
    }

    /// <summary>
    /// Does not call the base Start, so it has to find the slot itself. A slot that is already
    /// unlocked hides the board and takes no subscription; otherwise the price is written once here
    /// and the board waits for OnUnlock.
    /// </summary>
    protected override void Start()
    {
        FindSlot();
        if (m_AreaBuilding is null) return;
        if (m_AreaBuilding.IsUnlocked)
        {
            GameObject.SetActive(false);
            return;
        }
        var cost = m_AreaBuilding.UnlockCost;
        if (m_UnlockValueLabel != null) m_UnlockValueLabel.Text = PriceDisplay.Text(cost);
        if (m_UnlockCurrencyIcon != null)
        {
            m_UnlockCurrencyIcon.Sprite = PriceDisplay.Sprite(PriceDisplay.Icon(cost));
            ZooWorldTemplates.FitSprite(m_UnlockCurrencyIcon, 0.7f);
        }
        m_AreaBuilding.OnUnlock += Unlock;
        _listening = true;
    }

    public override void OnClick()
    {
        if (m_AreaBuilding is null) return;
        AudioClipPlayer.Instance?.PlayClipByIndex(0);
        // The popup component is checked before anything opens, then the popup is opened and
        // filled with this slot. No money moves here; the board learns of the sale only through
        // OnUnlock.
        if (ZooMenu.Instance is { } menu && menu.Get<PopupUnlockHabitat>(PopupEnum.UnlockHabitat) is { } popup)
        {
            menu.Popup(PopupEnum.UnlockHabitat);
            popup.Show(m_AreaBuilding);
        }
    }

    /// <summary>
    /// Unsubscribes first, so a later OnUnlock cannot replay the animation and sound. The collider
    /// is switched off to stop taps, while the object stays active so the animation can be seen.
    /// </summary>
    public void Unlock()
    {
        if (_listening && m_AreaBuilding is not null) m_AreaBuilding.OnUnlock -= Unlock;
        _listening = false;
        m_Animator?.SetTrigger("Unlock");
        if (GetComponent<Collider>() is { } c) c.Enabled = false;
        if (m_SoundEffect != null) AudioClipPlayer.Instance?.PlayClip(m_SoundEffect);
    }

    public void Rise() => m_Animator?.SetTrigger("Rise");

    protected override void OnDestroy()
    {
        // The slot belongs to the player data, not to this object, so a handler left behind would
        // be called on a destroyed board.
        if (_listening && m_AreaBuilding is not null) m_AreaBuilding.OnUnlock -= Unlock;
    }
}

/// <summary>
/// The coin board of an occupied slot: level, waiting coins with the cycle's fill bar, the cleanliness bar
/// and the upgrade or maintenance hint. A collect flies three coins to the wallet and pays on the first
/// arrival.
/// </summary>
public class ZooBoard : BaseBoard
{
    public TextMesh? m_GoldCounter;
    public TextMesh? m_LevelCounter;
    public Transform? m_GoldCounterFill;
    public GameObject? fxCollect;
    /// <summary>
    /// False from the start of a collection until its payout, so further OnCollected events in
    /// between start no second flight.
    /// </summary>
    public bool canShowFx = true;
    /// <summary>
    /// While false, Update leaves the coin label alone.
    /// </summary>
    public bool m_CanUpdateGold = true;
    public SpriteRenderer[] m_Icons = [];
    public Sprite? m_UpgradeIcon;
    public Sprite? m_MaintenanceIcon;
    public Transform? m_CleanessFill;
    /// <summary>The disc behind the hint, tinted for the hint shown (optional).</summary>
    public SpriteRenderer? m_HintBack;
    public Color m_UpgradeHintColor = Color.Hex("#4CB86B");
    public Color m_MaintenanceHintColor = Color.Hex("#E9844A");
    public bool m_IsInfoShowing;
    public Animator? m_CurrentAnimator;
    /// <summary>Board styles by animal rarity.</summary>
    public GameObject[] m_Boards = [];

    private bool _listening, _listeningAdd;
    /// <summary>
    /// NaN is unequal to every number, so the first comparison in Update always writes the label.
    /// </summary>
    private double _shownCoins = double.NaN;
    /// <summary>
    /// Set when PlayFX has overwritten the label with 0, so Update rewrites it even if the amount
    /// equals _shownCoins.
    /// </summary>
    private bool _frozen;

    /// <summary>The slot's waiting coins in the number display format.</summary>
    public string BoardText => m_AreaBuilding is null ? "0" : InfinityCurrency.Format(m_AreaBuilding.Coins);

    /// <summary>
    /// True when the wallet covers the next upgrade or the slot is dirty, and false without an
    /// animal. Activate uses it for the first state; Update then works the hint out again each
    /// frame.
    /// </summary>
    public bool MustShowInfo
    {
        get
        {
            if (m_AreaBuilding?.Animal is not { } animal) return false;
            var config = GamePlayer.Instance.configs ?? GameCatalogue.Current.Config;
            return GamePlayer.PlayerDataSource.Data.Coins >= config.GetHabitatUpgradeCost(animal, m_AreaBuilding.currentLevel) || m_AreaBuilding.IsDirty;
        }
    }

    private static bool CanAffordUpgrade(AreaBuilding slot)
    {
        if (slot.Animal is not { } animal) return false;
        var config = GamePlayer.Instance.configs ?? GameCatalogue.Current.Config;
        return GamePlayer.PlayerDataSource.Data.Coins >= config.GetHabitatUpgradeCost(animal, slot.currentLevel);
    }

    protected override void Start()
    {
        FindSlot();
        if (m_AreaBuilding is null) return;
        // An animalID of 0 counts as an empty slot. The board then hides and waits for
        // OnAddAnimal, which still reaches it because a plain event does not depend on the object
        // being active.
        if (m_AreaBuilding.IsUnlocked && m_AreaBuilding.animalID != 0) Activate();
        else
        {
            GameObject.SetActive(false);
            m_AreaBuilding.OnAddAnimal += AnimalAdded;
            _listeningAdd = true;
        }
    }

    public void AnimalAdded()
    {
        if (_listeningAdd && m_AreaBuilding is not null) m_AreaBuilding.OnAddAnimal -= AnimalAdded;
        _listeningAdd = false;
        Activate();
    }

    public void Activate()
    {
        FindSlot();
        if (m_AreaBuilding is null) return;
        GameObject.SetActive(true);
        // Levels are stored from 0 and shown from 1, so currentLevel 0 reads "1".
        if (m_LevelCounter != null) m_LevelCounter.Text = (m_AreaBuilding.currentLevel + 1).ToString(CultureInfo.InvariantCulture);
        m_IsInfoShowing = false;
        // Activate can run more than once; the flag keeps each handler subscribed a single time,
        // as a doubled CoinsCollected would start PlayFX twice for one event.
        if (!_listening)
        {
            m_AreaBuilding.OnUpgrade += UpdateLevel;
            m_AreaBuilding.OnMaintenance += MaintenanceDone;
            m_AreaBuilding.OnClear += HabitatCleared;
            buildingReference.OnCollected += CoinsCollected;
            _listening = true;
        }
        if (MustShowInfo) m_IsInfoShowing = true;
        foreach (var b in m_Boards) b.SetActive(false);
        // The rarity's number is the index into m_Boards. All styles were just switched off, so a
        // rarity beyond the array shows none and leaves m_CurrentAnimator as it was.
        if (m_AreaBuilding.Animal is { } animal && (int)animal.rarity < m_Boards.Length)
        {
            var board = m_Boards[(int)animal.rarity];
            board.SetActive(true);
            m_CurrentAnimator = board.GetComponent<Animator>();
        }
    }

    protected override void Update()
    {
        var s = m_AreaBuilding;
        if (s is null || s.Animal is null) return;
        if (s.animalAmount >= 1 && m_CanUpdateGold && m_GoldCounter != null && (s.Coins != _shownCoins || m_GoldCounter.Text.Length == 0 || _frozen))
        {
            // The label changes only when the amount does; formatting every frame for every board adds up.
            m_GoldCounter.Text = BoardText;
            _shownCoins = s.Coins;
            _frozen = false;
        }
        if (m_GoldCounterFill != null)
        {
            var sc = m_GoldCounterFill.LocalScale;
            m_GoldCounterFill.LocalScale = new Vector3(Math.Clamp(s.TimeProgress, 0f, 1f), sc.Y, sc.Z);
        }
        // One cleanliness reading per frame serves the bar, the dirt check and the hint.
        float clean = s.CleaninessFactorAtTime(Clock.UtcNow);
        // float.Epsilon is the smallest positive float, so only a factor of exactly 0 counts as
        // dirty; 0.01 does not.
        bool dirty = MathF.Abs(clean) < float.Epsilon;
        if (m_CleanessFill != null)
        {
            var sc = m_CleanessFill.LocalScale;
            m_CleanessFill.LocalScale = new Vector3(sc.X, Math.Clamp(clean, 0f, 1f), sc.Z);
        }
        // Dirt wins over the upgrade: a dirty slot shows the maintenance icon and colour even when
        // the wallet could pay for the next level.
        m_IsInfoShowing = dirty || CanAffordUpgrade(s);
        if (m_HintBack != null) m_HintBack.Color = dirty ? m_MaintenanceHintColor : m_UpgradeHintColor;
        foreach (var icon in m_Icons)
        {
            icon.Sprite = dirty ? m_MaintenanceIcon : m_UpgradeIcon;
            if (icon.GameObject.ActiveSelf != m_IsInfoShowing) icon.GameObject.SetActive(m_IsInfoShowing);
        }
        m_CurrentAnimator?.SetBool("CanShow", m_IsInfoShowing);
    }

    /// <summary>True when the maintenance picture is the hint shown.</summary>
    public bool ShowsMaintenanceHint => m_IsInfoShowing && m_Icons.Length > 0 && ReferenceEquals(m_Icons[0].Sprite, m_MaintenanceIcon);

    public void UpdateLevel()
    {
        if (m_LevelCounter != null) m_LevelCounter.Text = (GamePlayer.PlayerDataSource.Data[buildingReference].currentLevel + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Nothing to redraw, as Update reads the cleanliness anew every frame.
    /// </summary>
    public void MaintenanceDone() { }

    public void HabitatCleared()
    {
        if (m_AreaBuilding is not null) m_AreaBuilding.OnClear -= HabitatCleared;
        GameObject.SetActive(false);
    }

    public void CoinsCollected() => StartSequence(PlayFX());

    /// <summary>
    /// Starts the coin flight and then keeps the effect object on for two seconds. The payout does
    /// not wait for that delay; it comes from OnReachIconCallback.
    /// </summary>
    public IEnumerator<Wait?> PlayFX()
    {
        if (!canShowFx) yield break;
        canShowFx = false;
        var cam = Camera.Main;
        var from = fxCollect != null ? fxCollect.Transform.Position : Transform.Position;
        // Without a camera the coins start from the screen origin, and the collection goes on.
        var screen = cam != null ? cam.WorldToScreenPoint(from) : Vector3.Zero;
        // With no spawner the callback runs directly, so the player is paid even when nothing can
        // fly.
        if (FloatingCurrencySpawner.Instance is { } spawner) spawner.Spawn(new Vector2(screen.X, screen.Y), 0, Currency.COINS, 3, OnReachIconCallback);
        else OnReachIconCallback();
        if (m_GoldCounter != null) m_GoldCounter.Text = 0.ToString(CultureInfo.InvariantCulture);
        m_CanUpdateGold = false;
        _frozen = true;
        fxCollect?.SetActive(true);
        yield return Wait.Seconds(2f);
        fxCollect?.SetActive(false);
    }

    /// <summary>
    /// Pays first and lifts the flags afterwards, so an OnCollected raised during the payout is
    /// still ignored by PlayFX.
    /// </summary>
    public void OnReachIconCallback()
    {
        GamePlayer.PlayerDataSource.Data.CollectBuilding(buildingReference);
        canShowFx = true;
        m_CanUpdateGold = true;
    }

    public override void OnClick()
    {
        if (ZooMenu.Instance is { } menu && menu.Popup(PopupEnum.Habitat) is { } popup)
        {
            // The opener picks the slot to show; with none set, the popup is merely made visible.
            // The click sound plays even when there is no menu.
            HabitatPopupOpener?.Invoke(buildingReference);
            if (HabitatPopupOpener is null) popup.SetActive(true);
        }
        AudioClipPlayer.Instance?.PlayClipByIndex(0);
    }

    /// <summary>
    /// Kept with scene lifetime, since the delegate stored here captures the popup built for that
    /// scene.
    /// </summary>
    private static readonly ScopedValue<Action<BuildingReference>?> s_HabitatPopupOpenerSlot = new(Lifetime.Scene);
    /// <summary>Shows the habitat popup for a slot; the habitat popup sets it.</summary>
    public static Action<BuildingReference>? HabitatPopupOpener
    {
        get => s_HabitatPopupOpenerSlot.Value;
        set => s_HabitatPopupOpenerSlot.Value = value;
    }
    protected override void OnDestroy()
    {
        if (m_AreaBuilding is null) return;
        if (_listeningAdd) m_AreaBuilding.OnAddAnimal -= AnimalAdded;
        if (_listening)
        {
            m_AreaBuilding.OnUpgrade -= UpdateLevel;
            m_AreaBuilding.OnMaintenance -= MaintenanceDone;
            // HabitatCleared may have removed this handler already; removing it again has no
            // effect.
            m_AreaBuilding.OnClear -= HabitatCleared;
            buildingReference.OnCollected -= CoinsCollected;
        }
    }
}
