using System.Numerics;
using Menagerie.Engine;
using qim.game.sound;
using Quorvane.Analytics;

namespace Quorvane.Minigames;

/// <summary>
/// The rules side of a tap game: the match clock, the stage's bounds found by rays from the camera, safe
/// positions and pools for what goes on the stage, and the result (stars to pending rewards, the prize
/// screen). A game derives from it and answers taps in <see cref="OnTap"/>.
/// </summary>
public class MinigameController : MonoBehaviour
{
    public const string GroundTag = "Ground";

    public MinigameModel? m_MgModel;
    public MinigameView? m_MgView;
    public MinigameInput? m_Input;
    public AIController? m_AIController;
    public Animator? m_CameraAnimator;
    public Transform? m_WallTop;
    public Transform? m_WallBottom;
    public Transform?[] m_Walls = new Transform?[2];
    public Vector3[] m_BoundaryHelpers = new Vector3[4];
    public float m_PerpectiveDegree;
    public float m_Tan;
    public float m_AdjacentSide;
    public float m_SafePoint;
    public float m_StartPoint;
    public int m_LayerMask = 4096;
    /// <summary>Which game this is, for the analytics and the cooldown.</summary>
    public HappinessBonus.BonusType m_Minigame;
    /// <summary>Whether the game's own tutorial is done (a game without one leaves it true).</summary>
    public Func<bool> m_TutorialCompleted = () => true;
    private float _timer;

    /// <summary>Seconds played in the current match.</summary>
    public float Timer
    {
        get => _timer;
        set => _timer = value;
    }

    /// <summary>The stage as the last boundary set-up found it.</summary>
    public StageTrapezoid Stage => new(m_PerpectiveDegree, m_Tan, m_StartPoint, m_AdjacentSide, m_SafePoint);

    private MinigameModel? _listenedModel;
    private MinigameInput? _listenedInput;

    // While enabled it listens to its model's end and its input's taps. A scene builder sets the references
    // after the component is added (and enabled), so the start listens again to what they are then.
    protected override void OnEnable() => Listen();

    protected override void OnDisable() => Unlisten();

    private void Listen()
    {
        Unlisten();
        if ((_listenedModel = m_MgModel) != null) _listenedModel.OnMatchFinish += ResetTimer;
        if ((_listenedInput = m_Input) != null) _listenedInput.OnTapInput += OnTap;
    }

    private void Unlisten()
    {
        if (_listenedModel != null) _listenedModel.OnMatchFinish -= ResetTimer;
        if (_listenedInput != null) _listenedInput.OnTapInput -= OnTap;
        _listenedModel = null;
        _listenedInput = null;
    }

    protected override void Start()
    {
        Listen();
        AnalyticsHelper.MinigameStart(m_Minigame);
    }

    private void ResetTimer() => _timer = 0f;

    protected override void Update()
    {
        if (m_MgModel is not { MatchState: MatchStateEnum.Playing, MatchTime: > 0f } model || !m_TutorialCompleted()) return;
        _timer += Time.deltaTime;
        model.MatchTime -= Time.deltaTime;
        m_AIController?.UpdateAI();
        m_Input?.UpdateInput();
    }

    /// <summary>A tap on the screen while the match plays; nothing in the base.</summary>
    public virtual void OnTap(Vector2 screenPosition) { }

    /// <summary>
    /// Finds the stage's edges: rays from the camera through the bottom corners and the middle of the sides
    /// meet the ground; the side walls go along them, the near wall to the bottom, and the trapezoid follows.
    /// </summary>
    public void SetupStageBoundaries()
    {
        if (Camera.Main is not { } cam) return;
        var viewports = new[] { new Vector3(0, 0, 0), new Vector3(0, 0.5f, 0), new Vector3(1, 0, 0), new Vector3(1, 0.5f, 0) };
        for (int i = 0; i < viewports.Length; i++)
        {
            if (!Physics.Raycast(cam.ViewportPointToRay(viewports[i]), out var hit, 50f, m_LayerMask)) continue;
            if (hit.Collider != null && hit.Collider.GameObject.CompareTag(GroundTag)) m_BoundaryHelpers[i] = hit.Point;
            else Debug.Log("GROUND TAG HAS NOT BEEN SET!");
        }
        PlaceWall(m_Walls[0], m_BoundaryHelpers[0], m_BoundaryHelpers[1]);
        PlaceWall(m_Walls[1], m_BoundaryHelpers[2], m_BoundaryHelpers[3]);
        if (m_WallBottom != null)
        {
            var p = m_WallBottom.Position;
            m_WallBottom.Position = new Vector3(p.X, p.Y, m_BoundaryHelpers[0].Z);
        }
        if (m_Walls[1] is not { } right) return;
        var d = right.Forward;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float bottom = m_WallBottom?.Position.Z ?? m_BoundaryHelpers[0].Z;
        float top = m_WallTop?.Position.Z ?? m_BoundaryHelpers[1].Z;
        var stage = StageTrapezoid.From(right.Position, yaw, bottom, top);
        (m_PerpectiveDegree, m_Tan, m_StartPoint, m_AdjacentSide, m_SafePoint) = (stage.PerspectiveDegree, stage.Tan, stage.StartPoint, stage.AdjacentSide, stage.SafePoint);
    }

