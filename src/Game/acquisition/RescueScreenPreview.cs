using Menagerie.Engine;

/// <summary>
/// A look at one state of the rescue screen without playing to it, for screenshots:
/// MENAGERIE_RESCUE_VIEW = continents, saucers, result, library or habitat (a rescue paid with coins and run to its reveal).
/// </summary>
public class RescueScreenPreview : MonoBehaviour
{
    public string m_View = "";

    public static void InstallFromEnvironment(RescueScreenController controller)
    {
        var view = Environment.GetEnvironmentVariable("MENAGERIE_RESCUE_VIEW");
        if (string.IsNullOrEmpty(view)) return;
        controller.GameObject.AddComponent<RescueScreenPreview>().m_View = view.ToLowerInvariant();
    }

    protected override void Start() => StartSequence(Drive());

    private IEnumerator<Wait?> Drive()
    {
        yield return null;
        ZooMenu.Instance?.Menu(MenuEnum.PreMenu)?.SetActive(false);
        yield return null;
        ZooMenu.Instance?.popups[(int)PopupEnum.PrivacyPolicy]?.SetActive(false);
        var c = RescueScreenController.Instance;
        c.m_CaptureDelay = 0.5f;
        if (m_View == "habitat")
        {
            var americas0 = GamePlayer.Instance.AllContinents.FirstOrDefault(k => k.UnlockCost == 0);
            if (americas0 == null || americas0.animals.Length == 0) yield break;
            for (int i = 0; i < 3; i++) GamePlayer.Instance.AcquireAnimal(americas0.animals[0], null);
            GamePlayer.Instance.AcquireAnimal(americas0.animals[1], null);
            yield return Wait.Seconds(0.2f);
            ZooMenu.Instance?.Get<PopupHabitats>(PopupEnum.Habitat)?.Show(new BuildingReference(0, 0));
            yield break;
        }
        if (m_View == "library")
        {
            var first = GamePlayer.Instance.AllContinents.FirstOrDefault(k => k.UnlockCost == 0);
            if (first != null && first.animals.Length > 1)
            {
                GamePlayer.Instance.AcquireAnimal(first.animals[0], null);
                GamePlayer.Instance.AcquireAnimal(first.animals[^1], null);
            }
            if (FindFirstObjectOfType<LibraryScreen>(includeInactive: true) is { } library) library.GameObject.SetActive(true);
            yield break;
        }
        c.OpenRescueScreen();
        if (m_View == "continents") yield break;
        yield return Wait.Seconds(0.1f);
        var americas = GamePlayer.Instance.AllContinents.FirstOrDefault(k => k.UnlockCost == 0);
        if (americas is null) yield break;
        GachaContinent.RaiseSelect(americas);
        if (m_View == "saucers") yield break;
        var data = GamePlayer.PlayerDataSource.Data;
        if (data.Coins < c.CalculatedCoinCost) data.Coins = c.CalculatedCoinCost;
        c.PayGold();
    }
}
