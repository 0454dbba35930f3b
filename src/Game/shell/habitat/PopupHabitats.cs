/*
 * Drives the panel for one habitat, named by m_BuildingReference, from which the Habitat property
 * looks up the live building data. Show sets the reference, opens the panel and fills it;
 * UpdateInfo redraws everything after a change, while Update refreshes just the values that move
 * with time. Purchases go through HabitatPurchases and fall back to the out-of-money popup, with
 * the purchase as its follow-up. Holding the upgrade button runs a sequence that buys repeatedly,
 * and every way of closing the panel stops it. Stepping replaces the reference with the next
 * occupied habitat, wrapping round the areas.
 */
using System.Numerics;
using System.Globalization;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;

/// <summary>
/// The habitat's control panel: level, income now and next, cycle and speed bonus, the animals toward the
/// next merge, cleanliness and its price, the petting gauge; upgrade (hold to repeat, faster and higher
/// pitched the longer it is held), clean with coins or a video, merge, and step to the next or previous habitat.
/// </summary>
public class PopupHabitats : AnimatedUI
{
    public BuildingReference? m_BuildingReference;
    public SwipeDetector? m_SwipeDetector;
    public Text? m_AnimalName, m_Level, m_CurrentProfit, m_NextProfit, m_UpgradeCost, m_IntervalAmount, m_IntervalFaster,
        m_MergeLevel, m_PettingUnlockLevel, m_PettingSpeedBonus, m_MaintenanceCost, m_MaintenanceStatus, m_GenerationPercentLabel;
    public Image? m_AnimalIcon;
    public Image?[] m_AnimalIcons = [];
    public Image?[] m_AnimalHexagon = [];
    public Image?[] m_PettingFill = [];
    public Image? m_CleanlinessFill;
    public Text?[] m_AnimalsBonus = [];
    public Sprite? m_CollectedAnimal, m_NotCollectedAnimal;
    public Button? m_UpgradeButton, m_MergeButton, m_MaintenanceCoinButton, m_MaintenanceRewardedVideoButton, m_PettingButton;
    public AudioClip? m_UpgradeAudio;
    /// <summary>
    /// Pace of a held upgrade: the hold time up to which an entry applies, the wait between
    /// upgrades and the sound's pitch. Entries must be in rising order of time, as UpgradeLoop
    /// moves forward one at a time; the last has no effective end.
    /// </summary>
    public UpgradeInterval[] m_UpgradeInterval =
    [
        new(1.0f, 0.35f, 1.0f),
        new(2.5f, 0.2f, 1.15f),
        new(4.5f, 0.1f, 1.3f),
        new(float.MaxValue, 0.05f, 1.45f),
    ];
    /// <summary>
    /// Status text and colour by cleanliness band. Its order must match Config.CleanessIncomes,
    /// because RefreshLive uses the same index for both.
    /// </summary>
    public MaintenanceInterval[] m_MaintenanceInteval = [];
    public GameObject? m_NextHabitat, m_PreviousHabitat;
    public GameObject? m_PettingLocked, m_PettingUnlocked;
    public string m_PettingUnlockLevelLocalization = "Habitat PopUp/Petting Unlock";
    public string m_PettingSpeedBonusLocalization = "Habitat PopUp/Petting Bonus";
    public string m_PettingScene = "Petting";
    public Animator? m_PopupAnimator;

