/*
 * Assembles the habitat popup in code and connects it to the rest of the zoo. Build creates the
 * widgets from top to bottom, stores them in the fields of a PopupHabitats component and points
 * the buttons at that component's methods, so layout is decided here and behaviour there. It then
 * registers the root with the router and installs two callbacks, one that shows the popup for a
 * slot and one that moves the camera to a habitat, before hiding the root. HoldTrigger turns press
 * and release into the start and stop of an upgrade, while DimWhenDisabled polls a button's
 * Interactable flag. Both depend on fields that Build sets right after adding them.
 */
using System.Numerics;
using Menagerie.Art;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>Calls back when a control is pressed and when it is released (hold-to-repeat buttons).</summary>
public class HoldTrigger : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public Action? OnDown;
    public Action? OnUp;
    /// <summary>
    /// Decides whether a press counts, through its Interactable flag; with null, presses are passed
    /// on unchecked.
    /// </summary>
    public Selectable? m_Target;

    public void OnPointerDown(PointerEventData e)
    {
        // Only the press is gated. A release is still reported after the button turns
        // non-interactable during a hold, so whatever the press started can be stopped.
        if (m_Target != null && !m_Target.Interactable) return;
        OnDown?.Invoke();
    }

    /// <summary>
    /// OnUp does not prove that a press came first, and it can come twice: pressing, releasing and
    /// then sliding off gives OnDown, OnUp, OnUp. A handler therefore has to accept repeated calls
    /// and calls with nothing running.
    /// </summary>
    public void OnPointerUp(PointerEventData e) => OnUp?.Invoke();
    public void OnPointerExit(PointerEventData e) => OnUp?.Invoke();
    /// <summary>
    /// A button hidden in the middle of a hold may get no pointer release, so being disabled counts
    /// as one; otherwise the repeat could run on behind a closed popup.
    /// </summary>
    protected override void OnDisable() => OnUp?.Invoke();
}

/// <summary>Builds the habitat popup into the zoo's router and lets the habitat boards open it.</summary>
public static class PopupHabitatsBuilder
{
    /// <summary>
    /// The single-argument constructor fills both components, giving (0.5, 0.5); it serves as the
    /// middle pivot and, for the animal pictures, as the anchor too.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f);

    /// <summary>
    /// Creates the popup once for a router and returns it inactive. The router's popups collection
    /// must already have room at the index of PopupEnum.Habitat, because the root is stored there
    /// by index.
    /// </summary>
    public static PopupHabitats Build(ZooMenu router)
    {
        // The popup becomes a sibling of the router when the router has a parent, and its child
        // only when it has none.
        var canvas = router.Transform.Parent ?? router.Transform;
        var (root, body, close) = ShellUI.Popup(canvas, "Popup Habitat", "Habitat PopUp/Title", new Vector2(960, 1480), ShellArt.Mint);
        var p = root.AddComponent<PopupHabitats>();
        // The shell's close control closes it with its animation; the popup's own animator adds the
        // upgrade pulse and the sideways nudge when stepping to another habitat.
        if (root.GetComponent<Animator>() is { } animator)
        {
            animator.Controller = PopupAnimations.HabitatPopup();
            p.m_Animator = animator;
            p.m_PopupAnimator = animator;
        }
        // Closing also ends a running upgrade, in addition to the release that HoldTrigger
        // reports.
        close?.OnClick.AddListener(p.StopUpgrade);
        p.m_UpgradeAudio = Sounds.Get(Sounds.Upgrade);
        p.m_CollectedAnimal = UiSprites.Circle(40);
        p.m_NotCollectedAnimal = UiSprites.Circle(40);
        // The order matters, as the entries run from dirtiest to cleanest and are picked by
        // position. The last two are equal, so indexes 3 and 4 show the same label and colour.
        p.m_MaintenanceInteval =
        [
            new("Habitat PopUp/Filthy", Color.Hex("#E2574C")),
            new("Habitat PopUp/Dirty", Color.Hex("#F2A541")),
            new("Habitat PopUp/Clean", Color.Hex("#5FCB7A")),
            new("Habitat PopUp/Sparkling", Color.Hex("#5DB8F5")),
            new("Habitat PopUp/Sparkling", Color.Hex("#5DB8F5")),
        ];

        // Places a text by its middle, measured from the top centre of the body, so y is negative
        // going down. The animal name, for example, uses x 90 and y -100: its box is centred 90
        // right of the middle and 100 below the top edge. Long text shrinks from the given size
        // down to 18, and a null colour means ShellArt.Ink.
        Text T(string text, int size, float x, float y, float w, float h, Color? color = null, TextAnchor a = TextAnchor.MiddleCenter, bool bold = false)
        {
            var t = ShellUI.Plain(body, text, size, color ?? ShellArt.Ink, a, bold);
            t.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(x, y), new Vector2(w, h));
            t.ResizeTextForBestFit = true;
            t.ResizeTextMinSize = 18;
            t.ResizeTextMaxSize = size;
            return t;
        }

