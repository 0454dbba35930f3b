using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>
/// A screen that counts won currency up into its labels. Counting goes one unit a frame up to 100 and then a
/// tenth of the target a frame; a tap ends it at once. The last count of a screen, a second after it
/// ends, raises <see cref="OnCountFinished"/> (a stage game goes back to the zoo on it).
/// </summary>
public class RewardScreen : MonoBehaviour
{
    private static readonly ScopedEvent<Action> s_OnCountFinished = new(Lifetime.Host);

    /// <summary>The last count of a screen ended (a second after its label reached the target).</summary>
    public static event Action? OnCountFinished { add => s_OnCountFinished.Add(value); remove => s_OnCountFinished.Remove(value); }

    /// <summary>Counts from 0 to <paramref name="targetAmount"/> into the label over frames.</summary>
    public Sequence CountCurrency(double targetAmount, Text? label, bool lastCount) => StartSequence(CountSteps(targetAmount, label, lastCount));

    /// <summary>The counting steps, for a screen that runs them inside a sequence of its own.</summary>
    protected IEnumerator<Wait?> CountSteps(double targetAmount, Text? label, bool lastCount)
    {
        double count = 0;
        while (count < targetAmount)
        {
            if (Input.GetMouseButtonDown(0)) count = targetAmount;
            double step = count > 100 ? targetAmount / 10 : 1;
            count += step;
            if (label != null) label.Value = InfinityCurrency.Format(count);
            yield return null;
        }
        if (label != null) label.Value = InfinityCurrency.Format(targetAmount);
        yield return Wait.Seconds(1f);
        if (!lastCount) yield break;
        Debug.Log("REWARDS FINISHED COUNTING");
        s_OnCountFinished.Handlers?.Invoke();
    }
}

/// <summary>
/// The prize screen over a finished minigame: two seconds after it shows, the coin row and then the ticket
/// row appear, each counted up. A game's subclass works out the amounts.
/// </summary>
public class MinigamePrizeScreen : RewardScreen
{
    public GameObject? m_Coin;
    public GameObject? m_Tickets;
    public Text? m_CoinLabel;
    public Text? m_TicketLabel;
    /// <summary>Raised as each row is shown.</summary>
    public UIEvent m_OnShowCurrency = new();
    public double m_CoinsAmount;
    public double m_TicketsAmount;

    /// <summary>Fills <see cref="m_CoinsAmount"/> and <see cref="m_TicketsAmount"/>; nothing in the base.</summary>
    public virtual void CalculateCurrencyValues() { }

    protected override void Start()
    {
        m_Coin?.SetActive(false);
        m_Tickets?.SetActive(false);
        StartSequence(Show());
    }

    private IEnumerator<Wait?> Show()
    {
        CalculateCurrencyValues();
        yield return Wait.Seconds(2f);
        m_Coin?.SetActive(true);
        m_OnShowCurrency.Invoke();
        yield return Wait.Nested(CountSteps(m_CoinsAmount, m_CoinLabel, false));
        m_Tickets?.SetActive(true);
        m_OnShowCurrency.Invoke();
        yield return Wait.Nested(CountSteps(m_TicketsAmount, m_TicketLabel, true));
    }
}

/// <summary>
/// The prize screen of a stage game whose rewards come from a reward table by stars: the coins the screen
/// counts are the factor times the amount, unfloored (the pending reward holds the floored value).
/// </summary>
public class StagePrizeScreen : MinigamePrizeScreen
{
    public List<MinigameRewardList> m_Rewards = new();
    public int m_Stars;

    public override void CalculateCurrencyValues() =>
        (m_CoinsAmount, m_TicketsAmount) = MinigameRewards.PrizeAmounts(m_Rewards, m_Stars, PlayerData.SoftCurrencyFactor);
}

/// <summary>The animals-count game's prize screen.</summary>
public class AnimalCountPrizeScreen : StagePrizeScreen { }

/// <summary>The animals-distinct game's prize screen.</summary>
public class AnimalDistinctPrizeScreen : StagePrizeScreen { }

/// <summary>
/// The screen of a reward sequence that shows what was collected: a second after it shows, the coin, ticket
/// and stardust rows of <see cref="RewardScreenManager.CurrenciesCollected"/>, each counted up.
/// </summary>
public class CollectedCurrencyScreen : RewardScreen
{
    public GameObject? m_Coin;
    public GameObject? m_Tickets;
    public GameObject? m_StarDust;
    public Text? m_CoinLabel;
    public Text? m_TicketLabel;
    public Text? m_StardustLabel;
    public UIEvent m_OnShowCurrency = new();

    protected override void Start()
    {
        m_Coin?.SetActive(false);
        m_Tickets?.SetActive(false);
        m_StarDust?.SetActive(false);
        StartSequence(Show());
    }

    private IEnumerator<Wait?> Show()
    {
        var collected = RewardScreenManager.CurrenciesCollected;
        yield return Wait.Seconds(1f);
        m_Coin?.SetActive(true);
        m_OnShowCurrency.Invoke();
        yield return Wait.Nested(CountSteps(collected[Currency.COINS], m_CoinLabel, false));
        m_Tickets?.SetActive(true);
        m_OnShowCurrency.Invoke();
        yield return Wait.Nested(CountSteps(collected[Currency.TICKET], m_TicketLabel, false));
        m_StarDust?.SetActive(true);
        m_OnShowCurrency.Invoke();
        yield return Wait.Nested(CountSteps(collected[Currency.STARDUST], m_StardustLabel, true));
    }
}
