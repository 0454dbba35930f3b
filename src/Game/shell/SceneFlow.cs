using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;

namespace Brindle.Utils
{
    /// <summary>A reference to a scene of the build list; loading by reference uses the build index.</summary>
    [Serializable]
    public class Scene
    {
        public int m_BuildIndex;
        public string m_Name = "";

        public Scene() { }

        public Scene(int buildIndex, string name)
        {
            m_BuildIndex = buildIndex;
            m_Name = name;
        }

        public int BuildIndex => m_BuildIndex;
        public string Name => m_Name;
    }
}

/// <summary>
/// The black screen behind which every scene switch happens. One persistent instance, made on first use
/// from the "Fade" resource; a second copy destroys itself.
/// </summary>
public class Fade : MonoBehaviour
{
    public const string ResourcePath = "Fade";

    public float m_FadeDuration = 0.5f;
    public Image? m_BlackScreen;

    // The fader outlives scene switches (it carries the fade across them).
    private static readonly ScopedInstance<Fade> s_Instance = new(Lifetime.Host);
    private Sequence? _loading;

    /// <summary>The persistent fade, created from the "Fade" resource when none lives yet.</summary>
    public static Fade Instance
    {
        get
        {
            if (s_Instance.Value is { } f) return f;
            var template = Resources.Load<Template>(ResourcePath) ?? throw new InvalidOperationException("The \"Fade\" resource is not registered");
            var go = EngineContext.Current.World.Construct(() => Instantiate(template));
            var fade = go.GetComponent<Fade>() ?? throw new InvalidOperationException("The \"Fade\" resource holds no Fade");
            // Awake may wait for an enclosing scene build; the instance is known from now on.
            s_Instance.Set(fade);
            DontDestroyOnLoad(go);
            return fade;
        }
    }

    public static bool HasInstance => s_Instance.Value != null;

    /// <summary>True while a fade-and-load sequence runs.</summary>
    public bool IsLoading => _loading is { IsFinished: false };

    protected override void Awake()
    {
        if (s_Instance.Value is { } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        s_Instance.Set(this);
        DontDestroyOnLoad(GameObject);
        if (m_BlackScreen != null) m_BlackScreen.GameObject.SetActive(false);
    }

    protected override void OnDestroy() => s_Instance.ClearIf(this);

    public static void LoadScene(int buildIndex) => Instance.Begin(LoadSteps(() => SceneManager.LoadSceneAsync(buildIndex), 0.5f));

    public static void LoadScene(string sceneName)
    {
        Debug.Log("Loading Scene " + sceneName);
        Instance.Begin(LoadSteps(() => SceneManager.LoadSceneAsync(sceneName), null));
    }

    public static void LoadScene(Brindle.Utils.Scene scene) => LoadScene(scene.m_BuildIndex);

    /// <summary>Finishes a load somebody else started (held back at 0.9) behind the fade.</summary>
    public static void LoadScene(AsyncOperation operation) => Instance.Begin(LoadSteps(() => operation, null, started: true));

    /// <summary>Fades to black and stays there.</summary>
    public static Sequence Out() => Instance.StartSequence(Instance.OutSteps());

    /// <summary>Fades from black to the scene.</summary>
    public static Sequence In() => Instance.StartSequence(Instance.InSteps());

    private void Begin(Func<Fade, IEnumerator<Wait?>> steps)
    {
        // A second request while a switch is under way would start a second load on top of the first.
        if (IsLoading)
        {
            Debug.LogWarning("Fade: a scene load is already running; the new request is ignored");
            return;
        }
        _loading = StartSequence(steps(this));
    }

    private static Func<Fade, IEnumerator<Wait?>> LoadSteps(Func<AsyncOperation> start, float? settle, bool started = false) =>
        fade => fade.Load(start, settle, started);

    private IEnumerator<Wait?> Load(Func<AsyncOperation> start, float? settle, bool started)
    {
        var op = start();
        if (!started) op.AllowSceneActivation = false;
        yield return Wait.Nested(OutSteps());
        while (op.Progress < 0.9f) yield return null;
        op.AllowSceneActivation = true;
        if (settle is { } s) yield return Wait.Seconds(s);
        else yield return Wait.EndOfFrame;
        yield return Wait.Nested(InSteps());
    }

    public IEnumerator<Wait?> OutSteps()
    {
        if (m_BlackScreen == null) yield break;
        m_BlackScreen.GameObject.SetActive(true);
        SetAlpha(0f);
        float counter = 0f;
        while (true)
        {
            counter += Time.DeltaTime;
            if (!(counter < m_FadeDuration)) break;
            SetAlpha(Mathf.Lerp(0f, 1f, counter / m_FadeDuration));
            yield return null;
        }
        SetAlpha(1f);
    }

    public IEnumerator<Wait?> InSteps()
    {
        if (m_BlackScreen == null) yield break;
        float counter = 0f;
        while (true)
        {
            counter += Time.DeltaTime;
            if (!(counter < m_FadeDuration)) break;
            SetAlpha(Mathf.Lerp(1f, 0f, counter / m_FadeDuration));
            yield return null;
        }
        SetAlpha(0f);
        m_BlackScreen.GameObject.SetActive(false);
    }

    /// <summary>The black screen's opacity now (0 when it is hidden).</summary>
    public float Alpha => m_BlackScreen != null && m_BlackScreen.GameObject.ActiveSelf ? m_BlackScreen.Color.A : 0f;

    private void SetAlpha(float a)
    {
        if (m_BlackScreen != null) m_BlackScreen.Color = m_BlackScreen.Color.WithAlpha(a);
    }
}

/// <summary>A loading-label text shown while the progress p satisfies min ≤ p &lt; max.</summary>
[Serializable]
public class LoadingText
{
    public float m_Min;
    public float m_Max;
    public string m_Text = "";

