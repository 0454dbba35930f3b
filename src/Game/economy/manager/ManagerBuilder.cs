/*
 * Builds the zoo manager's objects in code and joins them by setting fields and listeners. Build
 * makes the manager first, since the popup keeps a reference to it and the video button calls its
 * AddTime, then the popup, then the timer pill on the main menu. The office waits:
 * ManagerOfficePlacement sits on the timer's object, and its Start calls back into BuildOffice and
 * hands the resulting transform to the timer. Labels start empty or with sample text; the popup
 * and the timer write the real values from the player's data as they run.
 */
using System.Numerics;
using Menagerie.Art;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>
/// Builds the zoo manager's pieces: the manager with its popup (status, multiplier, time, the ladder and the
/// add-time video), the on-screen timer, and the manager's office beside the zoo's entrance.
/// </summary>
public static class ManagerBuilder
{
    private static readonly Vector2 Centre = new(0.5f);

    /// <summary>
    /// The main menu must carry a RectTransform, as the timer is placed inside it. The caller's
    /// escape list gains the popup's close button.
    /// </summary>
    public static AssiduousManager Build(ZooMenu router, MainMenu mainMenu, List<Button?> escape)
    {
        // The popup goes beside the router, under the same parent; a router without a parent holds
        // it itself.
        var canvas = router.Transform.Parent ?? router.Transform;
        var manager = new GameObject("Assiduous Manager", router.Transform).AddComponent<AssiduousManager>();
        var popup = BuildPopup(canvas, manager, escape);
        manager.m_Popup = popup;

        var timer = BuildTimer(mainMenu.GetComponent<RectTransform>()!);
        // The entrance is placed as the zoo starts; the office goes beside it then.
        var office = timer.GameObject.AddComponent<ManagerOfficePlacement>();
        // Start reads both fields, so they have to be set before it runs.
        office.m_Popup = popup.GameObject;
        office.m_Timer = timer;
        return manager;
    }

