/*
 * Builds the whole rescue screen in code and wires it to one RescueScreenController, which
 * receives references to the stage, panels, buttons and labels. Build hides the stage's layer from
 * the main camera, makes the stage, then the interface, and finally hooks up the ways in: the main
 * menu button and a tap on an empty habitat, both going through GamePlayer. Within the interface
 * the continent panel comes first, because the saucer panel writes into its selector. Payment and
 * result buttons call straight back into the controller. Two small components at the end refresh a
 * continent's name and animate the shine.
 */
using System.Numerics;
using Brindle.Admob;
using Menagerie.Art;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;
using qim.game.sound;

/// <summary>
/// Builds the rescue screen into the zoo scene: the planet, saucers and reveal stage far from the zoo on the
/// "Abduction" layer with their own camera, the interface (continent tiles, saucer carousel with prices and
/// payment buttons, the chances popup, the result with rarity tag, name and the keep / try-again buttons),
/// and a rescue button on the main menu.
/// </summary>
public static class RescueScreenBuilder
{
    /// <summary>Where the rescue stage sits in the world, well away from the zoo.</summary>
    public static readonly Vector3 StageOrigin = new(0, 800, 0);

    /// <summary>
    /// Used as both anchor and pivot, so an offset given with it runs from the middle of the parent
    /// to the middle of the element.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f);

    /// <summary>
    /// Both arguments may be null: without a main menu there is no rescue button, and without a
    /// router neither the habitat popups nor the library are built. The stage and the interface are
    /// built in either case.
    /// </summary>
    public static RescueScreenController Build(ZooMenu? router, Transform? mainMenu)
    {
        int layer = LayerMask.Define("Abduction");
        // Clears one bit of the main camera's mask; on layer 8, for example, that is the bit of
        // value 256. The other layers stay visible, and a scene without a main camera skips the
        // step.
        if (Camera.Main is { } main) main.CullingMask &= ~(1 << layer);

        var go = new GameObject("RescueScreenController");
        var c = go.AddComponent<RescueScreenController>();
        var catalogue = GameCatalogue.Current;
        c.m_FirstAnimals = FirstAnimals(catalogue);
        c.m_AudioPlayer = go.AddComponent<AudioSource>();
        c.m_AudioPlayer.PlayOnAwake = false;
        // Slot r takes the jingle of rarity name r, using the same 0 to 2 numbering as the tags,
        // sparks and palette colours in this builder.
        for (int r = 0; r < 3; r++) c.m_RarityJingles[r] = Sounds.Get(Sounds.JinglePrefix + ArtPaths.Rarities[r]);

        BuildStage(c, layer);
        BuildInterface(c, catalogue);
        if (mainMenu != null) BuildMainMenuButton(mainMenu, router);
        // Runs after the stage and the interface exist, so the controller handed over already has
        // its references filled in.
        RescueScreenPreview.InstallFromEnvironment(c);
        // A tap on an empty habitat opens the rescue screen.
        // (A later scene without this screen finds the hook still set: it then falls back to the router's menu.)
        InteractiveBuilding.OpenRescueScreen = _ =>
        {
            // The handler belongs to the type and keeps hold of this scene's controller, so the
            // controller is tested at the moment of the tap. A later Build assigns a new handler
            // in place of this one, which stops taps from reaching the older controller.
            if (c != null) GamePlayer.Instance.OpenRescueScreen();
            else ZooMenu.Instance?.Menu(MenuEnum.Abduction)?.SetActive(true);
        };
        if (router != null) PopupHabitatsBuilder.Build(router);
        if (router != null) LibraryBuilder.Build(router, mainMenu);
        return c;
    }

    /// <summary>
    /// The scripted first rescues, only what the tutorial and the first minutes need: the tutorial's rescue
    /// (the first continent's first common, into the first habitat), a second of the same kind (it joins its
    /// kind's habitat) and then another common (it opens a habitat of its own). From the fourth rescue on every
    /// rescue is drawn, so Try again and the dearer saucers bring what their chances say.
    /// </summary>
    public static Animal[] FirstAnimals(GameCatalogue catalogue)
    {
        // Takes the first free continent in catalogue order, not in order of type, so reordering
        // the catalogue can change the script. With no free continent the script is empty.
        var first = catalogue.Continents.FirstOrDefault(k => k.UnlockCost == 0);
        if (first is null) return [];
        var commons = first.animals.Where(a => a.rarity == Rarity.Common).ToList();
        // With fewer than two commons the script shrinks to one entry or none.
        // RescueRules.Scripted returns null past the end of the array, so drawn rescues then begin
        // sooner.
        if (commons.Count < 2) return commons.ToArray();
        var (a, b) = (commons[0], commons[1]);
        // For commons x, y, z the result is x, x, y: rescue 3 reads index 2 and gets y, while
        // rescue 4 is past the length of 3 and is drawn.
        return [a, a, b];
    }