    /// <summary>Whether the petting visit exists in this build; until it does its button stays hidden.</summary>
    public static Func<bool> PettingAvailable = () => false;
    private static readonly ScopedValue<Action<BuildingReference, string>?> s_OpenPettingSlot = new(Lifetime.Scene);
    /// <summary>Hands the habitat to the petting visit and loads it (installed by the petting scene).</summary>
    public static Action<BuildingReference, string>? OpenPetting
    {
        get => s_OpenPettingSlot.Value;
        set => s_OpenPettingSlot.Value = value;
    }
    /// <summary>
    /// Empty until the zoo installs a handler, which is why callers invoke it with a null check.
    /// </summary>
    private static readonly ScopedValue<Action<BuildingReference>?> s_FocusHabitatSlot = new(Lifetime.Scene);
    /// <summary>Refreshes a habitat building's hologram and moves the zoo camera to it (installed by the zoo).</summary>
    public static Action<BuildingReference>? FocusHabitat
    {
        get => s_FocusHabitatSlot.Value;
        set => s_FocusHabitatSlot.Value = value;
    }
    /// <summary>
    /// Has a default that asks RewardedAdsButton, so RefreshLive can call it without a null check.
    /// </summary>
    private static readonly ScopedValue<Func<bool>> s_VideoReadySlot = new(Lifetime.Host, (Func<bool>)(() => RewardedAdsButton.IsReady));
    /// <summary>Whether a rewarded video can be shown now.</summary>
    public static Func<bool> VideoReady
    {
        get => s_VideoReadySlot.Value;
        set => s_VideoReadySlot.Value = value;
    }
    private Sequence? _upgradeLoop;
    private AudioSource? _audio;

    /// <summary>How many upgrades the running hold made, and the pitch it plays them at now.</summary>
    public int UpgradesThisHold { get; private set; }
    public float CurrentPitch { get; private set; } = 1f;
    public float CurrentInterval { get; private set; }

    private static PlayerData Data => GamePlayer.PlayerDataSource.Data;
    private static GameConfig Config => GamePlayer.Instance.configs ?? GameCatalogue.Current.Config;
    /// <summary>
    /// Looked up on every read, so a step to another habitat takes effect at once. Null when there
    /// is no reference or it is the none value.
    /// </summary>
    private AreaBuilding? Habitat => m_BuildingReference is { IsNone: false } r ? Data[r] : null;

    /// <summary>
    /// Zero when there is no animal to upgrade. Upgrade rejects that case before it compares
    /// prices, so the zero is not taken for a free purchase.
    /// </summary>
    public double UpgradeCost => Habitat is { Animal: not null } h ? HabitatPurchases.UpgradePrice(Config, h) : 0;
    public int MergeCost => Habitat is { } h ? Config.GetMergeInfo(h.MergeCount).TicketCost : 0;
    public double MaintenanceCost => Habitat?.MaintenanceCost ?? 0;

    protected override void Awake()
    {
        _audio = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        _audio.PlayOnAwake = false;
        if (m_SwipeDetector != null) m_SwipeDetector.OnSwipe += Swiped;
    }

    protected override void OnDestroy()
    {
        if (m_SwipeDetector != null) m_SwipeDetector.OnSwipe -= Swiped;
    }

    private void Swiped(SwipeData s)
    {
        if (s.Direction == SwipeDirection.Left) NextHabitat();
        else if (s.Direction == SwipeDirection.Right) PreviousHabitat();
    }

    /// <summary>
    /// The reference is set before Open, so anything run by OnOpen already sees the new habitat.
    /// </summary>
    public void Show(BuildingReference reference)
    {
        m_BuildingReference = reference;
        m_SwipeDetector?.BeginCheck();
        Open();
        UpdateInfo();
    }

    /// <summary>Hides the popup at once, without its closing animation (a merge does this).</summary>
    public void Hide()
    {
        StopUpgrade();
        m_SwipeDetector?.StopCheck();
        GameObject.SetActive(false);
    }

    /// <summary>Closes the popup with its closing animation (the close control, the last cleaning, petting).</summary>
    public void ClosePopup()
    {
        // The panel stays active while its closing clip plays, so a running hold would go on
        // buying upgrades if it were not stopped here.
        StopUpgrade();
        m_SwipeDetector?.StopCheck();
        Close();
    }

    protected override void OnDisable()
    {
        // The base call drops the handle of a running close, which IsClosing reads. The stops
        // below also cover a panel deactivated from outside, without Hide or ClosePopup.
        base.OnDisable();
        StopUpgrade();
        m_SwipeDetector?.StopCheck();
    }

    private static string F(double v) => InfinityCurrency.Format(v);
    /// <summary>
    /// Falls back to the term itself, so a missing translation shows its key instead of an empty
    /// label.
    /// </summary>
    private static string L(string term) => LocalizationManager.HasTerm(term) ? LocalizationManager.GetTranslation(term) : term;

