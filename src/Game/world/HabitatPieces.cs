using System.Numerics;
using Menagerie.Engine;

/// <summary>A ground model of a habitat: the nodes where its animals stand.</summary>
public class Habitat : MonoBehaviour
{
    /// <summary>One node per animal position; at least as many as a slot holds animals.</summary>
    public Transform[] m_AnimalSpawns = [];
}

/// <summary>A ground model made for one animal kind.</summary>
public class HabitatAnimal : Habitat
{
    public Animal? m_Animal;
}

/// <summary>A ground model of a habitat type, used by every kind without its own.</summary>
public class HabitatBiome : Habitat
{
    public HabitatType m_Type;
}

/// <summary>The wall and ground a habitat shows while no ground model is loaded.</summary>
[Serializable]
public class BlockedHabitat
{
    public GameObject? m_Wall;
    public GameObject? m_Ground;

    public void Show()
    {
        m_Wall?.SetActive(true);
        m_Ground?.SetActive(true);
    }

    public void Hide()
    {
        m_Wall?.SetActive(false);
        m_Ground?.SetActive(false);
    }
}

/// <summary>An event raised with an area index and a building index.</summary>
public class HabitatEvent
{
    private event Action<int, int>? _listeners;
    public void AddListener(Action<int, int> a) => _listeners += a;
    public void RemoveListener(Action<int, int> a) => _listeners -= a;
    public void Invoke(int area, int building) => _listeners?.Invoke(area, building);
}

/// <summary>An event raised with a cleanliness factor.</summary>
public class HabitatStatusEvent
{
    private event Action<float>? _listeners;
    public void AddListener(Action<float> a) => _listeners += a;
    public void RemoveListener(Action<float> a) => _listeners -= a;
    public void Invoke(float status) => _listeners?.Invoke(status);
}

/// <summary>Effects of a habitat that follow its cleanliness: the threshold events and an emission rate.</summary>
public class HabitatFx : MonoBehaviour
{
    public InteractiveBuilding? building;
    public HabitatEvent onHabitatClean = new();
    public HabitatEvent onHabitatNormal = new();
    public HabitatEvent onHabitatDirty = new();
    public ParticleSystem? dynamicParticleEmission;
    public float factor = -8f;
    public float offset = 8f;

    private bool _bound;

    protected override void OnEnable()
    {
        building = GetComponentInParent<InteractiveBuilding>();
        if (building == null || _bound) return;
        building.onHabitatClean.AddListener(onHabitatClean.Invoke);
        building.onHabitatNormal.AddListener(onHabitatNormal.Invoke);
        building.onHabitatDirty.AddListener(onHabitatDirty.Invoke);
        building.onChangeStatus.AddListener(OnStatus);
        _bound = true;
    }

    private void OnStatus(float s)
    {
        if (dynamicParticleEmission != null) dynamicParticleEmission.EmissionRate = factor * s + offset;
    }

    protected override void OnDestroy()
    {
        if (building == null || !_bound) return;
        building.onHabitatClean.RemoveListener(onHabitatClean.Invoke);
        building.onHabitatNormal.RemoveListener(onHabitatNormal.Invoke);
        building.onHabitatDirty.RemoveListener(onHabitatDirty.Invoke);
        building.onChangeStatus.RemoveListener(OnStatus);
    }
}

/// <summary>The merge hologram over a habitat that can merge; brightens while the camera is near.</summary>
public class Hologram : MonoBehaviour
{
    public Animator? m_Animator;
    public bool m_AlwaysOn = true;

    protected override void OnEnable()
    {
        if (m_AlwaysOn) m_Animator?.SetBool("IsOnFocus", true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == "MainCamera") m_Animator?.SetBool("IsOnFocus", true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag == "MainCamera" && !m_AlwaysOn) m_Animator?.SetBool("IsOnFocus", false);
    }
}

/// <summary>Hands out the ground model of an animal: its own, else the one of its habitat type.</summary>
public class HabitatFactory : MonoBehaviour
{
    private static readonly ScopedInstance<HabitatFactory> s_Instance = new(Lifetime.Scene);

