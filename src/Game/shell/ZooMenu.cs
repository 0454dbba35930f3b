using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>The popups of the zoo scene, by their place in <see cref="ZooMenu.popups"/>.</summary>
public enum PopupEnum
{
    Habitat = 0,
    Warning = 1,
    Question = 2,
    Reward = 3,
    OfflineEarnings = 4,
    UnlockHabitat = 5,
    UnlockArea = 6,
    HabitatFull = 7,
    AreaFull = 8,
    PrivacyPolicy = 9,
    OutOfMoney = 10,
    Investor = 14,
    AD = 15,
    Info = 16,
}

/// <summary>The menus of the zoo scene, by their place in <see cref="ZooMenu.menus"/>.</summary>
public enum MenuEnum
{
    DailyReward = 0,
    DailyMissions = 1,
    Options = 3,
    Abduction = 4,
    AbductionAnimal = 5,
    Credits = 6,
    Ark = 7,
    PreMenu = 8,
    Happiness = 9,
    Arcade = 10,
    /// <summary>The zoo technologies' screen, opened from the main menu.</summary>
    ZooTech = 11,
}

/// <summary>
/// The zoo scene's router: hands out its popups and menus by index, remembers the popup handed out last,
/// and presses the escape buttons when the back key goes down.
/// </summary>
public class ZooMenu : MonoBehaviour
{
    public const int PopupCount = 17;
    public const int MenuCount = 12;

    public GameObject?[] popups = new GameObject?[PopupCount];
    public GameObject?[] menus = new GameObject?[MenuCount];
    public GameObject? mainMenu;
    public Button?[] escapeButtonsDelegate = [];

    private static readonly ScopedInstance<ZooMenu> s_Instance = new(Lifetime.Scene);
    private GameObject? _lastPopup;
    private GameObject? _previousPopup;

    /// <summary>The registered router, else the first one in the loaded scenes.</summary>
    public static ZooMenu? Instance
    {
        get
        {
            if (s_Instance.Value is { } m && m.GameObject.Scene.IsLoaded) return m;
            var found = FindFirstObjectOfType<ZooMenu>();
            s_Instance.Set(found);
            return found;
        }
    }

    public static ZooMenu? instance => Instance;

    /// <summary>The popup object handed out most recently by <see cref="Popup"/>.</summary>
    public GameObject? LastPopup => _lastPopup;

    /// <summary>The popup handed out before <see cref="LastPopup"/>.</summary>
    public GameObject? PreviousPopup => _previousPopup;

    protected override void Awake()
    {
        if (s_Instance.Value == null) s_Instance.Set(this);
        if (Get<PopUpRewardedVideo>(PopupEnum.AD) is { } ad) RewardedAdsButton.ShowConfirmationPopup = (message, confirm) =>
        {
            Popup(PopupEnum.AD);
            ad.Show(confirm, message);
        };
        // The driver shows the offline earnings through this scene's popup.
        var player = GamePlayer.HasInstance ? GamePlayer.Instance : FindFirstObjectOfType<GamePlayer>();
        if (Get<PopupOfflineEarnings>(PopupEnum.OfflineEarnings) is { } offline && player != null) player.OfflineEarningsView = offline;
    }

    protected override void Start() => ShowSaveNotice();

    /// <summary>
    /// What the save owes the player (a save repaired or restored at load, saves that fail, a save that may
    /// not be read) is told once each, in the player's language, in the warning popup, as soon as the popup
    /// is free. A notice that closes the game quits when the player closes the popup.
    /// </summary>
    private void ShowSaveNotice()
    {
        if (!PlayerDataHandler.HasInstance || Get<PopupWarning>(PopupEnum.Warning) is not { } warning || warning.GameObject.ActiveSelf) return;
        var handler = PlayerDataHandler.Instance;
        if (!handler.HasNotice || handler.TakeNotice() is not { } notice) return;
        Popup(PopupEnum.Warning);
        // In front of whatever else is open (the welcome, the privacy notice): the player reads it first.
        warning.Transform.SetAsLastSibling();
        var text = Menagerie.Platform.Localization.LocalizationManager.GetTranslation(notice.Term);
        if (notice.QuitOnClose) warning.Show(text, Application.Quit);
        else warning.Show(text);
    }

    protected override void OnDestroy()
    {
        s_Instance.ClearIf(this);
        RewardedAdsButton.ShowConfirmationPopup = null;
    }

    /// <summary>
    /// The popup object at the index, remembered as <see cref="LastPopup"/>. Nothing is activated, but the
    /// popup is moved in front of its sibling popups: one asked for now (out of money over the habitat popup
    /// that ran out) must not open hidden behind the screen that asked for it.
    /// </summary>
    public GameObject? Popup(PopupEnum popup)
    {
        var go = popups[(int)popup];
        if (go != null && go.Transform.Parent != null) go.Transform.SetAsLastSibling();
        if (!ReferenceEquals(go, _lastPopup)) _previousPopup = _lastPopup;
        _lastPopup = go;
        return go;
    }

    /// <summary>The menu object at the index.</summary>
    public GameObject? Menu(MenuEnum menu) => menus[(int)menu];

    /// <summary>The component of a popup, without recording it as the last one.</summary>
    public T? Get<T>(PopupEnum popup) where T : Component => popups[(int)popup] is { } go && go != null ? go.GetComponent<T>() : null;

    /// <summary>A popup, or else a menu, is active itself.</summary>
    public bool AnyOpen
    {
        get
        {
            foreach (var p in popups) if (p != null && p.ActiveSelf) return true;
            foreach (var m in menus) if (m != null && m.ActiveSelf) return true;
            return false;
        }
    }