    /// <summary>The merge level under the animal slots: "LVL 1" in the current language.</summary>
    public static string MergeLevelLabel(int mergeCount) =>
        LocalizationManager.Format("Habitat PopUp/Merge Level", mergeCount.ToString(CultureInfo.InvariantCulture));

    /// <summary>The cycle's speed-up beside the cycle time: "(15% faster )" for a bonus of 0.15.</summary>
    public static string SpeedLabel(double bonus) => "(" + Percent.Label(bonus) + " " + L("Habitat PopUp/Faster") + " )";

    /// <summary>
    /// Redraws the whole panel for the current habitat. Without an animal it returns early and
    /// leaves the labels as they were.
    /// </summary>
    public void UpdateInfo()
    {
        if (Habitat is not { Animal: { } animal } h || h.AnimalAmount == 0) return;
        var inv = CultureInfo.InvariantCulture;
        Set(m_AnimalName, animal.Name);
        if (m_AnimalIcon != null) m_AnimalIcon.Sprite = IconOf(animal, h.MergeCount);
        // Levels count from zero in the data and from one on screen: CurrentLevel 0 is shown as 1.
        Set(m_Level, L("Habitat PopUp/Level") + " " + (h.CurrentLevel + 1).ToString(inv));
        Set(m_CurrentProfit, "$" + F(h.CoinGeneration));
        Set(m_NextProfit, L("Habitat PopUp/Next") + " $" + F(h.CoinGenerationAt(h.CurrentLevel + 1)));
        Set(m_UpgradeCost, "$" + F(UpgradeCost));
        for (int i = 0; i < m_AnimalIcons.Length; i++)
        {
            if (m_AnimalIcons[i] is { } img)
            {
                img.Sprite = IconOf(animal, h.MergeCount);
                // Slots up to the number owned show the animal in full colour, the others as a
                // black shape: with 2 animals, slots 0 and 1 are white.
                img.Color = i < h.AnimalAmount ? Color.White : Color.Black;
            }
            if (i < m_AnimalHexagon.Length && m_AnimalHexagon[i] is { } hex) hex.Sprite = i < h.AnimalAmount ? m_CollectedAnimal : m_NotCollectedAnimal;
        }
        var merge = Config.GetMergeInfo(h.MergeCount);
        for (int i = 0; i < m_AnimalsBonus.Length; i++)
        {
            if (m_AnimalsBonus[i] is not { } t) continue;
            // The first label is the bonus earned by past merges and is hidden while that is zero;
            // the others show the bonus of an extra animal.
            if (i == 0)
            {
                t.Value = Percent.Label(merge.MergedBonus);
                t.GameObject.SetActive(merge.MergedBonus > 0);
            }
            else t.Value = "+" + Percent.Label(merge.ExtraAnimalBonus);
        }
        if (m_MergeButton != null) m_MergeButton.Interactable = h.CanMerge;
        Set(m_MergeLevel, h.ReachedMaxMerge ? L("General/Level Max").ToUpperInvariant() : MergeLevelLabel(h.MergeCount));
        bool more = HasMoreHabitats();
        m_NextHabitat?.SetActive(more);
        m_PreviousHabitat?.SetActive(more);
        RefreshLive(h);
        // Comes last and runs on every redraw, so upgrades and steps also refresh the building and
        // bring the camera to it.
        if (m_BuildingReference is { } r) FocusHabitat?.Invoke(r);
    }

    protected override void Update()
    {
        if (Habitat is { Animal: not null } h && h.AnimalAmount > 0) RefreshLive(h);
    }

