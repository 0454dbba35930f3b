/*
 * Builds the library popup once and leaves it hidden, with a scrolling page per catalogue
 * continent and a details panel that the animal icons share. Build creates the popup first, then
 * the details panel and the rarity looks, because each icon is handed both while the pages are
 * laid out. The code here makes objects and fills in component fields; it sets no counts, sprites
 * or details for particular animals. LibraryInHappinessInfo holds the hidden root and later adds a
 * button that activates it, and a main menu, when there is one, gets a second button doing the
 * same.
 */
using System.Numerics;
using Menagerie.Art;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>
/// Builds the animal library as the zoo's happiness information menu: a scrolling page per continent
/// with its owned count and an icon per animal, and the details panel an owned icon opens.
/// </summary>
public static class LibraryBuilder
{
    /// <summary>
    /// The middle of a parent, used both as an anchor and as a pivot, so positions given with it
    /// place an element by its own centre.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f);

    /// <summary>
    /// Returns the screen component while its object is still inactive; opening the library means
    /// activating that object. A null main menu is accepted and costs just the shortcut button.
    /// </summary>
    public static LibraryScreen Build(ZooMenu router, Transform? mainMenu)
    {
        // The popup hangs beside the router rather than inside it when the router has a parent, so
        // hiding the router's own object does not hide the library.
        var canvas = router.Transform.Parent ?? router.Transform;
        var (root, body, close) = ShellUI.Popup(canvas, "Library", "Library/Title", new Vector2(980, 1560), ShellArt.Violet);
        var screen = root.AddComponent<LibraryScreen>();
        close?.OnClick.AddListener(screen.Close);

        var view = UIBuilder.CreateImage("Pages", body, Vector2.Zero, ShellArt.PaperDark, UiSprites.Panel(24, 0, 0));
        view.RectTransform.Stretch(10, 10, 10, 10);
        var (_, content) = UIBuilder.AddVerticalScroll(view.RectTransform);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(16, 16, 16, 16);
        layout.Spacing = 18;
        layout.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        // The details panel is a child of the library's root, so closing the library hides an open
        // details panel with it.
        var info = BuildInfo(root.Transform);
        screen.m_Info = info;
        var looks = Looks();
        var pages = new List<ContinentLibrary>();
        // Pages follow the numeric value of the continent type, whatever order the catalogue lists
        // them in.
        foreach (var c in GameCatalogue.Current.Continents.OrderBy(k => (int)k.Type))
        {
            // Rounds up to rows of four: 5 animals give (5 + 3) / 4 = 2 rows and a height of 110 +
            // 420 = 530. A continent without animals gives 0 rows and a page of 110 holding just
            // its heading.
            int rows = (c.animals.Length + 3) / 4;
            float height = 110 + rows * 210;
            var page = UIBuilder.CreateImage("Continent " + c.Type, content, new Vector2(900, height), ShellArt.Paper, UiSprites.Panel(30, 0, 6));
            // The vertical layout takes a page's height from this preferred value, so it has to
            // match the height used to place the icons.
            page.GameObject.AddComponent<LayoutElement>().PreferredHeight = height;
            var lib = page.GameObject.AddComponent<ContinentLibrary>();
            lib.m_Continent = c;
            var name = ShellUI.Plain(page.Transform, c.ContinentName, 48, ShellArt.Ink, TextAnchor.MiddleLeft, true);
            name.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(-60, 80));
            lib.m_ContinentName = name;
            // Shares the rectangle of the name, whose text starts at the left while the count ends
            // at the right; a very long name would run into it.
            var count = ShellUI.Plain(page.Transform, "", 44, ShellArt.Violet, TextAnchor.MiddleRight, true);
            count.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(-60, 80));
            lib.m_AnimalsUnlocked = count;
            var icons = new List<AnimalLibrary?>();
            for (int i = 0; i < c.animals.Length; i++)
            {
                int row = i / 4, col = i % 4;
                var ring = UIBuilder.CreateImage("Animal " + i, page.Transform, new Vector2(170, 170), Color.White, UiSprites.Circle(85));
                // Columns 0 to 3 sit at x -294, -98, 98 and 294. With one row the ring's lower
                // edge is at 200 + 85 = 285 of the 320 page height, leaving 35 beneath it.
                ring.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2((col - 1.5f) * 196f, -200 - row * 210), new Vector2(170, 170));
                // The button face is 148 wide inside a ring image of 170, so a band of 11 stays
                // visible around it.
                var back = UIBuilder.CreateImage("Button", ring.Transform, new Vector2(148, 148), Color.White, UiSprites.Circle(74));
                back.RectTransform.Set(Centre, Centre, Centre, Vector2.Zero, new Vector2(148, 148));
                var button = back.GameObject.AddComponent<Button>();
                button.TargetGraphic = back;
                button.Transition = SelectableTransition.SpriteSwap;
                var icon = UIBuilder.CreateImage("Icon", back.Transform, new Vector2(130, 130), Color.White);
                icon.RectTransform.Set(Centre, Centre, Centre, Vector2.Zero, new Vector2(130, 130));
                // The icon covers most of the button face, so it must let touches through to the
                // button image beneath.
                icon.RaycastTarget = false;
                var a = ring.GameObject.AddComponent<AnimalLibrary>();
                // The icons share one array of looks, so a change made to an entry through one
                // icon shows on the others too.
                a.m_SpriteStates = looks;
                a.m_Icon = icon;
                a.m_RingImage = ring;
                a.m_ButtonImage = back;
                a.m_Button = button;
                a.m_Info = info;
                button.OnClick.AddListener(a.ShowInfo);
                var rot = back.GameObject.AddComponent<LibraryAnimalRotation>();
                rot.library = a;
                icons.Add(a);
            }
            lib.m_AnimalsLibrary = icons.ToArray();
            pages.Add(lib);
        }
        screen.m_Pages = pages.ToArray();
        root.SetActive(false);
        // The library opens from the happiness information screen (built by the zoo when the scene starts).
        router.GameObject.AddComponent<LibraryInHappinessInfo>().m_Library = root;

        // Without a main menu the library is reached just through the button on the happiness
        // information screen.
        if (mainMenu != null)
        {
            var b = ShellUI.RoundButton(mainMenu, "Library Button", UiSprites.Star(32), ShellArt.Violet, 112, () => root.SetActive(true));
            ShellUI.Place(b, new Vector2(1, 1), new Vector2(-86, -236), new Vector2(112, 124));
        }
        return screen;
    }

    private static RaritySpriteState[] Looks()
    {
        var list = new RaritySpriteState[3];
        for (int r = 0; r < 3; r++)
        {
            // The number r picks the tint, names the sprite and becomes the Rarity value, so the
            // palette order and the enum values must agree.
            var tint = Palette.Rarity(r);
            list[r] = new RaritySpriteState
            {
                m_Rarity = (Rarity)r,
                m_RingSprite = UiSprites.Atlas.Add($"library-ring-{r}", 96, 96, p =>
                {
                    // Paints a filled disc; the button face on top turns it into a ring. Alpha is
                    // 1 up to distance 46 and falls to 0 at 47, so a pixel at 46.5 gets 0.5 and
                    // the edge looks smooth.
                    float d = Vector2.Distance(p, new Vector2(48, 48));
                    return d < 47 ? tint.WithAlpha(Math.Clamp(47 - d, 0, 1)) : Color.Clear;
                }),
                m_DefaultSprite = UiSprites.Circle(78),
                m_SpriteState = new SpriteState { PressedSprite = UiSprites.Circle(70) },
            };
        }
        return list;
    }

    private static LibraryInfo BuildInfo(Transform parent)
    {
        var (root, body, close) = ShellUI.Popup(parent, "Library Info", "Library/Details", new Vector2(900, 1300), ShellArt.Sky);
        var info = root.AddComponent<LibraryInfo>();
        close?.OnClick.AddListener(() => root.SetActive(false));
        var view = UIBuilder.CreateRect("Scroll", body);
        view.Stretch(10, 10, 10, 10);
        var (scroll, content) = UIBuilder.AddVerticalScroll(view, 1080);
        info.m_ScrollView = scroll;

        var icon = UIBuilder.CreateImage("Icon", content, new Vector2(200, 200), Color.White);
        icon.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(0, -120), new Vector2(200, 200));
        info.m_AnimalIcon = icon;
        // A row: its label from the left edge of the card, its value against the right edge (the scrolling
        // content is 780 wide). The big line is the name alone, in a box tall enough for its font's line.
        Text Line(string term, float y, bool big = false)
        {
            if (term.Length > 0)
            {
                var label = ShellUI.Label(content, term, 38, ShellArt.Ink.WithAlpha(0.75f), TextAnchor.MiddleLeft);
                // The label spans x -370 to 40 and the value beside it 40 to 360, so the two boxes
                // meet without overlapping. Widening either one means moving the other.
                label.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(-165, y), new Vector2(410, 56));
                label.ResizeTextForBestFit = true;
                label.ResizeTextMinSize = 26;
                label.ResizeTextMaxSize = 38;
            }
            var value = ShellUI.Plain(content, "", big ? 60 : 40, ShellArt.Ink, term.Length > 0 ? TextAnchor.MiddleRight : TextAnchor.MiddleCenter, true);
            value.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(term.Length > 0 ? 200 : 0, y), new Vector2(term.Length > 0 ? 320 : 740, big ? 90 : 58));
            value.ResizeTextForBestFit = true;
            value.ResizeTextMinSize = big ? 40 : 28;
            value.ResizeTextMaxSize = big ? 60 : 40;
            return value;
        }
        info.m_AnimalName = Line("", -270, big: true);
        info.m_Rarity = Line("Library/Rarity", -345);
        info.m_Continent = Line("Library/Continent", -405);
        info.m_Habitat = Line("Library/Habitat", -465);
        info.m_BaseGold = Line("Library/Base Gold", -525);
        info.m_InHabitat = Line("Library/In Habitats", -600);
        info.m_InHabitatMerge0 = Line("Library/Merge 0", -660);
        info.m_InHabitatMerge1 = Line("Library/Merge 1", -720);
        info.m_InHabitatMerge2 = Line("Library/Merge 2", -780);
        info.m_InArk = Line("Library/In Ark", -855);
        info.m_InArkMerge0 = Line("Library/Merge 0", -915);
        info.m_InArkMerge1 = Line("Library/Merge 1", -975);
        // The lowest row ends at 1035 + 29 = 1064, inside the 1080 given to the scroll. A further
        // row needs that number raised as well.
        info.m_InArkMerge2 = Line("Library/Merge 2", -1035);
        root.SetActive(false);
        return info;
    }
}

/// <summary>Adds the library's button to the happiness information screen once that screen exists.</summary>
public class LibraryInHappinessInfo : MonoBehaviour
{
    /// <summary>
    /// Set by LibraryBuilder right after the component is added; while it is null no button is
    /// made.
    /// </summary>
    public GameObject? m_Library;

    protected override void Start() => StartSequence(AddButton());

    private IEnumerator<Wait?> AddButton()
    {
        // Lets go of control once before searching, so that objects built during the same scene
        // start can exist by then. The search happens a single time, so a screen created later
        // gets no button.
        yield return null;
        var info = FindFirstObjectOfType<HappinessInfo>(includeInactive: true);
        if (info == null || m_Library == null) yield break;
        // Puts the button on the screen's first child, or on the screen itself when it has no
        // children.
        var card = info.Transform.ChildCount > 0 ? info.Transform.GetChild(0) : info.Transform;
        var library = m_Library;
        var b = ShellUI.Button(card, "Library/Title", ShellArt.Violet, new Vector2(420, 120), () => library.SetActive(true), 40, UiSprites.Star(32));
        b.GameObject.Name = "Library Button";
        ShellUI.Place(b, new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(420, 120));
    }
}
