using Menagerie.Engine;

/// <summary>
/// A look at one state of the rescue screen without playing to it, for screenshots. MENAGERIE_RESCUE_VIEW:
/// continents, saucers, chances (the chances popup), poor (paying coins one does not have), video (paying with a
/// rewarded video), rescuing (the saucer beaming), result (the first rescue, paid with coins, run to its
/// reveal), tryagain (a later rescue: try again and keep), retried (the second draw after try again), keep (the
/// animal being kept), noroom (keeping it with every habitat full: the area-full popup), library, libraryinfo (an
/// animal's details), happiness (the star rating's panel), habitat or habitatpoor (the habitat popup with a wallet
/// that cannot pay its upgrade).
/// MENAGERIE_RESCUE_CONTINENT names the continent (AMERICAS, AFRICA, EURASIA, OCEANIA, POLES; default the first
/// one), MENAGERIE_RESCUE_RARITY the rarity of a later draw (common, rare, legendary) and MENAGERIE_RESCUE_OPEN how
/// many continents, in order, are recorded open (so the next tile says what opens it). The scripted tutorial is
/// skipped unless its own preview (MENAGERIE_TUTORIAL_VIEW) is asked for.
/// </summary>
public class RescueScreenPreview : MonoBehaviour
{
    public string m_View = "";
    public string m_Continent = "";
    public string m_Rarity = "";
    public int m_Open;

    public static void InstallFromEnvironment(RescueScreenController controller)
    {
        var view = Environment.GetEnvironmentVariable("MENAGERIE_RESCUE_VIEW");
        if (string.IsNullOrEmpty(view)) return;
        var preview = controller.GameObject.AddComponent<RescueScreenPreview>();
        preview.m_View = view.ToLowerInvariant();
        preview.m_Continent = Environment.GetEnvironmentVariable("MENAGERIE_RESCUE_CONTINENT") ?? "";
        preview.m_Rarity = Environment.GetEnvironmentVariable("MENAGERIE_RESCUE_RARITY") ?? "";
        _ = int.TryParse(Environment.GetEnvironmentVariable("MENAGERIE_RESCUE_OPEN"), out preview.m_Open);
    }

    protected override void Start() => StartSequence(Drive());

    private static PlayerData Data => GamePlayer.PlayerDataSource.Data;

    private Continent? ChosenContinent()
    {
        var all = GamePlayer.Instance.AllContinents;
        return all.FirstOrDefault(k => string.Equals(k.Type.ToString(), m_Continent, StringComparison.OrdinalIgnoreCase))
            ?? all.FirstOrDefault(k => k.UnlockCost == 0);
    }