    /// <summary>What changes by the second: cleanliness, prices on the clean buttons, the upgrade button, status, cycle and gauge.</summary>
    private void RefreshLive(AreaBuilding h)
    {
        var inv = CultureInfo.InvariantCulture;
        float factor = h.CleaninessFactorAtTime(Clock.UtcNow);
        if (m_CleanlinessFill != null) m_CleanlinessFill.FillAmount = factor;
        // A factor of 1 is fully clean, so 1 - factor is the dirt. If the minimum were 0.25, a
        // factor of 0.8 would leave 0.2 and both clean buttons would stay off.
        bool canClean = 1f - factor >= Config.MinDirtyPercentToClean;
        Set(m_MaintenanceCost, canClean ? F(MaintenanceCost) : "--");
        if (m_MaintenanceCoinButton != null) m_MaintenanceCoinButton.Interactable = canClean;
        if (m_MaintenanceRewardedVideoButton != null) m_MaintenanceRewardedVideoButton.Interactable = canClean && VideoReady();
        if (m_UpgradeButton != null) m_UpgradeButton.Interactable = h.IsClean;
        var bands = Config.CleanessIncomes;
        for (int i = 0; i < bands.Count; i++)
        {
            // Both ends of a band are included and the first match wins, so a factor on a shared
            // border takes the earlier band.
            if (bands[i].MinPercentage > factor || factor > bands[i].MaxPercentage) continue;
            if (i < m_MaintenanceInteval.Length && m_MaintenanceStatus != null)
            {
                m_MaintenanceStatus.Value = L(m_MaintenanceInteval[i].Status.Term);
                m_MaintenanceStatus.Color = m_MaintenanceInteval[i].Color;
            }
            break;
        }
        Set(m_GenerationPercentLabel, Percent.Label(Config.GetCleanessIncomePercentageAt(factor)));
        Set(m_IntervalAmount, string.Format(inv, "{0:0.##}s", h.RealGenerationInterval));
        Set(m_IntervalFaster, SpeedLabel(h.MergeBonus + h.PettingBonus));
        UpdatePettingSystemComb();
    }

    public void UpdatePettingSystemComb()
    {
        if (Habitat is not { Animal: { } a } h) return;
        // Compared with the level as shown: for an unlock level of 10, CurrentLevel 8 is still
        // locked and 9 is open.
        bool locked = h.CurrentLevel + 1 < a.PettingSystemUnlockLevel;
        m_PettingLocked?.SetActive(locked);
        m_PettingUnlocked?.SetActive(!locked);
        if (m_PettingButton != null) m_PettingButton.GameObject.SetActive(!locked && PettingAvailable());
        Set(m_PettingUnlockLevel, LocalizationManager.HasTerm(m_PettingUnlockLevelLocalization)
            ? LocalizationManager.Format(m_PettingUnlockLevelLocalization, a.PettingSystemUnlockLevel) : a.PettingSystemUnlockLevel.ToString(CultureInfo.InvariantCulture));
        int duration = h.PettingDuration;
        // The bonus is shown as zero once no petting time is left, even though the animal's own
        // bonus value is unchanged.
        string bonus = Percent.Of(duration > 0 ? a.PettingSystemBonus : 0f);
        Set(m_PettingSpeedBonus, LocalizationManager.HasTerm(m_PettingSpeedBonusLocalization)
            ? LocalizationManager.Format(m_PettingSpeedBonusLocalization, bonus) : bonus);
        int n = m_PettingFill.Length;
        if (n == 0) return;
        float r = a.PettingSystemBonusDuration > 0 ? duration / (float)a.PettingSystemBonusDuration : 0f;
        // The fill is spread over the segments in order, each covering 1/n of it. With 3 segments
        // and r = 0.5 they get 1.5 clamped to 1, then 0.5, then -0.5 clamped to 0.
        for (int i = 0; i < n; i++)
            if (m_PettingFill[i] is { } fill) fill.FillAmount = Math.Clamp((r - i / (float)n) / (1f / n), 0f, 1f);
    }

    public void OpenPettingSystem()
    {
        if (m_BuildingReference is not { } r || !PettingAvailable()) return;
        OpenPetting?.Invoke(r, m_PettingScene);
        ClosePopup();
    }

    // ---- upgrading ----

    public void StartUpgrade()
    {
        // Ends an earlier hold first, so two loops cannot buy side by side.
        StopUpgrade();
        _upgradeLoop = StartSequence(UpgradeLoop());
    }

    public void StopUpgrade()
    {
        if (_upgradeLoop != null) StopSequence(_upgradeLoop);
        _upgradeLoop = null;
    }

