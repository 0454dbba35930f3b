using System.Globalization;
using System.Numerics;
using Menagerie.Engine;
using qim.game.tutorial;

/// <summary>
/// A look at a zoo a few hours into a game, for the window smoke and for checking how the zoo reads: the
/// zoo scene over a prepared record (<see cref="ZooPreviewRecord"/>) that lives only in memory. The
/// player's own record and save are left as they were, and the scene that follows gets them back. Not
/// part of the game's flow.
/// <para>
/// MENAGERIE_ZOO_VIEW = "x,z" or "x,z,size" puts the camera over another ground point (and orthographic
/// size) than the one a returning player would look at first.
/// </para>
/// </summary>
public static class ZooPreviewScene
{
    public const string Name = "ZooPreview";
    public const string ViewVariable = "MENAGERIE_ZOO_VIEW";

    /// <summary>
    /// MENAGERIE_ZOO_ACT plays one moment a second after the view is placed, as a player's tap would start it:
    /// collect (the habitats in view pay out), merge (the first full habitat merges), upgrade (the first
    /// habitat's popup opens and upgrades once) or buyslot (the first locked slot is bought).
    /// </summary>
    public const string ActVariable = "MENAGERIE_ZOO_ACT";

    /// <summary>Where the camera looks first: the first area's middle column, its front rows and the entrance below them.</summary>
    public static readonly Vector3 DefaultFocus = new(1.5f, 0f, -4f);

    /// <summary>The orthographic size the record keeps (the zoo's own starting size).</summary>
    public const float DefaultZoom = GameplayScene.StartZoom;

    public static void Register(SceneStore store) => store.RegisterNamed(Name, Build);

    public static void Build(Scene scene)
    {
        var record = ZooPreviewRecord.Create(GameCatalogue.Current, Clock.UtcNow);
        Install(scene, record);
        // The prepared record is no first play, so the zoo would not pick the language itself: the view
        // speaks the system's (or --language's) language, unless one was chosen in the settings before.
        GamePlayer.ChooseFirstPlayLanguage(Application.SystemLanguage);
        SettingsScreen.RestoreLanguage();
        GameplayScene.Build(scene);
        var go = new GameObject("Zoo Preview");
        var view = go.AddComponent<ZooPreviewView>();
        (view.m_Focus, view.m_Zoom) = ParseView(Environment.GetEnvironmentVariable(ViewVariable));
        view.m_Act = (Environment.GetEnvironmentVariable(ActVariable) ?? "").ToLowerInvariant();
        MarkSideTutorialsSeen(record);
    }

    /// <summary>
    /// Makes <paramref name="record"/> the game's record for as long as <paramref name="scene"/> is loaded,
    /// with saves going nowhere; when the scene goes, the record source and the once-per-process start
    /// flags the zoo consumes are put back as they were.
    /// </summary>
    internal static void Install(Scene scene, PlayerData record)
    {
        var previous = GamePlayer.PlayerDataSource;
        var source = new InMemory(record);
        bool preMenu = PreMenu.FirstTime, firstTime = GamePlayer.FirstTime, newSession = GamePlayer.s_NewSession;
        GamePlayer.PlayerDataSource = source;
        // The view is of the zoo in play: no welcome screen, and no "while you were away" either (the art
        // may take a second or two to make, long enough for a short production cycle to come due).
        PreMenu.FirstTime = false;
        GamePlayer.FirstTime = false;
        void Unloaded(Scene s)
        {
            if (!ReferenceEquals(s, scene)) return;
            SceneManager.SceneUnloaded -= Unloaded;
            if (ReferenceEquals(GamePlayer.PlayerDataSource, source)) GamePlayer.PlayerDataSource = previous;
            PreMenu.FirstTime = preMenu;
            GamePlayer.FirstTime = firstTime;
            GamePlayer.s_NewSession = newSession;
        }
        SceneManager.SceneUnloaded += Unloaded;
    }

    /// <summary>A returning player has seen the side tutorials; none of them should talk over the view.</summary>
    private static void MarkSideTutorialsSeen(PlayerData record)
    {
        foreach (var side in EngineObject.FindObjectsOfType<TutorialCustomTrigger>(true))
            if (side.m_Alias.Length > 0 && !record.CustomTutorialsCompleted.Contains(side.m_Alias))
                record.CustomTutorialsCompleted.Add(side.m_Alias);
    }

