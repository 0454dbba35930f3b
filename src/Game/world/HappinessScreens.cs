/*
 * Shows the zoo's happiness as rows of stars, on the main screen and in a detail panel that adds
 * income, bonuses and the next feature to unlock. Both screens pull their values from the
 * HappinessController instance in Refresh, once when enabled and again on each OnUpdate while
 * subscribed. StarRow turns a fraction of the maximum into sprites for both. The main screen
 * subscribes in Start and holds on until destroyed, whereas the panel subscribes only while it is
 * enabled.
 */
using System.Globalization;
using Menagerie.Art;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;

/// <summary>A feature bonus with its picture on the happiness panel.</summary>
[Serializable]
public class HappinessReward
{
    public HappinessBonus.BonusType m_Type;
    public GameObject? m_Icon;
}

/// <summary>A feature bonus with its icon and description, for "next to unlock".</summary>
[Serializable]
public class UnlockableIcon
{
    public HappinessBonus.BonusType Bonus;
    public Sprite? Icon;
    /// <summary>
    /// A translation key, not display text; Refresh translates it and puts it in upper case.
    /// </summary>
    public string Description = "";
}

/// <summary>Star rows: a sprite per fill.</summary>
internal static class StarRow
{
    public static void Show(Image[] stars, float percent, float mid)
    {
        // UpdateStars writes one fill per star into this array, so its length has to match the
        // row.
        var fills = new float[stars.Length];
        HappinessController.UpdateStars(fills, percent, mid);
        for (int i = 0; i < stars.Length; i++) stars[i].Sprite = UiSkin.Star(fills[i]);
    }
}

/// <summary>The zoo's star rating on the main screen.</summary>
public class HappinessUI : MonoBehaviour
{
    public Image[] m_Stars = [];
    /// <summary>
    /// The controller subscribed to, kept so that OnDestroy detaches from that same object even if
    /// Instance has changed since.
    /// </summary>
    private HappinessController? _bound;

    protected override void OnEnable() => Refresh();

    protected override void Start()
    {
        // Repeats the refresh from OnEnable, which does nothing when no controller exists yet.
        Refresh();
        if (HappinessController.Instance is { } h && _bound == null)
        {
            h.OnUpdate += Refresh;
            _bound = h;
        }
    }

    protected override void OnDestroy()
    {
        if (_bound != null) _bound.OnUpdate -= Refresh;
    }

    public void Refresh()
    {
        if (HappinessController.Instance is not { } h) return;
        StarRow.Show(m_Stars, h.Average / h.m_MaxValue, 0.58f);
    }

    /// <summary>Opens the detail panel.</summary>
    public void Open() => ZooMenu.Instance?.Menu(MenuEnum.Happiness)?.SetActive(true);
}

/// <summary>The happiness detail panel: income, bonuses, the next feature, and a star row per component.</summary>
public class HappinessInfo : MonoBehaviour
{
    public Text? m_CoinsPerHour;
    public Text? m_StarsBonus, m_ManagerBonus, m_ArkBonus, m_IncomeBonus, m_TotalBonus;
    public Text? m_NextFeature;
    public Image? m_NextFeatureIcon;
    public Image[] m_NextFeatureStars = [];
    public Image[] m_TotalStars = [];
    /// <summary>Star rows by component, in <see cref="HappinessType"/> order.</summary>
    public Image[][] m_ComponentStars = [];
    public Text? m_Description;
    public List<UnlockableIcon> m_Unlockables = new();
    private HappinessController? _bound;

    protected override void OnEnable()
    {
        Refresh();
        if (HappinessController.Instance is { } h && _bound == null)
        {
            h.OnUpdate += Refresh;
            _bound = h;
        }
    }

    protected override void OnDisable()
    {
        if (_bound != null) _bound.OnUpdate -= Refresh;
        // Cleared so that the next OnEnable subscribes again; the null test there prevents a
        // double subscription.
        _bound = null;
    }

