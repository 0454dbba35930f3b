using Menagerie.Engine;

namespace Brindle.Sound;

/// <summary>
/// The two global sound settings, music and effects, each a mute flag and a volume factor kept in the
/// preference store. Writing one stores it and raises its event with the stored value.
/// </summary>
public static class SoundControllerSimple
{
    public const string MUSIC_MUTE_KEY = "GLOBAL_MUSIC_MUTE";
    public const string MUSIC_VOLUME_KEY = "GLOBAL_MUSIC_VOLUME";
    public const string SOUND_MUTE_KEY = "GLOBAL_SOUND_MUTE";
    public const string SOUND_VOLUME_KEY = "GLOBAL_SOUND_VOLUME";

    private static readonly ScopedEvent<Action<bool>> s_OnMusicMuteUpdatedEvent = new();

    public static event Action<bool>? OnMusicMuteUpdated { add => s_OnMusicMuteUpdatedEvent.Add(value); remove => s_OnMusicMuteUpdatedEvent.Remove(value); }
    private static readonly ScopedEvent<Action<float>> s_OnMusicVolumeUpdatedEvent = new();
    public static event Action<float>? OnMusicVolumeUpdated { add => s_OnMusicVolumeUpdatedEvent.Add(value); remove => s_OnMusicVolumeUpdatedEvent.Remove(value); }
    private static readonly ScopedEvent<Action<bool>> s_OnSoundMuteUpdatedEvent = new();
    public static event Action<bool>? OnSoundMuteUpdated { add => s_OnSoundMuteUpdatedEvent.Add(value); remove => s_OnSoundMuteUpdatedEvent.Remove(value); }
    private static readonly ScopedEvent<Action<float>> s_OnSoundVolumeUpdatedEvent = new();
    public static event Action<float>? OnSoundVolumeUpdated { add => s_OnSoundVolumeUpdatedEvent.Add(value); remove => s_OnSoundVolumeUpdatedEvent.Remove(value); }

    public static bool IsMusicMute
    {
        get => PlayerPrefs.GetInt(MUSIC_MUTE_KEY, 0) == 1;
        set => SetMusicMute(value);
    }

    public static float MusicVolume
    {
        get => PlayerPrefs.GetFloat(MUSIC_VOLUME_KEY, 1f);
        set
        {
            PlayerPrefs.SetFloat(MUSIC_VOLUME_KEY, value);
            PlayerPrefs.Save();
            s_OnMusicVolumeUpdatedEvent.Handlers?.Invoke(MusicVolume);
        }
    }

    public static bool IsSoundMute
    {
        get => PlayerPrefs.GetInt(SOUND_MUTE_KEY, 0) == 1;
        set => SetSoundMute(value);
    }

    public static float SoundVolume
    {
        get => PlayerPrefs.GetFloat(SOUND_VOLUME_KEY, 1f);
        set
        {
            PlayerPrefs.SetFloat(SOUND_VOLUME_KEY, value);
            PlayerPrefs.Save();
            s_OnSoundVolumeUpdatedEvent.Handlers?.Invoke(SoundVolume);
        }
    }

    public static void SetMusicMute(bool mute)
    {
        PlayerPrefs.SetInt(MUSIC_MUTE_KEY, mute ? 1 : 0);
        PlayerPrefs.Save();
        s_OnMusicMuteUpdatedEvent.Handlers?.Invoke(IsMusicMute);
    }

    public static void SetSoundMute(bool mute)
    {
        PlayerPrefs.SetInt(SOUND_MUTE_KEY, mute ? 1 : 0);
        PlayerPrefs.Save();
        s_OnSoundMuteUpdatedEvent.Handlers?.Invoke(IsSoundMute);
    }

    public static void SetMusicVolume(float volume) => MusicVolume = volume;

    public static void SetSoundVolume(float volume) => SoundVolume = volume;

    public static void ToggleMusicMute() => SetMusicMute(!IsMusicMute);

    public static void ToggleSoundMute() => SetSoundMute(!IsSoundMute);
}

/// <summary>
/// Makes the audio source on its object follow one of the two global settings: its mute flag, and its
/// authored volume times the setting's volume factor.
/// </summary>
public class SoundUpdate : MonoBehaviour
{
    public enum SoundType
    {
        SOUNDFX = 0,
        MUSIC = 1,
    }

    public SoundType m_SoundType = SoundType.SOUNDFX;
    public float m_InitialVolume = 1f;
    public bool m_HasGotInitialVolume;

    protected override void Awake()
    {
        if (m_SoundType == SoundType.MUSIC)
        {
            SoundControllerSimple.OnMusicMuteUpdated += ApplyMute;
            SoundControllerSimple.OnMusicVolumeUpdated += ApplyVolume;
        }
        else
        {
            SoundControllerSimple.OnSoundMuteUpdated += ApplyMute;
            SoundControllerSimple.OnSoundVolumeUpdated += ApplyVolume;
        }
    }

    protected override void OnDestroy()
    {
        SoundControllerSimple.OnMusicMuteUpdated -= ApplyMute;
        SoundControllerSimple.OnMusicVolumeUpdated -= ApplyVolume;
        SoundControllerSimple.OnSoundMuteUpdated -= ApplyMute;
        SoundControllerSimple.OnSoundVolumeUpdated -= ApplyVolume;
    }

    protected override void OnEnable()
    {
        bool music = m_SoundType == SoundType.MUSIC;
        ApplyMute(music ? SoundControllerSimple.IsMusicMute : SoundControllerSimple.IsSoundMute);
        ApplyVolume(music ? SoundControllerSimple.MusicVolume : SoundControllerSimple.SoundVolume);
    }

    // The source is looked up each time: the music player swaps its source at the end of a cross-fade.
    private void ApplyMute(bool mute)
    {
        if (this == null) return;
        // Every source of the object: during a cross-fade the music plays on two.
        foreach (var source in GetComponents<AudioSource>()) source.Mute = mute;
    }

    private void ApplyVolume(float factor)
    {
        if (this == null) return;
        var source = GetComponent<AudioSource>();
        if (source == null) return;
        if (!m_HasGotInitialVolume)
        {
            m_InitialVolume = source.Volume;
            m_HasGotInitialVolume = true;
        }
        source.Volume = m_InitialVolume * factor;
    }
}