    /// <summary>
    /// The handle stays set when the loop ends by itself, for example for lack of coins, so the
    /// sequence is asked whether it has finished.
    /// </summary>
    public bool IsUpgrading => _upgradeLoop is { IsFinished: false };

    /// <summary>
    /// Buys, waits and buys again until Upgrade fails or the sequence is stopped. It uses unscaled
    /// time, so the pace does not follow the game's time scale.
    /// </summary>
    private IEnumerator<Wait?> UpgradeLoop()
    {
        float start = Time.UnscaledTime;
        int entry = 0;
        UpgradesThisHold = 0;
        Apply(0);
        while (true)
        {
            if (!Upgrade()) yield break;
            UpgradesThisHold++;
            if (_audio != null && m_UpgradeAudio != null)
            {
                _audio.Pitch = CurrentPitch;
                _audio.PlayOneShot(m_UpgradeAudio);
            }
            m_PopupAnimator?.SetTrigger("Habitat_Upgrade");
            yield return Wait.SecondsRealtime(CurrentInterval);
            // Checked after each wait, moving at most one entry. With the default values the waits
            // end at about 0.35, 0.7 and 1.05 seconds; the third passes 1.0, so the fourth upgrade
            // already has the 0.2 second wait and the higher pitch.
            if (entry + 1 < m_UpgradeInterval.Length && Time.UnscaledTime - start > m_UpgradeInterval[entry].MaxTime)
                Apply(++entry);
        }
    }

    private void Apply(int entry)
    {
        // An empty table gives a steady pace at normal pitch, and the loop never advances because
        // it has no next entry.
        if (m_UpgradeInterval.Length == 0)
        {
            CurrentInterval = 0.3f;
            CurrentPitch = 1f;
            return;
        }
        CurrentInterval = m_UpgradeInterval[entry].Interval;
        CurrentPitch = m_UpgradeInterval[entry].Pitch;
    }

    /// <summary>One upgrade when the coins cover it; otherwise the out-of-money popup with the upgrade as its follow-up.</summary>
    public bool Upgrade()
    {
        if (Habitat is not { Animal: not null }) return false;
        double cost = UpgradeCost;
        // An exact match is enough: 100 coins buy an upgrade costing 100.
        if (cost <= Data.Coins)
        {
            DoUpgrade();
            return true;
        }
        if (ZooMenu.Instance?.Get<PopupOutOfMoney>(PopupEnum.OutOfMoney) is { } popup)
        {
            // Registers the popup with the router and moves it in front of its siblings, so it
            // does not open behind this panel.
            ZooMenu.Instance.Popup(PopupEnum.OutOfMoney);
            popup.Show(cost, DoUpgrade);
        }
        // Also the result when the popup was shown, which makes a held upgrade stop there.
        return false;
    }

    /// <summary>
    /// Buys and celebrates without comparing price and coins; Upgrade does that first, and the
    /// out-of-money popup receives this method as its follow-up.
    /// </summary>
    public void DoUpgrade()
    {
        if (m_BuildingReference is not { } r || Habitat is null) return;
        HabitatPurchases.BuyUpgrade(Data, r, Config);
        UpdateInfo();
        Celebrate(m_Level, 0.45f);
        Celebrate(m_CurrentProfit, 0.35f);
        Celebrate(m_NextProfit, 0.25f);
    }

    /// <summary>A label that just changed for the better pops and flashes white-gold.</summary>
    private static void Celebrate(Text? label, float amount)
    {
        if (label == null) return;
        // The component is added once and reused. During a fast hold a new punch begins before the
        // 0.4 seconds are over, and reuse keeps the resting scale it captured the first time.
        var punch = label.GameObject.GetComponent<TweenPunchScale>() ?? label.GameObject.AddComponent<TweenPunchScale>();
        punch.PunchScale(new Vector3(amount, amount, 0f), 0.4f);
        var flash = label.GameObject.GetComponent<FlashColor>() ?? label.GameObject.AddComponent<FlashColor>();
        flash.Flash(ShellArt.Sun, 0.35f);
    }

