using Menagerie.Engine;

namespace qim.game.sound;

/// <summary>The track of one scene, named by the scene's name in the build list.</summary>
[Serializable]
public class SceneMusic
{
    public string m_Scene = "";
    public AudioClip? m_Clip;

    public SceneMusic() { }

    public SceneMusic(string scene, AudioClip? clip)
    {
        m_Scene = scene;
        m_Clip = clip;
    }

    /// <summary>The scene's build index, or -1 when no built scene of that name is in the build list.</summary>
    public int BuildIndex => EngineContext.Current.Scenes.BuildIndexOf(m_Scene);
}

/// <summary>
/// The persistent music player: plays each scene's track when the scene loads, cross-fading from the
/// previous one, and ducks under minigame results and jingles. Fades run in unscaled time, so a paused
/// game (time scale 0) still fades.
/// </summary>
public class MusicBG : MonoBehaviour
{
    public const float DuckFadeSeconds = 0.2f;

    public SceneMusic[] m_Musics = [];
    public float m_CrossFadeDuration = 1.5f;
    public float m_OriginalMusicVolume = 1f;

    private AudioSource? _source;
    private Sequence? _fade;
    // While a first track rises from silence: the volume it rises to.
    private float? _fadeInTo;

    public static MusicBG? Instance => s_Instance;

    public static MusicBG? s_Instance
    {
        get => ServiceStatics.Current.MusicBG;
        private set => ServiceStatics.Current.MusicBG = value;
    }

    /// <summary>The clip playing.</summary>
    public static AudioClip? m_CurrentMusic
    {
        get => ServiceStatics.Current.CurrentMusic;
        private set => ServiceStatics.Current.CurrentMusic = value;
    }

    public static bool m_IsCrossFading
    {
        get => ServiceStatics.Current.IsCrossFading;
        private set => ServiceStatics.Current.IsCrossFading = value;
    }

    /// <summary>The source the music plays on (it changes at the end of a cross-fade).</summary>
    public AudioSource? Source => _source;

    protected override void Awake()
    {
        if (s_Instance != null && s_Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        s_Instance = this;
        _source = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        // The music player's sources follow the music setting.
        _source.Channel = AudioChannel.Music;
        if (Transform.Parent == null) DontDestroyOnLoad(GameObject);
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        if (ReferenceEquals(ServiceStatics.Current.MusicBG, this))
        {
            s_Instance = null;
            m_IsCrossFading = false;
            m_CurrentMusic = null;
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (this == null || _source == null) return;
        SettleFadeIn();
        AudioClip? clip = null;
        foreach (var m in m_Musics)
        {
            if (m.BuildIndex == scene.BuildIndex)
            {
                clip = m.m_Clip;
                break;
            }
        }
        PlayMusic(clip);
        m_OriginalMusicVolume = _source.Volume;
    }

    public void PlayMusic(AudioClip? clip)
    {
        if (clip == null || _source == null) return;
        if (m_CurrentMusic == null)
        {
            _source.Clip = clip;
            _source.Play();
            m_CurrentMusic = clip;
            return;
        }
        // Also for the same track: it restarts on the new source.
        CrossFade(clip, m_CrossFadeDuration);
    }

    public void CrossFade(AudioClip clip, float duration)
    {
        if (m_IsCrossFading)
        {
            Debug.LogWarning("Can't Cross Fade. There is already another cross fade running");
            return;
        }
        if (_source == null) return;
        SettleFadeIn();
        m_IsCrossFading = true;
        StartSequence(CrossFadeSteps(clip, duration));
    }

    /// <summary>
    /// Starts the first track from silence, rising to the music's volume over <paramref name="seconds"/>
    /// (a track that was still being made when its scene loaded, so it does not burst in); with a track
    /// already playing, the same as <see cref="PlayMusic"/>.
    /// </summary>
    public void FadeIn(AudioClip? clip, float seconds)
    {
        if (clip == null || _source == null) return;
        if (m_CurrentMusic != null)
        {
            PlayMusic(clip);
            return;
        }
        float to = _source.Volume;
        _source.Volume = 0f;
        PlayMusic(clip);
        StartFade(FadeInSteps(to, seconds));
        _fadeInTo = to;
    }

    private IEnumerator<Wait?> FadeInSteps(float to, float seconds)
    {
        yield return Wait.Nested(FadeSteps(0f, to, seconds));
        _fadeInTo = null;
    }

    // A scene load or a cross-fade during a fade-in takes the volume the music was rising to, so the
    // scene's volume (and the one a duck returns to) is the music's own, not a point on the way up.
    private void SettleFadeIn()
    {
        if (_fadeInTo is not { } to || _source == null) return;
        StopSequence(_fade);
        _fade = null;
        _source.Volume = to;
        _fadeInTo = null;
    }

    private IEnumerator<Wait?> CrossFadeSteps(AudioClip clip, float duration)
    {
        var old = _source!;
        var next = GameObject.AddComponent<AudioSource>();
        next.Channel = AudioChannel.Music;
        try
        {
            next.Clip = clip;
            next.Loop = old.Loop;
            next.Mute = old.Mute;
            next.Volume = 0f;
            next.Play();
            float final = old.Volume;
            float elapsed = 0f;
            while (elapsed < duration)
            {
                float t = duration <= 0f ? 1f : elapsed / duration;
                old.Volume = final * (1f - t);
                next.Volume = final * t;
                yield return null;
                elapsed += Time.UnscaledDeltaTime;
            }
            next.Volume = final;
            _source = next;
            Destroy(old);
            m_CurrentMusic = clip;
        }
        finally
        {
            m_IsCrossFading = false;
        }
    }

    // ---- ducking ----

    /// <summary>Fades the music from its volume at the scene's start to <paramref name="volume"/> (an absolute source volume).</summary>
    public static void SetMusicVolume(float volume, float fadeDuration)
    {
        var m = Instance;
        if (m == null || m._source == null) return;
        m.StartFade(m.FadeSteps(m.m_OriginalMusicVolume, volume, fadeDuration));
    }

    /// <summary>Fades the music from where it is back to its volume at the scene's start.</summary>
    public static void SetNormalVolume(float fadeDuration)
    {
        var m = Instance;
        if (m == null || m._source == null) return;
        m.StartFade(m.FadeSteps(m._source.Volume, m.m_OriginalMusicVolume, fadeDuration));
    }

    /// <summary>Dips the music to <paramref name="percent"/> of its volume for <paramref name="duration"/> seconds (a jingle).</summary>
    public static void LowMusicVolume(float percent, float duration)
    {
        var m = Instance;
        if (m == null || m._source == null) return;
        m.StartFade(m.LowSteps(percent, duration));
    }

    // A new fade replaces the one running, so two never fight over the volume.
    private void StartFade(IEnumerator<Wait?> steps)
    {
        SettleFadeIn();
        StopSequence(_fade);
        _fade = StartSequence(steps);
    }

    private IEnumerator<Wait?> FadeSteps(float from, float to, float d)
    {
        float elapsed = 0f;
        while (elapsed < d)
        {
            if (_source != null) _source.Volume = Mathf.Lerp(from, to, elapsed / d);
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
        }
        if (_source != null) _source.Volume = to;
    }

    private IEnumerator<Wait?> LowSteps(float percent, float duration)
    {
        float v = _source!.Volume;
        yield return Wait.Nested(FadeSteps(v, v * percent, DuckFadeSeconds));
        yield return Wait.SecondsRealtime(duration);
        yield return Wait.Nested(FadeSteps(v * percent, v, DuckFadeSeconds));
        if (_source != null) _source.Volume = v;
    }
}
