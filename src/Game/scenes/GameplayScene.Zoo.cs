/*
 * Sets up the zoo's world objects and lays out the popups and happiness display that belong to it.
 * SpawnZoo creates the zoo object and adds a ZooPopupsInstaller to it, whose Start later finds the
 * router and calls ZooPopupsUI. That class builds each popup from code, wires its parts into the
 * popup's component and stores its root in the router's array under the enum value. An occupied
 * slot is left alone. The camera's pan limits are computed in SpawnZoo when the camera has its
 * control, and again in Start.
 */
using System.Numerics;
using Menagerie.Art;
using Menagerie.Engine;
using Menagerie.Engine.UI;

public static partial class GameplayScene
{
    /// <summary>
    /// The zoo itself: the starfield, the zoo object whose areas the game driver builds from the player's
    /// record, the habitat factory, the world presses, the camera's start at the entrance and its pan range,
    /// and the popups that sell slots and areas (put into the router once it exists).
    /// </summary>
    public static Zoo SpawnZoo(Camera camera)
    {
        ZooWorldTemplates.Register();
        var space = EngineObject.Instantiate(Resources.Load<Template>(ArtPaths.Starfield)!);
        space.Name = "Starfield";

        var go = new GameObject("Zoo");
        var zoo = go.AddComponent<Zoo>();
        go.AddComponent<WorldPointer>();
        go.AddComponent<ZooVisibility>();
        go.AddComponent<HabitatFactory>();
        go.AddComponent<ZooPopupsInstaller>();
        // A controller already in the scene is kept, so this does not add a second one.
        if (EngineObject.FindFirstObjectOfType<HappinessController>() == null) go.AddComponent<HappinessController>();

        // This hook and the next look up Zoo.Instance on each call instead of capturing the zoo
        // made here, so they follow whichever zoo is current and give null when there is none. The
        // building hook also gives null for an area index outside 0 to ChildCount - 1, before it
        // asks for the building.
        CameraControl.EntranceFocus = () => Zoo.Instance?.ZooEntrance?.FocusPoint;
        // The maintenance reminder glides to a habitat's own focus point.
        MainMenu.BuildingFocus = r => Zoo.Instance is { areasRoot: { } areas } z && r.areaIndex >= 0 && r.areaIndex < areas.ChildCount
            ? z.GetInteractiveBuilding(r).CameraFocusPoint : null;
        // The areas lie in a row along +x, one every 45 units; the camera pans over them.
        if (camera.GameObject.GetComponent<CameraControl>() is { } control) ConfigureCamera(control);
        return zoo;
    }

    /// <summary>
    /// Turns the strip of ground the player may look at, z from -22 to 16, into limits for the
    /// camera's own position. A tilted camera stands behind the point it looks at, so both limits
    /// move back by that distance. It overwrites all four limits, so anything set on them earlier
    /// is lost.
    /// </summary>
    internal static void ConfigureCamera(CameraControl control)
    {
        float pitch = Quat.ToEuler(control.zooCamera?.Transform.Rotation ?? Quat.Euler(50, 0, 0)).X;
        // Takes cameraZoom as the height and divides by the tangent of the pitch to get the
        // horizontal distance. At zoom 30 and pitch 45 that is 30, giving z from -52 to -14. The
        // pitch has to lie between 0 and 90 degrees, because the tangent of 0 would make the
        // distance infinite.
        float back = control.cameraZoom / MathF.Tan(pitch * MathF.PI / 180f);
        control.xMin = -20;
        control.xMax = 25;
        // Floor here and Ceiling below round outwards, so the whole-number limits never cut into
        // the wanted strip: with a distance of 25.2, -47.2 becomes -48 and -9.2 becomes -9.
        control.zMin = (int)MathF.Floor(-22f - back);
        control.zMax = (int)MathF.Ceiling(16f - back);
    }
}

