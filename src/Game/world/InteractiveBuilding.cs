/*
 * Mirrors one slot of the player data as scene objects and turns taps on it into collecting or
 * rescuing. Setup or AssignSlot must name the slot before Start, which returns early on an unnamed
 * one. Start builds what the slot already holds, then listens for OnAddAnimal if it is unlocked or
 * OnUnlock if it is locked; AreaUnlocked moves from the second to the first. SetupHabitat fills
 * m_CurrentHabitat, whose spawn nodes SetupAnimals uses, so it has to run first. Update polls
 * cleanliness and raises the mood events that each PetBehaviour subscribes to.
 */
using System.Numerics;
using Menagerie.Engine;

/// <summary>
/// The visible, tappable habitat of a slot: locked with its padlock board, open and empty, or holding its
/// animals on the ground model that suits them inside the fence of their rarity. A tap opens the rescue
/// screen for an empty slot and collects the coins of an occupied one.
/// </summary>
public class InteractiveBuilding : WorldTapTarget
{
    private static readonly ScopedEvent<Action> s_OnAnyCollectedEvent = new();
    /// <summary>Raised on every tap on a habitat that is not an empty open slot.</summary>
    public static event Action? OnAnyCollected { add => s_OnAnyCollectedEvent.Add(value); remove => s_OnAnyCollectedEvent.Remove(value); }

    public BuildingReference m_BuildingReference = BuildingReference.None;
    /// <summary>
    /// Filled on the first read of AreaBuilding and kept until AssignSlot resets it.
    /// </summary>
    private AreaBuilding? m_AreaBuilding;
    /// <summary>Fence per rarity; the last entry is the fence of a cleared slot.</summary>
    public GameObject[] m_Walls = [];
    /// <summary>
    /// Null until SetupHabitat runs and again after Clear.
    /// </summary>
    public Habitat? m_CurrentHabitat;
    public BlockedHabitat m_BlockedHabitat = new();
    public GameObject? m_MergeHologram;
    public Transform? m_AnimalParent;
    public LockedBoard? m_LockedBoard;
    public GameObject? m_CounterBoard;
    public GameObject? m_GroundContainer;
    /// <summary>
    /// Cleanliness factor of the last check. It starts at 1, so a first reading of 0.5 against a
    /// clean threshold of 0.6 counts as a drop and raises an event.
    /// </summary>
    public float oldStatus = 1f;
    public Animator? m_Animator;
    public List<AudioClip> m_MergeWooshSounds = new();
    public AudioClip? m_MergeSuccess;
    public GameObject? m_PettingSystemBonus_FX;
    public List<AudioClip> m_RiseHabitatSound = new();
    public List<AudioClip> m_RiseHabitatSoundHiss = new();
    public HabitatEvent onHabitatClean = new();
    public HabitatEvent onHabitatNormal = new();
    public HabitatEvent onHabitatDirty = new();
    public HabitatStatusEvent onChangeStatus = new();
    /// <summary>
    /// Animals on show, in spawn order; the count doubles as the index of the next spawn node to
    /// fill.
    /// </summary>
    public readonly List<PetBehaviour> animals = new();
    public List<CleanessIncome> m_CleanessIncomes = new();
    /// <summary>
    /// In screen pixels and exclusive: a press that moved 99 is still a tap, one that moved 100 is
    /// not.
    /// </summary>
    public const float acceptedDisplacement = 100.0f;

    private static readonly ScopedValue<Action<InteractiveBuilding>?> s_OpenRescueScreenSlot = new(Lifetime.Scene);
    /// <summary>Opens the rescue screen for an empty slot; the rescue flow sets it (null: the rescue menu of the router).</summary>
    public static Action<InteractiveBuilding>? OpenRescueScreen
    {
        get => s_OpenRescueScreenSlot.Value;
        set => s_OpenRescueScreenSlot.Value = value;
    }
    /// <summary>
    /// Which handlers are attached now, so that none is added twice or removed without having been
    /// added.
    /// </summary>
    private bool _listeningAdd, _listeningUnlock, _listeningAcquired;
    /// <summary>
    /// The slot object Start subscribed to. AssignSlot leaves it alone, so OnDestroy detaches from
    /// this object and not from a newly named one.
    /// </summary>
    private AreaBuilding? _subscribed;