    /// <summary>"x,z" or "x,z,size" (invariant numbers); anything else is the default view.</summary>
    internal static (Vector3 focus, float zoom) ParseView(string? value)
    {
        var parts = (value ?? "").Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length is 2 or 3
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float z))
        {
            float zoom = parts.Length == 3 && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float s) ? s : DefaultZoom;
            return (new Vector3(x, 0f, z), zoom);
        }
        return (DefaultFocus, DefaultZoom);
    }

    /// <summary>The preview's record source: the prepared record, never written anywhere.</summary>
    internal sealed class InMemory(PlayerData data) : IPlayerDataSource
    {
        public PlayerData Data { get; } = data;
        public bool FirstPlay => false;
        public bool IsAvailable => true;
        public void Save() { }
    }
}

/// <summary>Puts the preview's camera over its focus point once the zoo has placed it at the entrance.</summary>
public class ZooPreviewView : MonoBehaviour
{
    public Vector3 m_Focus = ZooPreviewScene.DefaultFocus;
    public float m_Zoom = ZooPreviewScene.DefaultZoom;
    public string m_Act = "";

    protected override void Start()
    {
        StartSequence(Place());
        if (m_Act.Length > 0) StartSequence(Act());
    }

    private IEnumerator<Wait?> Act()
    {
        yield return Wait.Seconds(1f);
        var data = GamePlayer.PlayerDataSource.Data;
        var habitats = FindObjectsOfType<InteractiveBuilding>();
        switch (m_Act)
        {
            case "collect":
                foreach (var h in habitats)
                    if (h.BuildingReference.areaIndex == 0 && h.BuildingReference.buildingIndex < 6 && h.AreaBuilding.CanCollect)
                        h.BuildingReference.RaiseCollected();
                AudioClipPlayer.Instance?.PlayClipByIndex(3);
                break;
            case "merge":
                foreach (var h in habitats)
                    if (h.AreaBuilding.CanMerge) { h.AreaBuilding.MergeAnimals(); break; }
                break;
            case "upgrade":
                if (ZooMenu.Instance?.Get<PopupHabitats>(PopupEnum.Habitat) is { } popup)
                {
                    popup.Show(new BuildingReference(0, 0));
                    yield return Wait.Seconds(0.6f);
                    popup.Upgrade();
                }
                break;
            case "buyslot":
                foreach (var h in habitats)
                    if (!h.AreaBuilding.IsUnlocked && ZooMenu.Instance?.Get<PopupUnlockHabitat>(PopupEnum.UnlockHabitat) is { } buy)
                    {
                        buy.Show(h.AreaBuilding);
                        yield return Wait.Seconds(0.5f);
                        buy.Buy();
                        break;
                    }
                break;
        }
    }

    private IEnumerator<Wait?> Place()
    {
        // The camera controller moves to the entrance in its own start; this comes after it.
        yield return null;
        if (Camera.Main is not { } cam) yield break;
        cam.OrthographicSize = m_Zoom;
        if (cam.GameObject.GetComponent<CameraZoom>() is { } zoom) zoom.m_ZoomTo = m_Zoom;
        CameraControl.MoveCameraToFocus(CameraStandFor(cam, m_Focus), 0f);
    }

    /// <summary>Where the camera stands, at its own height, to have <paramref name="ground"/> in the middle of the view.</summary>
    public static Vector3 CameraStandFor(Camera cam, Vector3 ground)
    {
        var plane = new Menagerie.Engine.Plane(Vector3.UnitY, cam.Transform.Position);
        var ray = new Ray(ground, -cam.Transform.Forward);
        return plane.Raycast(ray, out float enter) ? ray.GetPoint(enter) : cam.Transform.Position;
    }
}