    private void PlaceWall(Transform? wall, Vector3 at, Vector3 lookAt)
    {
        if (wall == null) return;
        wall.Position = at;
        wall.LookAt(new Vector3(lookAt.X, at.Y, lookAt.Z));
        float d = m_WallTop != null ? Vector3.Distance(m_WallTop.Position, wall.Position) : 0f;
        wall.LocalScale = new Vector3(1, 1, d + 5f);
    }

    /// <summary>A position on the stage away from the given objects (see <see cref="StagePlacement.SafePosition"/>).</summary>
    public Vector3 GetSafePosition(IReadOnlyList<GameObject> objects)
    {
        var placed = objects.Where(o => o != null && o.ActiveInHierarchy).Select(o => o.Transform.Position).ToList();
        var p = StagePlacement.SafePosition(Stage, placed, (a, b) => GameRandom.Range(a, b), out bool crowded);
        if (crowded) Debug.LogWarning($"Minigame: the stage is crowded; placed after {StagePlacement.MaxSafeDraws} draws at the roomiest spot");
        return p;
    }

    /// <summary>The first inactive object of the pool, activated; a new copy of the template when all are in use.</summary>
    public static GameObject GetPooledObject(List<GameObject> list, Template template)
    {
        foreach (var o in list)
        {
            if (o != null && !o.ActiveInHierarchy)
            {
                o.SetActive(true);
                return o;
            }
        }
        var copy = Instantiate(template);
        copy.SetActive(true);
        return copy;
    }

    public void PlayClipWithDelay(int clipIndex, float delay) => StartSequence(ClipAfter(clipIndex, delay));

    private static IEnumerator<Wait?> ClipAfter(int clipIndex, float delay)
    {
        yield return Wait.Seconds(delay);
        AudioClipPlayer.Instance?.PlayClipByIndex(clipIndex);
    }

    /// <summary>
    /// The end of a game: the camera looks up; without a table that is all. No stars: the interface goes
    /// and the game-over screen shows two seconds later, with nothing paid. Stars: the rewards of that many
    /// stars go to the pending rewards (coins floored after the factor), and two seconds later the music
    /// ducks, the stars show and the prize screen opens.
    /// </summary>
    public Sequence ProcessResults(int stars, IReadOnlyList<MinigameRewardList>? minigameRewards, GameObject? prizeScreen, bool allowHalfStars = false) =>
        StartSequence(ResultSteps(stars, minigameRewards, prizeScreen, allowHalfStars));

    private IEnumerator<Wait?> ResultSteps(int stars, IReadOnlyList<MinigameRewardList>? rewards, GameObject? prizeScreen, bool allowHalfStars)
    {
        m_CameraAnimator?.SetTrigger("LookToTheSky");
        AnalyticsHelper.MinigameEnd(m_Minigame, stars);
        if (rewards == null) yield break;
        if (stars < 1)
        {
            m_MgView?.DisableGameplayUI();
            yield return Wait.Seconds(2f);
            m_MgView?.ShowFinishPopUp();
            yield break;
        }
        MinigameRewards.AddPending(rewards, stars, PlayerData.SoftCurrencyFactor, GamePlayer.CachedCurrency);
        yield return Wait.Seconds(2f);
        m_MgView?.DisableGameplayUI();
        MusicBG.SetMusicVolume(0.1f, 0.2f);
        m_MgView?.StartStarsAnimation(stars, allowHalfStars);
        prizeScreen?.SetActive(true);
    }
}
