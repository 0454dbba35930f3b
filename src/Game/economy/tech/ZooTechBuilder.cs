/*
 * Builds the technology interface in code and links its parts through fields and click listeners.
 * Build makes the screen first, because the main menu's button opens it, and the use popup before
 * the two tool buttons that share it; the piggy bank comes last. The screen is nested: BuildScreen
 * makes a card for each configured technology, BuildCard adds a header and a drawer, and BuildRow
 * fills the drawer with one row per level. Builders only lay things out and hand references to the
 * components, which supply the texts and react to taps.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>
/// Builds the zoo's technology pieces: the technology screen with a card per configured technology, the
/// main menu's button that opens it, the cleaning team and executives buttons with their use popup, and
/// the piggy bank.
/// </summary>
public static class ZooTechBuilder
{
    private static readonly Vector2 Centre = new(0.5f);
    private const float CardWidth = 840f;
    private const float HeaderHeight = 170f;
    /// <summary>
    /// Row and header heights are used here for layout and also copied into each ZooTechUI, so both
    /// sides must keep working from the same constants.
    /// </summary>
    private const float RowHeight = 104f;

    /// <summary>Ticket prices of one tool use.</summary>
    public const int CleaningTeamTickets = 3;
    public const int ExecutivesTickets = 3;

    /// <summary>
    /// The router's menus array must already have a slot for MenuEnum.ZooTech, and the main menu
    /// needs a RectTransform. Close buttons of both popups are added to the caller's escape list.
    /// </summary>
    public static void Build(ZooMenu router, MainMenu mainMenu, List<Button?> escape)
    {
        var canvas = router.Transform.Parent ?? router.Transform;
        var config = EconomyContext.Config;
        var screen = BuildScreen(canvas, config, escape);
        // The screen is stored under its enum number, so the slot has to match MenuEnum.
        router.menus[(int)MenuEnum.ZooTech] = screen.GameObject;

        var rect = mainMenu.GetComponent<RectTransform>()!;
        var open = ShellUI.RoundButton(rect, "Technologies", ShellArt.CurrencyIcon(Currency.STARDUST), ShellArt.Violet, 112, screen.Open);
        ShellUI.Place(open, new Vector2(1, 1), new Vector2(-86, -376), new Vector2(112, 124));

        // One popup serves both tools; each tool button keeps a reference to it, so it has to
        // exist before them.
        var popup = BuildUsePopup(canvas, escape);
        var cleaning = ToolButton<ZooTechCleaningTeam>(rect, "Cleaning Team", config.FindTech(ZooTech.ZooTechType.CleaningTeam), ShellArt.Mint,
            UiSprites.Icon("check", 64), 0, CleaningTeamTickets, popup);
        var executives = ToolButton<ZooTechExecutives>(rect, "Executives", config.FindTech(ZooTech.ZooTechType.Executives), ShellArt.Sun,
            ShellArt.CurrencyIcon(Currency.COINS), 1, ExecutivesTickets, popup);
        mainMenu.m_ZooTechButtons.Add(cleaning);
        mainMenu.m_ZooTechButtons.Add(executives);

        var bank = new GameObject("Piggy Bank", router.Transform).AddComponent<ZooTechPiggyBank>();
        // The lookup may find nothing, in which case the bank simply holds no technology.
        bank.m_ZooTech = config.FindTech(ZooTech.ZooTechType.PiggyBank);
        // Does nothing unless the preview's environment variable is set; the bank's object only
        // serves as a host for the component.
        TechPreview.InstallFromEnvironment(bank.GameObject);
    }

    // ---- the technology screen ----

    private static ZooTechScreen BuildScreen(Transform canvas, GameConfig config, List<Button?> escape)
    {
        var (root, body, close) = ShellUI.Popup(canvas, "Technologies", "Technologies/Title", new Vector2(980, 1600), ShellArt.Violet);
        var screen = root.AddComponent<ZooTechScreen>();
        escape.Add(close);

        var hint = ShellUI.Label(body, "Technologies/Hint", 36, ShellArt.Ink.WithAlpha(0.75f));
        hint.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(0, 70));
        hint.ResizeTextForBestFit = true;
        hint.ResizeTextMinSize = 22;
        hint.ResizeTextMaxSize = 36;

        var view = UIBuilder.CreateImage("Cards", body, Vector2.Zero, ShellArt.PaperDark, UiSprites.Panel(24, 0, 0));
        // The 80 keeps the card list clear of the hint, which takes the top 70.
        view.RectTransform.Stretch(0, 0, 0, 80);
        var (_, content) = UIBuilder.AddVerticalScroll(view.RectTransform);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(20, 20, 20, 20);
        layout.Spacing = 18;
        // Cards keep their own preferred height instead of being stretched to fill the list. With
        // the size fitter below, the content is as tall as its cards, so the scroll range follows
        // when a card's height changes.
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = true;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var cards = new List<ZooTechUI>();
        // Cards follow the configuration's order, and empty entries are skipped.
        foreach (var tech in config.AllTechs)
            if (tech is not null) cards.Add(BuildCard(content, tech));
        screen.m_Cards = cards.ToArray();
        return screen;
    }

    private static ZooTechUI BuildCard(RectTransform content, ZooTech tech)
    {
        var card = UIBuilder.CreateImage("Card " + tech.Type, content, new Vector2(CardWidth, HeaderHeight), ShellArt.Paper, UiSprites.Panel(30, 0, 6));
        // The card starts folded: its preferred height covers the header alone, while the drawer
        // hangs below it.
        card.GameObject.AddComponent<LayoutElement>().PreferredHeight = HeaderHeight;
        var ui = card.GameObject.AddComponent<ZooTechUI>();
        ui.m_Tech = tech;
        ui.m_HeaderHeight = HeaderHeight;
        ui.m_RowHeight = RowHeight;

        // The header: name, level bar with its count, and the fold arrow.
        var header = UIBuilder.CreateRect("Header", card.Transform);
        // Pinned to the card's top with a fixed height, so the header stays put when the card
        // grows.
        header.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, HeaderHeight));
        var title = ShellUI.Plain(header, "", 42, ShellArt.Violet, TextAnchor.MiddleLeft, bold: true);
        // Starts 36 in and is 200 narrower than the header, so it ends 164 before the right edge;
        // the fold button begins at 128, which leaves 36 between them.
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(36, -18), new Vector2(-200, 64));
        title.ResizeTextForBestFit = true;
        title.ResizeTextMinSize = 24;
        title.ResizeTextMaxSize = 42;
        ui.m_TitleLabel = title;

        var bar = UIBuilder.CreateRect("Level", header, new Vector2(480, 36));
        bar.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(36, -100), new Vector2(480, 36));
        var track = UIBuilder.CreateImage("Track", bar, Vector2.Zero, ShellArt.PaperDark, UiSprites.Pill(18));
        track.RectTransform.Stretch();
        track.RaycastTarget = false;
        // The inset of 5 lets the track show as a border around the fill.
        var fillArea = UIBuilder.CreateStretched("Fill Area", track.Transform, 5, 5, 5, 5);
        var fill = UIBuilder.CreateImage("Fill", fillArea, Vector2.Zero, ShellArt.Violet, UiSprites.Pill(18));
        fill.RectTransform.Stretch();
        fill.RaycastTarget = false;
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        // The slider serves only as a level bar: it takes no input, and with no transition the
        // disabled state does not tint it. Whole numbers fit since levels are integers.
        slider.Interactable = false;
        slider.Transition = SelectableTransition.None;
        slider.WholeNumbers = true;
        ui.m_UpgradeCount = slider;
        var count = ShellUI.Plain(header, "", 36, ShellArt.Ink, TextAnchor.MiddleLeft, bold: true);
        // The bar ends at 516, so the count starts 20 after it; both are centred 118 below the
        // header's top.
        count.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(536, -92), new Vector2(120, 52));
        ui.m_LevelLabel = count;

        var drawer = UIBuilder.CreateRect("Drawer", card.Transform);
        // Begins right under the header and is as tall as its rows: five levels give 5 × 104 =
        // 520. The -40 leaves 20 on each side.
        drawer.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -HeaderHeight), new Vector2(-40, tech.MaxLevel * RowHeight));
        var d = drawer.GameObject.AddComponent<ZooTechDrawer>();
        d.m_Tech = tech;
        ui.m_Popup = d;

        // The fold arrow: the toolkit's arrow, turned to point down while the drawer is open.
        var fold = ShellUI.RoundButton(header, "Fold", UiSprites.Icon("arrow", 64), ShellArt.Sky, 96, ui.ToggleDrawer);
        ShellUI.Place(fold, new Vector2(1, 1), new Vector2(-80, -HeaderHeight / 2), new Vector2(96, 108));
        // Finds the button's picture by the name "Icon", inactive children included. If no child
        // has that name the arrow stays null.
        d.m_Arrow = fold.GetComponentsInChildren<Image>(true).FirstOrDefault(i => i.GameObject.Name == "Icon");
        (d.m_ArrowDown, d.m_ArrowUp) = s_Arrows.Value;

        var items = new List<ZooTechDrawerItem>();
        // Rows are added in level order, so an item's place in m_Items is its step index, counted
        // from 0.
        for (int i = 0; i < tech.MaxLevel; i++) items.Add(BuildRow(drawer, d, i));
        d.m_Items = items.ToArray();
        return ui;
    }

    /// <summary>
    /// The index counts from 0 and sets the row's position and shade; the object's name counts from
    /// 1.
    /// </summary>
    private static ZooTechDrawerItem BuildRow(RectTransform drawer, ZooTechDrawer d, int index)
    {
        var row = UIBuilder.CreateImage("Step " + (index + 1), drawer, Vector2.Zero, index % 2 == 0 ? ShellArt.PaperDark : ShellArt.Paper, UiSprites.Panel(24, 0, 0));
        // Each row is 8 shorter than its slot, which makes the gap: index 2 runs from 208 to 304
        // below the drawer's top.
        row.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -index * RowHeight), new Vector2(0, RowHeight - 8));
        row.RaycastTarget = false;
        var item = row.GameObject.AddComponent<ZooTechDrawerItem>();

        var info = ShellUI.Plain(row.Transform, "", 34, ShellArt.Ink, TextAnchor.MiddleLeft);
        // The buy button's left edge is 234 from the right, so ending the text at 270 keeps 36
        // free.
        info.RectTransform.Stretch(left: 28, right: 270);
        info.ResizeTextForBestFit = true;
        info.ResizeTextMinSize = 20;
        info.ResizeTextMaxSize = 34;
        item.m_InfoLabel = info;

        // The check takes the same place as the buy button. The item gets a reference to each of
        // them, so they can be shown separately.
        var check = UIBuilder.CreateImage("Check", row.Transform, new Vector2(70, 70), ShellArt.Mint, UiSprites.Circle(33));
        check.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Centre, new Vector2(-120, 0), new Vector2(70, 70));
        check.RaycastTarget = false;
        var mark = UIBuilder.CreateImage("Mark", check.Transform, new Vector2(52, 52), Color.White, UiSprites.Icon("check", 64));
        mark.RectTransform.Set(Centre, Centre, Centre, Vector2.Zero, new Vector2(52, 52));
        mark.RaycastTarget = false;
        item.m_Check = check.GameObject;

        // Each row's button calls the same drawer method without a step number, so the row tapped
        // does not choose the step: a purchase raises the technology by one level from where it
        // stands.
        var buy = ShellUI.Button(row.Transform, "", ShellArt.Violet, new Vector2(220, 84), d.BuyUpgrade);
        ShellUI.Place(buy, new Vector2(1, 0.5f), new Vector2(-124, 2), new Vector2(220, 84));
        item.m_Button = buy;
        // Extra content goes into the button's "Content" child when there is one, otherwise
        // straight into the button.
        var content = buy.Transform.Find("Content") ?? buy.Transform;
        var price = UIBuilder.CreateRect("Price", content);
        price.Stretch();
        var dust = UIBuilder.CreateImage("Stardust", price, new Vector2(56, 56), Color.White, ShellArt.CurrencyIcon(Currency.STARDUST));
        dust.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(44, 0), new Vector2(56, 56));
        dust.RaycastTarget = false;
        var amount = ShellUI.Plain(price, "", 38, Color.White, TextAnchor.MiddleCenter, bold: true);
        // The stardust icon covers 16 to 72 from the left, so the amount starts at 76.
        amount.RectTransform.Stretch(left: 76, right: 14);
        amount.ResizeTextForBestFit = true;
        amount.ResizeTextMinSize = 20;
        amount.ResizeTextMaxSize = 38;
        // Icon and amount share this parent, so switching one object hides or shows the whole
        // price. The padlock is its sibling and stays independent of it.
        item.m_PriceArea = price.GameObject;
        item.m_Price = amount;
        item.m_Padlock = Padlock(content);
        return item;
    }

    // The fold arrows, turned copies of the toolkit's arrow, on a small texture of their own: the shared
    // interface atlas is kept for what every screen uses.
    private static readonly Lazy<(Sprite down, Sprite up)> s_Arrows = new(() =>
    {
        // Runs once, when the first card asks for the arrows; later cards reuse the same two
        // sprites.
        var source = UiSprites.Icon("arrow", 64);
        var px = source.Texture.Pixels;
        // The icon is a region of a larger texture, so its pixels start at this offset and not at
        // 0.
        int w = source.Texture.Width, sx = (int)source.Rect.X, sy = (int)source.Rect.Y;
        // Rows are stored one after another. With a texture 256 wide and the icon at (10, 20), its
        // pixel (3, 2) is at 22 × 256 + 13 = 5645.
        Color At(int x, int y) => px[(sy + y) * w + sx + x];
        var atlas = new SpriteAtlas(256, "Technology Arrows");
        // Swapping x and y turns the sideways arrow upright: target pixel (10, 20) reads source
        // pixel (20, 10).
        var a = atlas.Add("arrow-up", 64, 64, p => At((int)p.Y, (int)p.X));
        // The same swap with the source's x mirrored, so the arrow points the other way: (10, 20)
        // now reads (43, 10). Subtracting from 63 keeps the result within the 64 pixels.
        var b = atlas.Add("arrow-down", 64, 64, p => At(63 - (int)p.Y, (int)p.X));
        // The tuple is declared as down, then up, the reverse of the order in which they are
        // drawn.
        return (b, a);
    });

    /// <summary>A padlock drawn from a ring and a rounded plate the interface atlas already holds.</summary>
    private static GameObject Padlock(Transform parent)
    {
        // The parts overlap on purpose: the ring reaches down to -6 and the plate up to 7, and the
        // plate, added later, is drawn over the ring so that only its upper arc shows as a
        // shackle.
        var root = UIBuilder.CreateRect("Padlock", parent, new Vector2(60, 64));
        root.Set(Centre, Centre, Centre, Vector2.Zero, new Vector2(60, 64));
        var shackle = UIBuilder.CreateImage("Shackle", root, new Vector2(40, 40), Color.White, ShellArt.Ring);
        shackle.RectTransform.Set(Centre, Centre, Centre, new Vector2(0, 14), new Vector2(40, 40));
        shackle.RaycastTarget = false;
        var plate = UIBuilder.CreateImage("Body", root, new Vector2(52, 38), Color.White, UiSprites.Pill(18));
        plate.RectTransform.Set(Centre, Centre, Centre, new Vector2(0, -12), new Vector2(52, 38));
        plate.RaycastTarget = false;
        // Has the violet of the buy button behind it, so it looks like a hole through the plate.
        var hole = UIBuilder.CreateImage("Keyhole", plate.Transform, new Vector2(12, 12), ShellArt.Violet, UiSprites.Circle(29));
        hole.RectTransform.Set(Centre, Centre, Centre, Vector2.Zero, new Vector2(12, 12));
        hole.RaycastTarget = false;
        return root.GameObject;
    }

    // ---- the tools ----

    private static T ToolButton<T>(RectTransform menu, string name, ZooTech? tech, Color color, Sprite icon, int slot, int tickets, ZooTechUsePopup popup)
        where T : ZooTechMenuButton, new()
    {
        // Created without a click handler, because the tool component that handles the tap is
        // added to this very button afterwards. Slots stack upwards by 150: slot 0 sits at 480
        // from the bottom and slot 1 at 630.
        var b = ShellUI.RoundButton(menu, name, icon, color, 112, null);
        // Above the arcade's button, which holds the bottom of the left column.
        ShellUI.Place(b, new Vector2(0, 0), new Vector2(86, 330 + (slot + 1) * 150), new Vector2(112, 124));
        var tool = b.GameObject.AddComponent<T>();
        // May be null when the configuration lacks this technology; the button is built all the
        // same.
        tool.m_ZooTech = tech;
        tool.m_HardCurrencyCost = tickets;
        tool.m_Popup = popup;
        b.OnClick.AddListener(tool.ShowPopup);

        return tool;
    }

    /// <summary>
    /// Builds one popup with two ways to pay, a rewarded video or tickets. The description and the
    /// price are left empty for ZooTechUsePopup to fill in.
    /// </summary>
    private static ZooTechUsePopup BuildUsePopup(Transform canvas, List<Button?> escape)
    {
        var (root, body, close) = ShellUI.Popup(canvas, "Popup Tool", "Technologies/UseTitle", new Vector2(880, 660), ShellArt.Mint);
        var popup = root.AddComponent<ZooTechUsePopup>();
        var text = ShellUI.Plain(body, "", 46, ShellArt.Ink);
        // The buttons fill the bottom 140, so a margin of 180 leaves 40 above them.
        text.RectTransform.Stretch(top: 10, bottom: 180);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 26;
        text.ResizeTextMaxSize = 46;
        popup.m_Description = text;

        var video = ShellUI.Button(body, "Technologies/UseVideo", ShellArt.Mint, new Vector2(460, 140), null, 44, ShellArt.Play);
        ShellUI.Place(video, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(460, 140));
        var ads = video.GameObject.AddComponent<RewardedAdsButton>();
        ads.m_AnalyticsPlacement = "zoo_tech_tool";
        // The video route pays only once the ad has finished; the ticket button below calls its
        // own method directly on the tap.
        ads.onAdFinish.AddListener(popup.Pay);
        popup.m_RewardedVideoButton = video.GameObject;
        popup.m_RewardedAds = ads;

        // Has the same place and size as the video button. The popup holds both objects, so it can
        // show one without the other.
        var pay = ShellUI.Button(body, "", ShellArt.Sky, new Vector2(460, 140), popup.PayHardCurrency);
        ShellUI.Place(pay, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(460, 140));
        var content = pay.Transform.Find("Content") ?? pay.Transform;
        var row = UIBuilder.CreateRect("Price", content);
        row.Stretch();
        var ticket = UIBuilder.CreateImage("Ticket", row, new Vector2(90, 90), Color.White, ShellArt.CurrencyIcon(Currency.TICKET));
        ticket.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Centre, new Vector2(-60, 0), new Vector2(90, 90));
        ticket.RaycastTarget = false;
        var price = ShellUI.Plain(row, "", 52, Color.White, TextAnchor.MiddleLeft, bold: true);
        // Anchored at the middle with its pivot on the left edge, so the number grows to the
        // right; the ticket ends 15 before it.
        price.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(160, 100));
        popup.m_Price = price;
        popup.m_HardCurrencyButton = pay.GameObject;
        escape.Add(close);
        return popup;
    }
}
