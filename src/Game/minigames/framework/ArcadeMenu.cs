/*
 * Builds the arcade popup from the games table, one card per row, and wires each card to an
 * ArcadeButton. Build resolves each scene to a build index and passes it to Card, which creates
 * the widgets for the different states and stores them in the button's fields. Nothing here picks
 * the state to show: ArcadeButton does that in OnEnable, from the scene index, the unlock and the
 * cooldown. The fields must therefore be filled before the menu is first shown.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>
/// The zoo's arcade menu: a card per minigame with its <see cref="ArcadeButton"/>. A game whose scene is not
/// built yet (its build index only reserved) shows "coming soon". The animals-distinct game has no bonus of
/// its own in the saved record, so its card shares the animals-count game's unlock, cooldown and play counter.
/// </summary>
public static class ArcadeMenu
{
    /// <summary>The cards, in the order the menu lists them: the game, its bonus and its scene.</summary>
    public static readonly IReadOnlyList<(string Term, HappinessBonus.BonusType Bonus, string Scene, Color Color)> Games =
    [
        ("Arcade/RunnerRace", HappinessBonus.BonusType.MINIGAME1, GameScenes.RunnerRace, ShellArt.Sky),
        ("Arcade/Crane", HappinessBonus.BonusType.MINIGAME2, GameScenes.Crane, ShellArt.Pink),
        ("Arcade/AnimalsCount", HappinessBonus.BonusType.MINIGAME3, GameScenes.AnimalsCount, ShellArt.Mint),
        ("Arcade/AnimalsDistinct", HappinessBonus.BonusType.MINIGAME3, GameScenes.AnimalsDistinct, ShellArt.Violet),
    ];

    /// <summary>
    /// Vertical step from one card to the next. Cards are drawn 20 shorter, so four of them span 4
    /// × 300 − 20 = 1180 units, which has to fit in the popup body.
    /// </summary>
    private const float CardHeight = 300f;
    private static readonly Vector2 Centre = new(0.5f);

    /// <summary>
    /// Builds the menu (inactive) under the canvas. Each button takes its scene's build index from the store,
    /// or <paramref name="sceneIndex"/> when given (a preview that shows every state).
    /// </summary>
    public static (GameObject Root, List<ArcadeButton> Buttons, Button? Close) Build(Transform canvas, Func<string, int>? sceneIndex = null)
    {
        // Indices are looked up once, here, and stored in the buttons. An index of -1 makes a card
        // show "coming soon".
        sceneIndex ??= EngineContext.Current.Scenes.BuildIndexOf;
        var (root, body, close) = ShellUI.Popup(canvas, "Arcade", "Arcade/Title", new Vector2(940, 1420), ShellArt.Sun);
        var buttons = new List<ArcadeButton>();
        for (int i = 0; i < Games.Count; i++)
        {
            var (term, bonus, scene, color) = Games[i];
            buttons.Add(Card(body, i, term, bonus, sceneIndex(scene), color));
        }
        return (root, buttons, close);
    }

    private static ArcadeButton Card(RectTransform body, int index, string term, HappinessBonus.BonusType bonus, int scene, Color color)
    {
        var card = UIBuilder.CreateImage(term, body, new Vector2(0, CardHeight - 20), ShellArt.PaperDark, UiSprites.Panel(32, 0, 0));
        // Stretched across the body and hung from its top edge: index 2 sits 600 units down and is
        // 280 tall.
        card.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -index * CardHeight), new Vector2(0, CardHeight - 20));
        var stripe = UIBuilder.CreateImage("Stripe", card.Transform, new Vector2(24, 0), color, UiSprites.Pill(42));
        stripe.RectTransform.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(24, -40));
        stripe.RaycastTarget = false;
        var title = ShellUI.Label(card.Transform, term, 52, ShellArt.Ink, TextAnchor.MiddleLeft, bold: true);
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(10, -18), new Vector2(-100, 80));
        title.ResizeTextForBestFit = true;
        title.ResizeTextMinSize = 28;
        title.ResizeTextMaxSize = 52;

        // The component goes on the card itself, not on a state object. ArcadeButton switches the
        // state objects on and off, and its OnDisable stops the countdown, so it must sit on
        // something that stays active.
        var button = card.GameObject.AddComponent<ArcadeButton>();
        button.m_MinigameType = bonus;
        button.m_SceneIndex = scene;
        var lower = UIBuilder.CreateRect("State", card.Transform);
        lower.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(10, 24), new Vector2(-80, 140));

        // Playable, or cooling down: the play control on the right, the countdown and its skip by video beside it.
        var unlocked = UIBuilder.CreateStretched("Unlocked", lower);
        var play = ShellUI.Button(unlocked, "Shell/Play", color, new Vector2(260, 130), () => button.Play(), 46, ShellArt.Play);
        ShellUI.Place(play, new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(260, 130));
        // ArcadeButton dims the play control through this group (alpha 0.45 when not playable);
        // without it the control would keep its full look.
        play.GameObject.AddComponent<CanvasGroup>();
        button.m_Button = play;
        button.m_Unlocked = unlocked.GameObject;
        // A sibling of Unlocked, not its child, because both show during a cooldown and only this
        // one is hidden when the countdown ends.
        var cooldown = UIBuilder.CreateStretched("Cooldown", lower);
        var clock = UIBuilder.CreateImage("Countdown", cooldown, new Vector2(230, 110), Color.White, UiSprites.Pill(48));
        clock.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(120, 0), new Vector2(230, 110));
        clock.RaycastTarget = false;
        // Placeholder text, overwritten by the countdown's first step. From a day on the text
        // grows to the form "1.01:00:00", hence the best-fit sizes below.
        var counter = ShellUI.Plain(clock.Transform, "00:00:00", 46, ShellArt.Ink, bold: true);
        counter.RectTransform.Stretch(left: 14, right: 14);
        counter.ResizeTextForBestFit = true;
        counter.ResizeTextMinSize = 24;
        counter.ResizeTextMaxSize = 46;
        // No click handler is passed; the cooldown is reset from the ad component's onAdFinish
        // event below.
        var skip = ShellUI.Button(cooldown, "Arcade/Skip", ShellArt.Mint, new Vector2(230, 120), null, 40, ShellArt.Play);
        ShellUI.Place(skip, new Vector2(0, 0.5f), new Vector2(372, 0), new Vector2(230, 120));
        var video = skip.GameObject.AddComponent<RewardedAdsButton>();
        video.m_AnalyticsPlacement = "minigame_cooldown";
        video.onAdFinish.AddListener(button.ResetCooldown);
        button.m_Cooldown = cooldown.GameObject;
        button.m_CooldownCounter = counter;
        // The "coming soon" path in ArcadeButton never touches this object, so it has to start
        // hidden.
        cooldown.GameObject.SetActive(false);

        // Locked: the rating the zoo needs, as stars.
        var locked = UIBuilder.CreateStretched("Locked", lower);
        var needs = ShellUI.Label(locked, "Arcade/Locked", 38, ShellArt.Ink.WithAlpha(0.75f), TextAnchor.MiddleLeft);
        needs.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(300, 120));
        needs.ResizeTextForBestFit = true;
        needs.ResizeTextMinSize = 22;
        needs.ResizeTextMaxSize = 38;
        var stars = new List<Image>();
        for (int s = 0; s < 5; s++)
        {
            var holder = UIBuilder.CreateImage("Star " + (s + 1), locked, new Vector2(84, 84), ShellArt.Ink.WithAlpha(0.18f), UiSprites.Star(64));
            holder.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(370 + s * 92, 0), new Vector2(84, 84));
            holder.RaycastTarget = false;
            // The fill must be a direct child of its holder: ArcadeButton hides a surplus star by
            // deactivating the fill's parent, which removes the pale backing too.
            var fill = UIBuilder.CreateImage("Fill", holder.Transform, Vector2.Zero, ShellArt.Sun, UiSprites.Star(64));
            fill.RectTransform.Stretch();
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.RaycastTarget = false;
            stars.Add(fill);
        }
        button.m_Locked = locked.GameObject;
        // Order matters, as a star's index is compared with the stars needed: for 3, indices 4 and
        // 3 are hidden and 0 to 2 stay.
        button.m_UnlockStars = stars.ToArray();
        locked.GameObject.SetActive(false);

        var soon = UIBuilder.CreateImage("Coming Soon", lower, new Vector2(420, 110), ShellArt.Ink.WithAlpha(0.12f), UiSprites.Pill(48));
        soon.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), Centre, Vector2.Zero, new Vector2(420, 110));
        soon.RaycastTarget = false;
        var soonText = ShellUI.Label(soon.Transform, "Arcade/ComingSoon", 44, ShellArt.Ink.WithAlpha(0.7f), bold: true);
        soonText.RectTransform.Stretch(left: 16, right: 16);
        button.m_ComingSoon = soon.GameObject;
        soon.GameObject.SetActive(false);
        return button;
    }
}
