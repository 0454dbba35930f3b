using System.Globalization;
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>The result labels of the rescue screen: the animal's name and the "new" tag.</summary>
[Serializable]
public class RescuedAnimalInfo
{
    public Text? m_Name;
    public GameObject? m_NewTag;
}

/// <summary>A continent tile: open with its progress, or locked with what still opens it.</summary>
public class GachaContinent : MonoBehaviour
{
    private static readonly ScopedEvent<Action> s_OnUnlockedEvent = new();
    public static event Action? OnUnlocked { add => s_OnUnlockedEvent.Add(value); remove => s_OnUnlockedEvent.Remove(value); }
    private static readonly ScopedEvent<Action<Continent>> s_OnSelectContinentEvent = new();
    public static event Action<Continent>? OnSelectContinent { add => s_OnSelectContinentEvent.Add(value); remove => s_OnSelectContinentEvent.Remove(value); }

    public Continent? m_Continent;
    public GameObject? m_Locked;
    public GameObject? m_PartiallyLocked;
    public GameObject? m_FullyLocked;
    public Text? m_NewAnimals;
    public Text? m_ContinentToUnlock;
    public GameObject? m_Unlocked;
    public Text? m_UnlockedProgression;
    public Button? m_Button;

    private GamePlayer? _listening;

    private static PlayerData Data => GamePlayer.PlayerDataSource.Data;

    protected override void OnEnable() => Refresh();

    protected override void Start()
    {
        if (m_Continent is { } c && !c.IsUnlocked() && GamePlayer.HasInstance)
        {
            _listening = GamePlayer.Instance;
            _listening.OnAnimalAcquired += CheckUnlocked;
        }
    }

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (_listening != null) _listening.OnAnimalAcquired -= CheckUnlocked;
        _listening = null;
    }

    /// <summary>The continent has just opened: recorded once, and the tile shows it.</summary>
    public void CheckUnlocked()
    {
        if (m_Continent is not { } c || !c.IsUnlocked()) return;
        StopListening();
        Data.UnlockContinent(c.Type);
        s_OnUnlockedEvent.Handlers?.Invoke();
        if (GameObject.ActiveInHierarchy) Refresh();
    }

    public void Refresh()
    {
        if (m_Continent is not { } c) return;
        bool open = c.IsUnlocked(out int remaining);
        m_Unlocked?.SetActive(open);
        m_Locked?.SetActive(!open);
        if (m_Button != null) m_Button.Interactable = open;
        if (open)
        {
            if (m_UnlockedProgression != null)
                m_UnlockedProgression.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", c.AnimalsUnlocked, c.animals.Length);
            return;
        }
        bool partial = c.PreviousContinent is { } prev && prev.IsUnlocked();
        m_PartiallyLocked?.SetActive(partial);
        m_FullyLocked?.SetActive(!partial);
        if (!partial) return;
        if (m_NewAnimals != null)
        {
            m_NewAnimals.Value = Menagerie.Platform.Localization.LocalizationManager.ApplyParameters(
                RescueScreenController.Localized("Rescue/New Animals"), [("ANIMALS", remaining)]);
        }
        if (m_ContinentToUnlock != null) m_ContinentToUnlock.Value = c.PreviousContinent!.ContinentAnimal.ToUpperInvariant();
    }

    /// <summary>The tile's tap.</summary>
    public void SelectLevel()
    {
        if (m_Continent is { } c) RaiseSelect(c);
    }

    /// <summary>Chooses a continent as a tile tap does: the controller, then the planet and the name label.</summary>
    public static void RaiseSelect(Continent c)
    {
        RescueScreenController.Instance.SelectContinent(c);
        s_OnSelectContinentEvent.Handlers?.Invoke(c);
    }
}

/// <summary>The continent panel; it names the continent chosen last.</summary>
public class ContinentSelector : AnimatedUI
{
    public Text? m_ContinentName;

    protected override void Awake() => GachaContinent.OnSelectContinent += Show;
    protected override void OnDestroy() => GachaContinent.OnSelectContinent -= Show;

    private void Show(Continent c)
    {
        if (m_ContinentName != null) m_ContinentName.Value = c.ContinentName;
    }
}

/// <summary>
/// The planet: turns slowly on its own while the player looks over the continents, and turns to face the
/// chosen continent. Its rotation is the one relative to its mount (the parent it sits on).
/// </summary>
public class PlanetRotation : MonoBehaviour
{
    public float m_GoToContinentSpeed = 3f;
    /// <summary>Degrees per second of the idle turn about the screen's vertical axis while no continent is chosen.</summary>
    public float m_IdleDegreesPerSecond = 12f;
    public Action? m_OnRotate;
    private Sequence? _rotation;
    private bool _idle;

    protected override void OnEnable() => GachaContinent.OnSelectContinent += GoToContinent;
    protected override void OnDisable() => GachaContinent.OnSelectContinent -= GoToContinent;

