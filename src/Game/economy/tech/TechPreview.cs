using Menagerie.Engine;

/// <summary>
/// A look at the technology and manager screens without playing to them, for screenshots. MENAGERIE_TECH_VIEW:
/// screen (the technology screen with a few steps bought), tools (the zoo with the tool buttons, the piggy
/// bank and a running manager), use (the cleaning team's use popup), stardust (buying without the stardust),
/// manager (the manager's popup after two steps) or reward (the manager's final reward). The first play's
/// notices and the scripted tutorial are skipped.
/// </summary>
public class TechPreview : MonoBehaviour
{
    public const string Variable = "MENAGERIE_TECH_VIEW";
    public string m_View = "";

    public static void InstallFromEnvironment(GameObject host)
    {
        var view = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(view)) return;
        host.AddComponent<TechPreview>().m_View = view.ToLowerInvariant();
    }

    protected override void Start() => StartSequence(Drive());

    private IEnumerator<Wait?> Drive()
    {
        var data = GamePlayer.PlayerDataSource.Data;
        data.TutorialFinished = true;
        yield return null;
        var menu = ZooMenu.Instance;
        menu?.Menu(MenuEnum.PreMenu)?.SetActive(false);
        yield return null;
        menu?.popups[(int)PopupEnum.PrivacyPolicy]?.SetActive(false);
        if (GamePlayer.Instance.privacyPopup is { } privacy && privacy != null) privacy.SetActive(false);
        var player = GamePlayer.Instance;
        var first = player.AllContinents.FirstOrDefault(k => k.UnlockCost == 0);
        if (first != null && first.animals.Length > 1)
        {
            player.AcquireAnimal(first.animals[0], null);
            player.AcquireAnimal(first.animals[1], null);
        }
        var config = EconomyContext.Config;
        data.Stardust = m_View == "stardust" ? 1 : 400;
        foreach (var (type, levels) in new[] { (ZooTech.ZooTechType.Investment, 2), (ZooTech.ZooTechType.CleaningTeam, 1), (ZooTech.ZooTechType.Executives, 1), (ZooTech.ZooTechType.PiggyBank, 3), (ZooTech.ZooTechType.CleaningTechNormal, 4) })
            if (config.FindTech(type) is { } tech && m_View != "stardust")
                for (int i = 0; i < levels; i++) ZooTechRules.Buy(data, tech);
        // The new animals' arrivals end first: an arrival hides the main menu and closes what is open over it.
        yield return Wait.Seconds(4f);
        var screen = menu?.Menu(MenuEnum.ZooTech)?.GetComponent<ZooTechScreen>();
        var manager = FindFirstObjectOfType<AssiduousManager>();
        switch (m_View)
        {
            case "screen":
                screen?.Open();
                break;
            case "stardust":
                screen?.Open();
                yield return Wait.Seconds(0.5f);
                screen?.m_Cards.FirstOrDefault()?.m_Popup?.BuyUpgrade();
                break;
            case "use":
                FindFirstObjectOfType<ZooTechCleaningTeam>()?.ShowPopup();
                break;
            case "tools":
                manager?.AddTime();
                break;
            case "manager":
                manager?.AddTime();
                manager?.AddTime();
                PopupMotion.Show(manager?.m_Popup?.GameObject);
                break;
            case "reward":
                for (int i = 0; i < AssiduousManagerParameters.SecondsPerActivation.Count; i++) manager?.AddTime();
                PopupMotion.Show(manager?.m_Popup?.GameObject);
                yield return Wait.Seconds(0.4f);
                manager?.AddTime();
                break;
        }
    }
}
