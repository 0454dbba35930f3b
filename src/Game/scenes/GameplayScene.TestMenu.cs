/*
 * Builds a panel of buttons, each of which hides the panel and then shows one popup or effect with
 * sample values. BuildTestMenu asks TestMenuSwitch first, and on a refusal neither the panel nor
 * its key handler comes into being. Otherwise the finished panel is handed to a TestMenuKey on the
 * host object, which toggles it. The switch needs two things together: a request, from the flag or
 * the environment, and a data folder that is not the player's own.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;

public static partial class GameplayScene
{
    /// <summary>
    /// A panel behind F9 that opens every generic popup with sample content. It is built only behind the
    /// development switch and never over the player's own save (<see cref="TestMenuSwitch"/>); its samples
    /// pay nothing into the player record.
    /// </summary>
    private static void BuildTestMenu(Transform canvas, ZooMenu router, GameObject host)
    {
        if (!TestMenuSwitch.Enabled(Application.PersistentDataPath)) return;
        var (root, body, _) = ShellUI.Popup(canvas, "Test Menu", "Shell/DebugTitle", new Vector2(900, 1060), ShellArt.Night);
        var list = UIBuilder.CreateRect("List", body);
        list.Stretch(top: 10, bottom: 10);
        var grid = list.GameObject.AddComponent<GridLayoutGroup>();
        // Two 380-wide cells and the 24 gap take 784 of the panel's 900, so a third column cannot
        // fit. The twelve entries make six rows, 6 * 130 + 5 * 22 = 890 high; a seventh row would
        // need 1042 of the panel's 1060 before the title is counted.
        grid.CellSize = new Vector2(380, 130);
        grid.Spacing = new Vector2(24, 22);
        grid.ChildAlignment = TextAnchor.UpperCenter;

        // A function rather than a stored number, so each sample reads the factor at the moment of
        // the click.
        double scf() => PlayerData.SoftCurrencyFactor;
        static void Sample(string what) => Debug.Log("Test menu: " + what + " (nothing is paid)");
        // The panel is hidden before the action runs, so the sample does not open underneath it.
        void Add(string term, Color color, Action action) => ShellUI.Button(list, term, color, new Vector2(380, 130), () => { PopupMotion.Hide(root); action(); }, 38);

        Add("Shell/DebugWarning", ShellArt.Sun, () =>
            router.Popup(PopupEnum.Warning)!.GetComponent<PopupWarning>()!.Show(LocalizationManager.GetTranslation("Shell/SampleWarning"), true));
        Add("Shell/DebugQuestion", ShellArt.Sky, () =>
            router.Popup(PopupEnum.Question)!.GetComponent<PopupQuestion>()!.Show(LocalizationManager.GetTranslation("Shell/SampleQuestion"), () => Sample("question confirmed"), false));
        // Uses the same popup as the plain question; only the texts and the final flag differ.
        Add("Shell/DebugVideo", ShellArt.Mint, () =>
            router.Popup(PopupEnum.Question)!.GetComponent<PopupQuestion>()!.Show(LocalizationManager.GetTranslation("Shell/SampleVideo"), () => Sample("video question confirmed"), true));
        Add("Shell/DebugInfo", ShellArt.Violet, () =>
        {
            var info = router.Popup(PopupEnum.Info)!.GetComponent<PopupInfo>()!;
            info.Show(LocalizationManager.GetTranslation("Shell/SampleInfo"));
            // The hide is scheduled on the router, not on the popup that is about to be closed.
            router.Invoke(info.Hide, 2.5f);
        });
        Add("Shell/DebugReward", ShellArt.Pink, () =>
        {
            double coins = 2 * scf();
            router.Popup(PopupEnum.Reward)!.GetComponent<PopupReward>()!.Show(coins, 3, 1.5f, () => Sample("reward collected"), null);
        });
        Add("Shell/DebugDoubleReward", ShellArt.Pink, () =>
        {
            double coins = 2 * scf();
            router.Popup(PopupEnum.Reward)!.GetComponent<PopupReward>()!.Show(coins, 2, () => Sample("reward collected"),
                () => Sample("double reward collected"));
        });
        // The price is built from the current balance plus half the offer, so the shortfall stays
        // the same however rich the test save is. The ticket sample does likewise: with 5 tickets
        // it asks for 8.
        Add("Shell/DebugOutOfCoins", ShellArt.Sun, () =>
            router.Popup(PopupEnum.OutOfMoney)!.GetComponent<PopupOutOfMoney>()!.Show(Wallet.Data.Coins + ShellConfig.Config.SCFOffer / 2, null));
        Add("Shell/DebugOutOfTickets", ShellArt.Sun, () =>
            router.Popup(PopupEnum.OutOfMoney)!.GetComponent<PopupOutOfMoney>()!.Show(Wallet.Data.Tickets + 3));
        Add("Shell/DebugOffline", ShellArt.Sky, () =>
            router.Popup(PopupEnum.OfflineEarnings)!.GetComponent<PopupOfflineEarnings>()!.Show(12.5 * scf()));
        Add("Shell/AdTitle", ShellArt.Mint, () =>
            router.Popup(PopupEnum.AD)!.GetComponent<PopUpRewardedVideo>()!.Show(() => Sample("video confirmed"), LocalizationManager.GetTranslation("Shell/SampleVideo")));
        Add("Shell/DebugFly", ShellArt.Violet, () =>
        {
            var screen = EngineContext.Current.Screen;
            // Without a spawner in the scene the click only hides the panel.
            FloatingCurrencySpawner.Instance?.Spawn(new Vector2(screen.Width / 2f, screen.Height / 2f), 0, Currency.COINS, 10, () => Sample("coins flown"));
        });
        Add("Shell/PrivacyTitle", ShellArt.Mint, () => router.Popup(PopupEnum.PrivacyPolicy)?.SetActive(true));

        // The key handler sits on the host because the panel itself is inactive while hidden and
        // could not listen for the key that reopens it.
        host.AddComponent<TestMenuKey>().m_Panel = root;
    }
}

/// <summary>
/// The development switch of the zoo's test menu: <c>--test-menu</c> on the command line or
/// <c>MENAGERIE_TEST_MENU=1</c>. Even then the menu stays off on the player's own save (the platform's data
/// folder): it is for throwaway folders (<c>--data-dir</c>).
/// </summary>
public static class TestMenuSwitch
{
    public const string Variable = "MENAGERIE_TEST_MENU";

    private static readonly ScopedValue<bool> s_Requested = new(Lifetime.Host, false);

    /// <summary>Set by the command line's <c>--test-menu</c>, for the host it starts.</summary>
    public static bool Requested
    {
        get => s_Requested.Value;
        set => s_Requested.Value = value;
    }

    /// <summary>
    /// The pattern covers all three words and is case-sensitive, so "TRUE" or "0" does not count as
    /// a request. An unset variable gives null, which matches none of them.
    /// </summary>
    public static bool IsRequested => Requested || Environment.GetEnvironmentVariable(Variable) is "1" or "true" or "yes";

    /// <summary>True when the menu may be built over the data folder.</summary>
    public static bool Enabled(string dataPath) => Allowed(IsRequested, dataPath, ApplicationState.PlatformDataPath());

    /// <summary>
    /// Decides from its arguments alone, apart from the operating system's path rules. An
    /// unrequested menu returns before any path is resolved, so an ordinary start logs no warning.
    /// </summary>
    public static bool Allowed(bool requested, string dataPath, string playersFolder)
    {
        if (!requested) return false;
        static string Full(string p) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(p));
        // Both paths are made absolute and lose a trailing separator first, so "/data/zoo/" and
        // "/data/zoo" count as the same folder. Case matters only on Linux.
        bool players = string.Equals(Full(dataPath), Full(playersFolder), OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
        if (players) Debug.LogWarning("The test menu is off on the player's own save; use a throwaway data folder (--data-dir).");
        return !players;
    }
}

/// <summary>Opens and closes the test menu with F9.</summary>
public class TestMenuKey : MonoBehaviour
{
    /// <summary>
    /// Assigned just after the component is added, so Update has to accept null.
    /// </summary>
    public GameObject? m_Panel;

    protected override void Update()
    {
        if (m_Panel == null || !Input.GetKeyDown(KeyCode.F9)) return;
        // A panel that is still playing its closing motion counts as closed, so F9 at that moment
        // brings it back. A panel without a PopupMotion counts as not closing.
        if (m_Panel.ActiveSelf && m_Panel.GetComponent<PopupMotion>() is not { IsClosing: true }) PopupMotion.Hide(m_Panel);
        else PopupMotion.Show(m_Panel);
    }
}