    /// <summary>True when the zoo's router has a screen open (no router: false).</summary>
    public static bool IsAnyOpen => Instance is { } m && m.AnyOpen;

    protected override void Update()
    {
        ShowSaveNotice();
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        // One press closes one layer: only the front-most escape button is pressed, so Settings › Credits
        // closes Credits and leaves Settings. A front-most button that cannot be pressed now (a screen busy
        // with its reveal) keeps the key from reaching the layers behind it.
        if (FrontEscapeButton() is { } front && front.Interactable) front.OnClick.Invoke();
    }

    /// <summary>
    /// The escape button drawn in front of every other live one: the router's list and every button marked
    /// <see cref="EscapeButton"/> (popup closes, the rescue screen's back arrow). A popup on its way out does not count.
    /// </summary>
    public Button? FrontEscapeButton()
    {
        Button? best = null;
        List<int>? bestKey = null;
        void Consider(Button? b)
        {
            if (b == null || !b.GameObject.ActiveInHierarchy || ReferenceEquals(b, best)) return;
            if (b.GetComponentInParent<PopupMotion>() is { IsClosing: true }) return;
            var key = DrawOrder(b.Transform);
            if (bestKey == null || Compare(key, bestKey) > 0) { best = b; bestKey = key; }
        }
        foreach (var b in escapeButtonsDelegate) Consider(b);
        foreach (var m in FindObjectsOfType<EscapeButton>())
            if (m.Enabled) Consider(m.GetComponent<Button>());
        return best;
    }

    // Drawing order: the root canvas's sorting order, then the place in the hierarchy (a later sibling and a
    // child are drawn over what comes before them).
    private static List<int> DrawOrder(Transform t)
    {
        var path = new List<int>();
        for (var p = t; p != null; p = p.Parent) path.Add(p.GetSiblingIndex());
        path.Reverse();
        var canvas = t.GameObject.GetComponentInParent<Canvas>();
        path.Insert(0, canvas != null ? canvas.RootCanvas.SortingOrder : int.MinValue);
        return path;
    }

    private static int Compare(List<int> a, List<int> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Count.CompareTo(b.Count);
    }
}

/// <summary>Marks a button the back key may press: a popup's close control, a screen's back arrow.</summary>
public class EscapeButton : MonoBehaviour;

/// <summary>
/// A screen that opens and closes with the "Open" and "Close" states of its animator, or at once without
/// one, and tells listeners about both.
/// </summary>
public class AnimatedUI : MonoBehaviour
{
    public Action? OnOpen;
    public Action? OnClose;
    public Animator? m_Animator;
    private bool _lookedUp;
    private Sequence? _closing;

    /// <summary>The close clip is playing; the screen deactivates when it ends.</summary>
    public bool IsClosing => _closing != null;

    protected Animator? UIAnimator
    {
        get
        {
            if (!_lookedUp)
            {
                _lookedUp = true;
                if (m_Animator == null) m_Animator = GetComponent<Animator>();
            }
            return m_Animator;
        }
    }

    public virtual void Open()
    {
        // Opened again while its close clip plays: it stays open.
        CancelClose();
        var a = UIAnimator;
        if (a != null)
        {
            a.GameObject.SetActive(true);
            a.Play("Open");
        }
        else GameObject.SetActive(true);
        OnOpen?.Invoke();
    }

    public void Close()
    {
        var target = UIAnimator?.GameObject ?? GameObject;
        if (!target.ActiveInHierarchy)
        {
            // Nothing to animate: finish at once.
            OnClose?.Invoke();
            target.SetActive(false);
            return;
        }
        if (_closing != null) return;
        _closing = StartSequence(Closing());
    }

    /// <summary>Stops a running close, so the screen stays up.</summary>
    public void CancelClose()
    {
        if (_closing == null) return;
        StopSequence(_closing);
        _closing = null;
    }

    private IEnumerator<Wait?> Closing()
    {
        var inner = CloseUI();
        try
        {
            while (inner.MoveNext()) yield return inner.Current;
        }
        finally
        {
            _closing = null;
        }
    }

    protected override void OnDisable() => _closing = null;

    protected virtual IEnumerator<Wait?> CloseUI()
    {
        var a = UIAnimator;
        if (a != null)
        {
            a.Play("Close");
            yield return Wait.EndOfFrame;
            yield return Wait.Seconds(a.CurrentClipLength);
        }
        OnClose?.Invoke();
        (a != null ? a.GameObject : GameObject).SetActive(false);
    }
}

/// <summary>A transparent screen-wide image that, when locked, takes every touch so nothing underneath can be pressed.</summary>
public class InteractionBlocker : MonoBehaviour, IPointerDownHandler
{
    /// <summary>A press the lock held off (the screen busy with an animation that a tap may hurry).</summary>
    public event Action? PressedWhileLocked;

    public void OnPointerDown(PointerEventData e)
    {
        if (IsLocked) PressedWhileLocked?.Invoke();
    }

    public Image? m_Image;
    private static readonly ScopedInstance<InteractionBlocker> s_Instance = new(Lifetime.Scene);

    public static InteractionBlocker? Instance => s_Instance.Value ?? FindFirstObjectOfType<InteractionBlocker>();

    public bool IsLocked => m_Image != null && m_Image.RaycastTarget;

    protected override void Awake()
    {
        s_Instance.Set(this);
        m_Image ??= GetComponent<Image>();
    }

    protected override void OnEnable()
    {
        if (m_Image != null) m_Image.RaycastTarget = false;
    }

    protected override void OnDestroy() => s_Instance.ClearIf(this);

    public void LockInteraction()
    {
        if (m_Image != null) m_Image.RaycastTarget = true;
    }

    public void UnlockInteraction()
    {
        if (m_Image != null) m_Image.RaycastTarget = false;
    }
}