    /// <summary>
    /// Lays the popup out from the top of the body downwards: intro 0 to 130, status 140 to 210,
    /// badge 235 to 425, ladder 485 to 635, hint 660 to 750. Changing one height means moving those
    /// below it.
    /// </summary>
    private static PopUpAssiduousManager BuildPopup(Transform canvas, AssiduousManager manager, List<Button?> escape)
    {
        var (root, body, close) = ShellUI.Popup(canvas, "Popup Manager", "Manager/Title", new Vector2(960, 1080), ShellArt.Sky);
        var p = root.AddComponent<PopUpAssiduousManager>();
        p.m_Manager = manager;
        escape.Add(close);

        var intro = ShellUI.Label(body, "Manager/Description", 38, ShellArt.Ink);
        intro.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 130));
        intro.ResizeTextForBestFit = true;
        intro.ResizeTextMinSize = 22;
        intro.ResizeTextMaxSize = 38;

        var status = ShellUI.Plain(body, "", 46, ShellArt.Ink, bold: true);
        status.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(0, 70));
        // StatusLine wraps the active or inactive word in a colour tag, which needs rich text to
        // be read as markup.
        status.SupportRichText = true;
        p.m_Status = status;

        // The multiplier in a badge and the time left beside it.
        var badge = UIBuilder.CreateImage("Multiplier", body, new Vector2(190, 190), ShellArt.Sun, UiSprites.Circle(85));
        // The badge spans -285 to -95 from the middle and the clock -60 to 320, which leaves 35
        // between them; both are centred 330 down.
        badge.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(-190, -330), new Vector2(190, 190));
        badge.RaycastTarget = false;
        // Sample text only: UpdateInfo overwrites it with the bonus from
        // AssiduousManagerParameters.
        var multiplier = ShellUI.Plain(badge.Transform, "x2", 80, Color.White, bold: true);
        multiplier.RectTransform.Stretch();
        p.m_Multiplier = multiplier;
        var clock = UIBuilder.CreateImage("Time", body, new Vector2(380, 120), ShellArt.PaperDark, UiSprites.Pill(55));
        clock.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(130, -330), new Vector2(380, 120));
        clock.RaycastTarget = false;
        var time = ShellUI.Plain(clock.Transform, "00:00:00", 64, ShellArt.Ink, bold: true);
        time.RectTransform.Stretch();
        p.m_TimeCounter = time;

        // The ladder: four time steps and the final reward.
        var steps = new List<ManagerStepView>();
        // Tiles of 150 stand 166 apart, leaving gaps of 16. Subtracting 2 centres the row: i = 0
        // sits at -332, i = 2 at 0 and i = 4 at 332.
        for (int i = 0; i < 5; i++)
        {
            var bg = UIBuilder.CreateImage("Step " + (i + 1), body, new Vector2(150, 150), Color.White, UiSprites.Panel(30, 0, 6));
            bg.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2((i - 2) * 166f, -560), new Vector2(150, 150));
            bg.RaycastTarget = false;
            if (i < 4)
            {
                var label = ShellUI.Plain(bg.Transform, "", 32, ShellArt.Ink, bold: true);
                label.RectTransform.Stretch();
                // UpdateInfo writes the minutes in a size tag above the word MIN, so this label
                // needs rich text too.
                label.SupportRichText = true;
                steps.Add(new ManagerStepView { m_Background = bg, m_Label = label });
            }
            else
            {
                var ticket = UIBuilder.CreateImage("Ticket", bg.Transform, new Vector2(80, 80), Color.White, ShellArt.CurrencyIcon(Currency.TICKET));
                ticket.RectTransform.Set(Centre, Centre, Centre, new Vector2(0, 22), new Vector2(80, 80));
                ticket.RaycastTarget = false;
                var reward = ShellUI.Plain(bg.Transform, "", 40, ShellArt.Ink, bold: true);
                reward.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(0, 56));
                // The same label is also the bonus step's label below: Start writes the reward
                // into it once, and Apply recolours it on each UpdateInfo.
                p.m_BonusRewardLabel = reward;
                p.m_BonusStep = new ManagerStepView { m_Background = bg, m_Label = reward };
            }
        }
        // Holds the four time steps only. UpdateInfo hides a step that has no entry in
        // SecondsPerActivation; the reward stays apart because its look follows
        // ManagerBonusCollected, not the step index.
        p.m_Steps = steps.ToArray();
        var stepsHint = ShellUI.Label(body, "Manager/Steps", 34, ShellArt.Ink.WithAlpha(0.7f));
        stepsHint.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -660), new Vector2(0, 90));
        stepsHint.ResizeTextForBestFit = true;
        stepsHint.ResizeTextMinSize = 20;
        stepsHint.ResizeTextMaxSize = 34;
        p.m_StepNumberFontSize = 50;
        // UpdateInfo compares each step with the bonus index: at index 2, steps 0 and 1 look
        // collected, step 2 active and step 3 next. These patterns set no sprite, so Apply keeps
        // the tile's panel and changes colours only.
        p.m_CollectedPattern = new ManagerStepPattern { m_Background = ShellArt.PaperDark, m_TextColor = ShellArt.Ink.WithAlpha(0.45f) };
        p.m_ActivePattern = new ManagerStepPattern { m_Background = ShellArt.Mint, m_TextColor = Color.White };
        p.m_NextPattern = new ManagerStepPattern { m_Background = Color.White, m_TextColor = ShellArt.Ink };
        // The reward has no "next" look: it wears this one until the bonus is collected, then the
        // collected one.
        p.m_BonusActivePattern = new ManagerStepPattern { m_Background = ShellArt.Sun, m_TextColor = Color.White };

        var add = ShellUI.Button(body, "Manager/AddTime", ShellArt.Mint, new Vector2(560, 140), null, 44, ShellArt.Play);
        ShellUI.Place(add, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(560, 140));
        var ads = add.GameObject.AddComponent<RewardedAdsButton>();
        // The popup enables the button itself: UpdateInfo wants a ready video and also a ladder
        // that is still open, which readiness alone would not tell.
        ads.autoUpdateButton = false;
        ads.m_AnalyticsPlacement = "assiduous_manager";
        // Time is added when the video finishes; the tap itself has no handler here, hence the
        // null passed above.
        ads.onAdFinish.AddListener(manager.AddTime);
        p.m_AddTimeButton = add;
        return p;
    }

    /// <summary>
    /// Hangs the pill from the menu's top right corner, its centre 180 in and 516 down.
    /// </summary>
    private static AssiduousManagerUI BuildTimer(RectTransform menu)
    {
        var pill = UIBuilder.CreateImage("Manager Timer", menu, new Vector2(300, 84), Color.White.WithAlpha(0.93f), UiSprites.Pill(42));
        pill.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), Centre, new Vector2(-180, -516), new Vector2(300, 84));
        var button = pill.GameObject.AddComponent<Button>();
        button.TargetGraphic = pill;
        var ui = pill.GameObject.AddComponent<AssiduousManagerUI>();
        button.OnClick.AddListener(() => AudioClipPlayer.Instance?.PlayClipByIndex(0));
        // Until the office exists m_ManagerBuilding is null and FocusBuilding returns at once, so
        // an early tap only plays the click.
        button.OnClick.AddListener(ui.FocusBuilding);
        // A clock face from a ring and a disc the interface atlas already holds.
        var face = UIBuilder.CreateImage("Clock", pill.Transform, new Vector2(70, 70), ShellArt.Sky, ShellArt.Ring);
        face.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(40, 0), new Vector2(70, 70));
        face.RaycastTarget = false;
        var hub = UIBuilder.CreateImage("Hub", face.Transform, new Vector2(16, 16), ShellArt.Sky, UiSprites.Circle(29));
        hub.RectTransform.Set(Centre, Centre, Centre, Vector2.Zero, new Vector2(16, 16));
        hub.RaycastTarget = false;
        var label = ShellUI.Plain(pill.Transform, "00:00:00", 38, ShellArt.Ink, TextAnchor.MiddleCenter, bold: true);
        // The clock face covers 5 to 75 from the left edge, so the text starts at 78. Best fit
        // shrinks it when the hours grow to three digits.
        label.RectTransform.Stretch(left: 78, right: 14);
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 22;
        label.ResizeTextMaxSize = 38;
        ui.m_TimerLabel = label;
        return ui;
    }

    /// <summary>The manager's office on a small island to the left of the zoo's entrance; a tap opens the popup.</summary>
    internal static Transform? BuildOffice(GameObject? popup)
    {
        var entrance = EngineObject.FindFirstObjectOfType<ZooEntrance>();
        // With no entrance there is no office, and the timer's tap moves nothing.
        if (entrance == null) return null;
        var go = new GameObject("Manager Office");
        go.Transform.Position = entrance.Transform.Position + new Vector3(-13f, 0f, -ZooPieces.GateSetBack);
        MeshCache.Show(go.Transform, "Office", OfficeMesh);
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 2f, 0f);
        // The box reaches from -0.25 to 4.25 in height, enough for the cabin and its roof, which
        // ends at 3.75. The island's rim and the flag lie partly outside it.
        box.Size = new Vector3(6f, 4.5f, 5f);
        go.AddComponent<AssiduousManagerBuilding>().m_Popup = popup;
        return go.Transform;
    }

    /// <summary>
    /// Modelled around the office's own origin with the grass top just under y = 0 and the front
    /// towards negative z. Parts overlap a little so that no gaps show, such as the soil's top at
    /// -0.5 inside the grass, which ends at -0.62.
    /// </summary>
    private static Mesh OfficeMesh => MeshCache.Get("Manager Office", () =>
    {
        static Vector3 V(float x, float y, float z) => new(x, y, z);
        var k = new Kit();
        // Its own floating island: grass on soil with a rocky point below.
        k.Rounded(V(0, -0.32f, 0), V(8f, 0.6f, 7f), Palette.GrassDark, 0.2f);
        k.Rounded(V(0, -1.1f, 0), V(7.4f, 1.2f, 6.4f), Palette.Soil, 0.3f);
        k.Spike(V(0, -1.6f, 0), V(0.4f, -6.5f, -0.3f), 3f, Palette.SoilDark);
        k.Rounded(V(0, 0.02f, -2.6f), V(1.6f, 0.06f, 2.2f), Palette.Path, 0.3f);
        // The office: a cabin with a roof, a door, windows and a clock over the door.
        k.Rounded(V(0, 1.4f, 0.4f), V(4.6f, 2.8f, 3.4f), Palette.White, 0.15f);
        k.Rounded(V(0, 3.0f, 0.4f), V(5.2f, 0.5f, 4.0f), Palette.Rare, 0.3f);
        k.Rounded(V(0, 3.5f, 0.4f), V(3.6f, 0.5f, 2.8f), Palette.Rare, 0.3f);
        // The cabin's front wall is at z = -1.3; the door and windows stand slightly proud of it
        // so the surfaces don't coincide.
        k.Box(V(0, 0.95f, -1.32f), V(1.0f, 1.9f, 0.08f), Palette.WoodDark);
        k.Box(V(-1.5f, 1.7f, -1.32f), V(0.9f, 0.8f, 0.06f), Palette.Glass);
        k.Box(V(1.5f, 1.7f, -1.32f), V(0.9f, 0.8f, 0.06f), Palette.Glass);
        k.Disc(V(0, 2.45f, -1.36f), 0.42f, 0.08f, Palette.Gold, new Vector3(90f, 0, 0));
        // Turned 90 degrees to face forward like the gold disc, and set further out so that the
        // gold shows only as a rim.
        k.Disc(V(0, 2.45f, -1.42f), 0.32f, 0.04f, Palette.White, new Vector3(90f, 0, 0));
        // A flag on the roof and a potted plant by the door.
        k.Tube(V(1.8f, 3.6f, 1.2f), V(1.8f, 5.4f, 1.2f), 0.06f, 0.06f, Palette.Metal);
        // The flag is 0.9 wide and centred at 2.25, so its edge meets the pole at x = 1.8.
        k.Box(V(2.25f, 5.1f, 1.2f), V(0.9f, 0.55f, 0.05f), Palette.Flower2);
        k.Rounded(V(-1.0f, 0.3f, -1.9f), V(0.7f, 0.6f, 0.7f), Palette.WoodDark, 0.3f);
        k.Ball(V(-1.0f, 0.8f, -1.9f), 0.45f, Palette.Leaf, low: true);
        return k.Build("Manager Office");
    });
}

/// <summary>Puts the manager's office beside the zoo's entrance once the zoo has started, and tells the timer where it is.</summary>
public class ManagerOfficePlacement : MonoBehaviour
{
    public GameObject? m_Popup;
    public AssiduousManagerUI? m_Timer;

    /// <summary>
    /// Passes on whatever BuildOffice returns, null included; the timer checks for null when
    /// tapped.
    /// </summary>
    protected override void Start()
    {
        var office = ManagerBuilder.BuildOffice(m_Popup);
        if (m_Timer != null) m_Timer.m_ManagerBuilding = office;
    }
}
