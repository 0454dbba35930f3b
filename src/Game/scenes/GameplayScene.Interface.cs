/*
 * Builds the zoo's interface in code and wires its controls to one router, the ZooMenu.
 * BuildInterface stacks four canvases by sorting order: main menu, popups, wallet, and on top the
 * blocker with the tap ripples. The router is created early because later builders store their
 * roots in it, by PopupEnum or MenuEnum value, and their click handlers look screens up there when
 * pressed. BuildPopups has to run before BuildMenus, since the pre-menu waits for the privacy
 * popup. Along the way the builders collect close buttons in one list, which is handed to the
 * router when they are done.
 */
using System.Numerics;
using Brindle.Admob;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;

public static partial class GameplayScene
{
    /// <summary>
    /// Serves both as a pivot and as an anchor: the middle of a rectangle in x and y.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f);

    /// <summary>The wallet's layer: above the zoo's popups (20), below the tutorial (40) and the input blocker (50).</summary>
    public const int WalletSortingOrder = 25;

    /// <summary>The zoo's interface; returns its router.</summary>
    private static ZooMenu BuildInterface(Camera camera)
    {
        var canvas = UIBuilder.CreateCanvas("Zoo Interface", sortingOrder: 10);
        var root = canvas.Transform;

        // Drags that no control takes pan the camera.
        var drag = UIBuilder.CreateImage("Camera Drag Surface", root, Vector2.Zero, Color.Clear);
        // Invisible, yet it still receives the pointer. Being the first thing on the lowest canvas
        // it lies behind the controls, so it gets just the drags they leave over.
        drag.RectTransform.Stretch();
        var control = drag.GameObject.AddComponent<CameraControl>();
        control.zooCamera = camera;
        control.cameraZoom = CameraHeight;
        control.sensitivity = 0.022f;
        control.m_InertiaEnergyLoss = 0.06f;
        drag.GameObject.AddComponent<DragFollowsFinger>().m_Control = control;

        var hover = canvas.GameObject.AddComponent<UIHoverCheck>();
        // This surface covers the whole screen. If it counted as interface, the pointer would be
        // over a control everywhere and the zoo could not be told apart from the menus.
        hover.m_IgnoredObjects.Add(drag.GameObject);
        hover.m_Raycaster = canvas.GameObject.GetComponent<GraphicRaycaster>();

        var popupCanvas = UIBuilder.CreateCanvas("Zoo Popups", sortingOrder: 20);
        var menuGo = new GameObject("ZooMenu", popupCanvas.Transform);
        menuGo.AddComponent<RectTransform>().Stretch();
        // Created before anything that needs it: the main menu, the popups and the menus all
        // capture this router in their handlers or fill its slots.
        var router = menuGo.AddComponent<ZooMenu>();

        // The wallet and the coins flying to it have a layer of their own above the popups, so what a popup
        // costs can be read against what the player has while it is open.
        var wallet = UIBuilder.CreateCanvas("Zoo Wallet", sortingOrder: WalletSortingOrder);
        var counter = BuildCurrencyCounter(wallet.Transform);
        var mainMenu = BuildMainMenu(root, router);
        router.mainMenu = mainMenu.GameObject;
        // Index 0 is the drag surface. The menu comes right after it, so its buttons are in front
        // and get the press before the camera does.
        mainMenu.Transform.SetSiblingIndex(1);

        // Created after the counter on the same canvas, so the flying currency is drawn over the
        // pills it lands on.
        var spawnerGo = UIBuilder.CreateStretched("Floating Currency", wallet.Transform);
        var spawner = spawnerGo.GameObject.AddComponent<FloatingCurrencySpawner>();
        spawner.m_CurrencyPoolSize = 10;
        // Equal to the pool size, so a single collect may use the whole pool. Raise the two
        // together.
        spawner.m_MaxCurrencyPerCollect = 10;
        spawner.m_FloatingCoin = ShellResources.Get(ShellResources.FloatingCoin);
        spawner.m_FloatingTicket = ShellResources.Get(ShellResources.FloatingTicket);
        spawner.m_FloatingStardust = ShellResources.Get(ShellResources.FloatingStardust);
        // Ties the spawner to the counter built above. Both live on the wallet canvas, so the
        // flight and its goal share one coordinate space.
        spawner.m_CurrencyCounters.Add(new CurrencyCounterRef { Name = "Zoo", Counter = counter, Canvas = wallet.Transform as RectTransform, CurrencyScale = Vector2.One });

        // Shared by the builders below, each of which adds its buttons in the order it builds.
        // Entries may be null, because a popup made without a close button returns none.
        var escape = new List<Button?>();
        // Must stay ahead of BuildMenus, which reads the privacy popup from the router's slot to
        // make the pre-menu wait for it.
        BuildPopups(popupCanvas.Transform, router, escape);
        BuildMenus(popupCanvas.Transform, router, escape);
        ZooTechBuilder.Build(router, mainMenu, escape);
        ManagerBuilder.Build(router, mainMenu, escape);
        // The array is a copy, so a button added to the list after this line would not reach the
        // router. Builders that contribute buttons belong above it; the test menu below gets no
        // list.
        router.escapeButtonsDelegate = escape.ToArray();
        BuildTestMenu(popupCanvas.Transform, router, menuGo);

        var top = UIBuilder.CreateCanvas("Zoo Blocker", sortingOrder: 50);
        var blocker = UIBuilder.CreateImage("Interaction Blocker", top.Transform, Vector2.Zero, Color.Clear);
        // Full-screen, clear and on the highest of these canvases, the blocker can hold back
        // presses from everything underneath without changing the picture.
        blocker.RectTransform.Stretch();
        blocker.GameObject.AddComponent<InteractionBlocker>().m_Image = blocker;
        // Comes after the blocker on the same canvas, so ripples are drawn in front of it.
        var ripples = UIBuilder.CreateStretched("Tap Ripples", top.Transform);
        var tap = ripples.GameObject.AddComponent<TapRipple>();
        tap.ripple = ShellResources.Get(ShellResources.Ripple);
        tap.ripplePoolSize = 6;
        return router;
    }

