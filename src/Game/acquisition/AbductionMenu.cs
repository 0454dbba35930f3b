/*
 * Runs a rescue from choosing a continent to keeping the animal. Selecting a continent and UFO
 * level sets the gacha that prices and payment buttons are worked out from. A payment that
 * succeeds, or a finished rewarded video, leads to Abduct, whose timed sequence calls Draw partway
 * through and then shows the drawn animal's model. The player may then reroll through TryAgain or
 * keep the animal through Collect. Both sequences are stored in one field, and IsBusy reads it to
 * hold off payments, rerolls and collecting while one is running.
 */
using System.Globalization;
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Quorvane.Analytics;

/// <summary>
/// A self-contained second rescue screen (the router's abduction menus): the same selection, payments,
/// prices, messages and draw as the rescue screen, with the forced-video rule counted over all time, its
/// own timed rescue (saucer arrives, the planet shows the continent, the beam, the animal grows and turns,
/// fireworks), and a short capture effect before the animal is kept. The game flow itself opens the rescue
/// screen; this one is reached only through the router.
/// </summary>
public class AbductionMenu : MonoBehaviour
{
    public Continent? SelectedContinent;
    public int m_UfoLevelSelection = -1;
    public GachaLevel? m_SelectedGacha;
    public Animal? animal;
    public bool m_HasRerolled;
    /// <summary>
    /// Draw passes these to RescueRules.Scripted with the all-time rescue count, and any animal
    /// that returns replaces the random pick. The length also decides when the try-again button may
    /// appear.
    /// </summary>
    public Animal[] m_FirstsAnimalsToSort = [];
    public RewardedAdsButton? m_RewardedAd;
    public GameObject? m_RewardedVideoButton, m_LVL1CoinButton, m_LVL2CoinButton, m_TicketButton, m_StardustButton;
    public Text? m_CoinValueLabel, m_TicketValueLabel, m_StardustValueLabel;
    public Transform? m_Planet;
    public GameObject? m_Ship, m_Beam, m_Fireworks, m_CaptureEffect, m_TryAgainButton;
    public Transform? m_AnimalParent;
    public AudioSource? m_AudioSource;
    public AudioClip? m_ShipArriving, m_ShipAbducting;
    public GameObject? m_AnimalModel;

    /// <summary>
    /// Draw calls RarityRoll once per draw and hands AnimalRoll to RescueRules.PickAnimal. Both are
    /// replaceable, so a caller can fix the outcome of a draw.
    /// </summary>
    public Func<float> RarityRoll = () => GameRandom.Range(0f, 1f);
    public Func<int, int> AnimalRoll = n => GameRandom.Range(0, n);

    private Sequence? _sequence;
    private static PlayerData Data => GamePlayer.PlayerDataSource.Data;

    /// <summary>
    /// False before the first sequence too, because a null field does not match the pattern.
    /// </summary>
    public bool IsBusy => _sequence is { IsFinished: false };

    protected override void Awake()
    {
        // A rewarded video reaches the rescue only through this listener; PayRewardedVideo never
        // calls Abduct itself.
        if (m_RewardedAd != null) m_RewardedAd.onAdFinish.AddListener(Abduct);
    }

    /// <summary>
    /// The single reroll is counted per opening of the screen, so enabling it again gives the
    /// reroll back.
    /// </summary>
    protected override void OnEnable() => m_HasRerolled = false;

    public void SelectContinent(Continent c)
    {
        SelectedContinent = c;
        // Every change of continent returns to level 1, which also replaces the gacha and
        // refreshes the buttons.
        SelectUFOLevel(1);
    }

    public void SelectUFOLevel(int level)
    {
        // Set before the refresh, because the prices and the forced-video rule read the level.
        // With no continent chosen the gacha stays as it was.
        m_UfoLevelSelection = level;
        if (SelectedContinent != null) m_SelectedGacha = SelectedContinent.GetGacha(level);
        UpdatePaymentButtons();
    }

    /// <summary>
    /// Worked out again on each read from the gold rolls recorded for this continent and level, so
    /// it can change after a payment. It is 0 until both a continent and a gacha are selected.
    /// </summary>
    public double CalculatedCoinCost => m_SelectedGacha is { } g && SelectedContinent is { } c
        ? RescueRules.CoinPrice(g, Data.GachaRollCount(c, m_UfoLevelSelection, GachaLevel.Currency.GOLD)) : 0;
    public int CalculatedStardustCost => m_SelectedGacha is { } g && SelectedContinent is { } c
        ? RescueRules.StardustPrice(g, Data.GachaRollCount(c, m_UfoLevelSelection, GachaLevel.Currency.STARDUST)) : 0;