    public BuildingReference BuildingReference => m_BuildingReference;
    public AreaBuilding AreaBuilding => m_AreaBuilding ??= GamePlayer.PlayerDataSource.Data[m_BuildingReference];
    public LockedBoard? LockedBoard => m_LockedBoard;
    public Animator? Animator => m_Animator;
    public Transform[] AnimalsSpawnPoints => m_CurrentHabitat != null ? m_CurrentHabitat.m_AnimalSpawns : [];
    /// <summary>
    /// Nodes fill in order, so the amount is also the next index: with 2 animals, node 2 is the
    /// third.
    /// </summary>
    public Transform? NextAvailableSpawnPoint => m_CurrentHabitat != null ? m_CurrentHabitat.m_AnimalSpawns[AreaBuilding.animalAmount] : null;

    /// <summary>Where the camera has to stand (on its own height) to look at this habitat.</summary>
    public Vector3 CameraFocusPoint
    {
        get
        {
            var cam = Camera.Main;
            var centre = Transform.Position + (GetComponent<BoxCollider>() is { } box ? Vector3.Transform(box.Center, Transform.Rotation) : Vector3.Zero);
            if (cam == null) return centre;
            // A level plane at the camera's height, hit by a ray going from the habitat backwards
            // along the view direction. With the camera 10 above the centre and looking down at
            // 45°, the point is 10 up and 10 back, from where the unchanged view meets the centre.
            var plane = new Menagerie.Engine.Plane(Vector3.UnitY, cam.Transform.Position);
            var ray = new Ray(centre, -cam.Transform.Forward);
            // Without a hit the camera's present position is returned, so focusing leaves it where
            // it is.
            return plane.Raycast(ray, out float enter) ? ray.GetPoint(enter) : cam.Transform.Position;
        }
    }

    private Collider? HabitatCollider => GetComponent<Collider>();

    /// <summary>Names the slot this object shows (the area template knows only the building index).</summary>
    public void AssignSlot(BuildingReference reference)
    {
        m_BuildingReference = reference;
        m_AreaBuilding = null;
        // An earlier OnEnable may have stopped at the missing slot, so it is run again;
        // _listeningAcquired prevents a second subscription.
        if (GameObject.ActiveInHierarchy) OnEnable();
    }

    protected override void OnEnable()
    {
        if (m_BuildingReference.IsNone || !GamePlayer.PlayerDataSource.IsAvailable) return;
        // The hologram update below reads the slot, so an area the player data does not hold yet
        // must stop here.
        if (m_BuildingReference.areaIndex >= GamePlayer.PlayerDataSource.Data.AreaCount) return;
        UpdateHologramState();
        if (!_listeningAcquired)
        {
            GamePlayer.Instance.OnAnimalAcquired += UpdateHologramState;
            _listeningAcquired = true;
        }
        int layer = LayerMask.NameToLayer("Habitats");
        // A negative number means the layer name is unknown; the object then keeps its layer.
        if (layer >= 0) GameObject.Layer = layer;
    }

    protected override void OnDisable()
    {
        if (_listeningAcquired && GamePlayer.HasInstance) GamePlayer.Instance.OnAnimalAcquired -= UpdateHologramState;
        // Reset even when the player is already gone, so the next OnEnable subscribes again.
        _listeningAcquired = false;
    }

    protected override void Start()
    {
        if (m_BuildingReference.IsNone) return;
        var s = AreaBuilding;
        m_CleanessIncomes = (GamePlayer.Instance.configs ?? GameCatalogue.Current.Config).CleanessIncomes;
        m_LockedBoard?.GameObject.SetActive(!s.IsUnlocked);
        m_CounterBoard?.SetActive(s.IsUnlocked && s.animalID != 0);
        // WorldPointer finds a habitat through its collider, so this stays off while the slot is
        // locked; AreaUnlocked switches it on.
        if (HabitatCollider is { } c) c.Enabled = s.IsUnlocked;
        _subscribed = s;
        if (s.IsUnlocked)
        {
            if (s.animalAmount > 0)
            {
                SetupHabitat();
                SetupAnimals();
            }
            s.OnAddAnimal += AddAnimal;
            _listeningAdd = true;
        }
        else
        {
            s.OnUnlock += AreaUnlocked;
            _listeningUnlock = true;
        }
    }

    protected override void OnDestroy()
    {
        // Null when Start never reached its subscriptions, which leaves nothing to detach.
        if (_subscribed is null) return;
        if (_listeningAdd) _subscribed.OnAddAnimal -= AddAnimal;
        if (_listeningUnlock) _subscribed.OnUnlock -= AreaUnlocked;
    }

