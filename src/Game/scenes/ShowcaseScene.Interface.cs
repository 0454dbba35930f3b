/*
 * Builds the showcase's overlay panel and keeps the orbit camera from reacting to presses meant
 * for it. AddInterfacePanel creates the canvas, title and status text, then hands the same status
 * Text to BuildList and BuildControls, whose listeners overwrite it with the latest action.
 * FriendlyButton pairs a Button with a ShowcaseButtonLook, which follows the button's StateChanged
 * event to recolour the face and move the label. ShowcaseInterfaceGuard goes on the canvas only
 * when a ShowcaseOrbit is found, so the orbit must already exist when the panel is built. From
 * then on the guard sets the orbit's Enabled flag in each LateUpdate.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>
/// The interface panel of the showcase: a scrolling list of twenty rows, friendly buttons (one disabled),
/// a slider driving a radial fill, a toggle, rich text with bold and coloured words, and a status line
/// that says what was last pressed.
/// </summary>
public static partial class ShowcaseScene
{
    private static readonly Color Ink = Color.Hex("#3B3355");
    private static readonly Color PanelColor = Color.Hex("#FFF8EE");
    private static readonly Color Accent = Color.Hex("#FF8FB1");
    private static readonly Color Sky = Color.Hex("#7FC8F8");
    private static readonly Color Mint = Color.Hex("#8FD694");

    /// <summary>An interface panel over the scene.</summary>
    private static void AddInterfacePanel(Scene scene)
    {
        var canvas = UIBuilder.CreateCanvas("Interface", sortingOrder: 10);
        var root = canvas.Transform;

        var panel = UIBuilder.CreateImage("Panel", root, new Vector2(1000, 980), PanelColor, UiSprites.Panel(36, 0, 12));
        panel.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1000, 980));
        var p = panel.Transform;

        var title = UIBuilder.CreateText("Title", p,
            "<b>Comet</b> <color=#FF6F91>Menagerie</color> interface: <b><color=#3E9BD6>bold blue</color></b>, <size=30>small</size> and <color=#4CAF6A>green</color>",
            40, Ink, TextAnchor.MiddleCenter);
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(-80, 110));

        // Created before the list and the controls because their listeners capture this one Text;
        // whichever listener ran last decides what it shows.
        var status = UIBuilder.CreateText("Status", p, "Tap a row or a button", 34, Ink.WithAlpha(0.8f), TextAnchor.MiddleCenter);
        status.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(-80, 70));

        BuildList(p, status);
        BuildControls(p, status);

        // Keep the orbiting camera still while a finger that went down on the panel moves.
        var orbit = EngineObject.FindFirstObjectOfType<ShowcaseOrbit>();
        if (orbit != null) canvas.GameObject.AddComponent<ShowcaseInterfaceGuard>().Orbit = orbit;
    }

    private static void BuildList(Transform panel, Text status)
    {
        var view = UIBuilder.CreateImage("List", panel, new Vector2(480, 700), Color.Hex("#EFE6DA"), UiSprites.Panel(24, 0, 0));
        // Stretches with the panel's height, less 290 and shifted down 15. In the 980-high panel
        // that is 690 units, from 130 to 820 above the bottom edge, which clears the status line
        // (top at 98) and the title (bottom at 842). Change those heights and these numbers must
        // follow.
        view.RectTransform.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(40, -15), new Vector2(470, -290));
        view.GameObject.AddComponent<RectMask2D>().Padding = new Vector4(6, 6, 6, 6);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;

        var content = UIBuilder.CreateRect("Content", view.Transform);
        // Anchored and pivoted at the top edge, so the list starts at row 1 and extra height grows
        // downwards, out of the masked view.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(12, 12, 12, 12);
        layout.Spacing = 10;
        layout.ChildForceExpandHeight = false;
        // The content's height comes from its rows, which gives the scroll its range: 20 rows of
        // 92, 19 gaps of 10 and 24 of padding make 2054 units, against a view of 690.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;

        string[] kinds = ["common", "rare", "legendary"];
        string[] colours = ["#6C8A9B", "#3E9BD6", "#E0A100"];
        var rowSprite = UiSprites.Panel(20, 0, 4);
        for (int i = 0; i < 20; i++)
        {
            // A fresh local for each pass, so each row's listener keeps its own number. Capturing
            // i instead would share one loop variable, and all rows would report its value after
            // the loop.
            int n = i + 1;
            var row = UIBuilder.CreateImage($"Row {n}", content, new Vector2(400, 92), i % 2 == 0 ? Color.White : Color.Hex("#FFF1F5"), rowSprite);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 92;
            var button = row.GameObject.AddComponent<Button>();
            button.TargetGraphic = row;
            button.OnClick.AddListener(() => status.Value = $"Tapped <b>row {n}</b>");
            var icon = UIBuilder.CreateImage("Icon", row.Transform, new Vector2(52, 52), Color.Hex("#FFC94D"), UiSprites.Icon("coin"));
            icon.RaycastTarget = false;
            icon.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(52, 52));
            // The seventh-row test comes first and wins where both match. Rows 7 and 14 are
            // legendary; rows 2, 5, 8, 11, 17 and 20 are rare; the rest are common. Row 14 (i =
            // 13) also passes the i % 3 test but stays legendary.
            int k = i % 7 == 6 ? 2 : i % 3 == 1 ? 1 : 0;
            var label = UIBuilder.CreateText("Label", row.Transform, $"<b>Critter {n}</b>  <color={colours[k]}>{kinds[k]}</color>", 34, Ink, TextAnchor.MiddleLeft);
            // The icon ends at 20 + 52 = 72, so a left inset of 88 leaves a gap of 16 before the
            // text.
            label.RectTransform.Stretch(left: 88, right: 16);
        }
    }

    private static void BuildControls(Transform panel, Text status)
    {
        var column = UIBuilder.CreateRect("Controls", panel);
        // Uses the list's vertical span. The list ends at 40 + 470 = 510, so starting at 550
        // leaves a gap of 40, and the width of 410 leaves 40 to the panel's right edge.
        column.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(550, -15), new Vector2(410, -290));
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 26;
        // The children keep the heights they were created with, which differ from control to
        // control; the group only stacks them.
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAnchor.UpperCenter;

        int rescues = 0;
        var rescue = FriendlyButton(column, "Rescue", Accent);
        // The increment runs before the plural test in the same string, so the first press reads
        // "1 time" and the second "2 times". The listener's closure holds the count, so it starts
        // at zero for each panel built.
        rescue.OnClick.AddListener(() => status.Value = $"Rescued <color=#FF6F91><b>{++rescues}</b></color> time{(rescues == 1 ? "" : "s")}");
        var locked = FriendlyButton(column, "Locked", Sky);
        locked.Interactable = false;

        // Slider with a value label.
        var sliderRow = UIBuilder.CreateRect("Slider", column, new Vector2(410, 70));
        var track = UIBuilder.CreateImage("Track", sliderRow, new Vector2(0, 26), Color.Hex("#E4DCEF"), UiSprites.Pill(13));
        track.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(0, 0), new Vector2(-40, 26));
        var fillArea = UIBuilder.CreateStretched("Fill Area", track.Transform);
        var fill = UIBuilder.CreateImage("Fill", fillArea, Vector2.Zero, Mint, UiSprites.Pill(13));
        fill.RectTransform.Stretch();
        fill.RaycastTarget = false;
        var handleArea = UIBuilder.CreateStretched("Handle Area", track.Transform);
        var handle = UIBuilder.CreateImage("Handle", handleArea, new Vector2(60, 60), Color.White, UiSprites.Circle(30));
        // Its height is the track's 26 plus 34, which makes 60 and matches the width, so the
        // circle sprite stays round.
        handle.RectTransform.Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(60, 34));
        var slider = sliderRow.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        // The track takes the presses too.
        track.RaycastTarget = true;

        // Toggle.
        var toggleRow = UIBuilder.CreateImage("Toggle", column, new Vector2(410, 80), Color.Clear);
        var box = UIBuilder.CreateImage("Box", toggleRow.Transform, new Vector2(68, 68), Color.White, UiSprites.Panel(16, 4, 0));
        box.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(68, 68));
        var check = UIBuilder.CreateImage("Check", box.Transform, new Vector2(52, 52), Mint, UiSprites.Icon("check"));
        check.RaycastTarget = false;
        var toggleLabel = UIBuilder.CreateText("Label", toggleRow.Transform, "Sparkles", 38, Ink, TextAnchor.MiddleLeft);
        toggleLabel.RectTransform.Stretch(left: 96);
        var toggle = toggleRow.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;

        // Radial fill driven by the slider, and a star the toggle shows.
        var radialRow = UIBuilder.CreateRect("Radial", column, new Vector2(410, 190));
        var ring = UIBuilder.CreateImage("Ring", radialRow, new Vector2(180, 180), Color.Hex("#E4DCEF"), UiSprites.Circle(64));
        ring.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(180, 180));
        ring.RaycastTarget = false;
        var radial = UIBuilder.CreateImage("Fill", ring.Transform, new Vector2(180, 180), Accent, UiSprites.Circle(64), ImageType.Filled);
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = 2;
        radial.RaycastTarget = false;
        // Drawn over the radial fill in the panel's own colour, which turns the disc into a band
        // (180 - 120) / 2 = 30 units wide. It must be created after the fill and before the
        // percentage text.
        var hole = UIBuilder.CreateImage("Hole", ring.Transform, new Vector2(120, 120), PanelColor, UiSprites.Circle(64));
        hole.RaycastTarget = false;
        var percent = UIBuilder.CreateText("Percent", ring.Transform, "", 38, Ink, TextAnchor.MiddleCenter, new Vector2(120, 60));
        var star = UIBuilder.CreateImage("Star", radialRow, new Vector2(150, 150), Color.Hex("#FFD65C"), UiSprites.Star(64));
        star.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(150, 150));
        star.RaycastTarget = false;

        slider.OnValueChanged.AddListener(v =>
        {
            // Dividing by 100 gives a 0 to 1 fill only because the slider's range is 0 to 100;
            // change MaxValue and this must change with it.
            radial.FillAmount = v / 100f;
            percent.Value = $"<b>{v:0}%</b>";
        });
        // Set after the listener is attached, so the ring starts at 0.65 and the text at "65%"
        // instead of staying empty until the first drag.
        slider.Value = 65;
        toggle.OnValueChanged.AddListener(on =>
        {
            star.GameObject.SetActive(on);
            status.Value = on ? "Sparkles <b>on</b>" : "Sparkles <b>off</b>";
        });
        toggle.IsOn = true;
        // The toggle's listener writes to the shared status line, so the hint is put back last;
        // otherwise the panel could open with "Sparkles on" before anyone had pressed anything.
        status.Value = "Tap a row or a button";
    }

    /// <summary>A large rounded button whose face and label sink onto its lip while pressed.</summary>
    private static Button FriendlyButton(Transform parent, string label, Color color)
    {
        var img = UIBuilder.CreateImage(label, parent, new Vector2(410, 124), color, UiSprites.Button(false));
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        // The swap changes only the sprite, which leaves the face's colour to ShowcaseButtonLook.
        button.Transition = SelectableTransition.SpriteSwap;
        button.SpriteState = new SpriteState { PressedSprite = UiSprites.Button(true) };
        var text = UIBuilder.CreateText("Label", img.Transform, $"<b>{label}</b>", 46, Color.White);
        text.RectTransform.Stretch(bottom: 12);
        // Added after the Button, because the look's Awake searches this object for one and does
        // nothing if it finds none.
        var look = img.GameObject.AddComponent<ShowcaseButtonLook>();
        look.Face = img;
        look.Label = text;
        look.Color = color;
        return button;
    }
}

/// <summary>Shows a showcase button's state: the label sinks with the pressed face; a disabled one fades to grey.</summary>
public sealed class ShowcaseButtonLook : Behaviour
{
    public Image? Face;
    public Text? Label;
    /// <summary>
    /// The resting colour. Show works out each tint from this value and not from the face's current
    /// colour, so repeated state changes don't add up.
    /// </summary>
    public Color Color = Color.White;

    protected override void Awake()
    {
        if (GetComponent<Button>() is not { } b) return;
        b.StateChanged += Show;
        // The event reports only later changes, so the state the button is already in has to be
        // applied once by hand.
        Show(b.CurrentSelectionState);
    }

    protected override void OnDestroy()
    {
        if (GetComponent<Button>() is { } b) b.StateChanged -= Show;
    }

    private void Show(SelectionState state)
    {
        if (Label != null)
        {
            // The pressed face sits 9 units lower, on the lip.
            if (state == SelectionState.Pressed) Label.RectTransform.Stretch(bottom: 3, top: 9);
            else Label.RectTransform.Stretch(bottom: 12);
            Label.Color = state == SelectionState.Disabled ? Color.White.WithAlpha(0.7f) : Color.White;
        }
        if (Face != null)
        {
            // Pressed falls to the default and keeps the full colour, since the swapped sprite and
            // the sunken label already show it.
            Face.Color = state switch
            {
                SelectionState.Disabled => Color.Lerp(Color, Color.Gray, 0.6f),
                SelectionState.Highlighted => Color.Lerp(Color, Color.White, 0.12f),
                _ => Color,
            };
        }
    }
}

/// <summary>Turns the orbit camera off while a press that began over the interface is held, and while the mouse hovers the interface.</summary>
public sealed class ShowcaseInterfaceGuard : Behaviour
{
    public ShowcaseOrbit? Orbit;
    /// <summary>
    /// Decided when the touch begins and kept until it ends. A drag that starts on the panel and
    /// slides off still holds the camera, while one that starts outside and crosses the panel still
    /// turns it.
    /// </summary>
    private bool _pressOnInterface;

    protected override void LateUpdate()
    {
        if (Orbit == null || EventSystem.Current is not { } es) return;
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            if (t.Phase == TouchPhase.Began) _pressOnInterface = UISystem.Current.IsOverInterface(t.Position);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _pressOnInterface = false;
        }
        else _pressOnInterface = false;
        bool hover = Input.TouchCount == 0 && es.IsPointerOverGameObject(-1);
        // Written on each pass, so a value other code gives to Enabled lasts only until the next
        // LateUpdate.
        Orbit.Enabled = !_pressOnInterface && !hover;
    }
}