    /// <summary>Here the forced video counts every level-1 coin rescue ever made, not only this run's.</summary>
    public bool IsVideoForced => RescueRules.IsVideoForced(Data.LevelOneCoinRolls(allTime: true),
        GamePlayer.Instance.configs?.RollsToForceRewardedVideo ?? 3, m_UfoLevelSelection, Data.LastRoll(1), RescueScreenController.VideoReady());

    public void UpdatePaymentButtons()
    {
        // Without a gacha the buttons and labels keep their present state.
        if (m_SelectedGacha is not { } g) return;
        bool forced = IsVideoForced;
        m_RewardedVideoButton?.SetActive(g.Cost.RewardedVideo);
        // A forced video hides only the level 1 coin button. Level 2 and above share the other
        // coin button, which ignores the rule.
        m_LVL1CoinButton?.SetActive(m_UfoLevelSelection == 1 && g.Cost.Coin > 0 && !forced);
        m_LVL2CoinButton?.SetActive(m_UfoLevelSelection != 1 && g.Cost.Coin > 0);
        m_TicketButton?.SetActive(g.Cost.Ticket > 0);
        m_StardustButton?.SetActive(g.Cost.Stardust > 0);
        if (m_CoinValueLabel != null) m_CoinValueLabel.Value = InfinityCurrency.Format(CalculatedCoinCost);
        if (m_TicketValueLabel != null) m_TicketValueLabel.Value = g.Cost.Ticket.ToString(CultureInfo.InvariantCulture);
        if (m_StardustValueLabel != null) m_StardustValueLabel.Value = CalculatedStardustCost.ToString(CultureInfo.InvariantCulture);
    }

    public void PayGold()
    {
        if (SelectedContinent is not { } c || IsBusy) return;
        double price = CalculatedCoinCost;
        // When payment fails, the popup receives PayGold itself as its follow-up, so a retry
        // checks IsBusy and works out the price again. The ticket payment passes null and has no
        // such retry.
        if (RescueScreenController.TryPay(Data, c, m_UfoLevelSelection, GachaLevel.Currency.GOLD, price)) Abduct();
        else ShowOutOfMoney(price, 0, PayGold);
    }

    public void PayTicket()
    {
        if (SelectedContinent is not { } c || m_SelectedGacha is not { } g || IsBusy) return;
        int price = g.Cost.Ticket;
        if (RescueScreenController.TryPay(Data, c, m_UfoLevelSelection, GachaLevel.Currency.TICKET, price)) Abduct();
        else ShowOutOfMoney(0, price, null);
    }

    public void PayStardust()
    {
        if (SelectedContinent is not { } c || IsBusy) return;
        if (RescueScreenController.TryPay(Data, c, m_UfoLevelSelection, GachaLevel.Currency.STARDUST, CalculatedStardustCost)) Abduct();
        else Warn("You don't have enough stardust");
    }

    public void PayRewardedVideo()
    {
        if (SelectedContinent is not { } c || IsBusy) return;
        // Checked before anything is recorded, so an unavailable video changes neither the last
        // payment nor the roll count.
        if (!RescueScreenController.VideoReady())
        {
            Warn("rewarded video not ready");
            return;
        }
        RescueScreenController.LastRescuePayment = RescueScreenController.AbductionCurrencies.REWARDED_VIDEO;
        m_RewardedAd?.ShowRewardedVideo();
        Data.NewGachaRoll(c, m_UfoLevelSelection, GachaLevel.Currency.REWARDED_VIDEO);
    }

    private static void ShowOutOfMoney(double coins, int tickets, Action? then)
    {
        if (ZooMenu.Instance?.Get<PopupOutOfMoney>(PopupEnum.OutOfMoney) is { } p) p.Show(coins, tickets, 0f, then);
    }

    private static void Warn(string text)
    {
        if (ZooMenu.Instance?.Get<PopupWarning>(PopupEnum.Warning) is { } w) w.Show(text);
        else Debug.LogWarning(text);
    }

