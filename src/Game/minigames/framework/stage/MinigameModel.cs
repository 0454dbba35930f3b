using Menagerie.Engine;

namespace Quorvane.Minigames;

public enum MatchStateEnum
{
    Waiting = 0,
    Playing = 1,
    MatchFinish = 2,
}

/// <summary>
/// The state of a tap game's match: its state (waiting through the countdown, playing, finished), the level,
/// the time left and what is on the stage. Running the time out finishes the match.
/// </summary>
public class MinigameModel : MonoBehaviour
{
    public event Action? OnMatchFinish;
    public event Action<int>? OnChangeMatchLevel;

    public readonly List<GameObject> ObstacleList = new();
    public readonly List<AnimalAgent> AnimalAIList = new();
    public readonly List<GameObject> AllObjectsList = new();
    public int m_MatchLevel;
    public float m_MatchTime;
    private MatchStateEnum _state = MatchStateEnum.Waiting;

    public MatchStateEnum MatchState => _state;

    public int MatchLevel
    {
        get => m_MatchLevel;
        set
        {
            m_MatchLevel = value;
            OnChangeMatchLevel?.Invoke(value);
        }
    }

    /// <summary>Seconds left; setting 0 or less finishes the match (the end sound, the state, the event) and leaves 0.</summary>
    public float MatchTime
    {
        get => m_MatchTime;
        set
        {
            m_MatchTime = value;
            if (value > 0f) return;
            AudioClipPlayer.Instance?.PlayClipByIndex(6);
            _state = MatchStateEnum.MatchFinish;
            OnMatchFinish?.Invoke();
            m_MatchTime = 0f;
        }
    }

    public void ChangeMatchState(MatchStateEnum state)
    {
        _state = state;
        if (state == MatchStateEnum.MatchFinish) OnMatchFinish?.Invoke();
    }

    /// <summary>Clears the stage for the next level and raises the level.</summary>
    public void PlayNextLevel()
    {
        foreach (var o in AllObjectsList) o.SetActive(false);
        AnimalAIList.Clear();
        ObstacleList.Clear();
        AllObjectsList.Clear();
        MatchLevel = MatchLevel + 1;
    }
}

/// <summary>An animal on the stage that moves by itself while the match plays.</summary>
public class AnimalAgent : MonoBehaviour
{
    /// <summary>The animal kind it shows.</summary>
    public Animal? m_Animal;
    public bool m_IsDifferent;

    /// <summary>One step of its behaviour; a game's agent overrides it.</summary>
    public virtual void UpdateAI() { }
}

/// <summary>Drives the stage's agents: every agent whose object is active updates itself each match frame.</summary>
public class AIController : MonoBehaviour
{
    public MinigameModel? m_Model;

    public void UpdateAI()
    {
        if (m_Model == null) return;
        foreach (var agent in m_Model.AnimalAIList)
            if (agent != null && agent.GameObject.ActiveInHierarchy) agent.UpdateAI();
    }
}

/// <summary>
/// Taps of a tap game: a touch that ends or moves within half a second of its start is a tap (so a moving
/// finger taps on every frame it moves in that half second).
/// </summary>
public class MinigameInput : MonoBehaviour
{
    public const float TapSeconds = 0.5f;

    public Menagerie.Engine.UI.UIEvent m_OnTap = new();
    public event Action<System.Numerics.Vector2>? OnTapInput;
    public float m_TouchStart;
    public float m_TouchEnd;

    public void UpdateInput()
    {
        if (Input.touchCount < 1) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began) m_TouchStart = Time.time;
        else if (touch.Phase is TouchPhase.Moved or TouchPhase.Ended) OnInputUp(touch.Position);
    }

    public void OnInputDown() => m_TouchStart = Time.time;

    public void OnInputUp(System.Numerics.Vector2 position)
    {
        m_TouchEnd = Time.time;
        if (Time.time - m_TouchStart >= TapSeconds) return;
        OnTapInput?.Invoke(position);
        m_OnTap.Invoke();
    }
}

/// <summary>A spectator in the stands: a random look, idling, cheering for a while or for good.</summary>
public class AlienBehaviour : MonoBehaviour
{
    public Animator? m_Animator;
    public MeshFilter? m_MeshFilter;
    public List<Mesh> m_Meshes = new();
    public string m_IdleAnim = "anim_visitanteParado";
    public string m_WalkAnim = "anim_visitanteAndando";
    private Sequence? _celebration;

    /// <summary>True while it cheers.</summary>
    public bool IsCelebrating { get; private set; }

    protected override void Start()
    {
        if (m_MeshFilter != null && m_Meshes.Count > 0) m_MeshFilter.SharedMesh = m_Meshes[GameRandom.Range(0, m_Meshes.Count)];
        Idle();
    }

    public void Idle()
    {
        IsCelebrating = false;
        m_Animator?.CrossFade(m_IdleAnim, 0.25f, -1, GameRandom.value);
    }

    /// <summary>Cheers for good, or for two seconds (a new call starts the two seconds again).</summary>
    public void Celebrate(bool forever)
    {
        StopSequence(_celebration);
        IsCelebrating = true;
        m_Animator?.Play(m_WalkAnim);
        if (!forever) _celebration = StartSequence(CelebrateFor(2f));
    }

    private IEnumerator<Wait?> CelebrateFor(float seconds)
    {
        yield return Wait.Seconds(seconds);
        Idle();
    }
}
