using System.Globalization;
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;

/// <summary>The technology screen: one card per technology; the coin and ticket counters step aside while it is open.</summary>
public class ZooTechScreen : AnimatedUI
{
    public ZooTechUI[] m_Cards = [];

    public override void Open()
    {
        base.Open();
        foreach (var c in m_Cards) if (c != null) c.UpdateUI();
        CurrencyCounter.Instance?.HideCoin();
        CurrencyCounter.Instance?.HideTicket();
    }

    protected override void Awake() => OnClose += ShowCounters;

    private static void ShowCounters()
    {
        CurrencyCounter.Instance?.ShowCoin();
        CurrencyCounter.Instance?.ShowTicket();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ShowCounters();
    }
}

/// <summary>One technology's card: its name at the current step, a level bar, and the drawer of steps that folds open.</summary>
public class ZooTechUI : MonoBehaviour
{
    public ZooTech? m_Tech;
    public ZooTechDrawer? m_Popup;
    public Text? m_TitleLabel;
    public Text? m_LevelLabel;
    public Slider? m_UpgradeCount;
    public Animator? m_Animator;
    public bool m_DrawerExpanded;
    /// <summary>The card's height with its drawer folded; the rows add theirs when it is open.</summary>
    public float m_HeaderHeight = 150f;
    public float m_RowHeight = 100f;
    private bool _following;

    protected override void OnEnable()
    {
        UpdateUI();
        ShowPopup();
    }

    protected override void OnDisable() => StopFollowing();

    /// <summary>Title: the upper-cased name of step min(L, M − 1); the bar shows L of M.</summary>
    public void UpdateUI()
    {
        if (m_Tech is null) return;
        int level = m_Tech.CurrentLevel, max = m_Tech.MaxLevel;
        if (max > 0 && m_TitleLabel != null)
            m_TitleLabel.Value = m_Tech.Upgrades[Math.Min(level, max - 1)].Alias.ToUpperInvariant();
        if (m_UpgradeCount != null)
        {
            m_UpgradeCount.MaxValue = Math.Max(max, 1);
            m_UpgradeCount.Value = level;
        }
        if (m_LevelLabel != null) m_LevelLabel.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", level, max);
    }

    public void ToggleDrawer()
    {
        if (m_DrawerExpanded) ClosePopup();
        else ShowPopup();
    }

    public void ShowPopup()
    {
        m_Animator?.SetTrigger("Open");
        if (m_Popup != null)
        {
            if (!_following) m_Popup.OnUpgrade += UpdateUI;
            _following = true;
            m_Popup.Show(m_Tech ?? m_Popup.m_Tech);
            m_Popup.SetArrowDirection(true);
        }
        m_DrawerExpanded = true;
        Resize();
    }

    public void ClosePopup()
    {
        m_Animator?.SetTrigger("Close");
        StopFollowing();
        if (m_Popup != null)
        {
            m_Popup.SetArrowDirection(false);
            m_Popup.GameObject.SetActive(false);
        }
        m_DrawerExpanded = false;
        Resize();
    }

    private void StopFollowing()
    {
        if (_following && m_Popup != null) m_Popup.OnUpgrade -= UpdateUI;
        _following = false;
    }

    // The list lays the cards out by their heights: a folded card is its header, an open one adds its rows.
    private void Resize()
    {
        if (GetComponent<LayoutElement>() is not { } element) return;
        int rows = m_DrawerExpanded && m_Tech is not null ? m_Tech.MaxLevel : 0;
        element.PreferredHeight = m_HeaderHeight + rows * m_RowHeight + (rows > 0 ? 16 : 0);
        LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform);
    }

    private RectTransform? RectTransform => GetComponent<RectTransform>();
}