    public static Quaternion TargetRotation(Continent.ContinentType type) => type switch
    {
        Continent.ContinentType.AMERICAS => Quat.Euler(250, 0, -180),
        Continent.ContinentType.AFRICA => Quat.Euler(360, 630, 292),
        Continent.ContinentType.EURASIA => Quat.Euler(70, 0, 0),
        Continent.ContinentType.OCEANIA => Quat.Euler(0, 90, 70),
        Continent.ContinentType.POLES => Quat.Euler(-16, 0, 0),
        _ => Quaternion.Identity,
    };

    public void GoToContinent(Continent c)
    {
        StopAllSequences();
        _idle = false;
        _rotation = StartSequence(RotateToContinent(c.Type));
    }

    /// <summary>No continent is chosen: the planet stops where it is and turns slowly from there.</summary>
    public void Idle()
    {
        StopAllSequences();
        _rotation = null;
        _idle = true;
    }

    public bool IsIdle => _idle;

    /// <summary>The screen's vertical axis in the mount's frame: the idle turn spins the globe like a desk globe.</summary>
    private Vector3 IdleAxis => Transform.Parent is { } mount
        ? Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(mount.Rotation)))
        : Vector3.UnitY;

    protected override void Update()
    {
        if (!_idle || m_IdleDegreesPerSecond == 0f) return;
        var step = Quaternion.CreateFromAxisAngle(IdleAxis, m_IdleDegreesPerSecond * Mathf.Deg2Rad * Time.DeltaTime);
        Transform.LocalRotation = Quaternion.Normalize(step * Transform.LocalRotation);
    }

    private static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.999999f;

    private IEnumerator<Wait?> RotateToContinent(Continent.ContinentType type)
    {
        var target = TargetRotation(type);
        if (!Same(Transform.LocalRotation, target)) m_OnRotate?.Invoke();
        while (!Same(Transform.LocalRotation, target))
        {
            float k = Math.Clamp(m_GoToContinentSpeed * Time.DeltaTime, 0f, 1f);
            var from = Transform.LocalRotation;
            // Blend along the shorter way.
            var to = Quaternion.Dot(from, target) < 0 ? Quaternion.Negate(target) : target;
            Transform.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(from, to, k));
            yield return null;
        }
        Transform.LocalRotation = target;
        _rotation = null;
    }

    public bool IsRotating => _rotation is { IsFinished: false };
}

/// <summary>The saucer carousel; enabling it selects the first saucer.</summary>
public class UFOSelector : AnimatedUI
{
    public List<UFOSelectButton> m_UFOList = new();
    public int m_CurrentSelectedIndex;

    protected override void OnEnable() => SelectFirst();

    public void SelectFirst()
    {
        if (m_UFOList.Count > 0) SelectUFO(m_UFOList[0]);
    }

    public void SelectUFO(UFOSelectButton b)
    {
        foreach (var u in m_UFOList) u.SetSelected(false);
        b.SetSelected(true);
        b.m_OnSelect?.Invoke();
        m_CurrentSelectedIndex = Math.Max(0, m_UFOList.IndexOf(b));
        RescueScreenController.Instance.SelectUFOLevel(b.m_UFOLevel);
    }

    public void SelectNextUFO()
    {
        if (m_UFOList.Count == 0) return;
        SelectUFO(m_UFOList[(m_CurrentSelectedIndex + 1) % m_UFOList.Count]);
    }

    public void SelectPreviousUFO()
    {
        if (m_UFOList.Count == 0) return;
        SelectUFO(m_UFOList[(m_CurrentSelectedIndex - 1 + m_UFOList.Count) % m_UFOList.Count]);
    }

    /// <summary>Swipes step through the saucers (the controller turns the detector on once the tutorial is over).</summary>
    public void Swiped(SwipeData swipe)
    {
        if (swipe.Direction == SwipeDirection.Left) SelectNextUFO();
        else if (swipe.Direction == SwipeDirection.Right) SelectPreviousUFO();
    }
}

/// <summary>One saucer button of the carousel.</summary>
public class UFOSelectButton : MonoBehaviour
{
    public int m_UFOLevel = 1;
    public Action? m_OnSelect;
    public Image? m_Image;
    public Animator? m_Animator;
    public Image? m_SelectedFrame;
    public bool Selected { get; private set; }

    protected override void Awake()
    {
        if (m_Image != null) m_Image.Color = new Color(1, 1, 1, 0);
        if (m_Animator == null) m_Animator = GetComponent<Animator>();
    }

    public void Show()
    {
        m_Animator?.SetTrigger("Show");
        if (m_Image != null) m_Image.Color = Color.White;
    }

    public void SetSelected(bool value)
    {
        Selected = value;
        m_Animator?.SetBool("Selected", value);
        if (m_SelectedFrame != null) m_SelectedFrame.GameObject.SetActive(value);
        Transform.LocalScale = Vector3.One * (value ? 1.12f : 1f);
    }
}