    public static HabitatFactory Instance
    {
        get
        {
            if (s_Instance.Value is { } registered) return registered;
            var found = FindFirstObjectOfType<HabitatFactory>() ?? new GameObject("HabitatFactory").AddComponent<HabitatFactory>();
            s_Instance.Set(found);
            return found;
        }
    }

    protected override void OnDestroy()
    {
        s_Instance.ClearIf(this);
    }

    /// <summary>The resource named by the animal's name term without "Animals/", else the one named after its habitat type.</summary>
    public Template? GetAnimalHabitatGroundPrefab(Animal animal) => GroundFor(animal);

    public static Template? GroundFor(Animal animal)
    {
        var own = animal.nameKey.Term.Replace("Animals/", "", StringComparison.Ordinal);
        if (own.Length > 0 && Resources.Load<Template>(own) is { } t) return t;
        return Resources.Load<Template>(animal.habitatType.ToString());
    }
}

/// <summary>Plays a jump sound from the animal's jump animation.</summary>
public class AnimalAnimationCallback : MonoBehaviour
{
    public AudioClip[] m_Clips = [];

    public void PlayJumpSound()
    {
        if (m_Clips.Length == 0) return;
        var source = GetComponent<AudioSource>() ?? GetComponentInParent<AudioSource>();
        source?.PlayOneShot(m_Clips[GameRandom.Range(0, m_Clips.Length)]);
    }
}

/// <summary>
/// The sign over an open habitat without animals: a little rescue saucer hovering over the lot, its beam
/// down, so an empty habitat that takes an animal reads differently from a locked one. Shown once the
/// scripted tutorial is done, as the tap that opens the rescue screen from here only works from then on.
/// </summary>
public class VacancySign : MonoBehaviour
{
    public GameObject? m_Sign;
    private InteractiveBuilding? _building;

    protected override void LateUpdate()
    {
        if (m_Sign == null) return;
        _building ??= GetComponent<InteractiveBuilding>();
        bool show = _building != null && IsVacant(_building);
        if (m_Sign.ActiveSelf != show) m_Sign.SetActive(show);
        if (!show) return;
        _label ??= m_Sign.GetComponentInChildren<TextMesh>(true);
        if (_label != null)
        {
            var text = Menagerie.Platform.Localization.LocalizationManager.GetTranslation(LabelTerm);
            if (!ReferenceEquals(_label.Text, text)) _label.Text = text;
        }
    }

    /// <summary>The words on an open plot: what tapping it does.</summary>
    public const string LabelTerm = "World/VacantPlot";
    private TextMesh? _label;

    /// <summary>True for an open slot without an animal, after the scripted tutorial.</summary>
    public static bool IsVacant(InteractiveBuilding building)
    {
        var reference = building.BuildingReference;
        if (reference.IsNone || !GamePlayer.PlayerDataSource.IsAvailable) return false;
        var data = GamePlayer.PlayerDataSource.Data;
        if (!data.TutorialFinished || reference.areaIndex < 0 || reference.areaIndex >= data.AreaCount) return false;
        var slot = building.AreaBuilding;
        return slot.IsUnlocked && slot.animalID == 0;
    }
}

/// <summary>
/// The mess on a lived-in habitat's floor: its piles come one by one as the cleanliness falls, all of them
/// by the time it is dirty, and go with a cleaning (or when the habitat is emptied).
/// </summary>
public class HabitatDirt : MonoBehaviour
{
    /// <summary>The piles in the order they appear.</summary>
    public GameObject[] m_Piles = [];
    /// <summary>Pile i shows while the cleanliness is below entry i.</summary>
    public float[] m_ShowBelow = [0.7f, 0.5f, 0.35f, 0.2f, 0.1f];
    private InteractiveBuilding? _building;

    protected override void LateUpdate()
    {
        _building ??= GetComponentInParent<InteractiveBuilding>();
        float clean = _building != null && _building.m_CurrentHabitat != null ? _building.oldStatus : 1f;
        for (int i = 0; i < m_Piles.Length; i++)
        {
            bool show = i < m_ShowBelow.Length && clean < m_ShowBelow[i];
            if (m_Piles[i].ActiveSelf != show) m_Piles[i].SetActive(show);
        }
    }
}
