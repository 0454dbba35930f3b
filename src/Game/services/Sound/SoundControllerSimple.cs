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
            ApplyToMixer();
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
            ApplyToMixer();
            s_OnSoundVolumeUpdatedEvent.Handlers?.Invoke(SoundVolume);
        }
    }

    public static void SetMusicMute(bool mute)
    {
        PlayerPrefs.SetInt(MUSIC_MUTE_KEY, mute ? 1 : 0);
        PlayerPrefs.Save();
        ApplyToMixer();
        s_OnMusicMuteUpdatedEvent.Handlers?.Invoke(IsMusicMute);
    }

    public static void SetSoundMute(bool mute)
    {
        PlayerPrefs.SetInt(SOUND_MUTE_KEY, mute ? 1 : 0);
        PlayerPrefs.Save();
        ApplyToMixer();
        s_OnSoundMuteUpdatedEvent.Handlers?.Invoke(IsSoundMute);
    }

    /// <summary>
    /// Gives the running host's mixer the stored settings: the music setting on the music channel, the
    /// effects setting on the effects channel, where every other source plays. Each change of a setting
    /// applies itself; start-up calls this once.
    /// </summary>
    public static void ApplyToMixer()
    {
        if (!EngineContext.HasCurrent) return;
        var mixer = EngineContext.Current.GetSystem<AudioSystem>();
        mixer.SetChannelMute(AudioChannel.Music, IsMusicMute);
        mixer.SetChannelVolume(AudioChannel.Music, MusicVolume);
        mixer.SetChannelMute(AudioChannel.Effects, IsSoundMute);
        mixer.SetChannelVolume(AudioChannel.Effects, SoundVolume);
    }

    public static void SetMusicVolume(float volume) => MusicVolume = volume;

    public static void SetSoundVolume(float volume) => SoundVolume = volume;

    public static void ToggleMusicMute() => SetMusicMute(!IsMusicMute);

    public static void ToggleSoundMute() => SetSoundMute(!IsSoundMute);
}

/// <summary>
/// Puts the audio sources of its object on the music or the effects channel of the mixer. The two settings
/// act on the channels, so a source follows its setting whatever plays on it; a source without this
/// component is an effect and follows the effects setting.
/// </summary>
public class SoundUpdate : MonoBehaviour
{
    public enum SoundType
    {
        SOUNDFX = 0,
        MUSIC = 1,
    }

    public SoundType m_SoundType = SoundType.SOUNDFX;

    protected override void OnEnable()
    {
        var channel = m_SoundType == SoundType.MUSIC ? AudioChannel.Music : AudioChannel.Effects;
        // Every source of the object: during a cross-fade the music plays on two.
        foreach (var source in GetComponents<AudioSource>()) source.Channel = channel;
        SoundControllerSimple.ApplyToMixer();
    }
}
