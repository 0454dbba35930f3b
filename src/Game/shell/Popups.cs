using System.Globalization;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>The wallet the popups read and pay into: the game's player record.</summary>
internal static class Wallet
{
    public static PlayerData Data => GamePlayer.PlayerDataSource.Data;

    public static string FormatTickets(int tickets) => tickets.ToString(CultureInfo.InvariantCulture);

    public static string FormatStardust(float stardust) => stardust.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A message with an OK control; can re-open the popup the player came from when it closes.</summary>
public class PopupWarning : MonoBehaviour
{
    public Action? OnClose;
    public Text? message;
    public bool m_ShowLastPopupOnClose;

    public void Show(string msg) => Show(msg, false, null);
    public void Show(string msg, bool showLastPopupOnClose) => Show(msg, showLastPopupOnClose, null);
    public void Show(string msg, Action? onCloseCallback) => Show(msg, false, onCloseCallback);

    public void Show(string msg, bool showLastPopupOnClose, Action? onCloseCallback)
    {
        OnClose = onCloseCallback;
        m_ShowLastPopupOnClose = showLastPopupOnClose;
        if (message != null) message.Value = msg;
        PopupMotion.Show(GameObject);
    }

    /// <summary>The OK control: closes the warning and, when asked to, re-opens the popup handed out last.</summary>
    public void Ok()
    {
        PopupMotion.Hide(GameObject);
        if (!m_ShowLastPopupOnClose || ZooMenu.Instance is not { } menu) return;
        // The warning itself was usually the last popup requested; then the one before it is meant.
        var target = ReferenceEquals(menu.LastPopup, GameObject) ? menu.PreviousPopup : menu.LastPopup;
        PopupMotion.Show(target);
    }

    protected override void OnDisable() => OnClose?.Invoke();
}

/// <summary>A yes/no question; "yes" is either a plain control or a rewarded video.</summary>
public class PopupQuestion : MonoBehaviour
{
    public Action? OnConfirm;
    public Text? m_Message;
    public GameObject? m_YesButton;
    public GameObject? m_RVButton;

    public void Show(string message, Action? onConfirm, bool rewardedVideo)
    {
        if (m_Message != null) m_Message.Value = message;
        OnConfirm = onConfirm;
        m_YesButton?.SetActive(!rewardedVideo);
        m_RVButton?.SetActive(rewardedVideo);
        PopupMotion.Show(GameObject);
    }

    public void Confirm() => OnConfirm?.Invoke();
}

/// <summary>A message without controls; the caller hides it.</summary>
public class PopupInfo : MonoBehaviour
{
    public Text? m_Message;

    public void Show(string message)
    {
        if (m_Message != null) m_Message.Value = message;
        PopupMotion.Show(GameObject);
    }

    public void Hide() => PopupMotion.Hide(GameObject);
}

/// <summary>
/// Shows a reward of coins, tickets and stardust with a collect control, or a collect control and a
/// rewarded video that doubles it. Collecting pays once.
/// </summary>
public class PopupReward : MonoBehaviour
{
    public Action? onCollect;
    public Action? onCollectDouble;
    public GameObject? m_CoinReward;
    public GameObject? m_TicketReward;
    public GameObject? m_StardustReward;
    public GameObject? m_Collect;
    public GameObject? m_DoubleRewardAndCollect;
    /// <summary>The rewarded-video control inside the double group; hidden once the reward is doubled.</summary>
    public GameObject? m_DoubleVideoButton;
    public bool m_IsDouble;
    public double m_CoinAmount;
    public int m_TicketAmount;
    public float m_StardustAmount;

    /// <summary>Offers amounts in the zoo menu's reward popup with a collect callback; false when the scene has none.</summary>
    public static bool ShowInZooMenu(double coins, double tickets, double stardust, Action collect)
    {
        if (ZooMenu.Instance is not { } menu || menu.Popup(PopupEnum.Reward)?.GetComponent<PopupReward>() is not { } popup) return false;
        popup.Show(coins, (int)tickets, (float)stardust, collect, null);
        return true;
    }

