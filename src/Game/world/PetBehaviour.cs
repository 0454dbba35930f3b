using System.Numerics;
using Menagerie.Engine;

/// <summary>
/// A live animal in a habitat: hops from a random point of its loop, calls out now and then, follows the
/// habitat's mood and plays its arrival when it was just rescued.
/// </summary>
public class PetBehaviour : MonoBehaviour
{
    public const float MIN_TIME_EMMIT_SOUND = 5.0f;
    public const float MAX_TIME_EMMIT_SOUND = 20.0f;
    public const float CHANCE_TO_EMMIT_SOUND_ON_AWAKE = 0.1f;

    public Animator? animator;
    public InteractiveBuilding? building;
    public HabitatEvent onPetHappy = new();
    public HabitatEvent onPetNormal = new();
    public HabitatEvent onPetSad = new();
    public ParticleSystem? petAppearingFx;
    public AudioSource? m_AudioSource;

    /// <summary>Every enabled animal.</summary>
    public static readonly List<PetBehaviour> All = new();

    private bool _bound, _moods;

    protected override void OnEnable()
    {
        All.Add(this);
        animator = GameObject.GetComponentInChildren<Animator>();
        m_AudioSource ??= GameObject.GetComponentInChildren<AudioSource>();
        animator?.Play("pet_jump1Normal", 0, GameRandom.Range(0f, 1f));
        building = GetComponentInParent<InteractiveBuilding>();
        petAppearingFx?.Stop();
        if (building != null && !_bound)
        {
            building.onHabitatClean.AddListener(onPetHappy.Invoke);
            building.onHabitatNormal.AddListener(onPetNormal.Invoke);
            building.onHabitatDirty.AddListener(onPetSad.Invoke);
            _bound = true;
        }
        if (!_moods)
        {
            // Moods: a clean habitat makes its animals hop happily, a dirty one makes them sit and mope.
            onPetHappy.AddListener((_, _) => animator?.CrossFade(Menagerie.Art.AnimalAnimations.JumpHappy, 0.15f));
            onPetNormal.AddListener((_, _) => animator?.CrossFade(Menagerie.Art.AnimalAnimations.JumpNormal, 0.15f));
            onPetSad.AddListener((_, _) => animator?.CrossFade(Menagerie.Art.AnimalAnimations.Idle, 0.15f));
            _moods = true;
        }
        StartSequence(EmmitSound());
        if (GameRandom.Range(0f, 1f) < CHANCE_TO_EMMIT_SOUND_ON_AWAKE) m_AudioSource?.Play();
    }

    protected override void OnDisable() => All.Remove(this);

    protected override void OnDestroy()
    {
        All.Remove(this);
        if (building == null || !_bound) return;
        building.onHabitatClean.RemoveListener(onPetHappy.Invoke);
        building.onHabitatNormal.RemoveListener(onPetNormal.Invoke);
        building.onHabitatDirty.RemoveListener(onPetSad.Invoke);
    }

    /// <summary>Calls out at random intervals while the source is enabled.</summary>
    public IEnumerator<Wait?> EmmitSound()
    {
        while (true)
        {
            yield return Wait.Seconds(GameRandom.Range(MIN_TIME_EMMIT_SOUND, MAX_TIME_EMMIT_SOUND));
            if (m_AudioSource != null && m_AudioSource.Enabled) m_AudioSource.Play();
        }
    }

    /// <summary>The rescued animal grows out of nothing over two seconds after a short pause.</summary>
    public IEnumerator<Wait?> AnimatePetAppearing()
    {
        var root = animator != null ? animator.Transform : Transform;
        var pet = root.Find("pet");
        if (pet == null) yield break;
        var scale = pet.LocalScale;
        _appearing = (pet, scale);
        pet.LocalScale = Vector3.Zero;
        if (animator != null) animator.Enabled = false;
        yield return null;
        // Frame by frame, so the animation can be cut short at any point (a tap hurries an arrival).
        float until = Time.GameTime + 1f;
        while (Time.GameTime < until) yield return null;
        petAppearingFx?.Play();
        m_AudioSource?.Play();
        float start = Time.GameTime;
        while (true)
        {
            float t = (Time.GameTime - start) / 2f;
            if (pet == null) yield break;
            pet.LocalScale = Vector3.Lerp(Vector3.Zero, scale, Math.Min(t, 1f));
            if (t > 1f) break;
            yield return null;
        }
        petAppearingFx?.Stop();
        if (animator != null) animator.Enabled = true;
        _appearing = null;
    }

    private (Transform pet, Vector3 scale)? _appearing;

    /// <summary>Ends an appearing animation that was left unfinished: the animal at its full size, moving.</summary>
    public void FinishAppearing()
    {
        if (_appearing is not { } a) return;
        _appearing = null;
        if (a.pet != null) a.pet.LocalScale = a.scale;
        petAppearingFx?.Stop();
        if (animator != null) animator.Enabled = true;
    }
}
