/*
 * Covers music cross-fades and ducking, stored sound settings, one-shot effects, the character
 * voice, vibration and camera shake. xUnit makes a new instance for each test, so each starts with
 * its own host and an unused data directory, and time passes in 0.02 s frames as the host is run.
 * Loudness is read in two places: a source's Volume, which fades and ducks change, and the mixer's
 * output, which also applies the channel settings. Music tests share a static player, created when
 * scene "One" loads.
 */
using Brindle.Sound;
using Menagerie.Engine;
using Menagerie.Platform.Haptics;
using qim.game.sound;
using Xunit;

namespace Menagerie.Game.Tests.Services;

public class SoundTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "menagerie-sound-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    /// <summary>
    /// Two separate clips let the tests tell by reference which track is playing.
    /// </summary>
    private readonly AudioClip _trackA = Synth.Tone("track-a", 220f, 8f);
    private readonly AudioClip _trackB = Synth.Tone("track-b", 330f, 8f);

    public SoundTests()
    {
        _host = new HeadlessHost(dataPath: _dir, frameTime: 0.02f);
    }

    public void Dispose()
    {
        // The host goes first because it uses the directory. An IOException, which includes a
        // missing directory, is swallowed so that cleanup cannot fail a test.
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Scenes "One" (track A), "Two" (track A again), "Three" (track B), "Quiet" (no entry); the player is made in "One".</summary>
    private MusicBG SetUpMusic(float crossFade = 1f, float volume = 0.8f)
    {
        // Filled in by the scene callback while LoadScene runs, which is why the return can assert
        // that it is not null.
        MusicBG? made = null;
        _host.Context.Scenes.Register("One", _ =>
        {
            // Loading "One" again while a player lives must not build another one.
            if (MusicBG.Instance != null) return;
            var go = new GameObject("Music");
            var src = go.AddComponent<AudioSource>();
            src.Loop = true;
            src.Volume = volume;
            made = go.AddComponent<MusicBG>();
            made.m_CrossFadeDuration = crossFade;
            made.m_Musics = [new SceneMusic("One", _trackA), new SceneMusic("Two", _trackA), new SceneMusic("Three", _trackB)];
        });
        _host.Context.Scenes.Register("Two", _ => { });
        _host.Context.Scenes.Register("Three", _ => { });
        _host.Context.Scenes.Register("Quiet", _ => { });
        _host.LoadScene("One");
        return made!;
    }

    [Fact]
    public void FirstSceneStartsItsTrackAndASceneWithoutEntryKeepsIt()
    {
        var music = SetUpMusic();
        Assert.Same(_trackA, MusicBG.m_CurrentMusic);
        Assert.True(music.Source!.IsPlaying);
        _host.RunFor(1f);
        _host.LoadScene("Quiet");
        _host.RunFor(2f);
        Assert.Same(_trackA, MusicBG.m_CurrentMusic);
        Assert.Single(music.GetComponents<AudioSource>());
        // The track has played for about 3 s across both scenes. Had the quiet scene restarted it,
        // the position would be about 2 s.
        Assert.True(music.Source!.Time > 2.5f);
    }

    [Fact]
    public void CrossFadeToTheSameTrackRestartsItOnANewSource()
    {
        var music = SetUpMusic(crossFade: 1f, volume: 0.8f);
        var first = music.Source!;
        _host.RunFor(3f);
        // "Two" names the same clip as "One", yet having an entry is enough to start a fade.
        _host.LoadScene("Two");
        Assert.True(MusicBG.m_IsCrossFading);
        _host.RunFor(0.5f);
        var sources = music.GetComponents<AudioSource>();
        Assert.Equal(2, sources.Length);
        // The fade keeps the sum of both volumes at the authored 0.8, so the music does not dip
        // halfway.
        Assert.Equal(0.8f, sources[0].Volume + sources[1].Volume, 3);
        _host.RunFor(0.6f);

        Assert.False(MusicBG.m_IsCrossFading);
        var now = Assert.Single(music.GetComponents<AudioSource>());
        Assert.NotSame(first, now);
        Assert.Same(_trackA, now.Clip);
        // 1.1 s after the change the new source is about 1.1 s into the clip, whereas the first
        // one would be past 4 s.
        Assert.True(now.Time < 1.5f, $"the track restarted, but plays at {now.Time} s");
        Assert.Equal(0.8f, now.Volume);
        Assert.True(now.Loop);
    }

    [Fact]
    public void SecondCrossFadeDuringOneIsDroppedWithTheWarning()
    {
        var music = SetUpMusic(crossFade: 1f);
        _host.Step();
        _host.LoadScene("Three");
        _host.RunFor(0.3f);
        // This comes 0.3 s into a 1 s fade. The request is dropped and not queued: a second later
        // the first fade has ended and track B is still playing.
        music.CrossFade(_trackA, 1f);
        Assert.Equal(1, _host.CountLogged("Can't Cross Fade. There is already another cross fade running"));
        _host.RunFor(1f);
        Assert.Same(_trackB, MusicBG.m_CurrentMusic);
        Assert.Same(_trackB, Assert.Single(music.GetComponents<AudioSource>()).Clip);

        // Once it is over, the next one runs.
        music.CrossFade(_trackA, 0.2f);
        _host.RunFor(0.3f);
        Assert.Same(_trackA, MusicBG.m_CurrentMusic);
    }

    [Fact]
    public void JingleDucksToTenPercentWithinAFifthOfASecondHoldsAndRestores()
    {
        var music = SetUpMusic(volume: 0.8f);
        _host.Step();
        // The first argument is a fraction of the current volume: 0.8 * 0.1 gives the 0.08
        // expected below.
        MusicBG.LowMusicVolume(0.1f, 3f);
        _host.RunFor(0.1f);
        float mid = music.Source!.Volume;
        Assert.InRange(mid, 0.09f, 0.79f);
        // The total is now 0.22 s, just past the 0.2 s fade down. The duck still holds at 3.02 s
        // and is fully undone by 3.52 s.
        _host.RunFor(0.12f);
        Assert.Equal(0.08f, music.Source.Volume, 4);
        _host.RunFor(2.8f);
        Assert.Equal(0.08f, music.Source.Volume, 4);
        _host.RunFor(0.5f);
        Assert.Equal(0.8f, music.Source.Volume);
    }

    [Fact]
    public void MinigameDuckFadesFromTheScenesVolumeAndBack()
    {
        var music = SetUpMusic(volume: 0.6f);
        _host.Step();
        // Here 0.1 is the target volume itself and not a fraction, so the music goes from 0.6 to
        // 0.1 and not to 0.06. Halfway through the fade it should be near 0.35.
        MusicBG.SetMusicVolume(0.1f, 0.2f);
        _host.RunFor(0.1f);
        Assert.InRange(music.Source!.Volume, 0.2f, 0.5f);
        _host.RunFor(0.2f);
        Assert.Equal(0.1f, music.Source.Volume, 4);
        // Only a duration is passed; the volume to return to is the 0.6 the player had before the
        // duck.
        MusicBG.SetNormalVolume(0.2f);
        _host.RunFor(0.3f);
        Assert.Equal(0.6f, music.Source.Volume, 4);
    }

    [Fact]
    public void OnlyOneMusicPlayerLives()
    {
        var music = SetUpMusic();
        var second = _host.Context.World.Construct(() =>
        {
            var go = new GameObject("Music 2");
            go.AddComponent<AudioSource>();
            return go.AddComponent<MusicBG>();
        });
        // The duplicate is checked after a frame; a destroyed engine object then compares equal to
        // null although the reference is still held.
        _host.Step();
        Assert.True(second == null);
        Assert.Same(music, MusicBG.Instance);
    }

    /// <summary>
    /// With active false the object is switched off before its components are added, so a test can
    /// change the settings first and enable the source afterwards.
    /// </summary>
    private AudioSource MakeSource(string name, float volume, SoundUpdate.SoundType type, bool active = true)
    {
        return _host.Context.World.Construct(() =>
        {
            var go = new GameObject(name);
            go.SetActive(active);
            var s = go.AddComponent<AudioSource>();
            s.Volume = volume;
            go.AddComponent<SoundUpdate>().m_SoundType = type;
            return s;
        });
    }

    /// <summary>How loud the mixer plays the source.</summary>
    private float Out(AudioSource s) => _host.Context.GetSystem<AudioSystem>().OutputVolume(s);

    [Fact]
    public void VolumeFactorScalesTheAuthoredVolume()
    {
        var fx = MakeSource("fx", 0.8f, SoundUpdate.SoundType.SOUNDFX);
        var bgm = MakeSource("bgm", 0.8f, SoundUpdate.SoundType.MUSIC);
        float? raised = null;
        // The event is static, so the finally block has to remove the handler.
        SoundControllerSimple.OnSoundVolumeUpdated += Raise;
        try
        {
            SoundControllerSimple.SoundVolume = 0.5f;
            Assert.Equal(0.4f, Out(fx), 5);
            Assert.Equal(0.8f, Out(bgm), 5);
            Assert.Equal(0.5f, raised);
            // The authored volume is the base, not the last applied one.
            SoundControllerSimple.SoundVolume = 1f;
            Assert.Equal(0.8f, Out(fx), 5);
            // The source's own Volume still holds the authored 0.8; the factor is applied only in
            // the mixer's output.
            Assert.Equal(0.8f, fx.Volume, 5);
            Assert.Equal(1f, PlayerPrefs.GetFloat("GLOBAL_SOUND_VOLUME"));
        }
        finally { SoundControllerSimple.OnSoundVolumeUpdated -= Raise; }

        void Raise(float v) => raised = v;
    }

    [Fact]
    public void MutingEffectsMutesEveryEffectsSourceAndALaterSourceAppliesTheStoredFlag()
    {
        var a = MakeSource("a", 1f, SoundUpdate.SoundType.SOUNDFX);
        var b = MakeSource("b", 1f, SoundUpdate.SoundType.SOUNDFX);
        var m = MakeSource("m", 1f, SoundUpdate.SoundType.MUSIC);
        var later = MakeSource("later", 1f, SoundUpdate.SoundType.SOUNDFX, active: false);
        SoundControllerSimple.ToggleSoundMute();
        Assert.True(SoundControllerSimple.IsSoundMute);
        Assert.Equal((0f, 0f, 1f), (Out(a), Out(b), Out(m)));
        Assert.Equal(1, PlayerPrefs.GetInt("GLOBAL_SOUND_MUTE"));
        later.GameObject.SetActive(true);
        // The source was inactive when the mute was toggled, so it must pick up the flag when it
        // is enabled.
        Assert.Equal(0f, Out(later));

        SoundControllerSimple.SetMusicMute(true);
        Assert.Equal(0f, Out(m));
        SoundControllerSimple.ToggleSoundMute();
        // The two mutes are independent: effects return while music stays silent.
        Assert.Equal((1f, 1f, 0f), (Out(a), Out(later), Out(m)));
    }

    [Fact]
    public void AnEffectsSourceNobodyWiredToTheSettingsStillFollowsThemAndTheMusicPlayerFollowsMusic()
    {
        var music = SetUpMusic(crossFade: 0.5f, volume: 0.8f);
        // This source has no SoundUpdate, yet it must follow the effects channel: 0.6 * 0.5 gives
        // 0.3.
        var bare = _host.Context.World.Construct(() => new GameObject("voice").AddComponent<AudioSource>());
        bare.Volume = 0.6f;
        SoundControllerSimple.SetSoundVolume(0.5f);
        Assert.Equal(0.3f, Out(bare), 5);
        SoundControllerSimple.SetSoundMute(true);
        Assert.Equal(0f, Out(bare));
        Assert.True(Out(music.Source!) > 0f);
        // A new music source made for a cross-fade plays on the music channel too.
        _host.LoadScene("Three");
        // 0.2 s into a 0.5 s fade the old and new sources both exist, so the mute is checked on
        // both.
        _host.RunFor(0.2f);
        SoundControllerSimple.SetMusicMute(true);
        Assert.All(music.GetComponents<AudioSource>(), s => Assert.Equal(0f, Out(s)));
        SoundControllerSimple.SetSoundMute(false);
        // Muting did not lose the volume factor, so the output returns to 0.3 and not to 0.6.
        Assert.Equal(0.3f, Out(bare), 5);
        Assert.All(music.GetComponents<AudioSource>(), s => Assert.Equal(0f, Out(s)));
    }

    [Fact]
    public void SettingsStoredBeforeStartUpAreOnTheMixerBeforeAnythingPlays()
    {
        SoundControllerSimple.SetSoundMute(true);
        SoundControllerSimple.SetMusicVolume(0.25f);
        // A second host on the same data directory stands for the next start of the game. It must
        // be made current before Build, and the first host is made current again afterwards for
        // its own cleanup.
        using var next = new HeadlessHost(dataPath: _dir);
        next.MakeCurrent();
        try
        {
            ServiceObjects.Build([]);
            var mixer = next.Context.GetSystem<AudioSystem>();
            Assert.True(mixer.IsChannelMuted(AudioChannel.Effects));
            Assert.Equal(0.25f, mixer.ChannelVolume(AudioChannel.Music));
        }
        finally { _host.MakeCurrent(); }
    }

    [Fact]
    public void SettingsDefaultToUnmutedFullVolume()
    {
        // Relies on the unused data directory: nothing has been stored, so these are the defaults.
        Assert.False(SoundControllerSimple.IsMusicMute);
        Assert.False(SoundControllerSimple.IsSoundMute);
        Assert.Equal((1f, 1f), (SoundControllerSimple.MusicVolume, SoundControllerSimple.SoundVolume));
    }

    [Fact]
    public void EffectsPlayerPlaysOneShotsByIndexNameAndReference()
    {
        var player = _host.Context.World.Construct(() => new GameObject("Clip Player").AddComponent<AudioClipPlayer>());
        Assert.Same(player, AudioClipPlayer.Instance);
        Assert.Equal(new[] { "click", "coin", "pop", "whoosh", "success", "fail" }, player.m_Clips.Select(c => c.Name));
        Assert.All(player.m_Clips, c => Assert.True(c.Length > 0.02f));

        var audio = _host.Context.GetSystem<AudioSystem>();
        // Taking the one-shots also empties the list, so anything played earlier cannot mix with
        // the calls below.
        audio.TakeOneShots();
        // Indexes start at zero, so 1 is "coin".
        player.PlayClipByIndex(1);
        player.PlayClipByName("success");
        player.PlayClipByName("no such clip");
        player.PlayClip(_trackB);
        player.PlayClipByIndex(99);
        // Five calls leave three clips in call order; the unknown name and index 99 play nothing
        // and do not throw.
        Assert.Equal(new[] { "coin", "success", "track-b" }, audio.TakeOneShots().Select(o => o.clip.Name));
        Assert.True(_host.Logged("no clip at index 99"));
    }

    [Fact]
    public void CharacterVoicePlaysSyllablesWhileTalkingAndTheSkipClipOnce()
    {
        _host.Context.World.Construct(() => new GameObject("Clip Player").AddComponent<AudioClipPlayer>());
        var voice = _host.Context.World.Construct(() => new GameObject("Voice").AddComponent<ManagerVoice>());
        var audio = _host.Context.GetSystem<AudioSystem>();
        audio.TakeOneShots();
        voice.StartChatting();
        _host.RunFor(0.5f);
        var played = audio.TakeOneShots();
        // Syllables of 0.12 s, one every 0.04 s: a dozen or so in half a second.
        Assert.InRange(played.Count, 10, 14);
        Assert.All(played, p => Assert.StartsWith("voice-", p.clip.Name, StringComparison.Ordinal));
        voice.StopChatting();
        _host.RunFor(0.5f);
        Assert.Empty(audio.TakeOneShots());
        voice.PlayChatConfirm();
        Assert.Equal("pop", Assert.Single(audio.TakeOneShots()).clip.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void VibrationFollowsThePlayersSwitch(bool enabled)
    {
        var player = new PlayerData { VibrationEnabled = enabled };
        // Any component would do here; Series needs one to run its pulses over time.
        var host = _host.Context.World.Construct(() => new GameObject("Host").AddComponent<AudioClipPlayer>());
        Vibration.Weak(player);
        Vibration.Strong(player);
        Vibration.Series(host, player, HapticPulse.Weak, 3, 0.2f);
        _host.RunFor(1f);
        var pulses = HapticsDevice.Current.Pulses.Select(p => p.pulse).ToList();
        // One weak and one strong pulse come from the single calls, then three weak ones from the
        // series.
        if (enabled) Assert.Equal(new[] { HapticPulse.Weak, HapticPulse.Strong, HapticPulse.Weak, HapticPulse.Weak, HapticPulse.Weak }, pulses);
        else Assert.Empty(pulses);
    }

    [Fact]
    public void CameraShakeMovesOnAPulseAndComesBackToRest()
    {
        var cam = _host.Context.World.Construct(() =>
        {
            var go = new GameObject("Camera");
            // The rest position is not the origin, so a shake that ended at zero would be caught.
            go.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
            return go.AddComponent<HapticCameraShake>();
        });
        _host.Step();
        HapticsDevice.Current.StrongPulse();
        _host.Step(3);
        Assert.NotEqual(System.Numerics.Vector3.Zero, cam.Offset);
        _host.RunFor(0.5f);
        Assert.Equal(System.Numerics.Vector3.Zero, cam.Offset);
        // A small tolerance allows for float rounding from adding and removing the offset.
        Assert.True(System.Numerics.Vector3.Distance(new System.Numerics.Vector3(1, 2, 3), cam.Transform.LocalPosition) < 1e-4f);
    }
}