/// <summary>Builds the zoo's selling popups into the router when the scene starts.</summary>
public class ZooPopupsInstaller : MonoBehaviour
{
    protected override void Start()
    {
        // Without a router nothing below runs, including the second camera setup.
        if (ZooMenu.Instance is not { } router) return;
        if (CameraControl.control is { } control) GameplayScene.ConfigureCamera(control);
        // The popups become siblings of the router; if it has no parent, they go under the router
        // itself.
        var canvas = router.Transform.Parent ?? router.Transform;
        ZooPopupsUI.Build(router, canvas);
        // The lookup is by name, so renaming that object would silently leave out both the star
        // rating and its panel.
        if (GameObject.Find("Zoo Interface") is { } main) ZooPopupsUI.BuildHappiness(router, main.Transform, canvas);
    }
}

/// <summary>The layouts of the unlock-area, unlock-habitat, area-full and habitat-full popups.</summary>
public static class ZooPopupsUI
{
    private static readonly Vector2 Mid = new(0.5f);

    /// <summary>
    /// Each block fills one slot and skips it when taken, so calling this again adds nothing. The
    /// component is added to the root before the buttons are made, because their handlers are bound
    /// to that instance.
    /// </summary>
    public static void Build(ZooMenu router, Transform canvas)
    {
        if (router.popups[(int)PopupEnum.UnlockArea] == null)
        {
            var (root, body, _) = ShellUI.Popup(canvas, "Popup Unlock Area", "World/UnlockAreaTitle", new Vector2(880, 760), ShellArt.Sky);
            var p = root.AddComponent<PopupUnlockArea>();
            var text = ShellUI.Label(body, "World/UnlockAreaText", 44, ShellArt.Ink);
            // Anchored to both top corners, so the width of 0 means the full width of the body;
            // the text starts 10 below the top edge and is 140 high. The same pattern places the
            // other full-width lines.
            text.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(0, 140));
            // The currency row, the reborn text and the coming text share one spot around the
            // centre, and Buy and Ok share another at the bottom. The component receives each as
            // its own object so they can be switched; two active at one spot would overlap.
            var currency = UIBuilder.CreateRect("Currency", body, new Vector2(600, 140));
            currency.Set(Mid, Mid, Mid, new Vector2(0, 20), new Vector2(600, 140));
            (p.m_IconCurrency, p.m_ValueLabel) = PriceRow(currency);
            // Takes a function, so the mark can ask the popup for the current answer instead of
            // keeping the one from build time. It needs the label and icon from PriceRow, so it
            // has to follow that assignment.
            AffordabilityMark.Attach(p.m_ValueLabel, () => p.CanPayShown, new Vector2(0.85f, 0.85f), 56, p.m_IconCurrency.Transform);
            p.m_CurrencyOption = currency.GameObject;
            var reborn = ShellUI.Label(body, "World/UnlockAreaReborn", 44, ShellArt.Violet, bold: true);
            reborn.RectTransform.Set(Mid, Mid, Mid, new Vector2(0, 20), new Vector2(700, 160));
            p.m_RebornOption = reborn.GameObject;
            var coming = ShellUI.Label(body, "World/UnlockAreaComing", 44, ShellArt.Violet, bold: true);
            coming.RectTransform.Set(Mid, Mid, Mid, new Vector2(0, 20), new Vector2(700, 160));
            p.m_ComingOption = coming.GameObject;
            coming.GameObject.SetActive(false);
            var buy = ShellUI.Button(body, "World/Buy", ShellArt.Mint, new Vector2(420, 130), p.Buy);
            buy.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(420, 130));
            p.m_BuyButton = buy.GameObject;
            var ok = ShellUI.Button(body, "Shell/Ok", ShellArt.Sky, new Vector2(420, 130), () => PopupMotion.Hide(root));
            ok.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(420, 130));
            p.m_OkButton = ok.GameObject;
            ok.GameObject.SetActive(false);
            // The slot is filled only after the fields are wired, so a popup taken from the router
            // is complete.
            router.popups[(int)PopupEnum.UnlockArea] = root;
        }
        if (router.popups[(int)PopupEnum.UnlockHabitat] == null)
        {
            var (root, body, _) = ShellUI.Popup(canvas, "Popup Unlock Habitat", "World/UnlockHabitatTitle", new Vector2(820, 700), ShellArt.Mint);
            var p = root.AddComponent<PopupUnlockHabitat>();
            var text = ShellUI.Label(body, "World/UnlockHabitatText", 44, ShellArt.Ink);
            text.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(0, 140));
            var currency = UIBuilder.CreateRect("Currency", body, new Vector2(600, 140));
            currency.Set(Mid, Mid, Mid, new Vector2(0, 10), new Vector2(600, 140));
            (p.m_IconCurrency, p.m_ValueLabel) = PriceRow(currency);
            AffordabilityMark.Attach(p.m_ValueLabel, () => p.CanPayShown, new Vector2(0.85f, 0.85f), 56, p.m_IconCurrency.Transform);
            var buy = ShellUI.Button(body, "World/Buy", ShellArt.Mint, new Vector2(420, 130), p.Buy);
            buy.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(420, 130));
            router.popups[(int)PopupEnum.UnlockHabitat] = root;
        }
        if (router.popups[(int)PopupEnum.AreaFull] == null)
        {
            // Unlike the unlock popups, this one also keeps the frame's close button, since
            // closing has to count as an answer.
            var (root, body, close) = ShellUI.Popup(canvas, "Popup Area Full", "World/AreaFullTitle", new Vector2(860, 860), ShellArt.Sun);
            var p = root.AddComponent<PopupAreaFull>();
            (p.m_AnimalImage, p.m_UpgradeCurrencyIcon, p.m_UpgradeValueLabel) = FullBody(body, "World/AreaFullText", p.Buy, p.No, root);
            AffordabilityMark.Attach(p.m_UpgradeValueLabel, () => p.CanPayShown, new Vector2(0.85f, 0.85f), 56, p.m_UpgradeCurrencyIcon.Transform);
            router.popups[(int)PopupEnum.AreaFull] = root;
            // Closing the frame gives the same refusal as the No button. The frame may come
            // without a close button, hence the null check.
            close?.OnClick.AddListener(p.No);
        }
        if (router.popups[(int)PopupEnum.HabitatFull] == null)
        {
            var (root, body, close) = ShellUI.Popup(canvas, "Popup Habitat Full", "World/HabitatFullTitle", new Vector2(860, 860), ShellArt.Sun);
            var p = root.AddComponent<PopupHabitatFull>();
            (p.m_AnimalImage, p.m_UpgradeCurrencyIcon, p.m_UpgradeValueLabel) = FullBody(body, "World/HabitatFullText", p.Buy, p.No, root);
            AffordabilityMark.Attach(p.m_UpgradeValueLabel, () => p.CanPayShown, new Vector2(0.85f, 0.85f), 56, p.m_UpgradeCurrencyIcon.Transform);
            router.popups[(int)PopupEnum.HabitatFull] = root;
            close?.OnClick.AddListener(p.No);
        }
    }

    /// <summary>The star rating under the wallet, and the happiness panel it opens.</summary>
    public static void BuildHappiness(ZooMenu router, Transform mainCanvas, Transform popupCanvas)
    {
        // Only the panel further down is guarded against being built twice; the rating is created
        // on every call, so call this once for each main canvas.
        var pill = UIBuilder.CreateImage("Happiness", mainCanvas, new Vector2(420, 96), ShellArt.Paper.WithAlpha(0.92f), UiSprites.Pill(40));
        pill.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(420, 96));
        var ui = pill.GameObject.AddComponent<HappinessUI>();
        // Five stars of 72 with gaps of 4 take 376 of the 420 width.
        ui.m_Stars = Stars(pill.RectTransform, 5, 72, 0);
        var button = pill.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(ui.Open);

        if (router.menus[(int)MenuEnum.Happiness] != null) return;
        // Tall enough for the star rows and, below them, the library button that joins the card later.
        var (root, body, _) = ShellUI.Popup(popupCanvas, "Menu Happiness", "World/HappinessTitle", new Vector2(900, 1380), ShellArt.Sun);
        var info = root.AddComponent<HappinessInfo>();
        // The running top edge of the next line, negative because it goes down from the body's
        // top. Row, Line and the loop each place something at y and then lower it, so the order of
        // the statements is the order on screen. It passes -106 after the total stars, -466 after
        // the six lines and -946 after the components, and ends at -1082.
        float y = -10;
        // The caption and the value cover the same full-width strip, one aligned left and the
        // other right, so no column width is needed. The value starts empty and is returned for
        // the info component to fill. Each line takes 60: 56 of height and a gap of 4.
        Text Line(string term)
        {
            var label = ShellUI.Label(body, term, 38, ShellArt.Ink, TextAnchor.MiddleLeft);
            label.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(0, 56));
            var value = ShellUI.Plain(body, "", 38, ShellArt.Ink, TextAnchor.MiddleRight, bold: true);
            value.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(0, 56));
            y -= 60;
            return value;
        }
        info.m_TotalStars = Stars(Row(body, ref y, 90), 5, 80, 0);
        info.m_CoinsPerHour = Line("World/CoinsPerHour");
        info.m_StarsBonus = Line("World/BonusStars");
        info.m_ManagerBonus = Line("World/BonusManager");
        info.m_ArkBonus = Line("World/BonusArk");
        info.m_IncomeBonus = Line("World/BonusIncome");
        info.m_TotalBonus = Line("World/BonusTotal");
        // The position in this list is also the index into m_ComponentStars, so reordering or
        // inserting a term changes which stars stand beside which caption, and code that fills the
        // stars by index must change with it.
        string[] components = ["World/StarsCleanliness", "World/StarsDiversity", "World/StarsEvolution", "World/StarsPopulation", "World/StarsExpansion", "World/StarsHope", "World/StarsArkDiversity", "World/StarsTechnology"];
        info.m_ComponentStars = new Image[components.Length][];
        for (int i = 0; i < components.Length; i++)
        {
            var label = ShellUI.Label(body, components[i], 34, ShellArt.Ink, TextAnchor.MiddleLeft);
            label.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(0, 56));
            var stars = UIBuilder.CreateRect("Stars", body, new Vector2(300, 56));
            // Pinned to the right edge at the caption's height. Five stars of 50 with their gaps
            // take 266 of the 300 width.
            stars.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(0, y), new Vector2(300, 56));
            info.m_ComponentStars[i] = Stars(stars, 5, 50, 0);
            y -= 60;
        }
        info.m_NextFeature = ShellUI.Plain(body, "", 36, ShellArt.Violet, TextAnchor.MiddleCenter, bold: true);
        info.m_NextFeature.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y - 10), new Vector2(0, 60));
        // Covers the 10 of space above the label and its height of 60, so the next row starts
        // right at its lower edge.
        y -= 70;
        info.m_NextFeatureStars = Stars(Row(body, ref y, 60), 5, 50, 0);
        info.m_Unlockables =
        [
            new UnlockableIcon { Bonus = HappinessBonus.BonusType.REBORN, Icon = UiSkin.Stardust, Description = "World/UnlockReborn" },
            new UnlockableIcon { Bonus = HappinessBonus.BonusType.MINIGAME1, Icon = UiSkin.Star(1f), Description = "World/UnlockMinigame1" },
            new UnlockableIcon { Bonus = HappinessBonus.BonusType.MINIGAME2, Icon = UiSkin.Star(1f), Description = "World/UnlockMinigame2" },
            new UnlockableIcon { Bonus = HappinessBonus.BonusType.MINIGAME3, Icon = UiSkin.Star(1f), Description = "World/UnlockMinigame3" },
        ];
        // Filled last, so the check above skips the panel only once it has been built completely.
        router.menus[(int)MenuEnum.Happiness] = root;
    }

    /// <summary>
    /// Adds a full-width strip at y and moves the caller's y past it, with 6 to spare: a height of
    /// 90 at y = -10 leaves y at -106.
    /// </summary>
    private static RectTransform Row(RectTransform body, ref float y, float height)
    {
        var row = UIBuilder.CreateRect("Row", body, new Vector2(0, height));
        row.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(0, height));
        y -= height + 6;
        return row;
    }

    /// <summary>
    /// Creates n stars in a row centred on the parent and returns them from left to right. An n of
    /// 0 gives an empty array.
    /// </summary>
    private static Image[] Stars(RectTransform parent, int n, float size, float y)
    {
        var stars = new Image[n];
        for (int i = 0; i < n; i++)
        {
            var star = UIBuilder.CreateImage("Star " + i, parent, new Vector2(size, size), Color.White, UiSkin.Star(0f));
            // The offset from the middle index centres the row: five stars of 72 land at -152,
            // -76, 0, 76 and 152. Dividing by 2f keeps the half step for an even n, where four
            // stars need a middle of 1.5.
            star.RectTransform.Set(Mid, Mid, Mid, new Vector2((i - (n - 1) / 2f) * (size + 4), y), new Vector2(size, size));
            // Lets a press on a star reach what lies beneath, such as the button on the happiness
            // rating.
            star.RaycastTarget = false;
            stars[i] = star;
        }
        return stars;
    }

    private static (Image icon, Text label) PriceRow(RectTransform parent)
    {
        var icon = UIBuilder.CreateImage("Icon", parent, new Vector2(120, 120), Color.White, UiSkin.Coin);
        icon.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), Mid, new Vector2(-150, 0), new Vector2(120, 120));
        icon.RaycastTarget = false;
        var label = ShellUI.Plain(parent, "0", 80, ShellArt.Ink, TextAnchor.MiddleLeft, bold: true);
        // The pivot is on the left edge, so longer prices grow to the right, away from the icon.
        // The icon ends at -90 and the label begins at -70, which leaves a gap of 20.
        label.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 0.5f), new Vector2(-70, 0), new Vector2(420, 130));
        return (icon, label);
    }

    /// <summary>
    /// Shared layout of the two "full" popups. It returns the image, icon and label instead of
    /// assigning them, because the two popups are different component types and each caller stores
    /// the parts in its own fields.
    /// </summary>
    private static (Image animal, Image icon, Text label) FullBody(RectTransform body, string term, Action buy, Action no, GameObject root)
    {
        var text = ShellUI.Label(body, term, 42, ShellArt.Ink);
        text.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(0, 130));
        // Created without a sprite; the returned image is the popup's handle for showing an
        // animal.
        var animal = UIBuilder.CreateImage("Animal", body, new Vector2(220, 220), Color.White);
        animal.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(220, 220));
        animal.RaycastTarget = false;
        var row = UIBuilder.CreateRect("Currency", body, new Vector2(600, 130));
        row.Set(Mid, Mid, Mid, new Vector2(0, -110), new Vector2(600, 130));
        var (icon, label) = PriceRow(row);
        var buyButton = ShellUI.Button(body, "World/Buy", ShellArt.Mint, new Vector2(340, 120), buy);
        buyButton.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(190, 10), new Vector2(340, 120));
        // The refusal is reported while the popup is still active, and only then is the root
        // switched off, directly and without the closing motion that the Ok button of the area
        // popup uses.
        var noButton = ShellUI.Button(body, "World/NoThanks", ShellArt.Pink, new Vector2(340, 120), () => { no(); root.SetActive(false); });
        // Mirrors the Buy button: centres at -190 and 190 with widths of 340 leave 40 between the
        // two.
        noButton.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-190, 10), new Vector2(340, 120));
        return (animal, icon, label);
    }
}
