using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;
using qim.game.sound;

namespace Quorvane.Minigames;

/// <summary>
/// The show side of a tap game: the camera move and the 3-2-1 countdown into play, the scenery and the
/// spectators, pooled obstacles and animals at safe positions, the star display, the game-over screen and
/// the way back to the zoo once the prize screen's last count ends.
/// </summary>
public class MinigameView : MonoBehaviour
{
    public MinigameModel? m_MgModel;
    public MinigameController? m_MgController;
    public Template? m_AnimalAI;
    public Template? m_AlienPrefab;
    public Template? m_Obstacle;
    public List<Template> m_PropsPrefabs = new();
    public List<Transform> m_Stands = new();
    public List<Transform> m_TerrainProps = new();
    public List<AudioClip> m_PrizeJingles = new();
    public Vector3[] m_CameraPositions = new Vector3[3];
    public Text? m_CountdownText;
    public GameObject? m_RatingsPanel;
    public Image[] m_StarImages = [];
    public Animator? m_GameplayUI_Animator;
    public GameObject? m_GameOverScreen;
    public readonly List<GameObject> m_AnimalPool = new();
    public readonly List<GameObject> m_ObstaclePool = new();
    public readonly List<AlienBehaviour> m_AlienBehaviours = new();
    /// <summary>Whether the game's own tutorial is done; when not, its next step runs after the countdown.</summary>
    public Func<bool> m_TutorialCompleted = () => true;
    public Func<IEnumerator<Wait?>>? m_TutorialStep;

    protected override void OnEnable() => RewardScreen.OnCountFinished += TryBackToZoo;
    protected override void OnDisable() => RewardScreen.OnCountFinished -= TryBackToZoo;

    protected override void Start()
    {
        foreach (var prop in m_TerrainProps) prop.Position = new Vector3(GameRandom.Range(-10f, 10f), 0f, GameRandom.Range(-13f, 13f));
        PlaceSpectators();
    }

    /// <summary>Fourteen places along each stand, stepping right and then left of a random start; most are taken.</summary>
    private void PlaceSpectators()
    {
        if (m_AlienPrefab == null) return;
        foreach (var stand in m_Stands)
        {
            float start = GameRandom.Range(0.8f, 1.7f);
            float x = start;
            for (int slot = 1; slot <= 14; slot++)
            {
                if (slot == 8) x = start - GameRandom.Range(0.8f, 1.7f);
                else if (slot > 8) x -= GameRandom.Range(0.8f, 1.7f);
                else if (slot > 1) x += GameRandom.Range(0.8f, 1.7f);
                if (GameRandom.Range(0, 100) < 11) continue;
                // The copy keeps the template's own turn.
                var go = Instantiate(m_AlienPrefab, stand);
                go.Transform.Position = stand.Position + new Vector3(x, 0.8f, GameRandom.Range(-0.25f, 0.25f));
                if (go.GetComponent<AlienBehaviour>() is { } alien) m_AlienBehaviours.Add(alien);
            }
        }
    }

    /// <summary>The camera moves to the level's place while 3, 2, 1, "Go!" counts into play.</summary>
    public void StartCountdown()
    {
        CameraMove(false);
        StartSequence(Countdown());
    }

    private IEnumerator<Wait?> Countdown()
    {
        AudioClipPlayer.Instance?.PlayClipByIndex(2);
        m_CountdownText?.GameObject.SetActive(true);
        for (int n = 3; n >= 1; n--)
        {
            if (m_CountdownText != null) m_CountdownText.Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return Wait.Seconds(1f);
        }
        if (m_CountdownText != null) m_CountdownText.Value = LocalizationManager.GetTranslation("General/Go!");
        PopulateStage();
        yield return Wait.Seconds(2f);
        m_CountdownText?.GameObject.SetActive(false);
        m_MgModel?.ChangeMatchState(MatchStateEnum.Playing);
        if (!m_TutorialCompleted() && m_TutorialStep != null) yield return Wait.Nested(m_TutorialStep());
    }

    /// <summary>The camera glides over a second to the level's place (by level band in the distinct game), then the stage is measured.</summary>
    public Sequence CameraMove(bool isDistinctGame)
    {
        int level = m_MgModel?.MatchLevel ?? 0;
        if (isDistinctGame) level = Math.Clamp((int)MathF.Floor(level * 0.5f), 0, 2);
        return StartSequence(CameraSteps(m_CameraPositions[Math.Clamp(level, 0, m_CameraPositions.Length - 1)]));
    }

