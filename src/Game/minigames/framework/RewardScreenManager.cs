using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>
/// Shows a list of reward screens one after another: a tap moves on once the current screen has shown for
/// <see cref="m_MinTimePerScreen"/>, and a tap on the last screen goes back to the zoo, leaving what was
/// collected on the way as pending rewards for the zoo's reward popup.
/// </summary>
public class RewardScreenManager : MonoBehaviour
{
    public float m_MinTimePerScreen = 1f;
    public List<GameObject> m_Screens = new();
    public UIEvent m_OnChangeScreen = new();
    public int m_CurrentScreenIndex;
    public bool m_CanSwitchScreen;
    private Sequence? cooldown;

    // What a sequence collected outlives the scene switch that shows it (the parade to its screens): per host.
    private static readonly ScopedValue<Dictionary<Currency, double>> s_CurrenciesCollected = new(Lifetime.Host, NewCurrencyTable);

    /// <summary>Currencies collected since the last <see cref="ResetCurrenciesCollected"/>; all three present.</summary>
    public static Dictionary<Currency, double> CurrenciesCollected => s_CurrenciesCollected.Value;

    private static Dictionary<Currency, double> NewCurrencyTable() => new()
    {
        [Currency.COINS] = 0,
        [Currency.TICKET] = 0,
        [Currency.STARDUST] = 0,
    };

    public static void ResetCurrenciesCollected() => s_CurrenciesCollected.Value = NewCurrencyTable();

    /// <summary>Adds a collectable's amount, rounded to the nearest whole number with halves to even.</summary>
    public static void CollectedCurrency(Currency collectable, double amount) =>
        CurrenciesCollected[collectable] += Math.Round(amount, MidpointRounding.ToEven);

    public void ShowScreens()
    {
        m_CurrentScreenIndex = 0;
        if (m_Screens.Count > 0) m_Screens[0].SetActive(true);
        SetTapTransition(false, true);
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) && m_CurrentScreenIndex <= m_Screens.Count - 1 && m_CanSwitchScreen)
        {
            GoToNextScreen();
            SetTapTransition(false, true);
        }
    }

    public void GoToNextScreen()
    {
        if (m_CurrentScreenIndex >= m_Screens.Count - 1)
        {
            BackToZoo();
            return;
        }
        m_Screens[m_CurrentScreenIndex].SetActive(false);
        m_Screens[m_CurrentScreenIndex + 1].SetActive(true);
        m_CurrentScreenIndex++;
        m_OnChangeScreen.Invoke();
    }

    /// <summary>Allows or refuses the tap; with <paramref name="setCooldown"/> a new switch cooldown starts.</summary>
    public void SetTapTransition(bool value, bool setCooldown)
    {
        m_CanSwitchScreen = value;
        StopSequence(cooldown);
        cooldown = setCooldown ? StartSequence(SwitchCooldown()) : null;
    }

    private IEnumerator<Wait?> SwitchCooldown()
    {
        m_CanSwitchScreen = false;
        yield return Wait.Seconds(m_MinTimePerScreen);
        m_CanSwitchScreen = true;
    }

    /// <summary>Leaves the collected currencies (coins floored) as pending rewards and fades to the zoo.</summary>
    public void BackToZoo()
    {
        var collected = CurrenciesCollected;
        var pending = GamePlayer.CachedCurrency;
        pending[Currency.COINS] += Math.Floor(collected[Currency.COINS]);
        pending[Currency.TICKET] += collected[Currency.TICKET];
        pending[Currency.STARDUST] += collected[Currency.STARDUST];
        enabled = false;
        Fade.LoadScene(GameplayScene.Name);
    }
}