    // ---- cleaning and merging ----

    public void Maintenance() => Maintenance(false);

    public void Maintenance(bool rewardedVideo)
    {
        if (Habitat is not { Animal: not null } h) return;
        double cost = MaintenanceCost;
        // A rewarded video replaces the payment, so the coins are not checked then.
        if (Data.Coins < cost && !rewardedVideo)
        {
            if (ZooMenu.Instance?.Get<PopupOutOfMoney>(PopupEnum.OutOfMoney) is { } popup)
            {
                ZooMenu.Instance.Popup(PopupEnum.OutOfMoney);
                // The follow-up goes through Maintenance again, so the cost is read and the coins
                // are checked anew.
                popup.Show(cost, Maintenance);
            }
            return;
        }
        HabitatPurchases.Clean(Data, h, rewardedVideo);
        var now = Clock.UtcNow;
        // Looks at all habitats with animals, not just this one. The panel stays open while any is
        // at or below the threshold, so the player can step on and clean it; otherwise it closes.
        bool anyDirty = false;
        foreach (var slot in Data.HabitatsWithAnimals)
            if (slot.CleaninessFactorAtTime(now) <= Config.CleanessToKeepPopup) { anyDirty = true; break; }
        if (!anyDirty) ClosePopup();
        else UpdateInfo();
    }

    public void Merge()
    {
        if (Habitat is not { } h || !h.CanMerge) return;
        h.MergeAnimals();
        // The building is refreshed after the merge so that it shows the new state, then the panel
        // disappears without its closing clip.
        if (m_BuildingReference is { } r) FocusHabitat?.Invoke(r);
        Hide();
    }

    // ---- stepping ----

    /// <summary>More than one habitat holds animals.</summary>
    public bool HasMoreHabitats() => Data.HabitatsWithAnimals.Skip(1).Any();

    public void NextHabitat() => Step(+1, "SwipeRight");
    public void PreviousHabitat() => Step(-1, "SwipeLeft");

    /// <summary>
    /// Walks one slot at a time in the given direction, across areas and round the ends, to the
    /// next habitat holding animals. The reference stays as it was if none is found.
    /// </summary>
    private void Step(int dir, string trigger)
    {
        if (!HasMoreHabitats() || m_BuildingReference is not { } start) return;
        m_PopupAnimator?.SetTrigger(trigger);
        var areas = Data.areas;
        // Slots past an area's last building hold no habitat, so the area's own slot count bounds the walk.
        int total = areas.Sum(x => x.buildings.Count);
        int a = start.areaIndex, b = start.buildingIndex;
        // Allows a full lap plus one extra pass per area, since an area without buildings also
        // uses up a pass.
        for (int guard = 0; guard <= total + areas.Count; guard++)
        {
            b += dir;
            // With areas of 3 and 2 buildings, a step forward from (0, 2) reaches (1, 0), and a
            // step back from (0, 0) reaches (1, 1).
            if (b >= areas[a].buildings.Count) { a = (a + 1) % areas.Count; b = 0; }
            else if (b < 0) { a = (a - 1 + areas.Count) % areas.Count; b = areas[a].buildings.Count - 1; }
            // Stepping back into an area without buildings gives -1; the next pass then moves on
            // to the area before it.
            if (b < 0) continue;
            if (b < areas[a].buildings.Count && areas[a].buildings[b] is { Animal: not null, AnimalAmount: > 0 })
            {
                m_BuildingReference = new BuildingReference(a, b);
                UpdateInfo();
                return;
            }
        }
    }

    private static Sprite? IconOf(Animal a, int merge)
    {
        if (a.animalImage.Count == 0) return null;
        // Merges beyond the last picture keep using it: with 3 pictures, merge count 5 takes index
        // 2.
        var path = a.animalImage[Math.Min(merge, a.animalImage.Count - 1)];
        return Resources.Load<Sprite>(path);
    }

    /// <summary>
    /// Skips labels that are not assigned, so a panel may leave some of them out.
    /// </summary>
    private static void Set(Text? t, string v)
    {
        if (t != null) t.Value = v;
    }
}