    public void Show(double coinAmount, int ticketAmount, Action? onCollect, Action? onCollectDouble) =>
        Show(coinAmount, ticketAmount, 0f, onCollect, onCollectDouble);

    public void Show(double coinAmount, int ticketAmount, float stardustAmount, Action? onCollect, Action? onCollectDouble)
    {
        m_CoinAmount = coinAmount;
        m_TicketAmount = ticketAmount;
        m_StardustAmount = stardustAmount;
        m_IsDouble = false;
        m_Collect?.SetActive(onCollectDouble == null);
        m_DoubleRewardAndCollect?.SetActive(onCollectDouble != null);
        m_DoubleVideoButton?.SetActive(true);
        m_CoinReward?.SetActive(coinAmount > 0);
        m_TicketReward?.SetActive(ticketAmount > 0);
        m_StardustReward?.SetActive(stardustAmount > 0);
        WriteLabels(1);
        this.onCollect = onCollect;
        this.onCollectDouble = onCollectDouble;
        PopupMotion.Show(GameObject);
    }

    /// <summary>The rewarded video of the double control paid: the amounts show doubled; collecting pays them.</summary>
    public void CollectDouble()
    {
        m_IsDouble = true;
        WriteLabels(2);
        m_DoubleVideoButton?.SetActive(false);
    }

    /// <summary>Pays the plain or the doubled reward once; a second press pays nothing.</summary>
    public void Collect()
    {
        if (m_IsDouble)
        {
            var pay = onCollectDouble;
            onCollectDouble = null;
            pay?.Invoke();
        }
        else
        {
            var pay = onCollect;
            onCollect = null;
            pay?.Invoke();
        }
    }

    /// <summary>The collect control: pays and closes.</summary>
    public void CollectAndClose()
    {
        Collect();
        PopupMotion.Hide(GameObject);
    }

    private void WriteLabels(int factor)
    {
        SetLabel(m_CoinReward, InfinityCurrency.Format(m_CoinAmount * factor));
        SetLabel(m_TicketReward, Wallet.FormatTickets(m_TicketAmount * factor));
        SetLabel(m_StardustReward, Wallet.FormatStardust(m_StardustAmount * factor));
    }

    internal static void SetLabel(GameObject? row, string text)
    {
        if (row != null && row.GetComponentInChildren<Text>(true) is { } label) label.Value = text;
    }
}

/// <summary>Asks before a rewarded video plays; confirming plays it.</summary>
public class PopUpRewardedVideo : AnimatedUI
{
    public Action? OnConfirm;
    public Text? m_TextField;

    public void Show(Action? onConfirm, string message)
    {
        if (m_TextField != null) m_TextField.Value = message;
        OnConfirm = onConfirm;
        PopupMotion.Show(GameObject);
    }

    public void Confirm()
    {
        OnConfirm?.Invoke();
        AudioClipPlayer.Instance?.PlayClipByIndex(0);
        Close();
    }
}

/// <summary>
/// Says how much is missing for a price; for a small coin shortfall it offers the missing coins for a
/// rewarded video, after which the caller may retry.
/// </summary>
public class PopupOutOfMoney : MonoBehaviour
{
    public Action? RewardedReceived;
    public Text? m_RewardedVideoValueLabel;
    public Image? m_Icon;
    public Text? m_MissingValue;
    public GameObject? m_RewardedVideoAndStoreButton;
    /// <summary>A plain OK control that takes the video offer's place when there is none.</summary>
    public GameObject? m_OkButton;
    public double m_CoinReward;
    public double m_Coins;
    public int m_Tickets;
    public float m_Stardust;

    public void Show(double coins, Action? rewardedReceived) => Show(coins, 0, 0f, rewardedReceived);
    public void Show(int tickets) => Show(0, tickets, 0f, null);
    public void Show(float stardust) => Show(0, 0, stardust, null);

