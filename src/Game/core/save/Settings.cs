using Brindle.Sound;
using Menagerie.Engine;
using Menagerie.Platform.Localization;

/// <summary>
/// The settings screen's logic: music and effects mute (kept in the preferences), the notification and
/// vibration switches (kept in the player record, so saved with it) and the language. The screen's layout
/// binds its four toggle widgets to <see cref="ToggleMusic"/> … <see cref="ToggleVibration"/> and shows the
/// states this component sets when enabled.
/// </summary>
public class Settings : MonoBehaviour
{
    private static readonly ScopedEvent<Action> s_OnChangeLanguageEvent = new();
    /// <summary>Raised after the language was changed from here.</summary>
    public static event Action? OnChangeLanguage { add => s_OnChangeLanguageEvent.Add(value); remove => s_OnChangeLanguageEvent.Remove(value); }

    // The states the four toggles show (on = music playing, effects playing, notifications, vibration).
    [SerializeField] private bool m_ToggleMusic;
    [SerializeField] private bool m_ToggleSoundFX;
    [SerializeField] private bool m_ToggleNotifications;
    [SerializeField] private bool m_ToggleVibration;

    public bool MusicOn => m_ToggleMusic;
    public bool SoundFXOn => m_ToggleSoundFX;
    public bool NotificationsOn => m_ToggleNotifications;
    public bool VibrationOn => m_ToggleVibration;

    /// <summary>Where the language list and the current language come from (the localization tables).</summary>
    internal interface ILanguages
    {
        IReadOnlyList<string> All { get; }
        string Current { get; }
        void SetCurrent(string language);
    }

    private sealed class LocalizationLanguages : ILanguages
    {
        public IReadOnlyList<string> All => LocalizationManager.GetAllLanguages();
        public string Current => LocalizationManager.CurrentLanguage;
        public void SetCurrent(string language) => LocalizationManager.SetLanguage(language);
    }

    private static readonly ScopedValue<ILanguages> s_Languages = new(Lifetime.Host, () => new LocalizationLanguages());

    internal static ILanguages Languages
    {
        get => s_Languages.Value;
        set => s_Languages.Value = value;
    }

    protected override void OnEnable()
    {
        m_ToggleMusic = !SoundControllerSimple.IsMusicMute;
        m_ToggleSoundFX = !SoundControllerSimple.IsSoundMute;
        var data = PlayerDataHandler.Data;
        m_ToggleNotifications = data.NotificationEnabled;
        m_ToggleVibration = data.VibrationEnabled;
    }

    public void ToggleMusic(bool on)
    {
        m_ToggleMusic = on;
        SoundControllerSimple.SetMusicMute(!on);
    }

    public void ToggleSoundFX(bool on)
    {
        m_ToggleSoundFX = on;
        SoundControllerSimple.SetSoundMute(!on);
    }

    public void ToggleNotification(bool on)
    {
        m_ToggleNotifications = on;
        var data = PlayerDataHandler.Data;
        data.NotificationEnabled = on;
        if (!on)
        {
            CancelAllNotifications();
            return;
        }
        if (data.HabitatsWithAnimals.Any()) AddHabitatsNotification();
        AddReminderNotification();
        if (data.AssiduousManagerDuration > 0) AddManagerNotification();
    }

    public void ToggleVibration(bool on)
    {
        m_ToggleVibration = on;
        PlayerDataHandler.Data.VibrationEnabled = on;
    }

    public void NextLanguage() => StepLanguage(+1);

    public void PreviousLanguage() => StepLanguage(-1);

    private static void StepLanguage(int step)
    {
        var all = Languages.All;
        if (all.Count == 0) return;
        int i = IndexOf(all, Languages.Current);
        int next = i + step;
        if (next < 0) next = all.Count - 1;
        Languages.SetCurrent(all[next % all.Count]);
        StoreLanguage();
        s_OnChangeLanguageEvent.Handlers?.Invoke();
    }

    /// <summary>The device's language when the tables have it, else English; the choice is stored for the next start.</summary>
    public static void SetLanguage(string systemLanguage)
    {
        var all = Languages.All;
        Languages.SetCurrent(IndexOf(all, systemLanguage) >= 0 ? systemLanguage : "English");
        StoreLanguage();
        s_OnChangeLanguageEvent.Handlers?.Invoke();
    }

    /// <summary>The preference under which the chosen language is kept; start-up puts it back.</summary>
    public const string LanguagePrefKey = "SHELL_LANGUAGE";

    /// <summary>
    /// The language a start plays in: the stored choice when the tables have it (start-up puts it back),
    /// else the system language when they have it (the first play takes it), else English.
    /// </summary>
    public static string StartLanguage(string systemLanguage)
    {
        var saved = PlayerPrefs.GetString(LanguagePrefKey, "");
        if (saved.Length > 0 && LocalizationManager.HasLanguage(saved)) return saved;
        return LocalizationManager.HasLanguage(systemLanguage) ? systemLanguage : LocalizationManager.DefaultLanguage;
    }

    private static void StoreLanguage()
    {
        PlayerPrefs.SetString(LanguagePrefKey, Languages.Current);
        PlayerPrefs.Save();
    }

    private static int IndexOf(IReadOnlyList<string> list, string language)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == language) return i;
        return -1;
    }

    // ---- notifications: the local-notification scheduler fills these ----

    /// <summary>Cancels every scheduled notification (TryToCancellAllNotificatons).</summary>
    private static void CancelAllNotifications() { }

    /// <summary>Schedules the "habitats need you" notification.</summary>
    private static void AddHabitatsNotification() { }

    /// <summary>Schedules the reminder series.</summary>
    private static void AddReminderNotification() { }

    /// <summary>Schedules the notice for the end of the zoo manager's time.</summary>
    private static void AddManagerNotification() { }
}