    /// <summary>
    /// Rounds to a whole percent with halves going to the even neighbour, so 2.5 gives "+2%" and
    /// 3.5 gives "+4%".
    /// </summary>
    private static string Percent(double v) => "+" + Math.Round(v, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";

    public void Refresh()
    {
        if (HappinessController.Instance is not { } h) return;
        var data = GamePlayer.PlayerDataSource.Data;
        double perHour = 0;
        // Sums hourly income over occupied slots: 10 coins at an interval of 60 count as 10 *
        // (3600 / 60) = 600.
        foreach (var area in data.areas)
            foreach (var slot in area.buildings)
                if (slot.Animal is not null) perHour += slot.CoinGeneration * (3600f / slot.GenerationInterval);
        if (m_CoinsPerHour != null) m_CoinsPerHour.Value = string.Format(CultureInfo.InvariantCulture, "{0}", InfinityCurrency.Format(perHour));
        // Multipliers become percentages above 1, so 1.5 gives 50. Rounding the manager's share to
        // four decimals removes floating-point noise that could tip a half the wrong way in
        // Percent.
        double stars = (HappinessController.Multiplier - 1) * 100, manager = Math.Round((AssiduousManager.Bonus - 1) * 100.0, 4), ark = 0, income = (2 - 1) * 100;
        if (m_StarsBonus != null) m_StarsBonus.Value = Percent(stars);
        if (m_ManagerBonus != null) m_ManagerBonus.Value = Percent(manager);
        if (m_ArkBonus != null) m_ArkBonus.Value = Percent(ark);
        if (m_IncomeBonus != null) m_IncomeBonus.Value = Percent(income);
        // Adds the unrounded shares, so the total can differ from the sum of the rows: 10.4 + 10.4
        // + 0 + 100 shows +121% beside +10%, +10%, +0% and +100%.
        if (m_TotalBonus != null) m_TotalBonus.Value = Percent(stars + manager + ark + income);

        var tiers = h.m_Parameters?.m_HappinessBonus ?? HappinessController.Parameters?.m_HappinessBonus;
        int current = h.TierIndex(h.Average);
        // Becomes the first tier above the current one that carries a bonus; tiers with None are
        // skipped. It stays -1 when none is left, which selects the "Max level" text.
        int next = -1;
        if (tiers != null)
            for (int i = current + 1; i < tiers.Count; i++)
                if (tiers[i].Bonus != HappinessBonus.BonusType.None) { next = i; break; }
        if (next < 0 || tiers == null)
        {
            if (m_NextFeatureIcon != null) m_NextFeatureIcon.GameObject.SetActive(false);
            if (m_NextFeature != null) m_NextFeature.Value = LocalizationManager.GetTranslation("PopUps/Max level");
        }
        else
        {
            var unlock = m_Unlockables.Find(u => u.Bonus == tiers[next].Bonus);
            if (m_NextFeatureIcon != null)
            {
                m_NextFeatureIcon.GameObject.SetActive(true);
                m_NextFeatureIcon.Sprite = unlock?.Icon;
            }
            // Without a matching entry in m_Unlockables the bonus's enum name is shown instead.
            if (m_NextFeature != null) m_NextFeature.Value = (unlock != null ? LocalizationManager.GetTranslation(unlock.Description) : tiers[next].Bonus.ToString()).ToUpperInvariant();
            // The tier's position in the list sets the stars: index 5 of 11 tiers gives 5 / 10 =
            // 0.5. The cast avoids integer division.
            StarRow.Show(m_NextFeatureStars, next / (float)(tiers.Count - 1), 0.5f);
        }
        StarRow.Show(m_TotalStars, h.Average / h.m_MaxValue, 0.5f);
        // The order must match the rows of m_ComponentStars, since they are paired by index alone.
        float[] components = [h.CleanessStars, h.ZooDiversityStars, h.EvolutionStars, h.PopulationStars, h.ExpansionStars, h.HopeStars, h.ArkDiversityStars, h.TechnologyStars];
        for (int i = 0; i < m_ComponentStars.Length && i < components.Length; i++) StarRow.Show(m_ComponentStars[i], components[i] / h.m_MaxValue, 0.5f);
    }

    /// <summary>Shows the explanation of one component.</summary>
    public void SetPopup(HappinessType type)
    {
        // A type without a description leaves the previous text in place.
        var d = HappinessController.Parameters?.m_HappinessDescription.Find(x => x.m_Type == type);
        if (m_Description != null && d != null) m_Description.Value = d.m_Title + "\n" + d.m_Description;
    }
}