    public void Show(double coins, int tickets, float stardust, Action? rewardedReceived)
    {
        _bought = false;
        m_Coins = coins;
        m_Tickets = tickets;
        m_Stardust = stardust;
        var wallet = Wallet.Data;
        m_CoinReward = coins - wallet.Coins;
        if (m_RewardedVideoValueLabel != null) m_RewardedVideoValueLabel.Value = InfinityCurrency.Format(m_CoinReward);
        bool offer = coins > 0 && m_CoinReward < ShellConfig.Config.SCFOffer;
        m_RewardedVideoAndStoreButton?.SetActive(offer);
        m_OkButton?.SetActive(!offer);
        if (m_Icon != null)
            m_Icon.Sprite = ShellArt.CurrencyIcon(coins > 0 ? Currency.COINS : tickets > 0 ? Currency.TICKET : Currency.STARDUST);
        WriteMissing();
        RewardedReceived = rewardedReceived;
        PopupMotion.Show(GameObject);
    }

    /// <summary>
    /// The rewarded video was watched: the missing coins go into the wallet and the purchase that asked for
    /// them runs again. Once that purchase has spent the coins what this popup asked for is bought, so it closes.
    /// </summary>
    public void GrantCoins()
    {
        var wallet = Wallet.Data;
        wallet.Coins += m_CoinReward;
        if (RewardedReceived is not { } retry) return;
        double before = wallet.Coins;
        retry();
        if (wallet.Coins < before)
        {
            _bought = true;
            PopupMotion.Hide(GameObject);
        }
    }

    private bool _bought;

    /// <summary>At the end of the frame: closes when the wallet now covers the price, else updates the missing amount.</summary>
    public void CheckEnoughMoney()
    {
        if (GameObject.ActiveInHierarchy) StartSequence(CheckAtEndOfFrame());
    }

    private IEnumerator<Wait?> CheckAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        var w = Wallet.Data;
        if (_bought) yield break;
        if (w.Coins >= m_Coins && w.Tickets >= m_Tickets && w.Stardust >= m_Stardust) PopupMotion.Hide(GameObject);
        else WriteMissing();
    }

    private void WriteMissing()
    {
        if (m_MissingValue == null) return;
        var w = Wallet.Data;
        m_MissingValue.Value = m_Coins > 0 ? InfinityCurrency.Format(m_Coins - w.Coins)
            : m_Tickets > 0 ? Wallet.FormatTickets(m_Tickets - w.Tickets)
            : Wallet.FormatStardust(m_Stardust - w.Stardust);
    }
}

/// <summary>
/// The coins the habitats earned while the game was away; a rewarded video doubles them once per showing,
/// and collecting closes the popup.
/// </summary>
public class PopupOfflineEarnings : MonoBehaviour, IOfflineEarningsView
{
    public Text? m_EarningLabel;
    /// <summary>The rewarded-video control that doubles; hidden after it paid.</summary>
    public GameObject? m_DoubleButton;
    public GameObject? m_CollectButton;
    private double _earnings;
    private bool _doubled;

    public double Earnings => _earnings;
    public bool Doubled => _doubled;

    public void Show(double earnings)
    {
        _earnings = earnings;
        _doubled = false;
        if (m_EarningLabel != null) m_EarningLabel.Value = string.Format(CultureInfo.InvariantCulture, "{0}", InfinityCurrency.Format(earnings));
        m_DoubleButton?.SetActive(true);
        PopupMotion.Show(GameObject);
    }

    /// <summary>The rewarded video paid: every habitat's offline coins once more, only once per showing.</summary>
    public void DoubleOfflineEarnings()
    {
        if (_doubled) return;
        _doubled = true;
        if (GamePlayer.HasInstance) GamePlayer.Instance.DoubleOfflineEarnings();
        if (m_EarningLabel != null) m_EarningLabel.Value = InfinityCurrency.Format(_earnings * 2);
        m_DoubleButton?.SetActive(false);
    }

    /// <summary>The coins already sit in the habitats; collecting closes the popup.</summary>
    public void Collect() => PopupMotion.Hide(GameObject);
}

/// <summary>Where the shell finds the game configuration: the driver's, else the catalogue's.</summary>
internal static class ShellConfig
{
    public static GameConfig Config =>
        GamePlayer.HasInstance && GamePlayer.Instance.configs is { } c ? c : GameCatalogue.Current.Config;
}