    public void AreaUnlocked()
    {
        if (HabitatCollider is { } c) c.Enabled = true;
        // A bought slot is a small celebration where it stands.
        var centre = GetComponent<BoxCollider>() is { } box ? Transform.Position + box.Center : Transform.Position;
        Celebration.Burst(centre + new System.Numerics.Vector3(0f, 1f, 0f), 0, 1.2f);
        if (Camera.Main != null) CameraControl.MoveCameraToFocus(CameraFocusPoint, 0.6f);
        if (_listeningUnlock && _subscribed is not null)
        {
            _subscribed.OnUnlock -= AreaUnlocked;
            _listeningUnlock = false;
        }
        if (!_listeningAdd)
        {
            AreaBuilding.OnAddAnimal += AddAnimal;
            _listeningAdd = true;
        }
    }

    public void UpdateHologramState() => m_MergeHologram?.SetActive(AreaBuilding.CanMerge);

    /// <summary>
    /// Handles OnAddAnimal. The ground is built for the first animal only; later ones join the same
    /// habitat and its remaining spawn nodes.
    /// </summary>
    public void AddAnimal()
    {
        if (animals.Count == 0) SetupHabitat();
        SetupAnimals();
        m_CounterBoard?.SetActive(true);
    }

    public void SetupHabitat()
    {
        var animal = AreaBuilding.Animal ?? throw new InvalidOperationException($"{m_BuildingReference}: the slot has no animal");
        var template = HabitatFactory.Instance.GetAnimalHabitatGroundPrefab(animal)
            ?? throw new InvalidOperationException($"no ground model for {animal.nameKey.Term} nor for {animal.habitatType}");
        foreach (var child in ChildrenOf(m_GroundContainer)) Destroy(child);
        var ground = Instantiate(template, m_GroundContainer != null ? m_GroundContainer.Transform : Transform);
        m_CurrentHabitat = ground.GetComponentInChildren<Habitat>();
        // A ground model without a Habitat gets one here, because SetupAnimals takes its positions
        // from m_AnimalSpawns.
        if (m_CurrentHabitat == null)
        {
            // Plain ground models of the art layer carry their spawn nodes by name.
            var biome = ground.AddComponent<HabitatBiome>();
            biome.m_Type = animal.habitatType;
            biome.m_AnimalSpawns = Menagerie.Art.ZooPieces.SpawnNodes(ground);
            m_CurrentHabitat = biome;
        }
        m_CurrentHabitat.GameObject.SetActive(true);
        m_BlockedHabitat.Hide();
    }

    public void SetupAnimals()
    {
        var s = AreaBuilding;
        var animal = s.Animal ?? throw new InvalidOperationException($"{m_BuildingReference}: the slot has no animal");
        // The fence is chosen once, with the first animal. The rarity's number is the index, so
        // m_Walls needs an entry for each rarity in use.
        if (animals.Count == 0)
        {
            foreach (var w in m_Walls) w.SetActive(false);
            m_Walls[(int)animal.rarity].SetActive(true);
        }
        // Adds only what is missing: with 1 shown and an amount of 3 it spawns at nodes 1 and 2.
        // Repeating the call adds nothing, and a lower amount removes nothing.
        for (int i = animals.Count; i < s.animalAmount; i++)
        {
            var node = m_CurrentHabitat!.m_AnimalSpawns[i];
            // A random yaw from 90° to 210°; a roll of 0.5 gives 150°.
            var rotation = Quat.Euler(0f, GameRandom.Range(0f, 1f) * 120f + 90f, 0f);
            // The merge count picks the model, 0 being the first entry of prefabs.
            var path = animal.prefabs[s.mergeCount];
            var model = Resources.Load<Template>(path) ?? throw new InvalidOperationException($"no animal model at \"{path}\"");
            // PetBehaviour looks for its building among its parents, so m_AnimalParent must lie
            // below this object for mood events to reach the animal.
            var copy = Instantiate(model, node.Position, rotation, m_AnimalParent ?? Transform);
            var pet = copy.GetComponent<PetBehaviour>() ?? copy.AddComponent<PetBehaviour>();
            animals.Add(pet);
        }
    }

    public void Clear()
    {
        foreach (var child in ChildrenOf(m_GroundContainer)) Destroy(child);
        m_BlockedHabitat.Show();
        m_CurrentHabitat = null;
        foreach (var w in m_Walls) w.SetActive(false);
        if (m_Walls.Length > 0) m_Walls[^1].SetActive(true);
        foreach (var a in animals)
            if (a != null) Destroy(a.GameObject);
        // An empty list makes the next AddAnimal build the ground and choose the fence afresh.
        animals.Clear();
    }

    private static List<GameObject> ChildrenOf(GameObject? go)
    {
        // Collected into a separate list first, so callers can destroy the children without
        // disturbing the walk over them. A null container gives an empty list.
        var list = new List<GameObject>();
        if (go == null) return list;
        for (int i = 0; i < go.Transform.ChildCount; i++) list.Add(go.Transform.GetChild(i).GameObject);
        return list;
    }