    // ---- the 3D stage ----

    private static void BuildStage(RescueScreenController c, int layer)
    {
        var stage = new GameObject("Rescue 3D Objects");
        stage.Transform.Position = StageOrigin;
        c.m_3dObjects = stage;

        var camGo = new GameObject("Rescue Camera", stage.Transform);
        // The camera stands 32 units in front of the stage's centre and looks along positive z, so
        // smaller z values are nearer to it: the revealed animal at -8, the saucers at -4, the
        // planet at 0 and the stars at 40.
        camGo.Transform.LocalPosition = new Vector3(0, 0.4f, -32f);
        camGo.Transform.LocalRotation = Quaternion.Identity;
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.Depth = 5;
        // Sees the rescue layer alone, the mirror image of the bit removed from the main camera,
        // so neither camera draws the other's objects.
        cam.CullingMask = 1 << layer;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 200f;
        cam.BackgroundColor = Palette.SpaceDeep;
        c.m_RescueCamera = cam;

        var light = new GameObject("Rescue Light", stage.Transform);
        light.Transform.Rotation = Quat.Euler(35f, 25f, 0f);
        light.AddComponent<Light>().Intensity = 0.9f;

        // The starfield is optional: when its template is missing, the camera's plain background
        // colour stands in.
        if (ArtPaths.Template(ArtPaths.Starfield) is { } stars)
        {
            var sky = EngineObject.Instantiate(stars, stage.Transform);
            sky.Transform.LocalPosition = new Vector3(0, 0, 40f);
        }

        // The planet turns on a tilted mount (see RescuePieces.PlanetMount), so each continent's turn faces the camera.
        var mount = new GameObject("Planet Mount", stage.Transform);
        mount.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        mount.Transform.LocalRotation = RescuePieces.PlanetMount;
        var planetGo = new GameObject("Planet", mount.Transform);
        // The planet's own spin is left off so that it does not compete with PlanetRotation on the
        // same object.
        RescuePieces.BuildPlanet(planetGo, spin: false);
        var rotation = planetGo.AddComponent<PlanetRotation>();
        rotation.m_GoToContinentSpeed = 3.5f;
        c.m_Planet = rotation;
        // It first comes into view with the Americas about to turn in from the side, so the first choice
        // always shows a turn.
        var idleAxis = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(RescuePieces.PlanetMount));
        // The axis is the stage's vertical expressed in the tilted mount's space. In this product
        // the right-hand rotation acts first, so the planet turns to the Americas and is then
        // swung 50 degrees away about the vertical. Swapping the factors would tilt the planet
        // instead of swinging it sideways.
        planetGo.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(idleAxis, -50f * Mathf.Deg2Rad)
            * PlanetRotation.TargetRotation(Continent.ContinentType.AMERICAS);

