/*
 * Exercises the settings component in a headless game: stepping through languages, muting sounds,
 * and switches that must survive a save and a restart. A test needing a saved game opens its own
 * host over the shared temp folder before it adds the component, so settings, preferences and the
 * language event belong to that host. A counter fed by the language event proves that each change
 * is announced once. The second class checks that the game driver, once the save handler is
 * installed, reads and writes the very record the handler holds.
 */
using Menagerie.Engine;
using Xunit;
using static Menagerie.Game.Tests.Save.SaveFixture;

namespace Menagerie.Game.Tests.Save;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Accepts any language without checking it against the list, so a test can start from one that
    /// is not offered, such as Klingon.
    /// </summary>
    private sealed class FakeLanguages(string current, params string[] all) : Settings.ILanguages
    {
        public IReadOnlyList<string> All => all;
        public string Current { get; private set; } = current;
        public void SetCurrent(string language) => Current = language;
    }

    // The language settings and their event belong to a host; the tests that need a saved game start their own.
    private readonly HeadlessHost _host = new();
    private readonly string _dir = TempFolder();
    private int _changes;
    private void Changed() => _changes++;

    /// <summary>
    /// Subscribes on the host made by the field initializer; a test that opens another host has to
    /// subscribe again there.
    /// </summary>
    public SettingsTests() => Settings.OnChangeLanguage += Changed;

    public void Dispose()
    {
        // The host goes first, then the folder; a folder that cannot be deleted must not fail the
        // test.
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("English", +1, "Portuguese")]
    [InlineData("Spanish", +1, "English")]     // wraps to the first
    [InlineData("Klingon", +1, "English")]     // absent: index -1, the next is the first
    [InlineData("English", -1, "Spanish")]     // wraps to the last
    [InlineData("Spanish", -1, "Portuguese")]
    [InlineData("Klingon", -1, "Spanish")]
    public void Languages_step_through_the_list_and_wrap(string current, int step, string expected)
    {
        using var host = Process(_dir);
        var langs = new FakeLanguages(current, "English", "Portuguese", "Spanish");
        Settings.Languages = langs;
        // The event now belongs to the new host, so the constructor's subscription does not count
        // here and one change still gives 1, not 2.
        Settings.OnChangeLanguage += Changed;
        var settings = new GameObject("Settings").AddComponent<Settings>();
        // Only the sign of step matters. From Spanish, index 2, forward must give index 0; from
        // absent Klingon, backward must give the last entry, not index -2.
        if (step > 0) settings.NextLanguage(); else settings.PreviousLanguage();
        Assert.Equal(expected, langs.Current);
        Assert.Equal(1, _changes);
    }

    [Theory]
    [InlineData("Portuguese", "Portuguese")]
    [InlineData("Japanese", "English")]
    public void The_system_language_is_taken_when_offered_else_english(string system, string expected)
    {
        var langs = new FakeLanguages("Spanish", "English", "Portuguese", "Spanish");
        Settings.Languages = langs;
        // Starting from Spanish makes both rows a real change, so the counter must reach 1 even
        // when Japanese falls back to English.
        Settings.SetLanguage(system);
        Assert.Equal(expected, langs.Current);
        Assert.Equal(1, _changes);
    }

    [Fact]
    public void The_real_localization_tables_serve_the_languages()
    {
        using var host = Process(_dir);
        // The header's columns after Key are the languages. No fake is set, so stepping back from
        // English has to wrap to Spanish through the real manager.
        Menagerie.Platform.Localization.LocalizationManager.LoadText("Key,English,Portuguese,Spanish\nA,a,b,c\n");
        Menagerie.Platform.Localization.LocalizationManager.SetLanguage("English");
        new GameObject("Settings").AddComponent<Settings>().PreviousLanguage();
        Assert.Equal("Spanish", Menagerie.Platform.Localization.LocalizationManager.CurrentLanguage);
    }

    [Fact]
    public void The_sound_toggles_mute_what_is_already_playing()
    {
        using var host = Process(_dir);
        AudioSource Source(Brindle.Sound.SoundUpdate.SoundType type) => host.Context.World.Construct(() =>
        {
            var go = new GameObject(type.ToString());
            var s = go.AddComponent<AudioSource>();
            go.AddComponent<Brindle.Sound.SoundUpdate>().m_SoundType = type;
            return s;
        });
        var music = Source(Brindle.Sound.SoundUpdate.SoundType.MUSIC);
        var fx = Source(Brindle.Sound.SoundUpdate.SoundType.SOUNDFX);
        var settings = new GameObject("Settings").AddComponent<Settings>();
        var mixer = host.Context.GetSystem<AudioSystem>();
        // Asks the mixer for the final output, since a mute need not show in the source's own
        // volume.
        bool Muted(AudioSource s) => mixer.OutputVolume(s) == 0f;
        settings.ToggleMusic(false);
        Assert.True(Muted(music));
        Assert.False(Muted(fx));
        settings.ToggleSoundFX(false);
        Assert.True(Muted(fx));
        settings.ToggleMusic(true);
        Assert.False(Muted(music));
    }

    [Fact]
    public void Toggles_show_and_change_the_settings_and_the_record_keeps_its_switches()
    {
        using (var host = Process(_dir))
        {
            // The preference stores the mute, the property the opposite: 1 here must read as
            // MusicOn false. It is set before the component exists, so the component starts from
            // it.
            PlayerPrefs.SetInt("GLOBAL_MUSIC_MUTE", 1);
            var settings = new GameObject("Settings").AddComponent<Settings>();
            Assert.False(settings.MusicOn);
            Assert.True(settings.SoundFXOn);
            Assert.True(settings.NotificationsOn);
            Assert.True(settings.VibrationOn);

            settings.ToggleMusic(true);
            settings.ToggleSoundFX(false);
            settings.ToggleVibration(false);
            settings.ToggleNotification(false);
            Assert.Equal(0, PlayerPrefs.GetInt("GLOBAL_MUSIC_MUTE"));
            Assert.Equal(1, PlayerPrefs.GetInt("GLOBAL_SOUND_MUTE"));
            Assert.False(PlayerDataHandler.Data.VibrationEnabled);
            Assert.False(PlayerDataHandler.Data.NotificationEnabled);
            PastGuard(host);
            // Waits for the write to end before the block disposes the host; the second host has
            // only the folder to read from.
            PlayerDataHandler.Instance.SaveAndWait();
        }
        using var next = Process(_dir);
        var again = new GameObject("Settings").AddComponent<Settings>();
        Assert.False(again.VibrationOn);
        Assert.False(again.NotificationsOn);
        Assert.False(again.SoundFXOn);
        Assert.True(again.MusicOn);
    }
}

public sealed class PlayerDataSourceTests
{
    [Fact]
    public void Installed_the_game_driver_reads_and_saves_the_saved_record()
    {
        using var host = new HeadlessHost();
        // The template is registered before the install, and the driver's source is read only
        // after both.
        PlayerDataHandler.RegisterTemplate(Config());
        PlayerDataHandler.Install();
        var source = GamePlayer.PlayerDataSource;
        Assert.True(source.FirstPlay);
        // The same object, not an equal copy: a change made through either side is seen by the
        // other.
        Assert.Same(PlayerDataHandler.Data, source.Data);
        Assert.True(source.IsAvailable);
        PastGuard(host);
        source.Save();
        // Save is not awaited, so the log and the file are checked only after the pending write
        // has finished.
        PlayerDataHandler.Instance.WaitForSave();
        Assert.True(host.Logged("Game Saved!"));
        Assert.True(File.Exists(PlayerDataHandler.SaveFilePath));
    }
}