/// <summary>The chances of one saucer.</summary>
[Serializable]
public class UFOStats
{
    public Text? m_Normal;
    public Text? m_Rare;
    public Text? m_Legendary;

    public void Write(GachaLevel g)
    {
        if (m_Normal != null) m_Normal.Value = Percent(g.CommomChance);
        if (m_Rare != null) m_Rare.Value = Percent(g.RareChance);
        if (m_Legendary != null) m_Legendary.Value = Percent(g.LegendaryChance);
    }

    /// <summary>
    /// A chance as a percentage: 0.6 shows "60%". The product in single precision is 60.000004, which the
    /// shortest round-trip formatting would write out in full, so it is rounded to hundredths first.
    /// </summary>
    public static string Percent(float chance) =>
        string.Format(CultureInfo.InvariantCulture, "{0}%", MathF.Round(chance * 100f, 2));
}

/// <summary>The chances popup of the three saucers of the chosen continent.</summary>
public class UFOPopup : MonoBehaviour
{
    public GameObject? m_Popup;
    public RescueScreenController? m_Controller;
    public UFOStats m_UfoLevel1Stats = new();
    public UFOStats m_UfoLevel2Stats = new();
    public UFOStats m_UfoLevel3Stats = new();

    public void Open()
    {
        var c = (m_Controller ?? RescueScreenController.Instance).SelectedContinent;
        if (c?.Gacha is null) return;
        m_UfoLevel1Stats.Write(c.GetGacha(1));
        m_UfoLevel2Stats.Write(c.GetGacha(2));
        m_UfoLevel3Stats.Write(c.GetGacha(3));
        m_Popup?.SetActive(true);
    }

    public void Close() => m_Popup?.SetActive(false);
}

/// <summary>The three saucer models and their beams.</summary>
public class RescueStarship : MonoBehaviour
{
    public SpriteRenderer? m_AbuctionLightRenderer;
    public List<GameObject?> m_Starships = new();
    public List<Sprite?> m_AbductionLights = new();
    /// <summary>Where a saucer hovers while it is shown and where it beams down from.</summary>
    public Vector3 m_RestPosition = new(0, 2.2f, 0);
    public Vector3 m_RescuePosition = new(0, 1.2f, 0);
    /// <summary>Where the beam's centre sits from the saucer, so the cone hangs from its belly as it moves.</summary>
    public Vector3 m_BeamOffset = new(0, -2.7f, 0);
    private int _level = 1;

    public void SelectStarship(int n)
    {
        _level = Math.Clamp(n, 1, Math.Max(1, m_Starships.Count));
        for (int i = 0; i < m_Starships.Count; i++) m_Starships[i]?.SetActive(i == _level - 1);
        if (m_AbuctionLightRenderer != null && _level - 1 < m_AbductionLights.Count)
        {
            m_AbuctionLightRenderer.Sprite = m_AbductionLights[_level - 1];
            m_AbuctionLightRenderer.GameObject.SetActive(false);
        }
    }

    private SpaceshipRescue? Current =>
        _level - 1 < m_Starships.Count ? m_Starships[_level - 1]?.GetComponent<SpaceshipRescue>() : null;

    public void BeginRescue()
    {
        Current?.PlayLoopSound();
        m_AbuctionLightRenderer?.GameObject.SetActive(true);
    }

    /// <summary>The saucer swoops down over the planet with its beam on (t from 0 to 1).</summary>
    public void AnimateRescue(float t)
    {
        var ship = _level - 1 < m_Starships.Count ? m_Starships[_level - 1] : null;
        if (ship == null) return;
        float dip = MathF.Sin(Math.Clamp(t, 0f, 1f) * MathF.PI);
        ship.Transform.LocalPosition = Vector3.Lerp(m_RestPosition, m_RescuePosition, dip);
        if (m_AbuctionLightRenderer != null) m_AbuctionLightRenderer.Transform.LocalPosition = ship.Transform.LocalPosition + m_BeamOffset;
    }

    public void EndRescue()
    {
        Current?.PlayEndSound();
        m_AbuctionLightRenderer?.GameObject.SetActive(false);
        var ship = _level - 1 < m_Starships.Count ? m_Starships[_level - 1] : null;
        if (ship != null) ship.Transform.LocalPosition = m_RestPosition;
    }
}

/// <summary>A saucer's engine hum while it beams, and the sound of the catch.</summary>
public class SpaceshipRescue : MonoBehaviour
{
    public AudioClip? m_Loop;
    public AudioClip? m_End;
    public AudioSource? m_Source;

    private AudioSource? Source => m_Source ??= GetComponent<AudioSource>();

    public void PlayLoopSound()
    {
        if (Source is not { } s || m_Loop == null) return;
        s.Clip = m_Loop;
        s.Loop = true;
        s.Play();
    }

    public void PlayEndSound()
    {
        if (Source is not { } s) return;
        s.Stop();
        if (m_End != null) s.PlayOneShot(m_End);
    }
}