    // ---- wallet ----

    private static CurrencyCounter BuildCurrencyCounter(Transform root)
    {
        var bar = UIBuilder.CreateRect("Currency Counter", root, new Vector2(0, 120));
        // Anchored to both top corners, the bar takes its width from the canvas; the size's 0
        // means no extra width. It hangs 36 below the top edge and is 120 high.
        bar.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(0, 120));
        var group = bar.GameObject.AddComponent<CanvasGroup>();
        // The wallet lies above the popups, so without this the bar would catch presses meant for
        // the controls beneath it, such as the gear or a popup's close button.
        group.BlocksRaycasts = false;
        // The pills below are laid out by hand with gaps of 32: coins from 20 to 340, tickets from
        // 372 to 612, stardust from 644 to 884. Widening one means moving those to its right.
        var counter = bar.GameObject.AddComponent<CurrencyCounter>();
        (counter.m_Coin, counter.m_CoinLabel, counter.m_CoinIcon) = Pill(bar, Currency.COINS, 20, 320);
        (counter.m_Ticket, counter.m_TicketLabel, counter.m_TicketIcon) = Pill(bar, Currency.TICKET, 372, 240);
        (counter.m_Stardust, counter.m_StardustLabel, counter.m_StardustIcon) = Pill(bar, Currency.STARDUST, 644, 240);
        return counter;
    }

    /// <summary>
    /// Builds one currency's pill and returns what the counter needs to update it: a group for the
    /// whole pill, the amount's label and the icon.
    /// </summary>
    private static (CanvasGroup, Text, Image) Pill(RectTransform bar, Currency c, float x, float width)
    {
        var pill = UIBuilder.CreateImage(c + " Pill", bar, new Vector2(width, 84), Color.White.WithAlpha(0.93f), UiSprites.Pill(42));
        // The plate starts 40 right of x and is 40 narrower, leaving room for the icon that sticks
        // out on the left. For coins (x = 20, width = 320) the plate runs from 60 to 340.
        pill.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x + 40, 0), new Vector2(width - 40, 84));
        pill.RaycastTarget = false;
        var icon = UIBuilder.CreateImage("Icon", pill.Transform, new Vector2(108, 108), Color.White, ShellArt.CurrencyIcon(c));
        // Centred on the plate's left edge, so half of its 108 units hang outside: for coins it
        // covers 6 to 114. The label's left margin of 58 clears the 54 that lie inside.
        icon.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(0, 2), new Vector2(108, 108));
        icon.RaycastTarget = false;
        var label = ShellUI.Plain(pill.Transform, "0", 46, ShellArt.Ink, TextAnchor.MiddleCenter, bold: true);
        label.RectTransform.Stretch(left: 58, right: 18);
        // Large amounts shrink from 46 down to 24 to stay within the pill, whose width is fixed.
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 24;
        label.ResizeTextMaxSize = 46;
        // With a group of its own, a pill can be faded without touching the other two.
        return (pill.GameObject.AddComponent<CanvasGroup>(), label, icon);
    }

    // ---- main menu ----

    private static MainMenu BuildMainMenu(Transform root, ZooMenu router)
    {
        var rect = UIBuilder.CreateStretched("Main Menu", root);
        // Fades in each time it comes back (after the rescue screen, an arrival).
        PopupMotion.Attach(rect.GameObject, PopupAnimations.Fade());
        // Has to exist before the maintenance button, which takes one of its methods as click
        // handler.
        var menu = rect.GameObject.AddComponent<MainMenu>();

        // The options menu isn't built yet at this point. The handler therefore asks the router
        // when pressed, and a slot that gives null makes the press do nothing. The other buttons
        // of this menu that open screens work the same way.
        var gear = ShellUI.RoundButton(rect, "Settings", ShellArt.Gear, ShellArt.Violet, 112, () => router.Menu(MenuEnum.Options)?.SetActive(true));
        ShellUI.Place(gear, new Vector2(1, 1), new Vector2(-86, -96), new Vector2(112, 124));

        // The maintenance reminder: a round button with the count in a badge.
        var broom = ShellUI.RoundButton(rect, "Maintenance", ShellArt.InfoIcon, ShellArt.Sun, 112, menu.FocusNextBadBuilding);
        ShellUI.Place(broom, new Vector2(0, 1), new Vector2(96, -236), new Vector2(112, 124));
        var badge = UIBuilder.CreateImage("Badge", broom.Transform, new Vector2(58, 58), ShellArt.Pink, UiSprites.Circle(29));
        badge.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), Centre, new Vector2(-6, -6), new Vector2(58, 58));
        // Lets a press on the badge fall through to the round button it overlaps.
        badge.RaycastTarget = false;
        var count = ShellUI.Plain(badge.Transform, "0", 34, Color.White, bold: true);
        count.RectTransform.Stretch();
        // Back to the zoo's centre (also the Home key), for a player lost in the far areas.
        // Its target is drawn from discs the interface already has, so the shared atlas gains nothing.
        var disc = UiSprites.Circle(33);
        var centre = ShellUI.RoundButton(rect, "Zoo Centre", disc, ShellArt.Sky, 112, () => CameraControl.MoveToCentre());
        ShellUI.Place(centre, new Vector2(1, 0), new Vector2(-86, 330), new Vector2(112, 124));
        // Finds the button's icon by looking for the image that shows this very sprite, so the
        // sprite passed to RoundButton and the one compared here must be the same object. First
        // throws if there is none.
        var face = centre.GetComponentsInChildren<Image>().First(i => i.Sprite == disc);
        var hole = UIBuilder.CreateImage("Hole", face.Transform, Vector2.Zero, ShellArt.Sky, UiSprites.Circle(29));
        // The hole takes the middle 56% of the disc in the button's own colour, which turns the
        // disc into a ring. The dot then takes 40% of the hole, about 22% of the disc. Being
        // anchored in fractions, both follow the icon's size.
        hole.RectTransform.Set(new Vector2(0.22f), new Vector2(0.78f), Centre, Vector2.Zero, Vector2.Zero);
        hole.RaycastTarget = false;
        var dot = UIBuilder.CreateImage("Dot", hole.Transform, Vector2.Zero, Color.White, UiSprites.Circle(29));
        dot.RectTransform.Set(new Vector2(0.3f), new Vector2(0.7f), Centre, Vector2.Zero, Vector2.Zero);
        dot.RaycastTarget = false;
        menu.m_CentreButton = centre.GameObject;
        // The arcade: the minigames, from a star button opposite the centre button.
        var arcade = ShellUI.RoundButton(rect, "Arcade", UiSprites.Star(32), ShellArt.Sun, 112, () => router.Menu(MenuEnum.Arcade)?.SetActive(true));
        // Mirrors the centre button: 86 in from the side and 330 up. The bar below ends at 36 +
        // 200 = 236, so both stay clear of it.
        ShellUI.Place(arcade, new Vector2(0, 0), new Vector2(86, 330), new Vector2(112, 124));
        menu.m_MaintenanceIcon = broom.GameObject;
        menu.m_MaintenanceQuantity = count;
        // Hidden at the start. The menu holds the button and its count label through the two
        // fields above, so it can show them when there is something to maintain.
        broom.GameObject.SetActive(false);

        // The heads-up bar along the bottom.
        var bar = UIBuilder.CreateImage("HUB Buttons", rect, new Vector2(1000, 200), Color.White.WithAlpha(0.9f), UiSprites.Panel(48, 0, 12));
        bar.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(1000, 200));
        // Three buttons of 290, two gaps of 22 and the side padding of 56 add up to 970 of the
        // bar's 1000, and 140 plus 60 fills its height of 200. A fourth button needs narrower ones
        // or a wider bar.
        var layout = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new RectOffset(28, 28, 30, 30);
        layout.Spacing = 22;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildForceExpandWidth = true;
        ShellUI.Button(bar.Transform, "Shell/SettingsTitle", ShellArt.Sky, new Vector2(290, 140), () => router.Menu(MenuEnum.Options)?.SetActive(true), 40, ShellArt.Gear);
        ShellUI.Button(bar.Transform, "Shell/PrivacyTitle", ShellArt.Mint, new Vector2(290, 140), () => router.Popup(PopupEnum.PrivacyPolicy)?.SetActive(true), 40, ShellArt.InfoIcon);
        ShellUI.Button(bar.Transform, "Shell/CreditsTitle", ShellArt.Pink, new Vector2(290, 140), () => router.Menu(MenuEnum.Credits)?.SetActive(true), 40, UiSprites.Star(32));
        menu.m_HUBButtons = bar.RectTransform;
        return menu;
    }

    // ---- popups ----

    private static Text Message(RectTransform body, float top, float bottom, int size = 48)
    {
        // Starts empty, for the popup to fill in. The text shrinks from the given size to 26 when
        // it is long, so the size should not be below 26. Callers with a bottom button pass a
        // bottom margin of 170: the button's 140 and 30 of air.
        var t = ShellUI.Plain(body, "", size, ShellArt.Ink);
        t.RectTransform.Stretch(top: top, bottom: bottom);
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 26;
        t.ResizeTextMaxSize = size;
        return t;
    }

    /// <summary>
    /// Places a button at the foot of a popup, x units from the middle. Its centre is 70 up, half
    /// its height, so it stands on the body's lower edge. A pair at -200 and 200 with width 340
    /// leaves a gap of 60 between them.
    /// </summary>
    private static ExtendedButton BottomButton(RectTransform body, string term, Color color, float x, float width, Action onClick, Sprite? icon = null)
    {
        var b = ShellUI.Button(body, term, color, new Vector2(width, 140), onClick, 48, icon);
        ShellUI.Place(b, new Vector2(0.5f, 0), new Vector2(x, 70), new Vector2(width, 140));
        return b;
    }

    /// <summary>A rewarded-video button: green with a play sign; the video's reward runs the action.</summary>
    private static ExtendedButton VideoButton(RectTransform body, string term, float x, float width, Action onReward, string placement)
    {
        // The button's own click does nothing on purpose. The action hangs only on onAdFinish
        // below, so a press alone can't pay out.
        var b = BottomButton(body, term, ShellArt.Mint, x, width, () => { }, ShellArt.Play);
        var ads = b.GameObject.AddComponent<RewardedAdsButton>();
        ads.m_AnalyticsPlacement = placement;
        ads.onAdFinish.AddListener(onReward);
        return b;
    }

    /// <summary>
    /// Each block builds one popup, connects its component, and stores the root in the router under
    /// its enum value, so that list must already be long enough. The braces let the blocks reuse
    /// the names root, body and close.
    /// </summary>
    private static void BuildPopups(Transform canvas, ZooMenu router, List<Button?> escape)
    {
        // Warning.
        {
            var (root, body, close) = ShellUI.Popup(canvas, "Popup Warning", "Shell/WarningTitle", new Vector2(880, 640), ShellArt.Sun);
            var w = root.AddComponent<PopupWarning>();
            w.message = Message(body, 10, 170);
            // The close button runs the same method as OK, so both ways out of a warning have the
            // same effect.
            close!.OnClick.AddListener(w.Ok);
            BottomButton(body, "Shell/Ok", ShellArt.Sky, 0, 380, w.Ok);
            router.popups[(int)PopupEnum.Warning] = root;
            escape.Add(close);
        }
        // Question.
        {
            var (root, body, close) = ShellUI.Popup(canvas, "Popup Question", "Shell/QuestionTitle", new Vector2(880, 660), ShellArt.Sky);
            var q = root.AddComponent<PopupQuestion>();
            q.m_Message = Message(body, 10, 170);
            // Hides the popup without calling Confirm, so declining leaves the pending action
            // undone.
            BottomButton(body, "Shell/No", ShellArt.Pink, -200, 340, () => PopupMotion.Hide(root));
            // This button and the video button below share one place and do the same thing on
            // success, one at once and one after a video. The popup gets both objects so that it
            // can show the one that fits. Confirm runs before the popup is hidden.
            q.m_YesButton = BottomButton(body, "Shell/Yes", ShellArt.Mint, 200, 340, () => { q.Confirm(); PopupMotion.Hide(root); }).GameObject;
            q.m_RVButton = VideoButton(body, "Shell/Yes", 200, 340, () => { q.Confirm(); PopupMotion.Hide(root); }, "question").GameObject;
            router.popups[(int)PopupEnum.Question] = root;
            escape.Add(close);
        }
        // Info: no controls of its own.
        {
            // Made without a close button, so it also adds nothing to the escape list.
            var (root, body, _) = ShellUI.Popup(canvas, "Popup Info", "Shell/InfoTitle", new Vector2(840, 460), ShellArt.Violet, closeButton: false);
            var info = root.AddComponent<PopupInfo>();
            info.m_Message = Message(body, 10, 10);
            router.popups[(int)PopupEnum.Info] = root;
        }
        // Reward.
        {
            var (root, body, close) = ShellUI.Popup(canvas, "Popup Reward", "Shell/RewardTitle", new Vector2(880, 820), ShellArt.Pink);
            var r = root.AddComponent<PopupReward>();
            var rows = UIBuilder.CreateRect("Rows", body);
            rows.Stretch(top: 20, bottom: 180);
            var layout = rows.GameObject.AddComponent<VerticalLayoutGroup>();
            layout.ChildAlignment = TextAnchor.MiddleCenter;
            layout.Spacing = 16;
            // The layout only places the rows and leaves their sizes alone. Rows that are switched
            // off can then drop out while the rest stay centred at their own size.
            layout.ChildControlHeight = false;
            layout.ChildForceExpandHeight = false;
            layout.ChildControlWidth = false;
            layout.ChildForceExpandWidth = false;
            r.m_CoinReward = ShellUI.CurrencyRow(rows, Currency.COINS);
            r.m_TicketReward = ShellUI.CurrencyRow(rows, Currency.TICKET);
            r.m_StardustReward = ShellUI.CurrencyRow(rows, Currency.STARDUST);
            rows.GameObject.AddComponent<AlignRowLabels>();
            // The lone Collect button, for a reward that can't be doubled. It overlaps the pair
            // built next, so only one of the two arrangements should be visible.
            r.m_Collect = BottomButton(body, "Shell/Collect", ShellArt.Mint, 0, 420, r.CollectAndClose).GameObject;
            // An invisible holder for Collect and Double side by side, so the popup can show or
            // hide the pair through one object.
            var group = UIBuilder.CreateStretched("Double", body);
            BottomButton(group, "Shell/Collect", ShellArt.Sky, -200, 340, r.CollectAndClose);
            r.m_DoubleVideoButton = VideoButton(group, "Shell/Double", 200, 340, r.CollectDouble, "reward_double").GameObject;
            r.m_DoubleRewardAndCollect = group.GameObject;
            // Closing without collecting still pays the plain reward: nothing earned is lost.
            close!.OnClick.AddListener(r.Collect);
            router.popups[(int)PopupEnum.Reward] = root;
            escape.Add(close);
        }
        // Offline earnings.
        {
            var (root, body, close) = ShellUI.Popup(canvas, "Popup Offline Earnings", "Shell/OfflineTitle", new Vector2(880, 760), ShellArt.Sky);
            var o = root.AddComponent<PopupOfflineEarnings>();
            var text = ShellUI.Label(body, "Shell/OfflineText", 44, ShellArt.Ink);
            text.RectTransform.Stretch(top: 10, bottom: 380);
            var row = ShellUI.CurrencyRow(body, Currency.COINS, 80, 120);
            row.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -180), new Vector2(520, 130));
            // Passing true includes inactive objects, so the label is found even if part of the
            // row is hidden at this moment.
            o.m_EarningLabel = row.GetComponentInChildren<Text>(true);
            // Collect and double side by side in a row that centres what shows: once the double is used (or
            // gone), Collect stands alone in the middle.
            var buttons = UIBuilder.CreateRect("Buttons", body, new Vector2(740, 140));
            buttons.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Centre, new Vector2(0, 70), new Vector2(740, 140));
            var line = buttons.GameObject.AddComponent<HorizontalLayoutGroup>();
            // Two buttons of 340 and this gap fill the row's 740 exactly.
            line.Spacing = 60;
            line.ChildAlignment = TextAnchor.MiddleCenter;
            line.ChildControlWidth = false;
            line.ChildControlHeight = false;
            line.ChildForceExpandWidth = false;
            line.ChildForceExpandHeight = false;
            o.m_CollectButton = ShellUI.Button(buttons, "Shell/Collect", ShellArt.Sky, new Vector2(340, 140), o.Collect, 48).GameObject;
            // Wired by hand in the same way as VideoButton, which can't be used here because it
            // pins its button to a fixed spot, while this row's layout decides the position.
            var doubling = ShellUI.Button(buttons, "Shell/Double", ShellArt.Mint, new Vector2(340, 140), () => { }, 48, ShellArt.Play);
            var ads = doubling.GameObject.AddComponent<RewardedAdsButton>();
            ads.m_AnalyticsPlacement = "offline_double";
            ads.onAdFinish.AddListener(o.DoubleOfflineEarnings);
            o.m_DoubleButton = doubling.GameObject;
            router.popups[(int)PopupEnum.OfflineEarnings] = root;
            escape.Add(close);
        }
        // Out of money.
        {
            var (root, body, close) = ShellUI.Popup(canvas, "Popup Out Of Money", "Shell/OutOfMoneyTitle", new Vector2(880, 860), ShellArt.Pink);
            var m = root.AddComponent<PopupOutOfMoney>();
            var need = ShellUI.Label(body, "Shell/OutOfMoneyMissing", 44, ShellArt.Ink);
            need.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(0, 70));
            // The missing amount with its currency's icon, the pair centred whatever the amount's width.
            var missingRow = ShellUI.CurrencyRow(body, Currency.COINS, 72, 120);
            missingRow.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(0, -160), new Vector2(600, 128));
            // Looked up by name, so the row must keep a child called "Icon". The popup needs the
            // image because the row is built for coins but can also report another currency.
            m.m_Icon = missingRow.Transform.Find("Icon")!.GetComponent<Image>();
            m.m_MissingValue = missingRow.GetComponentInChildren<Text>(true);
            var offer = UIBuilder.CreateImage("Video Offer", body, new Vector2(0, 300), ShellArt.PaperDark, UiSprites.Panel(32, 0, 0));
            offer.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(0, 330));
            var offerText = ShellUI.Label(offer.Transform, "Shell/OutOfMoneyOffer", 40, ShellArt.Ink);
            offerText.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(0, 60));
            var offerRow = ShellUI.CurrencyRow(offer.Transform, Currency.COINS, 56, 80);
            offerRow.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(460, 90));
            m.m_RewardedVideoValueLabel = offerRow.GetComponentInChildren<Text>(true);
            var offerRect = offer.RectTransform;
            // Coins are granted first so that the check after it sees the new balance. The button
            // is a child of the offer panel, not of the body, and so comes and goes with it.
            VideoButton(offerRect, "Shell/Watch", 0, 400, () => { m.GrantCoins(); m.CheckEnoughMoney(); }, "out_of_money");
            // Covers the panel, its text, the amount and the video button in one switch.
            m.m_RewardedVideoAndStoreButton = offer.GameObject;
            // Without a video offer (tickets, stardust, a large shortfall) a plain OK takes its place.
            m.m_OkButton = BottomButton(body, "Shell/Ok", ShellArt.Sky, 0, 380, () => PopupMotion.Hide(root)).GameObject;
            router.popups[(int)PopupEnum.OutOfMoney] = root;
            escape.Add(close);
        }
        // Rewarded-video confirmation.
        {
            var (root, body, close) = ShellUI.Popup(canvas, "Popup Rewarded Video", "Shell/AdTitle", new Vector2(860, 620), ShellArt.Mint);
            var ad = root.AddComponent<PopUpRewardedVideo>();
            ad.m_TextField = Message(body, 10, 170);
            // Watching starts only from this button; the close button gets no handler here that
            // confirms.
            BottomButton(body, "Shell/AdConfirm", ShellArt.Mint, 0, 460, ad.Confirm, ShellArt.Play);
            router.popups[(int)PopupEnum.AD] = root;
            escape.Add(close);
        }
        // The privacy notice.
        {
            var (root, body, close) = ShellUI.Popup(canvas, "Popup Privacy", "Shell/PrivacyTitle", new Vector2(900, 820), ShellArt.Mint);
            var text = ShellUI.Label(body, "Shell/PrivacyText", 42, ShellArt.Ink);
            text.RectTransform.Stretch(top: 20, bottom: 170);
            // Translations differ in length, so the text may shrink from 42 to 24 to stay above
            // the OK button.
            text.ResizeTextForBestFit = true;
            text.ResizeTextMinSize = 24;
            text.ResizeTextMaxSize = 42;
            BottomButton(body, "Shell/Ok", ShellArt.Sky, 0, 380, () => PopupMotion.Hide(root));
            router.popups[(int)PopupEnum.PrivacyPolicy] = root;
            escape.Add(close);
            // The notice greets a first play; the driver hides it on every later start.
            if (EngineObject.FindFirstObjectOfType<GamePlayer>() is { } player)
            {
                // The player object must already be in the scene when the interface is built. It
                // gets the popup before the notice is opened; if there is no player, this step is
                // skipped and the notice can still be reached from the main menu and the settings.
                player.privacyPopup = root;
                root.SetActive(true);
            }
        }
    }

    // ---- menus ----

    private static void BuildMenus(Transform canvas, ZooMenu router, List<Button?> escape)
    {
        // Settings.
        {
            var (root, body, close) = ShellUI.Popup(canvas, "Settings", "Shell/SettingsTitle", new Vector2(900, 1150), ShellArt.Violet);
            root.AddComponent<Settings>();
            var screen = root.AddComponent<SettingsScreen>();
            // The index is the row's place from the top. The language block below is set for
            // exactly four rows, so a fifth switch means moving it down.
            screen.m_Music = Switch(body, "Shell/Music", 0);
            screen.m_Effects = Switch(body, "Shell/Effects", 1);
            screen.m_Notifications = Switch(body, "Shell/Notifications", 2);
            screen.m_Vibration = Switch(body, "Shell/Vibration", 3);

            var lang = UIBuilder.CreateRect("Language", body, new Vector2(0, 150));
            // The offset is -4 * 130 - 10 = -530. The fourth switch ends at 3 * 130 + 116 = 506,
            // which leaves 24 between them.
            lang.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -4 * 130 - 10), new Vector2(0, 150));
            var langTitle = ShellUI.Label(lang, "Shell/Language", 40, ShellArt.Ink.WithAlpha(0.7f));
            langTitle.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 50));
            var left = ShellUI.RoundButton(lang, "Previous Language", Flipped(), ShellArt.Sky, 96, screen.Previous);
            ShellUI.Place(left, new Vector2(0, 0), new Vector2(80, 54), new Vector2(96, 108));
            var right = ShellUI.RoundButton(lang, "Next Language", UiSprites.Icon("arrow", 64), ShellArt.Sky, 96, screen.Next);
            ShellUI.Place(right, new Vector2(1, 0), new Vector2(-80, 54), new Vector2(96, 108));
            var plate = UIBuilder.CreateImage("Language Plate", lang, new Vector2(440, 96), ShellArt.PaperDark, UiSprites.Pill(48));
            plate.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(440, 96));
            plate.RaycastTarget = false;
            var name = ShellUI.Plain(plate.Transform, "", 48, ShellArt.Ink, bold: true);
            name.RectTransform.Stretch();
            // The label is created empty; the screen fills in the language's name and changes it
            // when an arrow is pressed.
            screen.m_LanguageName = name;

            var version = ShellUI.Plain(body, "", 32, ShellArt.Ink.WithAlpha(0.55f));
            // Sits 170 up, just above the two bottom buttons, which reach to 140.
            version.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(0, 50));
            // The callback ignores the value it is handed and has the screen refresh its own
            // label, so the version's wording is settled in one place.
            root.AddComponent<VersionControl>().m_SetLabel = _ => screen.RefreshVersion();
            screen.m_Version = version;

            BottomButton(body, "Shell/PrivacyTitle", ShellArt.Mint, -200, 340, () => router.Popup(PopupEnum.PrivacyPolicy)?.SetActive(true));
            BottomButton(body, "Shell/CreditsTitle", ShellArt.Pink, 200, 340, () => router.Menu(MenuEnum.Credits)?.SetActive(true));
            router.menus[(int)MenuEnum.Options] = root;
            escape.Add(close);
        }
        // Credits.
        {
            var (root, body, close) = ShellUI.Popup(canvas, "Credits", "Shell/CreditsTitle", new Vector2(880, 760), ShellArt.Pink);
            var star = UIBuilder.CreateImage("Star", body, new Vector2(160, 160), ShellArt.Sun, UiSprites.Star(64));
            star.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(160, 160));
            star.RaycastTarget = false;
            var text = ShellUI.Label(body, "Shell/CreditsText", 42, ShellArt.Ink);
            // The top margin clears the star, which ends at 10 + 160 = 170, by another 20; the
            // bottom margin clears the button.
            text.RectTransform.Stretch(top: 190, bottom: 170);
            text.ResizeTextForBestFit = true;
            text.ResizeTextMinSize = 24;
            text.ResizeTextMaxSize = 42;
            BottomButton(body, "Shell/Ok", ShellArt.Sky, 0, 380, () => PopupMotion.Hide(root));
            router.menus[(int)MenuEnum.Credits] = root;
            escape.Add(close);
        }
        // The arcade.
        {
            // The arcade builds its own contents; only its slot and its close button are handled
            // here, as for the other menus.
            var (root, _, close) = ArcadeMenu.Build(canvas);
            router.menus[(int)MenuEnum.Arcade] = root;
            escape.Add(close);
        }
        // The pre-menu: shown on the first zoo entry of a run.
        {
            var (root, body, _) = ShellUI.Popup(canvas, "PreMenu", "Shell/PreMenuTitle", new Vector2(900, 820), ShellArt.Pink, closeButton: false);
            var pre = root.AddComponent<PreMenu>();
            // Hiding hangs on the close event and not on the button, so closing the pre-menu by
            // other means hides it too.
            pre.OnClose.AddListener(() => PopupMotion.Hide(root));
            // On a first play the privacy notice comes first; the welcome waits behind it, out of sight.
            if (root.GetComponent<PopupMotion>() is { } motion) motion.m_OpenAfter = router.popups[(int)PopupEnum.PrivacyPolicy];
            var coin = UIBuilder.CreateImage("Coin", body, new Vector2(150, 150), Color.White, ShellArt.CurrencyIcon(Currency.COINS));
            coin.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-110, -20), new Vector2(150, 150));
            coin.GameObject.AddComponent<Bob>();
            var dust = UIBuilder.CreateImage("Stardust", body, new Vector2(150, 150), Color.White, ShellArt.CurrencyIcon(Currency.STARDUST));
            dust.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(110, -20), new Vector2(150, 150));
            // A different phase from the coin's, so the two icons don't bob in step.
            dust.GameObject.AddComponent<Bob>().m_Phase = 1.6f;
            var text = ShellUI.Label(body, "Shell/PreMenuText", 46, ShellArt.Ink);
            text.RectTransform.Stretch(top: 200, bottom: 170);
            var play = BottomButton(body, "Shell/Play", ShellArt.Mint, 0, 460, pre.Close, ShellArt.Play);
            router.menus[(int)MenuEnum.PreMenu] = root;
            // This popup has no close button, so Play takes its place in the escape list and
            // leaving by that route does what Play does.
            escape.Add(play);
            // Activated last, when its contents, its handlers and the popup it waits for are set.
            root.SetActive(true);
        }
    }

    /// <summary>
    /// Draws the left arrow by copying the right one pixel by pixel, so the pair matches without a
    /// second drawing.
    /// </summary>
    private static Sprite Flipped() => UiSprites.Atlas.Add("shell-arrow-left", 64, 64, p =>
    {
        // The toolkit's arrow, mirrored.
        var src = UiSprites.Icon("arrow", 64);
        var px = src.Texture.Pixels;
        // The source icon is a region of a larger texture, so its corner is added to both
        // coordinates. Columns are reversed within the 64: p.X = 0 reads column 63 and p.X = 63
        // reads column 0. Rows stay as they are.
        int x = (int)(src.Rect.X + 63 - (int)p.X), y = (int)(src.Rect.Y + (int)p.Y);
        // Pixels are stored row by row over the full texture, so the stride is the texture's
        // width, not the icon's 64.
        return px[y * src.Texture.Width + x];
    });

    /// <summary>A labelled on/off switch row of the settings list.</summary>
    private static Toggle Switch(RectTransform body, string term, int index)
    {
        var row = UIBuilder.CreateRect(term, body, new Vector2(0, 116));
        // Rows are 116 high and start 130 apart, leaving 14 between them: index 2 hangs 260 below
        // the top.
        row.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -index * 130), new Vector2(0, 116));
        var plate = UIBuilder.CreateImage("Plate", row, Vector2.Zero, ShellArt.PaperDark, UiSprites.Panel(28, 0, 0));
        plate.RectTransform.Stretch();
        var label = ShellUI.Label(plate.Transform, term, 46, ShellArt.Ink, TextAnchor.MiddleLeft, bold: true);
        // The right margin keeps the label off the switch, which takes up 160 plus 30 from the
        // edge, with another 30 to spare.
        label.RectTransform.Stretch(left: 36, right: 220);
        // The track and its left knob are the "off" look and stay in place all the time. The "on"
        // look is a second pill laid over them.
        var track = UIBuilder.CreateImage("Switch", plate.Transform, new Vector2(160, 80), Color.Hex("#CFC8DE"), UiSprites.Pill(40));
        track.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(160, 80));
        var knobOff = UIBuilder.CreateImage("Knob", track.Transform, new Vector2(66, 66), Color.White, UiSprites.Circle(33));
        // The centre is 40 from the end and the radius is 33, so the knob keeps 7 from the rim.
        // The "on" knob mirrors this at the right end.
        knobOff.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(40, 0), new Vector2(66, 66));
        knobOff.RaycastTarget = false;
        var on = UIBuilder.CreateImage("On", track.Transform, Vector2.Zero, ShellArt.Mint, UiSprites.Pill(40));
        // Covers the whole track, including the "off" knob, so nothing has to be hidden or moved
        // when the switch goes on.
        on.RectTransform.Stretch();
        on.RaycastTarget = false;
        var knobOn = UIBuilder.CreateImage("Knob", on.Transform, new Vector2(66, 66), Color.White, UiSprites.Circle(33));
        knobOn.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Centre, new Vector2(-40, 0), new Vector2(66, 66));
        knobOn.RaycastTarget = false;
        // The toggle sits on the plate and not on the small switch, so a press anywhere in the row
        // flips it.
        var toggle = plate.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = plate;
        // The toggle shows this image while it is on, which is what swaps the two looks.
        toggle.Graphic = on;
        // Plays on a change of value in either direction. The new value itself is ignored, and
        // without an audio player the switch works silently.
        toggle.OnValueChanged.AddListener(_ => AudioClipPlayer.Instance?.PlayClipByIndex(0));
        return toggle;
    }
}
