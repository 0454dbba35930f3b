using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>
/// A main-menu button of a tool technology: hidden until its technology has a level, then a press opens the
/// use popup with the current step's description and the ticket price, and paying runs the tool.
/// </summary>
public abstract class ZooTechMenuButton : MonoBehaviour, IZooTechHubButton
{
    public event Action? OnActivated;
    public ZooTech? m_ZooTech;
    public float m_UIOffset;
    public int m_HardCurrencyCost = 5;
    public ZooTechUsePopup? m_Popup;
    private bool _waiting;

    public float UIOffset => m_UIOffset;

    /// <summary>The tool's effect.</summary>
    public abstract void DoAction();

    /// <summary>The tool's bonus at the player's level.</summary>
    protected float Bonus => m_ZooTech?.CurrentBonus ?? 0f;

    public bool UpdateVisibility()
    {
        UpdateState();
        return GameObject.ActiveSelf;
    }

    /// <summary>Shows the button once its technology has a level; until then waits for the first one.</summary>
    public void UpdateState()
    {
        if (m_ZooTech is not null && m_ZooTech.CurrentLevel > 0)
        {
            StopWaiting();
            GameObject.SetActive(true);
            return;
        }
        GameObject.SetActive(false);
        if (m_ZooTech is not null && !_waiting)
        {
            _waiting = true;
            m_ZooTech.OnUpgrade += ActivateButton;
        }
    }

    public void ActivateButton()
    {
        StopWaiting();
        GameObject.SetActive(true);
        OnActivated?.Invoke();
    }

    /// <summary>The use popup for the current step, paying with <see cref="DoAction"/>.</summary>
    public void ShowPopup()
    {
        if (m_Popup == null || m_ZooTech?.Current is not { } step) return;
        m_Popup.Show(step.FullDescription, m_HardCurrencyCost, DoAction);
    }

    private void StopWaiting()
    {
        if (!_waiting || m_ZooTech is null) return;
        _waiting = false;
        m_ZooTech.OnUpgrade -= ActivateButton;
    }

    protected override void OnDestroy() => StopWaiting();
}

/// <summary>Cleans the dirtiest habitats at once, as many as the technology's level allows.</summary>
public class ZooTechCleaningTeam : ZooTechMenuButton
{
    public override void DoAction() => ZooTechRules.UseCleaningTeam(EconomyContext.Data, Bonus, Clock.UtcNow);
}

/// <summary>Collects the richest habitats at once, as many as the technology's level allows.</summary>
public class ZooTechExecutives : ZooTechMenuButton
{
    public override void DoAction() => ZooTechRules.UseExecutives(EconomyContext.Data, Bonus);
}

/// <summary>
/// The confirmation of a tool's use: its description, then a rewarded video when one is ready, else the
/// ticket price. Either payment runs the tool and closes the popup.
/// </summary>
public class ZooTechUsePopup : MonoBehaviour
{
    public event Action? OnPay;
    public Text? m_Description;
    public Text? m_Price;
    public int m_HardCurrencyCost;
    public GameObject? m_RewardedVideoButton;
    public GameObject? m_HardCurrencyButton;
    public RewardedAdsButton? m_RewardedAds;
    private Action? _onPay;

    public void Show(string description, int hardCurrency, Action onPay)
    {
        if (m_Description != null) m_Description.Value = description;
        m_HardCurrencyCost = hardCurrency;
        if (m_Price != null) m_Price.Value = Wallet.FormatTickets(hardCurrency);
        _onPay = onPay;
        bool video = RewardedAdsButton.IsReady;
        m_RewardedVideoButton?.SetActive(video);
        m_HardCurrencyButton?.SetActive(!video);
        PopupMotion.Show(GameObject);
    }

    /// <summary>Pays with tickets: short of them, the out-of-money popup for the price, and nothing is used.</summary>
    public void PayHardCurrency()
    {
        var data = Wallet.Data;
        if (data.Tickets < m_HardCurrencyCost)
        {
            if (ZooMenu.Instance is { } menu && menu.Popup(PopupEnum.OutOfMoney)?.GetComponent<PopupOutOfMoney>() is { } money)
                money.Show(m_HardCurrencyCost);
            return;
        }
        data.Tickets = data.Tickets - m_HardCurrencyCost;
        Pay();
    }

    /// <summary>Runs the tool (after a video or the tickets) and closes.</summary>
    public void Pay()
    {
        var pay = _onPay;
        _onPay = null;
        pay?.Invoke();
        OnPay?.Invoke();
        PopupMotion.Hide(GameObject);
    }
}