        var ships = new GameObject("Starships", stage.Transform);
        ships.Transform.LocalPosition = new Vector3(0, 0, -4f);
        var starship = ships.AddComponent<RescueStarship>();
        // Saucers wait at height 7.0 and work at 5.4, which is 1.6 lower; the beam below is placed
        // from the working height.
        starship.m_RestPosition = new Vector3(0, 7.0f, 0);
        starship.m_RescuePosition = new Vector3(0, 5.4f, 0);
        // Levels run from 1 to 3 while the lists count from 0, so level 2 has its saucer and its
        // beam sprite both at index 1. The two lists must be filled in step.
        for (int level = 1; level <= 3; level++)
        {
            var ship = new GameObject($"Saucer {level}", ships.Transform);
            ship.Transform.LocalPosition = starship.m_RestPosition;
            ship.Transform.LocalScale = Vector3.One * 0.6f;
            RescuePieces.BuildSaucer(ship, level);
            var sound = ship.AddComponent<SpaceshipRescue>();
            sound.m_Loop = Sounds.Get(Sounds.SaucerLoop);
            sound.m_End = Sounds.Get(Sounds.SaucerEnd);
            starship.m_Starships.Add(ship);
            starship.m_AbductionLights.Add(RescuePieces.Beam(level));
        }
        var beam = new GameObject("Beam", ships.Transform);
        // The cone is 4 units tall at scale 1: scaled by 1.3 its top meets the saucer's belly.
        beam.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1f);
        // The scaled beam is 5.2 tall, so half of it is 2.6 and the offset comes to -2.75. From
        // the working height of 5.4 its centre is at 2.65 and its top at 5.25, just 0.15 under the
        // saucer's position. Changing the scale means changing the 1.3 here too.
        starship.m_BeamOffset = new Vector3(0, -0.15f - 2f * 1.3f, 0);
        beam.Transform.LocalPosition = starship.m_RescuePosition + starship.m_BeamOffset;
        var beamRenderer = beam.AddComponent<SpriteRenderer>();
        beamRenderer.Sprite = RescuePieces.Beam(1);
        starship.m_AbuctionLightRenderer = beamRenderer;
        c.m_ShipSelector = starship;

        var show = new GameObject("Animal To Show", stage.Transform);
        show.Transform.LocalPosition = new Vector3(0, 1.2f, -8f);
        show.Transform.LocalScale = Vector3.One * 2.2f;
        c.m_AnimalToShow = show;

        GameObject Spark(string name, int rarity)
        {
            var s = new GameObject(name, stage.Transform);
            // Half a unit nearer to the camera than the animal at -8, so the sparks appear in
            // front of it.
            s.Transform.LocalPosition = new Vector3(0, 2.2f, -8.5f);
            RescuePieces.BuildSparks(s, rarity);
            return s;
        }
        c.m_NormalAbductionSpark = Spark("Normal Spark", 0);
        c.m_RareAbductionSpark = Spark("Rare Spark", 1);
        c.m_LegendaryAbductionSpark = Spark("Legendary Spark", 2);

        // Has to come after the stage is complete: it sets the layer on what exists now. An object
        // added to the stage later needs its layer set as well, or the rescue camera will not draw
        // it.
        SetLayer(stage, layer);
    }

    /// <summary>
    /// Walks down through the children at every depth, because setting a parent's layer does not
    /// change theirs.
    /// </summary>
    private static void SetLayer(GameObject go, int layer)
    {
        go.Layer = layer;
        foreach (var child in go.Transform.Children) SetLayer(child.GameObject, layer);
    }

    // ---- the interface ----

    private static void BuildInterface(RescueScreenController c, GameCatalogue catalogue)
    {
        var canvas = UIBuilder.CreateCanvas("Rescue Interface", sortingOrder: 15);
        var root = UIBuilder.CreateStretched("Rescue Screen", canvas.Transform);
        c.m_RescueScreen = root.GameObject;
        // Touches on the screen never reach the zoo behind it.
        var blocker = UIBuilder.CreateImage("Blocker", root, Vector2.Zero, Color.Clear);
        // The blocker is fully transparent yet still catches touches. It is the first child of the
        // screen, so the controls added after it lie on top and get their touches first.
        blocker.RectTransform.Stretch();

        // Title and back.
        var title = ShellUI.Label(root, "Rescue/Title", 64, Color.White, bold: true);
        ShellUI.Place(title, new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(800, 90));
        var back = ShellUI.Button(root, "", ShellArt.Pink, new Vector2(130, 130), c.Back, icon: BackArrow());
        back.GameObject.Name = "Back";
        ShellUI.Place(back, new Vector2(0, 1), new Vector2(96, -230), new Vector2(130, 130));
        c.m_BackButton = back;
        back.GameObject.AddComponent<EscapeButton>();

        // The order matters twice. The saucer panel needs the continent selector that this call
        // stores on the controller, and later siblings are drawn over earlier ones, so the result
        // ends up above both panels.
        BuildContinentPanel(c, root, catalogue);
        BuildSaucerPanel(c, root);
        BuildResult(c, root);
    }

    private static Sprite BackArrow() => UiSprites.Atlas.Add("rescue-back", 64, 64, p =>
    {
        // A chunky left-pointing chevron, antialiased over one pixel.
        float x = p.X / 64f, y = p.Y / 64f - 0.5f;
        // The horizontal distance, in pixels, from a V lying on its side with its tip at x 0.3. Up
        // to 7 pixels away is solid and 8 is clear: pixel (20, 32) is 0.8 away and painted, while
        // (32, 32) is 12.8 away and stays empty, which leaves the chevron open behind its tip.
        float d = MathF.Abs(MathF.Abs(y) * 1.1f - (x - 0.3f)) * 64f;
        float a = Math.Clamp(8f - d, 0f, 1f) * (x > 0.26f && x < 0.78f ? 1f : 0f);
        return Color.White.WithAlpha(a);
    });

    /// <summary>
    /// Keeps the painted sprite after its first use, so both shines share one texture and a rebuilt
    /// screen does not paint it again.
    /// </summary>
    private static Sprite? s_Shine;

    /// <summary>
    /// A burst of soft rays around a glowing centre, fading out to the edge (tinted by the rarity). It is big
    /// on screen, so it has a texture of its own rather than a corner of the shared interface atlas.
    /// </summary>
    private static Sprite ShineSprite() => s_Shine ??= Sprite.Create(Texture2D.Paint(192, 192, p =>
    {
        // Moves the point from the 0 to 1 range to -1 to 1, with the glow's centre at zero. From
        // radius 1 outward nothing is painted, so the square corners of the texture stay clear.
        var d = p * 2f - Vector2.One;
        float r = d.Length();
        if (r >= 1f) return Color.Clear;
        float fade = 1f - r;
        // The cosine peaks 12 times around the circle, giving 12 rays. The fourth power narrows
        // them: halfway between a peak and a trough the value drops from 0.5 to about 0.06.
        float rays = MathF.Pow(0.5f + 0.5f * MathF.Cos(MathF.Atan2(d.Y, d.X) * 12f), 4f);
        // Adds a round glow to the rays. At half the radius a point on a ray gets 0.2 + 0.275 =
        // 0.475 and a point between rays 0.2; near the centre the sum can pass 1, hence the clamp.
        float a = Math.Clamp(fade * fade * 0.8f + rays * fade * 0.55f, 0f, 1f);
        return Color.White.WithAlpha(a);
    }, "Rescue Shine"), 100f, name: "Rescue Shine");

    private static RectTransform Panel(Transform parent, string name, float height)
    {
        var img = UIBuilder.CreateImage(name, parent, new Vector2(1000, height), ShellArt.Paper.WithAlpha(0.96f), UiSprites.Panel(48, 0, 14));
        // Anchored to the bottom middle, 40 above the edge. The continent and saucer panels both
        // use this place and height, so they are meant to be shown in turn.
        img.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1000, height));
        return img.RectTransform;
    }

    private static void BuildContinentPanel(RescueScreenController c, RectTransform root, GameCatalogue catalogue)
    {
        var panel = Panel(root, "Continent Panel", 760);
        var selector = panel.GameObject.AddComponent<ContinentSelector>();
        c.m_ContinentSelector = selector;
        var head = ShellUI.Label(panel, "Rescue/Choose Continent", 52, ShellArt.Ink, bold: true);
        ShellUI.Place(head, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(900, 80));

        var continents = catalogue.Continents.OrderBy(k => (int)k.Type).ToArray();
        for (int i = 0; i < continents.Length; i++)
        {
            var k = continents[i];
            // Five continents fill the grid: x -310, 0 and 310 on the first row, then -155 and 155
            // on the second. A sixth would land at 465 and, being 290 wide, reach past the panel's
            // half width of 500, so more continents need a new layout.
            int row = i < 3 ? 0 : 1;
            int col = i < 3 ? i : i - 3;
            float x = row == 0 ? (col - 1) * TileStep : (col - 0.5f) * TileStep;
            // Row centres come out at -245 and -535. The lower row ends at 670 of the panel's 760.
            float y = -110f - TileSize.Y * 0.5f - row * (TileSize.Y + 20f);
            var tileImg = UIBuilder.CreateImage("Tile " + k.Type, panel, TileSize, ContinentColor(k.Type), UiSprites.Panel(36, 0, 10));
            tileImg.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(x, y), TileSize);
            var button = tileImg.GameObject.AddComponent<ExtendedButton>();
            button.TargetGraphic = tileImg;
            var tile = tileImg.GameObject.AddComponent<GachaContinent>();
            tile.m_Continent = k;
            tile.m_Button = button;
            button.OnClick.AddListener(tile.SelectLevel);

            // The tile from top to bottom: the name, then either the progress or what still opens the continent.
            var name = ShellUI.Plain(tileImg.Transform, k.ContinentName, 44, Color.White, bold: true);
            name.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(-24, 62));
            Fit(name, 30, 44);
            // The text written above is fixed at build time; this component writes it again on
            // enabling, so the name can follow a change of language.
            name.GameObject.AddComponent<ContinentNameLabel>().m_Continent = k;

            var unlocked = UIBuilder.CreateStretched("Unlocked", tileImg.Transform, top: 80);
            var progress = ShellUI.Plain(unlocked, "0/8", 56, Color.White, bold: true);
            progress.RectTransform.Stretch(bottom: 24);
            tile.m_Unlocked = unlocked.GameObject;
            tile.m_UnlockedProgression = progress;

            var locked = UIBuilder.CreateStretched("Locked", tileImg.Transform, top: 78);
            var dim = UIBuilder.CreateImage("Dim", locked, Vector2.Zero, new Color(0.1f, 0.08f, 0.2f, 0.45f), UiSprites.Panel(36, 0, 10));
            // The locked group starts 78 below the tile's top, so the negative inset stretches the
            // shade back up over the whole tile, name included.
            dim.RectTransform.Stretch(top: -78);
            // Lets a tap on a locked tile through to the tile's own button.
            dim.RaycastTarget = false;
            var partial = UIBuilder.CreateStretched("Partially Locked", locked);
            var newAnimals = ShellUI.Plain(partial, "", 28, Color.White, bold: true);
            // The bottom inset is 270 - 78 - 74 = 118, which leaves a box from 2 to 74 within the
            // locked group. The text below it starts at 78, so the two lines cannot overlap; the
            // 78 has to match the group's top inset.
            newAnimals.RectTransform.Stretch(top: 2, bottom: TileSize.Y - 78 - 74, left: 12, right: 12);
            Fit(newAnimals, 20, 28);
            var toUnlock = ShellUI.Plain(partial, "", 28, ShellArt.Sun, bold: true);
            toUnlock.RectTransform.Stretch(top: 78, bottom: 14, left: 12, right: 12);
            Fit(toUnlock, 20, 30);
            var fully = UIBuilder.CreateStretched("Fully Locked", locked);
            var lockText = ShellUI.Label(fully, "Rescue/Locked", 40, Color.White, bold: true);
            lockText.RectTransform.Stretch(bottom: 24, left: 12, right: 12);
            Fit(lockText, 24, 40);
            tile.m_Locked = locked.GameObject;
            tile.m_PartiallyLocked = partial.GameObject;
            tile.m_FullyLocked = fully.GameObject;
            tile.m_NewAnimals = newAnimals;
            tile.m_ContinentToUnlock = toUnlock;
        }
    }

    /// <summary>The height of a rarity's row in the chances popup.</summary>
    private static float ChancesRow(int rarity) => -190f - rarity * 120f;

    /// <summary>The continent tiles: three on the first row, two under them.</summary>
    private static readonly Vector2 TileSize = new(290, 270);
    /// <summary>
    /// A tile's width of 290 plus a gap of 20, the same gap as between the rows. Three tiles take
    /// 910 of the panel's 1000.
    /// </summary>
    private const float TileStep = 310f;

    /// <summary>A label that shrinks between two sizes to fit its box in every language.</summary>
    private static void Fit(Text t, int min, int max)
    {
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = min;
        t.ResizeTextMaxSize = max;
    }

    /// <summary>
    /// A type without a colour of its own falls through to violet, so a new continent still gets a
    /// tile.
    /// </summary>
    private static Color ContinentColor(Continent.ContinentType t) => t switch
    {
        Continent.ContinentType.AMERICAS => Color.Hex("#5FCB7A"),
        Continent.ContinentType.AFRICA => Color.Hex("#F2A541"),
        Continent.ContinentType.EURASIA => Color.Hex("#5DB8F5"),
        Continent.ContinentType.OCEANIA => Color.Hex("#FF7FA8"),
        _ => Color.Hex("#9B7BFF"),
    };

    private static void BuildSaucerPanel(RescueScreenController c, RectTransform root)
    {
        var panel = Panel(root, "Saucer Panel", 760);
        var selector = panel.GameObject.AddComponent<UFOSelector>();
        c.m_UfoSelector = selector;
        var head = ShellUI.Plain(panel, "", 52, ShellArt.Ink, bold: true);
        ShellUI.Place(head, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(700, 80));
        // The heading sits on the saucer panel but belongs to the continent selector, which must
        // therefore have been created before this method runs.
        c.m_ContinentSelector!.m_ContinentName = head;

        // The three saucers.
        var ufoButtons = new List<Button?>();
        for (int level = 1; level <= 3; level++)
        {
            int l = level;
            var img = UIBuilder.CreateImage("Saucer Button " + level, panel, new Vector2(280, 200), level == 1 ? ShellArt.Sky : level == 2 ? ShellArt.Violet : ShellArt.Sun, UiSprites.Panel(36, 0, 10));
            img.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2((level - 2) * 310f, -230), new Vector2(280, 200));
            var frame = UIBuilder.CreateImage("Selected", img.Transform, new Vector2(140, 18), ShellArt.Ink, UiSprites.Pill(9));
            frame.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Centre, new Vector2(0, -26), new Vector2(140, 18));
            frame.RaycastTarget = false;
            var b = img.GameObject.AddComponent<ExtendedButton>();
            b.TargetGraphic = img;
            var select = img.GameObject.AddComponent<UFOSelectButton>();
            select.m_UFOLevel = level;
            select.m_SelectedFrame = frame;
            // The variable is declared inside the loop, so each handler keeps its own saucer
            // button; one shared variable would make all three pick the last saucer.
            b.OnClick.AddListener(() => selector.SelectUFO(select));
            selector.m_UFOList.Add(select);
            var label = ShellUI.Label(img.Transform, "Rescue/Saucer " + level, 40, Color.White, bold: true);
            label.RectTransform.Stretch(top: 20, bottom: 100);
            var stars = ShellUI.Plain(img.Transform, new string('★', level), 54, Color.White, bold: true);
            stars.RectTransform.Stretch(top: 100, bottom: 20);
            ufoButtons.Add(b);
        }
        // Ordered by level, so saucer level 1 is at index 0, as in the selector's own list.
        c.m_UfoButtons = ufoButtons.ToArray();

        // Swipes step the carousel once the tutorial is over.
        var swipe = panel.GameObject.AddComponent<SwipeDetector>();
        swipe.OnSwipe += selector.Swiped;
        c.m_SwipeDetector = swipe;

        // Chances.
        var chances = ShellUI.Button(panel, "Rescue/Chances", ShellArt.Violet, new Vector2(420, 100), null, 36, ShellArt.InfoIcon);
        ShellUI.Place(chances, new Vector2(0.5f, 1), new Vector2(0, -400), new Vector2(420, 100));
        var popup = BuildChancesPopup(root, c);
        // The button is made without an action and wired here, because the popup does not exist
        // yet at that point. Building the popup after the panel also draws it on top.
        chances.OnClick.AddListener(popup.Open);

        // Payment buttons: one row, the hidden ones leave no gap.
        var row = UIBuilder.CreateRect("Pay Buttons", panel, new Vector2(940, 170));
        row.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(940, 170));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 20;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildForceExpandWidth = false;
        // The layout spaces the buttons but leaves their widths alone. Three visible buttons of
        // 290 with gaps of 20 take 910 of the row's 940; a fourth would not fit.
        layout.ChildControlWidth = false;

        var pay = new List<Button?>();
        (ExtendedButton b, Text label) PayButton(string name, Color color, Sprite icon, Action onClick)
        {
            var b = ShellUI.Button(row, "", color, new Vector2(290, 150), onClick, icon: null);
            b.GameObject.Name = name;
            // The icon and the price are both put under the button's first child, and the object
            // name matters: Mark looks for "Icon" beside the price label.
            var ic = UIBuilder.CreateImage("Icon", b.Transform.GetChild(0), new Vector2(80, 80), Color.White, icon);
            ic.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(80, 80));
            ic.RaycastTarget = false;
            var t = ShellUI.Plain(b.Transform.GetChild(0), "", 48, Color.White, bold: true);
            // The left inset clears the icon, which starts at 22 and is 80 wide, with 4 to spare.
            t.RectTransform.Stretch(left: 106, right: 14);
            t.ResizeTextForBestFit = true;
            t.ResizeTextMinSize = 24;
            t.ResizeTextMaxSize = 48;
            pay.Add(b);
            return (b, t);
        }
        var video = PayButton("Pay Video", ShellArt.Mint, ShellArt.Play, c.PayRewardedVideo);
        video.label.Value = RescueScreenController.Localized("Rescue/Free");
        video.label.GameObject.AddComponent<LocalizedText>().Set("Rescue/Free");
        var ads = video.b.GameObject.AddComponent<RewardedAdsButton>();
        ads.m_AnalyticsPlacement = "rescue";
        ads.autoUpdateButton = false;
        c.m_RewardedAd = ads;
        // The tap calls PayRewardedVideo, while Abduct is tied to the end of the video, so the
        // rescue on this route waits for the ad to finish.
        ads.onAdFinish.AddListener(c.Abduct);
        c.m_RewardedVideoButton = video.b.GameObject;
        // A priced button: its object (shown when the saucer takes that currency) and the label of its price.
        (GameObject button, Text price) Priced(string name, Color color, Sprite icon, Action onClick)
        {
            var (b, label) = PayButton(name, color, icon, onClick);
            return (b.GameObject, label);
        }
        (c.m_LVL1CoinButton, c.m_LVL1CoinValueLabel) = Priced("Pay Coins 1", ShellArt.Sun, ShellArt.Coin, c.PayGold);
        (c.m_LVL2CoinButton, c.m_LVL2CoinValueLabel) = Priced("Pay Coins 2", ShellArt.Sun, ShellArt.Coin, c.PayGold);
        (c.m_TicketButton, c.m_TicketValueLabel) = Priced("Pay Tickets", ShellArt.Sky, ShellArt.Ticket, c.PayTicket);
        (c.m_StardustButton, c.m_StardustValueLabel) = Priced("Pay Stardust", ShellArt.Violet, ShellArt.Stardust, c.PayStardust);
        // Each price turns red with a cross on its currency icon while the wallet cannot pay it.
        Mark(c.m_LVL1CoinValueLabel, () => c.CalculatedCoinCost, Currency.COINS);
        // The price is passed as a function, not a number, so the mark reads the controller's
        // current cost whenever it checks. Both coin marks use the same cost.
        Mark(c.m_LVL2CoinValueLabel, () => c.CalculatedCoinCost, Currency.COINS);
        Mark(c.m_TicketValueLabel, () => c.TicketCost, Currency.TICKET);
        Mark(c.m_StardustValueLabel, () => c.CalculatedStardustCost, Currency.STARDUST);
        static void Mark(Text label, Func<double> price, Currency currency)
        {
            // Finds the icon next to the label by name. If it is missing, null is passed on in its
            // place.
            var icon = label.Transform.Parent?.Find("Icon");
            AffordabilityMark.Attach(label, () => AffordabilityMark.CanPay(GamePlayer.PlayerDataSource.Data, currency, price()),
                new Vector2(0.9f, 0.9f), 46f, icon);
        }
        // Holds all five payment buttons in order of creation: video, the two coin buttons,
        // tickets, stardust.
        c.m_PayButtons = pay.ToArray();
        // The screen starts with the continent choice showing, in the same place as this panel.
        panel.GameObject.SetActive(false);
    }

    private static UFOPopup BuildChancesPopup(RectTransform root, RescueScreenController c)
    {
        var (popupRoot, body, close) = ShellUI.Popup(root, "Chances Popup", "Rescue/Chances", new Vector2(900, 760), ShellArt.Violet);
        // The component sits on the screen's root and not on the popup it opens, so it stays
        // active while the popup is hidden.
        var popup = root.GameObject.AddComponent<UFOPopup>();
        popup.m_Popup = popupRoot;
        popup.m_Controller = c;
        close?.OnClick.AddListener(popup.Close);
        // Four columns across the card: the rarities, then one per saucer.
        const float column = 200f;
        UFOStats Column(int level)
        {
            // Levels 1, 2 and 3 land at x -100, 100 and 300, and the rarity names below use -300.
            // The four columns span -400 to 400 on a card 900 wide.
            float x = (level - 1) * column - column * 0.5f;
            var head = ShellUI.Label(body, "Rescue/Saucer " + level, 40, Palette.Rarity(level - 1), bold: true);
            ShellUI.Place(head, new Vector2(0.5f, 1), new Vector2(x, -60), new Vector2(column - 10, 70));
            Fit(head, 24, 40);
            Text Cell(int rarity)
            {
                // The cell starts blank and is handed to the popup through UFOStats. Its height
                // comes from ChancesRow, which the rarity names use too, so values and names stay
                // level: -190, -310 and -430.
                var t = ShellUI.Plain(body, "", 44, Palette.Rarity(rarity), bold: true);
                ShellUI.Place(t, new Vector2(0.5f, 1), new Vector2(x, ChancesRow(rarity)), new Vector2(column - 10, 80));
                Fit(t, 28, 44);
                return t;
            }
            return new UFOStats { m_Normal = Cell(0), m_Rare = Cell(1), m_Legendary = Cell(2) };
        }
        popup.m_UfoLevel1Stats = Column(1);
        popup.m_UfoLevel2Stats = Column(2);
        popup.m_UfoLevel3Stats = Column(3);
        // The order must follow the rarity numbers 0, 1 and 2, since the index also picks the row.
        string[] terms = ["General/Common", "General/Rare", "General/Legendary"];
        for (int r = 0; r < 3; r++)
        {
            var label = ShellUI.Label(body, terms[r], 34, ShellArt.Ink, bold: true);
            ShellUI.Place(label, new Vector2(0.5f, 1), new Vector2(-column * 1.5f, ChancesRow(r)), new Vector2(column - 10, 80));
            Fit(label, 22, 34);
        }
        popupRoot.SetActive(false);
        return popup;
    }

    private static void BuildResult(RescueScreenController c, RectTransform root)
    {
        var result = UIBuilder.CreateStretched("Rescued Screen", root);
        c.m_RescuedScreen = result.GameObject;

        var info = new RescuedAnimalInfo();
        var nameBack = UIBuilder.CreateImage("Name Plate", result, new Vector2(760, 140), ShellArt.Paper, UiSprites.Pill(70));
        nameBack.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Centre, new Vector2(0, 620), new Vector2(760, 140));
        var name = ShellUI.Plain(nameBack.Transform, "", 70, ShellArt.Ink, bold: true);
        name.RectTransform.Stretch(left: 30, right: 30);
        info.m_Name = name;
        var newTag = UIBuilder.CreateImage("New Tag", nameBack.Transform, new Vector2(200, 80), ShellArt.Pink, UiSprites.Pill(40));
        newTag.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), Centre, new Vector2(-30, 0), new Vector2(200, 80));
        newTag.Transform.LocalRotation = Quat.Euler(0, 0, -10f);
        var newText = ShellUI.Label(newTag.Transform, "Rescue/New", 42, Color.White, bold: true);
        newText.RectTransform.Stretch();
        info.m_NewTag = newTag.GameObject;
        // The controller takes an array, and this screen supplies a single entry: one name plate
        // for the one animal revealed.
        c.m_RescuedAnimalInfo = [info];

        string[] terms = ["General/Common", "General/Rare", "General/Legendary"];
        for (int r = 0; r < 3; r++)
        {
            var tag = UIBuilder.CreateImage("Rarity Tag " + r, result, new Vector2(420, 110), Palette.Rarity(r), UiSprites.Pill(55));
            // The three tags lie on the same spot, so just one should be active at a time; the
            // list index is the rarity number.
            tag.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Centre, new Vector2(0, 800), new Vector2(420, 110));
            tag.GameObject.AddComponent<CanvasGroup>();
            var text = ShellUI.Label(tag.Transform, terms[r], 54, r == 0 ? ShellArt.Ink : Color.White, bold: true);
            text.RectTransform.Stretch();
            c.m_RarityTags.Add(tag.GameObject);
        }
        // A turning glow behind the revealed animal, for the rarer draws.
        GameObject Shine(string name, float size, Color color)
        {
            var shine = UIBuilder.CreateImage(name, result, new Vector2(size, size), color, ShineSprite());
            shine.RectTransform.Set(Centre, Centre, Centre, new Vector2(0, 80), new Vector2(size, size));
            // The glow is 1000 or more across, and without this it could take touches meant for
            // other controls.
            shine.RaycastTarget = false;
            // Moves the glow to the back of the result, behind the name plate and tags that were
            // created before it.
            shine.Transform.SetSiblingIndex(0);
            shine.GameObject.AddComponent<ShineSpin>();
            return shine.GameObject;
        }
        c.m_RareShineTag = Shine("Rare Shine", 1000, Palette.Rare.WithAlpha(0.55f));
        c.m_LegengaryShineTag = Shine("Legendary Shine", 1150, Palette.Legendary.WithAlpha(0.7f));

        var both = UIBuilder.CreateRect("Try Again And Collect", result, new Vector2(1000, 170));
        // This row and the one with the single keep button occupy the same place, so they are
        // alternatives: one for when another try is offered, one for when it is not.
        both.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(1000, 170));
        var tryAgain = ShellUI.Button(both, "Rescue/Try Again", ShellArt.Violet, new Vector2(420, 160), c.TryAgain, 48);
        // Centres at -230 and 230 with widths of 420 leave a gap of 40 between the two buttons.
        ShellUI.Place(tryAgain, new Vector2(0.5f, 0.5f), new Vector2(-230, 0), new Vector2(420, 160));
        var keep = ShellUI.Button(both, "Rescue/Keep", ShellArt.Mint, new Vector2(420, 160), c.Collect, 56);
        ShellUI.Place(keep, new Vector2(0.5f, 0.5f), new Vector2(230, 0), new Vector2(420, 160));
        c.m_TryAgainAndCollect = both.GameObject;
        var only = UIBuilder.CreateRect("Only Collect", result, new Vector2(1000, 170));
        only.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(1000, 170));
        var keepOnly = ShellUI.Button(only, "Rescue/Keep", ShellArt.Mint, new Vector2(520, 160), c.Collect, 56);
        ShellUI.Place(keepOnly, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 160));
        c.m_OnlyCollectCollect = only.GameObject;
        // Despite its name the array also holds both keep buttons, so whatever is done to it
        // affects every button of the result.
        c.m_TryAgainButtons = [tryAgain, keep, keepOnly];
        result.GameObject.SetActive(false);
    }

    private static void BuildMainMenuButton(Transform mainMenu, ZooMenu? router)
    {
        // The player is looked up when the button is tapped, not while the menu is being built, so
        // it need not exist yet at build time.
        var b = ShellUI.Button(mainMenu, "Rescue/Rescue", ShellArt.Pink, new Vector2(360, 170), () => GamePlayer.Instance.OpenRescueScreen(), 54, ShellArt.Play);
        b.GameObject.Name = "Rescue Button";
        ShellUI.Place(b, new Vector2(0.5f, 0), new Vector2(0, 340), new Vector2(360, 170));
        _ = router;
    }
}