        // Head: icon, name and level.
        var icon = UIBuilder.CreateImage("Animal Icon", body, new Vector2(180, 180), Color.White);
        icon.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(-300, -130), new Vector2(180, 180));
        p.m_AnimalIcon = icon;
        p.m_AnimalName = T("", 60, 90, -100, 560, 80, bold: true);
        p.m_Level = T("", 42, 90, -175, 560, 60, ShellArt.Violet, bold: true);

        // Profit and upgrade.
        p.m_CurrentProfit = T("", 52, -220, -290, 400, 70, ShellArt.Ink, bold: true);
        p.m_NextProfit = T("", 36, -220, -350, 400, 50, ShellArt.Mint);
        // The price sits on the upgrade button itself, under its label, so the two read (and highlight) as one.
        var upgrade = ShellUI.Button(body, "", ShellArt.Sun, new Vector2(380, 170), null, 40);
        upgrade.GameObject.Name = "Upgrade";
        ShellUI.Place(upgrade, new Vector2(0.5f, 1), new Vector2(220, -330), new Vector2(380, 170));
        // Relies on ShellUI.Button putting its content holder first among the children. The label
        // is anchored to the upper half of that holder (0.5 to 1) and the price to the lower half
        // (0 to 0.5).
        var upgradeContent = upgrade.Transform.GetChild(0);
        var upgradeLabel = ShellUI.Label(upgradeContent, "Habitat PopUp/Upgrade", 44, Color.White, bold: true);
        upgradeLabel.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0.5f), new Vector2(0, -4), new Vector2(-28, -8));
        upgradeLabel.ResizeTextForBestFit = true;
        upgradeLabel.ResizeTextMinSize = 24;
        upgradeLabel.ResizeTextMaxSize = 44;
        var price = ShellUI.Plain(upgradeContent, "", 38, ShellArt.Ink, TextAnchor.MiddleCenter, bold: true);
        price.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(0, 6), new Vector2(-28, -8));
        price.ResizeTextForBestFit = true;
        price.ResizeTextMinSize = 20;
        price.ResizeTextMaxSize = 38;
        var hold = upgrade.GameObject.AddComponent<HoldTrigger>();
        hold.m_Target = upgrade;
        hold.OnDown = p.StartUpgrade;
        hold.OnUp = p.StopUpgrade;
        p.m_UpgradeButton = upgrade;
        upgrade.GameObject.AddComponent<DimWhenDisabled>().m_Button = upgrade;
        p.m_UpgradeCost = price;
        // Red with a badge while the wallet cannot pay the next level.
        AffordabilityMark.Attach(price, () => p.UpgradeCost, Currency.COINS, new Vector2(0.9f, 0.5f));

        // Cycle and speed.
        p.m_IntervalAmount = T("", 40, -220, -480, 400, 56, ShellArt.Ink, bold: true);
        p.m_IntervalFaster = T("", 30, 200, -480, 440, 56, ShellArt.Sky);

        // Animals toward the next merge, with their bonuses.
        var slots = new List<Image?>();
        var hexes = new List<Image?>();
        var bonus = new List<Text?>();
        // One pass fills all three lists, so index i means the same animal place in the pictures,
        // the discs and the bonus texts.
        for (int i = 0; i < AreaBuilding.MAX_ANIMALS; i++)
        {
            // Spaces the places 170 apart with index 2 in the middle: index 0 lands at -340, 2 at
            // 0 and 4 at 340. With discs 140 wide this leaves gaps of 30; another MAX_ANIMALS
            // would need another offset to stay centred.
            float x = (i - 2) * 170f;
            var hex = UIBuilder.CreateImage("Slot " + i, body, new Vector2(140, 140), ShellArt.PaperDark, UiSprites.Circle(70));
            hex.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(x, -610), new Vector2(140, 140));
            hexes.Add(hex);
            var img = UIBuilder.CreateImage("Animal", hex.Transform, new Vector2(110, 110), Color.White);
            img.RectTransform.Set(Centre, Centre, Centre, Vector2.Zero, new Vector2(110, 110));
            img.RaycastTarget = false;
            slots.Add(img);
            bonus.Add(T("", 28, x, -705, 160, 40, ShellArt.Mint, bold: true));
        }
        p.m_AnimalIcons = slots.ToArray();
        p.m_AnimalHexagon = hexes.ToArray();
        p.m_AnimalsBonus = bonus.ToArray();

        // Merge.
        p.m_MergeLevel = T("", 40, -220, -800, 400, 60, ShellArt.Violet, bold: true);
        var merge = ShellUI.Button(body, "Habitat PopUp/Merge", ShellArt.Violet, new Vector2(380, 130), p.Merge, 44);
        ShellUI.Place(merge, new Vector2(0.5f, 1), new Vector2(220, -800), new Vector2(380, 130));
        p.m_MergeButton = merge;
        merge.GameObject.AddComponent<DimWhenDisabled>().m_Button = merge;

        // Cleanliness.
        var bar = UIBuilder.CreateImage("Cleanliness", body, new Vector2(820, 44), ShellArt.PaperDark, UiSprites.Pill(22));
        bar.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(0, -920), new Vector2(820, 44));
        var fill = UIBuilder.CreateImage("Fill", bar.Transform, Vector2.Zero, ShellArt.Sky);
        // The zero size given at creation has no effect on the result, since stretching with an
        // inset of 10 on each side takes the size from the bar.
        fill.RectTransform.Stretch(10, 10, 10, 10);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        p.m_CleanlinessFill = fill;
        p.m_MaintenanceStatus = T("", 40, -220, -990, 400, 56, bold: true);
        p.m_GenerationPercentLabel = T("", 36, 220, -990, 400, 56, ShellArt.Ink);
        var clean = ShellUI.Button(body, "", ShellArt.Sky, new Vector2(380, 130), p.Maintenance, 40);
        clean.GameObject.Name = "Clean Coins";
        ShellUI.Place(clean, new Vector2(0.5f, 1), new Vector2(-200, -1100), new Vector2(380, 130));
        var coinIcon = UIBuilder.CreateImage("Icon", clean.Transform.GetChild(0), new Vector2(76, 76), Color.White, ShellArt.Coin);
        coinIcon.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(76, 76));
        coinIcon.RaycastTarget = false;
        var cleanLabel = ShellUI.Plain(clean.Transform.GetChild(0), "", 44, Color.White, TextAnchor.MiddleCenter, true);
        cleanLabel.RectTransform.Stretch(left: 90, right: 16);
        p.m_MaintenanceCost = cleanLabel;
        // The label text doubles as state here: while it reads "--" the mark is given -1 in place
        // of a cost. Changing that placeholder where the label is written means changing it here
        // too.
        AffordabilityMark.Attach(cleanLabel, () => cleanLabel.Value == "--" ? -1 : p.MaintenanceCost, Currency.COINS, new Vector2(0.92f, 0.5f));
        p.m_MaintenanceCoinButton = clean;
        clean.GameObject.AddComponent<DimWhenDisabled>().m_Button = clean;
        var video = ShellUI.Button(body, "Rescue/Free", ShellArt.Mint, new Vector2(380, 130), null, 44, ShellArt.Play);
        video.GameObject.Name = "Clean Video";
        ShellUI.Place(video, new Vector2(0.5f, 1), new Vector2(200, -1100), new Vector2(380, 130));
        var ads = video.GameObject.AddComponent<RewardedAdsButton>();
        ads.m_AnalyticsPlacement = "clean";
        // The cleaning hangs on the ad's finish event, not on the click, so pressing the button
        // alone cleans nothing.
        ads.onAdFinish.AddListener(() => p.Maintenance(true));
        video.OnClick.AddListener(ads.ShowRewardedVideo);
        p.m_MaintenanceRewardedVideoButton = video;
        video.GameObject.AddComponent<DimWhenDisabled>().m_Button = video;

        // Petting: the gauge, its locked note, and the button once the visit exists.
        var locked = UIBuilder.CreateRect("Petting Locked", body, new Vector2(820, 80));
        // The locked note and the unlocked row share the same spot at y -1230, so the popup
        // receives both objects in order to show one in place of the other.
        locked.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(0, -1230), new Vector2(820, 80));
        var lockText = ShellUI.Plain(locked, "", 34, ShellArt.Ink.WithAlpha(0.7f));
        lockText.RectTransform.Stretch();
        p.m_PettingUnlockLevel = lockText;
        p.m_PettingLocked = locked.GameObject;
        var unlocked = UIBuilder.CreateRect("Petting Unlocked", body, new Vector2(820, 100));
        unlocked.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(0, -1230), new Vector2(820, 100));
        var gauge = new List<Image?>();
        for (int i = 0; i < 4; i++)
        {
            var seg = UIBuilder.CreateImage("Gauge " + i, unlocked, new Vector2(90, 36), ShellArt.Pink, UiSprites.Pill(18));
            // Segments start at 20, 120, 220 and 320 and are 90 wide, so the last ends at 410,
            // just before the speed text at 440.
            seg.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20 + i * 100, 0), new Vector2(90, 36));
            seg.Type = ImageType.Filled;
            seg.FillMethod = FillMethod.Horizontal;
            gauge.Add(seg);
        }
        p.m_PettingFill = gauge.ToArray();
        var speed = ShellUI.Plain(unlocked, "", 32, ShellArt.Pink, TextAnchor.MiddleLeft, true);
        speed.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(440, 0), new Vector2(380, 80));
        p.m_PettingSpeedBonus = speed;
        var pet = ShellUI.Button(unlocked, "Habitat PopUp/Pet", ShellArt.Pink, new Vector2(220, 96), p.OpenPettingSystem, 36);
        ShellUI.Place(pet, new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(220, 96));
        p.m_PettingButton = pet;
        p.m_PettingUnlocked = unlocked.GameObject;

        // Stepping.
        var previous = ShellUI.Button(root.Transform, "", ShellArt.Violet, new Vector2(110, 160), p.PreviousHabitat, 40);
        ShellUI.Place(previous, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(90, 160));
        ShellUI.Plain(previous.Transform.GetChild(0), "<", 70, Color.White, TextAnchor.MiddleCenter, true).RectTransform.Stretch();
        var next = ShellUI.Button(root.Transform, "", ShellArt.Violet, new Vector2(110, 160), p.NextHabitat, 40);
        ShellUI.Place(next, new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(90, 160));
        ShellUI.Plain(next.Transform.GetChild(0), ">", 70, Color.White, TextAnchor.MiddleCenter, true).RectTransform.Stretch();
        p.m_PreviousHabitat = previous.GameObject;
        p.m_NextHabitat = next.GameObject;

        var swipe = root.AddComponent<SwipeDetector>();
        p.m_SwipeDetector = swipe;

        // Makes the popup reachable through the router, which ZooBoard.OnClick asks for before it
        // calls the opener below.
        router.popups[(int)PopupEnum.Habitat] = root;
        ZooBoard.HabitatPopupOpener = r =>
        {
            // The callback can be invoked after this popup is gone; it then falls back to whatever
            // the current menu has registered, without choosing a slot.
            if (p != null) p.Show(r);
            else ZooMenu.Instance?.Popup(PopupEnum.Habitat)?.SetActive(true);
        };
        PopupHabitats.FocusHabitat = r =>
        {
            // Does nothing without a zoo, or for an area that has no child under areasRoot: with
            // three children, index 2 passes and 3 returns.
            if (Zoo.Instance is not { } zoo || zoo.areasRoot == null || r.areaIndex >= zoo.areasRoot.ChildCount) return;
            var building = zoo.GetInteractiveBuilding(r);
            building.UpdateHologramState();
            CameraControl.MoveCameraToFocus(building.CameraFocusPoint, 0.3f);
        };
        // Comes last, so the popup is fully wired before it is hidden to wait for its first
        // opening.
        root.SetActive(false);
        return p;
    }
}

/// <summary>Greys a button out while it cannot be pressed.</summary>
public class DimWhenDisabled : MonoBehaviour
{
    public Selectable? m_Button;
    private CanvasGroup? _group;

    protected override void Update()
    {
        if (m_Button == null) return;
        // Looked up on the first Update and then kept, reusing a group already on the object
        // before adding one. The group's alpha fades the label and icons along with the button.
        _group ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        _group.Alpha = m_Button.Interactable ? 1f : 0.45f;
    }
}