    // ---- cleanliness ----

    protected override void Update()
    {
        if (m_BuildingReference.IsNone) return;
        var s = GamePlayer.PlayerDataSource.Data[m_BuildingReference];
        // CheckCleanliness reads entries 2 and 3, hence at least four are required.
        if (s.animalID != 0 && s.Animal is not null && m_CleanessIncomes.Count > 3)
            CheckCleanliness(s.CleaninessFactorAtTime(Clock.UtcNow));
        if (m_PettingSystemBonus_FX != null)
        {
            bool on = s.Animal is not null && s.PettingBonus > 0f;
            if (m_PettingSystemBonus_FX.ActiveSelf != on) m_PettingSystemBonus_FX.SetActive(on);
        }
    }

    /// <summary>Raises the threshold events for a new cleanliness factor and remembers it.</summary>
    public void CheckCleanliness(float f)
    {
        float c3 = m_CleanessIncomes[3].MinPercentage, c2 = m_CleanessIncomes[2].MinPercentage, o = oldStatus;
        int a = m_BuildingReference.areaIndex, b = m_BuildingReference.buildingIndex;
        // Events fire on entering a band: above c3 clean, above c2 up to c3 normal, c2 or less
        // dirty. This relies on c3 being larger than c2. With c2 = 0.3 and c3 = 0.6, going 0.7 to
        // 0.5 raises normal, 0.5 to 0.4 nothing, 0.4 to 0.2 dirty, and 0.2 to 0.7 only clean.
        if (f > c3 && o <= c3) onHabitatClean.Invoke(a, b);
        else if ((f > c2 && o <= c2) || (c2 < f && f <= c3 && o > c3)) onHabitatNormal.Invoke(a, b);
        else if (f <= c2 && o > c2) onHabitatDirty.Invoke(a, b);
        // Unlike the band events, this one follows any change of the factor, even within a band.
        if (f != o)
        {
            oldStatus = f;
            onChangeStatus.Invoke(f);
        }
    }

    // ---- taps ----

    protected override float TapSlop => acceptedDisplacement;

    protected override void OnTap()
    {
        var s = AreaBuilding;
        if (s.animalID == 0 && s.IsUnlocked)
        {
            // Taps on an empty slot do nothing until the tutorial is finished.
            if (!GamePlayer.PlayerDataSource.Data.TutorialFinished) return;
            AudioClipPlayer.Instance?.PlayClipByIndex(0);
            if (OpenRescueScreen is { } open) open(this);
            else ZooMenu.Instance?.Menu(MenuEnum.Abduction)?.SetActive(true);
            return;
        }
        if (s.CanCollect)
        {
            m_BuildingReference.RaiseCollected();
            AudioClipPlayer.Instance?.PlayClipByIndex(3);
        }
        s_OnAnyCollectedEvent.Handlers?.Invoke();
    }

    // ---- authoring and animation ----

    /// <summary>Names the slot and adds the tap collider over the lot (w × h cells).</summary>
    public void Setup(BuildingReference reference, RectInt area)
    {
        m_BuildingReference = reference;
        var box = GetComponent<BoxCollider>() ?? GameObject.AddComponent<BoxCollider>();
        float w = area.width, h = area.height, cell = Zoo.CELL_SIZE_XZ;
        // The object stands at the middle of the lot's first cell, so the centre is half a cell
        // short of half the width: 4 cells run from 0 to 3 and centre on 1.5.
        box.Center = new Vector3((w * 0.5f - 0.5f) * cell, 1f, (h * 0.5f - 0.5f) * cell);
        // Three quarters of the lot, so 4 cells give a box 3 cells wide and a margin stays free
        // around it.
        box.Size = new Vector3(w * cell * 0.75f, 1f, h * cell * 0.75f);
    }

    /// <summary>
    /// In the WorldAnimations.Habitat controller this trigger plays the rise clip, whose events
    /// call PlayRiseSound at its start and PlayHissSound at 0.3.
    /// </summary>
    public void Rise() => m_Animator?.SetTrigger("Rise");

    public void PlayRiseSound() => PlayOne(m_RiseHabitatSound);

    public void PlayHissSound() => PlayOne(m_RiseHabitatSoundHiss);

    private static void PlayOne(List<AudioClip> clips)
    {
        // An empty list has no entry to pick, so the habitat stays silent.
        if (clips.Count == 0) return;
        AudioClipPlayer.Instance?.PlayClip(clips[GameRandom.Range(0, clips.Count)]);
    }
}