/// <summary>The steps of a technology, one row each: bought ones checked, the next one for sale, the rest locked.</summary>
public class ZooTechDrawer : MonoBehaviour
{
    public event Action? OnUpgrade;
    public ZooTech? m_Tech;
    public ZooTechDrawerItem[] m_Items = [];
    public VerticalLayoutGroup? m_LayoutGroup;
    public Image? m_Arrow;
    /// <summary>The arrow while the drawer is open (pointing down) and while it is folded (pointing up).</summary>
    public Sprite? m_ArrowDown;
    public Sprite? m_ArrowUp;

    public void Show(ZooTech? zooTech)
    {
        m_Tech = zooTech;
        for (int i = 0; i < m_Items.Length; i++) UpdateUI(m_Items[i], i);
        GameObject.SetActive(true);
        LayoutRebuilder.ForceRebuildLayoutImmediate(GetComponent<RectTransform>());
    }

    /// <summary>
    /// Row i of L bought of M: shown for i &lt; M; checked for i &lt; L; for sale for i ≥ L, pressable and priced
    /// only at i = L (a padlock otherwise); drawn at half opacity for steps before the last bought one.
    /// </summary>
    public void UpdateUI(ZooTechDrawerItem item, int itemIndex)
    {
        if (m_Tech is null || item == null) return;
        int level = m_Tech.CurrentLevel, max = m_Tech.MaxLevel;
        item.GameObject.SetActive(itemIndex < max);
        if (itemIndex >= max) return;
        var step = m_Tech.Upgrades[itemIndex];
        if (item.m_InfoLabel != null)
        {
            item.m_InfoLabel.Value = step.FullDescription;
            item.m_InfoLabel.Color = item.m_InfoLabel.Color.WithAlpha(itemIndex + 1 < level ? 0.5f : 1f);
        }
        item.m_Check?.SetActive(itemIndex < level);
        bool forSale = itemIndex >= level;
        bool next = itemIndex == level;
        if (item.m_Button != null)
        {
            item.m_Button.GameObject.SetActive(forSale);
            item.m_Button.Interactable = next;
        }
        item.m_PriceArea?.SetActive(forSale && next);
        item.m_Padlock?.SetActive(forSale && !next);
        if (item.m_Price != null)
            item.m_Price.Value = level >= max ? "---" : InfinityCurrency.Format(m_Tech.Upgrades[Math.Min(level, max - 1)].Cost);
    }

    /// <summary>Buys the next step with stardust; short of it, the warning and no change.</summary>
    public void BuyUpgrade()
    {
        if (m_Tech is null) return;
        var result = ZooTechRules.Buy(EconomyContext.Data, m_Tech);
        if (result == ZooTechRules.BuyResult.NotEnoughStardust)
        {
            if (ZooMenu.Instance is { } menu && menu.Popup(PopupEnum.Warning)?.GetComponent<PopupWarning>() is { } warning)
                warning.Show(LocalizationManager.GetTranslation("PopUps/Not enough stardust"));
            return;
        }
        if (result != ZooTechRules.BuyResult.Bought) return;
        AudioClipPlayer.Instance?.PlayClipByIndex(0);
        int level = m_Tech.CurrentLevel;
        for (int i = Math.Max(level - 1, 0); i < m_Items.Length; i++) UpdateUI(m_Items[i], i);
        OnUpgrade?.Invoke();
    }

    /// <summary>The fold arrow: down while the drawer is open, up (half a turn from down) while it is folded.</summary>
    public void SetArrowDirection(bool down)
    {
        // The interface draws rectangles axis-aligned, so the half turn is a second drawing of the arrow.
        if (m_Arrow != null && (down ? m_ArrowDown : m_ArrowUp) is { } sprite) m_Arrow.Sprite = sprite;
    }
}

/// <summary>One step's row in a drawer.</summary>
public class ZooTechDrawerItem : MonoBehaviour
{
    public Text? m_InfoLabel;
    public GameObject? m_Check;
    public Button? m_Button;
    public GameObject? m_PriceArea;
    public Text? m_Price;
    public GameObject? m_Padlock;
}