/// <summary>Writes a continent's name in the current language.</summary>
public class ContinentNameLabel : MonoBehaviour
{
    public Continent? m_Continent;

    protected override void OnEnable()
    {
        // Does nothing until a continent has been assigned, which matters if enabling happens as
        // soon as the component is added. The builder has already written the name by then, so the
        // label is not left blank.
        if (m_Continent != null && GetComponent<Text>() is { } t) t.Value = m_Continent.ContinentName;
    }
}

/// <summary>Turns a shine slowly behind the rescued animal.</summary>
public class ShineSpin : MonoBehaviour
{
    /// <summary>
    /// At 20 degrees per second a full turn takes 18 seconds.
    /// </summary>
    public float m_DegreesPerSecond = 20f;

    protected override void Update()
    {
        // The angle comes from the running time instead of being added up frame by frame, so it
        // does not depend on the frame rate. Unscaled time keeps the shine turning when game time
        // is slowed or stopped, and the remainder keeps the angle below 360.
        Transform.LocalRotation = Quat.Euler(0, 0, (float)(Time.UnscaledTime * m_DegreesPerSecond % 360.0));
        // The size swings between 0.95 and 1.05 about every 2.1 seconds. It replaces the object's
        // scale outright, so a scale set elsewhere would be lost; size the shine through its
        // rectangle.
        float pulse = 1f + 0.05f * MathF.Sin(Time.UnscaledTime * 3f);
        Transform.LocalScale = new Vector3(pulse, pulse, 1);
    }
}