    public LoadingText() { }

    public LoadingText(float min, float max, string text)
    {
        m_Min = min;
        m_Max = max;
        m_Text = text;
    }

    /// <summary>The text in the current language when it names a term, else as written.</summary>
    public string Display => LocalizationManager.HasTerm(m_Text) ? LocalizationManager.GetTranslation(m_Text) : m_Text;
}

/// <summary>The first scene: a progress bar and loading texts while the zoo loads, then the fade into it.</summary>
public class SplashScreen : MonoBehaviour
{
    public Slider? m_ProgressBar;
    public Text? m_LoadingLabel;
    public LoadingText[] m_LoadingTexts = [];

    /// <summary>Seconds shown before the load starts.</summary>
    public float m_InitialWait = 1f;

    protected override void Start() => StartSequence(Run());

    private IEnumerator<Wait?> Run()
    {
        if (m_LoadingTexts.Length > 0 && m_LoadingLabel != null) m_LoadingLabel.Value = m_LoadingTexts[0].Display;
        yield return Wait.Seconds(m_InitialWait);
        var op = SceneManager.LoadSceneAsync(GameObject.Scene.BuildIndex + 1);
        op.AllowSceneActivation = false;
        while (op.Progress < 0.9f)
        {
            ShowProgress(op.Progress);
            yield return null;
        }
        ShowProgress(op.Progress);
        Fade.LoadScene(op);
    }

    /// <summary>Moves the bar and shows the first text whose range holds the progress; the label keeps its text otherwise.</summary>
    public void ShowProgress(float progress)
    {
        if (m_ProgressBar != null) m_ProgressBar.Value = progress;
        if (m_LoadingLabel == null) return;
        foreach (var t in m_LoadingTexts)
        {
            if (t.m_Min <= progress && progress < t.m_Max)
            {
                m_LoadingLabel.Value = t.Display;
                return;
            }
        }
    }
}

/// <summary>The screen shown on the first zoo entry after the application starts; later entries skip it.</summary>
public class PreMenu : MonoBehaviour
{
    private static readonly ScopedValue<bool> s_FirstTimeSlot = new(Lifetime.Host, true);
    public static bool FirstTime
    {
        get => s_FirstTimeSlot.Value;
        set => s_FirstTimeSlot.Value = value;
    }
    public UIEvent OnClose { get; } = new();

    protected override void Start()
    {
        if (!FirstTime) OnClose.Invoke();
        FirstTime = false;
    }

    public void Close() => OnClose.Invoke();
}
