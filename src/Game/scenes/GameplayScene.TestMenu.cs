/*
 * Builds a developer panel whose buttons open the shared popups with sample amounts, and the key
 * handler that toggles it. Each button hides the panel first and then runs its action, which looks
 * the popup up in the router, so the popups only have to be registered by the time of the click.
 * Rewards change the live player data, so trying them out alters the real balance.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;

public static partial class GameplayScene
{
    /// <summary>A panel behind F9 that opens every generic popup with sample content.</summary>
    private static void BuildTestMenu(Transform canvas, ZooMenu router, GameObject host)
    {
        var (root, body, _) = ShellUI.Popup(canvas, "Test Menu", "Shell/DebugTitle", new Vector2(900, 1060), ShellArt.Night);
        var list = UIBuilder.CreateRect("List", body);
        list.Stretch(top: 10, bottom: 10);
        var grid = list.GameObject.AddComponent<GridLayoutGroup>();
        // Twelve buttons in two columns need 2 * 380 + 24 = 784 across and 6 * 130 + 5 * 22 = 890
        // down, within a popup of 900 by 1060.
        grid.CellSize = new Vector2(380, 130);
        grid.Spacing = new Vector2(24, 22);
        grid.ChildAlignment = TextAnchor.UpperCenter;

        // A function and not a stored reference, so each use reads the player data current at that
        // moment.
        var data = () => GamePlayer.PlayerDataSource.Data;
        double scf() => PlayerData.SoftCurrencyFactor;
        void Add(string term, Color color, Action action) => ShellUI.Button(list, term, color, new Vector2(380, 130), () => { PopupMotion.Hide(root); action(); }, 38);

        Add("Shell/DebugWarning", ShellArt.Sun, () =>
            router.Popup(PopupEnum.Warning)!.GetComponent<PopupWarning>()!.Show(LocalizationManager.GetTranslation("Shell/SampleWarning"), true));
        // The charge is capped at the balance: with 40 coins it takes 40, with 250 it takes 100,
        // so it does not push the balance below zero.
        Add("Shell/DebugQuestion", ShellArt.Sky, () =>
            router.Popup(PopupEnum.Question)!.GetComponent<PopupQuestion>()!.Show(LocalizationManager.GetTranslation("Shell/SampleQuestion"), () => data().Coins -= Math.Min(100, data().Coins), false));
        Add("Shell/DebugVideo", ShellArt.Mint, () =>
            router.Popup(PopupEnum.Question)!.GetComponent<PopupQuestion>()!.Show(LocalizationManager.GetTranslation("Shell/SampleVideo"), () => data().Tickets += 1, true));
        Add("Shell/DebugInfo", ShellArt.Violet, () =>
        {
            var info = router.Popup(PopupEnum.Info)!.GetComponent<PopupInfo>()!;
            info.Show(LocalizationManager.GetTranslation("Shell/SampleInfo"));
            // The timer runs on the router, which stays active whatever happens to the popup.
            router.Invoke(info.Hide, 2.5f);
        });
        Add("Shell/DebugReward", ShellArt.Pink, () =>
        {
            double coins = 2 * scf();
            router.Popup(PopupEnum.Reward)!.GetComponent<PopupReward>()!.Show(coins, 3, 1.5f, () => { var d = data(); d.Coins += coins; d.Tickets += 3; d.Stardust += 1.5f; }, null);
        });
        Add("Shell/DebugDoubleReward", ShellArt.Pink, () =>
        {
            // Computed once, so the amount shown and the amount paid agree even if the factor
            // changes meanwhile. The second callback pays the full doubled sum, not an extra on
            // top, so only one of the two may run.
            double coins = 2 * scf();
            router.Popup(PopupEnum.Reward)!.GetComponent<PopupReward>()!.Show(coins, 2, () => { data().Coins += coins; data().Tickets += 2; },
                () => { data().Coins += coins * 2; data().Tickets += 4; });
        });
        Add("Shell/DebugOutOfCoins", ShellArt.Sun, () =>
            router.Popup(PopupEnum.OutOfMoney)!.GetComponent<PopupOutOfMoney>()!.Show(data().Coins + ShellConfig.Config.SCFOffer / 2, null));
        Add("Shell/DebugOutOfTickets", ShellArt.Sun, () =>
            router.Popup(PopupEnum.OutOfMoney)!.GetComponent<PopupOutOfMoney>()!.Show(data().Tickets + 3));
        Add("Shell/DebugOffline", ShellArt.Sky, () =>
            router.Popup(PopupEnum.OfflineEarnings)!.GetComponent<PopupOfflineEarnings>()!.Show(12.5 * scf()));
        Add("Shell/AdTitle", ShellArt.Mint, () =>
            router.Popup(PopupEnum.AD)!.GetComponent<PopUpRewardedVideo>()!.Show(() => data().Coins += scf(), LocalizationManager.GetTranslation("Shell/SampleVideo")));
        Add("Shell/DebugFly", ShellArt.Violet, () =>
        {
            double coins = scf();
            var screen = EngineContext.Current.Screen;
            FloatingCurrencySpawner.Instance?.Spawn(new Vector2(screen.Width / 2f, screen.Height / 2f), 0, Currency.COINS, 10, () => data().Coins += coins);
        });
        Add("Shell/PrivacyTitle", ShellArt.Mint, () => router.Popup(PopupEnum.PrivacyPolicy)?.SetActive(true));

        // The key handler sits on the router's object, because a component on the hidden panel
        // would get no updates and could not open it.
        host.AddComponent<TestMenuKey>().m_Panel = root;
    }
}

/// <summary>Opens and closes the test menu with F9.</summary>
public class TestMenuKey : MonoBehaviour
{
    public GameObject? m_Panel;

    protected override void Update()
    {
        if (m_Panel == null || !Input.GetKeyDown(KeyCode.F9)) return;
        // A panel that is still active but already closing counts as closed, so F9 during the exit
        // animation opens it again. A panel without a PopupMotion counts as open while it is
        // active.
        if (m_Panel.ActiveSelf && m_Panel.GetComponent<PopupMotion>() is not { IsClosing: true }) PopupMotion.Hide(m_Panel);
        else PopupMotion.Show(m_Panel);
    }
}