    private IEnumerator<Wait?> Drive()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(qim.game.tutorial.TutorialPreview.Variable)))
            Data.TutorialFinished = true;
        yield return null;
        ZooMenu.Instance?.Menu(MenuEnum.PreMenu)?.SetActive(false);
        yield return null;
        ZooMenu.Instance?.popups[(int)PopupEnum.PrivacyPolicy]?.SetActive(false);
        if (GamePlayer.Instance.privacyPopup is { } privacy && privacy != null) privacy.SetActive(false);
        var c = RescueScreenController.Instance;
        c.m_CaptureDelay = 0.3f;
        if (m_View == "happiness")
        {
            ZooMenu.Instance?.Menu(MenuEnum.Happiness)?.SetActive(true);
            yield break;
        }
        if (m_View is "habitat" or "habitatpoor")
        {
            var americas0 = GamePlayer.Instance.AllContinents.FirstOrDefault(k => k.UnlockCost == 0);
            if (americas0 == null || americas0.animals.Length == 0) yield break;
            for (int i = 0; i < 4; i++) GamePlayer.Instance.AcquireAnimal(americas0.animals[0], null);
            if (m_View == "habitatpoor") Data.Coins = 40;
            GamePlayer.Instance.AcquireAnimal(americas0.animals[1], null);
            yield return Wait.Seconds(0.2f);
            ZooMenu.Instance?.Get<PopupHabitats>(PopupEnum.Habitat)?.Show(new BuildingReference(0, 0));
            yield break;
        }
        if (m_View is "library" or "libraryinfo")
        {
            var first = GamePlayer.Instance.AllContinents.FirstOrDefault(k => k.UnlockCost == 0);
            if (first != null && first.animals.Length > 1)
            {
                GamePlayer.Instance.AcquireAnimal(first.animals[0], null);
                GamePlayer.Instance.AcquireAnimal(first.animals[^1], null);
            }
            if (FindFirstObjectOfType<LibraryScreen>(includeInactive: true) is { } library) library.GameObject.SetActive(true);
            if (m_View == "libraryinfo" && first != null)
            {
                yield return null;
                var icon = FindObjectsOfType<AnimalLibrary>().FirstOrDefault(a => a.m_Animal == first.animals[^1]);
                icon?.ShowInfo();
            }
            yield break;
        }
        if (m_View == "noroom") FillEveryHabitat();
        foreach (var open in GamePlayer.Instance.AllContinents.OrderBy(k => (int)k.Type).Take(m_Open)) Data.UnlockContinent(open.Type);
        c.OpenRescueScreen();
        if (m_View == "continents") yield break;
        yield return Wait.Seconds(0.1f);
        if (ChosenContinent() is not { } continent) yield break;
        GachaContinent.RaiseSelect(continent);
        if (m_View == "saucers") yield break;
        if (m_View == "chances")
        {
            if (FindFirstObjectOfType<UFOPopup>(includeInactive: true) is { } popup) popup.Open();
            yield break;
        }
        bool later = m_View is "tryagain" or "retried" or "keep" or "noroom";
        if (later)
        {
            // Past the scripted first rescues, so the draw is a real one and try again is offered.
            for (int i = 0; i <= c.m_FirstAnimals.Length; i++) Data.NewGachaRoll(continent, 1, GachaLevel.Currency.TICKET);
            if (c.m_SelectedGacha is { } g && !string.IsNullOrEmpty(m_Rarity))
            {
                float u = m_Rarity.ToLowerInvariant() switch
                {
                    "rare" => g.CommomChance + g.RareChance * 0.5f,
                    "legendary" => 1f,
                    _ => 0f,
                };
                c.RarityRoll = () => u;
            }
        }
        if (m_View == "poor")
        {
            // Paying with coins the player does not have: the out-of-money popup.
            Data.Coins = 0;
            c.PayGold();
            yield break;
        }
        if (m_View == "video")
        {
            c.PayRewardedVideo();
            yield break;
        }
        // "rescuing": the saucer caught halfway down its beam by a two-second capture.
        if (m_View == "rescuing") c.m_CaptureDelay = 3.6f;
        if (Data.Coins < c.CalculatedCoinCost) Data.Coins = c.CalculatedCoinCost;
        c.PayGold();
        if (!later) yield break;
        yield return Wait.Until(() => c.m_RescuedScreen != null && c.m_RescuedScreen.ActiveInHierarchy);
        if (m_View == "tryagain") yield break;
        // Timed so that a two-second capture (the window smoke) catches the state asked for.
        yield return Wait.Seconds(m_View switch { "retried" => 0.2f, "keep" => 1.0f, _ => 0.8f });
        if (m_View == "retried")
        {
            c.TryAgain();
            yield break;
        }
        c.Collect();
    }

    /// <summary>Every slot of the zoo bought and holding five of one kind: a new animal finds no room.</summary>
    private static void FillEveryHabitat()
    {
        var first = GamePlayer.Instance.AllContinents.FirstOrDefault(k => k.UnlockCost == 0);
        if (first is null || first.animals.Length == 0) return;
        int n = 0;
        foreach (var area in Data.areas)
        foreach (var b in area.buildings)
        {
            if (!b.IsUnlocked) b.UpdateCost(true, 0, 0, 0);
            if (b.AnimalAmount > 0) continue;
            var kind = first.animals[n++ % first.animals.Length];
            for (int i = 0; i < 5; i++) b.AddAnimal(kind);
        }
    }
}