    public void Abduct() => _sequence = StartSequence(RescueSequence());

    private IEnumerator<Wait?> RescueSequence()
    {
        m_TryAgainButton?.SetActive(false);
        if (m_AnimalModel != null) Destroy(m_AnimalModel);
        m_Ship?.SetActive(true);
        if (m_AudioSource != null && m_ShipArriving != null) m_AudioSource.PlayOneShot(m_ShipArriving);
        if (m_Planet != null && SelectedContinent != null) m_Planet.LocalRotation = PlanetRotation.TargetRotation(SelectedContinent.Type);
        yield return Wait.Seconds(1f);
        m_Beam?.SetActive(true);
        if (m_AudioSource != null && m_ShipAbducting != null) m_AudioSource.PlayOneShot(m_ShipAbducting);
        yield return Wait.Seconds(0.5f);
        // The draw must come before the model is built, since the prefab is taken from the animal
        // it sets. If there is no prefab, parent or template, the growth is skipped and the
        // sequence still finishes.
        Draw();
        if (animal is { prefabs.Count: > 0 } a && m_AnimalParent != null && Resources.Load<Template>(a.prefabs[0]) is { } template)
        {
            m_AnimalModel = Instantiate(template, m_AnimalParent);
            float t = 0;
            while (t < 1f)
            {
                // Capped at 1 so the last frame lands exactly on the end pose after about one
                // second. At t = 0.5 the scale is 1 and the turn 270 degrees; at t = 1 they are 2
                // and 540 degrees.
                t = Math.Min(1f, t + Time.DeltaTime);
                m_AnimalModel.Transform.LocalScale = Vector3.One * (2f * t);
                m_AnimalModel.Transform.LocalRotation = Quat.Euler(0, 540f * t, 0);
                yield return null;
            }
        }
        m_Beam?.SetActive(false);
        m_Fireworks?.SetActive(true);
        int n = Data.AllTimeRescues;
        // With three scripted animals, the button first appears when the all-time count reaches 4,
        // and not after a reroll.
        m_TryAgainButton?.SetActive(!m_HasRerolled && n > m_FirstsAnimalsToSort.Length);
    }

    /// <summary>The draw, as on the rescue screen, with its log lines.</summary>
    public void Draw()
    {
        if (SelectedContinent is not { } c || m_SelectedGacha is not { } g) return;
        float u = RarityRoll();
        Debug.Log("Chance: " + u.ToString(CultureInfo.InvariantCulture));
        var rarity = RescueRules.DrawRarity(g, u);
        Debug.Log(rarity switch { Rarity.Common => "Sorted Commom", Rarity.Rare => "Sorted Rare", _ => "Sorted Legendary" });
        var pick = RescueRules.PickAnimal(c, rarity, animal, AnimalRoll);
        // The random pick is made even when a scripted animal replaces it, so AnimalRoll may be
        // used either way. PickAnimal also receives the previously drawn animal.
        animal = RescueRules.Scripted(m_FirstsAnimalsToSort, Data.AllTimeRescues) ?? pick;
    }

    public void TryAgain()
    {
        if (IsBusy || m_HasRerolled) return;
        // Set before Abduct so that the sequence's last step keeps the button hidden. No payment
        // is taken for the reroll.
        m_HasRerolled = true;
        Abduct();
    }

    /// <summary>Keep: a short capture effect, then the animal goes to its habitat.</summary>
    public void Collect()
    {
        if (animal is null || IsBusy) return;
        _sequence = StartSequence(CollectSequence(animal));
    }

    private IEnumerator<Wait?> CollectSequence(Animal a)
    {
        m_CaptureEffect?.SetActive(true);
        yield return Wait.Seconds(1.5f);
        m_CaptureEffect?.SetActive(false);
        if (m_AnimalModel != null) Destroy(m_AnimalModel);
        AnalyticsHelper.RescuedAnimal(a, m_UfoLevelSelection, RescueScreenController.LastRescuePayment, m_HasRerolled);
        // Only what has room is handed over; this screen offers no purchase of room.
        if (GamePlayer.Instance.CheckRoomFor(a, out _, out _) == RoomCheckOutcome.Accept) GamePlayer.Instance.AcquireAnimal(a, null);
        else Debug.LogWarning($"no room for {a.Name}: released");
        GameObject.SetActive(false);
    }
}