/// <summary>
/// The record of a player a few hours in: the tutorial done, three areas owned, most slots of the first
/// two open and lived in by one to five animals of many kinds, rarities and merge levels, two habitats
/// gone dirty, locked slots still to buy, coins waiting on the boards and a wallet that affords a few
/// upgrades.
/// </summary>
public static class ZooPreviewRecord
{
    /// <summary>
    /// One slot of the prepared zoo: an animal by its kind ("PolarBear"), how many, merge and upgrade level,
    /// the production cycles' worth of coins waiting on its board, and whether it has gone dirty.
    /// </summary>
    public readonly record struct Resident(string Animal, int Amount, int Merge, int Level, int Cycles, bool Dirty = false);

    /// <summary>Area by area, the open slots in slot order; a null resident is an open, empty slot. The rest stay locked.</summary>
    public static readonly Resident?[][] Areas =
    [
        [
            new("Llama", 5, 2, 14, 40), new("Capybara", 5, 1, 10, 25), new("Raccoon", 3, 1, 9, 60),
            new("Zebra", 4, 0, 8, 12), new("Flamingo", 2, 0, 6, 30, Dirty: true), new("Toucan", 2, 0, 5, 18),
            new("Meerkat", 3, 0, 5, 8), new("Giraffe", 1, 1, 4, 22), new("Lion", 1, 0, 3, 6),
            new("Monkey", 1, 0, 1, 15, Dirty: true), null,
        ],
        [
            new("Cow", 3, 0, 4, 20), new("Camel", 2, 0, 3, 9), new("Hippo", 1, 0, 2, 14),
            new("RedFox", 4, 0, 3, 5), new("Tiger", 1, 0, 1, 3), null,
        ],
        [
            new("Horse", 1, 0, 0, 2), new("Walrus", 1, 0, 0, 1),
        ],
    ];

    public static PlayerData Create(GameCatalogue catalogue, DateTime now)
    {
        var config = catalogue.Config;
        var data = new PlayerData();
        data.SeedWallet(config.InitialCurrencies);
        data.Coins = 42_000;
        data.Tickets = 36;
        data.Stardust = 14;
        data.TutorialFinished = true;
        data.FTUEFinished = true;
        data.Sessions = 12;
        data.InitialPlayTime = now.AddHours(-6);
        data.LastTimeOnline = now;
        data.CameraZoom = ZooPreviewScene.DefaultZoom;
        // Kinds by their term key without the "Animals/" folder: "PolarBear", "Cow", …
        var animals = catalogue.Animals.ToDictionary(a => a.nameKey.Term[(a.nameKey.Term.LastIndexOf('/') + 1)..], StringComparer.Ordinal);
        var rnd = new Random(7);
        for (int a = 0; a < Areas.Length && a < config.DefaultZooAreas.Length; a++)
        {
            int index = data.AddEmptyArea(config);
            var slots = data[index].buildings;
            for (int b = 0; b < Areas[a].Length && b < slots.Count; b++)
            {
                var slot = slots[b];
                slot.UpdateCost(true, slot.UnlockCost);
                if (Areas[a][b] is not { } r) continue;
                if (!animals.TryGetValue(r.Animal, out var animal))
                    throw new InvalidOperationException($"the preview zoo names \"{r.Animal}\", which the catalogue does not have");
                slot.animalID = animal.ID;
                slot.animal = animal;
                slot.animalAmount = Math.Clamp(r.Amount, 1, AreaBuilding.MAX_ANIMALS);
                slot.mergeCount = Math.Clamp(r.Merge, 0, AreaBuilding.MAX_MERGES);
                slot.currentLevel = r.Level;
                slot.coins = r.Cycles * Math.Ceiling(config.GetHabitatGainMultiplier(r.Level) * animal.CoinGeneration * 2.0);
                slot.seed = rnd.Next(9_999_999);
                // Each cycle part-way done, so the fill bars differ and nothing was earned "offline"; a dirty
                // habitat was last cleaned days ago.
                var merge = config.GetMergeInfo(slot.mergeCount);
                float interval = animal.GenerationInterval / (1f + merge.MergedBonus + merge.ExtraAnimalBonus * (slot.animalAmount - 1));
                slot.LastAccumulatedTime = now.AddSeconds(-interval * (0.1 + 0.8 * rnd.NextDouble()));
                slot.LastMaintenance = r.Dirty ? now.AddDays(-30) : now.AddSeconds(-rnd.Next(60, 600));
            }
        }
        return data;
    }
}