    private IEnumerator<Wait?> CameraSteps(Vector3 to)
    {
        if (Camera.Main is { } cam)
        {
            var from = cam.Transform.Position;
            float elapsed = 0f;
            while (elapsed < 1f)
            {
                elapsed += Time.deltaTime;
                cam.Transform.Position = Vector3.Lerp(from, to, Math.Min(1f, elapsed));
                yield return null;
            }
        }
        m_MgController?.SetupStageBoundaries();
    }

    /// <summary>What a level puts on the stage; the base only sounds the start a second in.</summary>
    public virtual void PopulateStage() => m_MgController?.PlayClipWithDelay(7, 1f);

    /// <summary>Places <paramref name="count"/> pooled obstacles at safe positions, each with a random turn and decoration.</summary>
    public void CreateObstacles(int count)
    {
        if (m_MgModel == null || m_MgController == null || m_Obstacle == null) return;
        for (int i = 0; i < count; i++)
        {
            var o = MinigameController.GetPooledObject(m_ObstaclePool, m_Obstacle);
            if (!m_ObstaclePool.Contains(o)) m_ObstaclePool.Add(o);
            o.Transform.Position = m_MgController.GetSafePosition(m_MgModel.AllObjectsList);
            o.Transform.EulerAngles = new Vector3(0, GameRandom.Range(0f, 360f), 0);
            foreach (var child in o.Transform.Children.ToList()) Destroy(child.GameObject);
            if (m_PropsPrefabs.Count > 0) Instantiate(m_PropsPrefabs[GameRandom.Range(0, m_PropsPrefabs.Count)], o.Transform);
            m_MgModel.ObstacleList.Add(o);
            m_MgModel.AllObjectsList.Add(o);
        }
    }

    /// <summary>Places a pooled animal at a safe position with a random turn and registers it with the stage.</summary>
    public GameObject? CreateAnimal(Animal? animal, bool isDifferent)
    {
        if (m_MgModel == null || m_MgController == null || m_AnimalAI == null) return null;
        var o = MinigameController.GetPooledObject(m_AnimalPool, m_AnimalAI);
        if (!m_AnimalPool.Contains(o)) m_AnimalPool.Add(o);
        o.Transform.Position = m_MgController.GetSafePosition(m_MgModel.AllObjectsList);
        o.Transform.EulerAngles = new Vector3(0, GameRandom.Range(0f, 360f), 0);
        var agent = o.GetComponent<AnimalAgent>() ?? o.AddComponent<AnimalAgent>();
        agent.m_Animal = animal;
        agent.m_IsDifferent = isDifferent;
        m_MgModel.AnimalAIList.Add(agent);
        m_MgModel.AllObjectsList.Add(o);
        return o;
    }

    /// <summary>The result's stars fill one by one, then the spectators cheer and the jingle plays.</summary>
    public Sequence StartStarsAnimation(int stars, bool halfStarsAllowed) => StartSequence(ShowStarsAnimation(stars));

    private IEnumerator<Wait?> ShowStarsAnimation(int stars)
    {
        m_RatingsPanel?.SetActive(true);
        for (int i = 0; i < stars && i < m_StarImages.Length; i++)
        {
            yield return Wait.Seconds(0.5f);
            m_StarImages[i].FillAmount = 1f;
            m_StarImages[i].Transform.Parent?.GetComponent<Animator>()?.SetTrigger("Pulse");
            AudioClipPlayer.Instance?.PlayClipByIndex(3 + i);
        }
        if (stars <= 0) yield break;
        if (stars > 2) SetAliensCelebrate(true);
        if (stars - 1 < m_PrizeJingles.Count) AudioClipPlayer.Instance?.PlayClip(m_PrizeJingles[stars - 1]);
    }

    public void DisableGameplayUI() => m_GameplayUI_Animator?.SetTrigger("Disappear");

    public void ShowFinishPopUp() => m_GameOverScreen?.SetActive(true);

    /// <summary>Back to the zoo once the prize screen's last count has ended.</summary>
    public void TryBackToZoo()
    {
        Debug.Log("going back to zoo :)");
        MusicBG.SetNormalVolume(0.2f);
        Fade.LoadScene(GameplayScene.Name);
    }

    public void SetAliensCelebrate(bool forever)
    {
        foreach (var a in m_AlienBehaviours) a.Celebrate(forever);
    }

    public void SetAliensIdle()
    {
        foreach (var a in m_AlienBehaviours) a.Idle();
    }
}
