/*
 * Tests how scene music reaches the player when tracks are finished late, out of order or not at
 * all. In the first class each track is a task the test completes by hand, so a track can arrive
 * before, during or after its scene, and the volume is followed over simulated time. The second
 * class runs the real tracks through the built service objects and the mixer. The last one checks
 * that the table of scenes and tracks agrees with the registered scenes and the list of music
 * paths.
 */
using Brindle.Sound;
using Menagerie.Art;
using Menagerie.Engine;
using Menagerie.Platform.Ads;
using qim.game.sound;
using Xunit;

namespace Menagerie.Game.Tests.Services;

/// <summary>The game's tracks reaching the music player while worker threads make them.</summary>
public class MusicFeedTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "menagerie-feed-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    /// <summary>
    /// Tracks asked for and not yet delivered, by path. A test finishes one with SetResult or
    /// SetException, and an entry exists only once the music object has been built.
    /// </summary>
    private readonly Dictionary<string, TaskCompletionSource<AudioClip?>> _making = new();
    private readonly AudioClip _title = Synth.Tone("title", 262f, 6f);
    private readonly AudioClip _zoo = Synth.Tone("zoo", 330f, 6f);
    private MusicBG? _player;
    private SceneMusicFeed? _feed;

    /// <summary>
    /// Nowhere is not registered as a scene, so its track must never be asked for.
    /// </summary>
    private static readonly (string, string)[] Table = [("Splash", "Music/Title"), ("Gameplay", "Music/Zoo"), ("Nowhere", "Music/Nowhere")];

    public MusicFeedTests()
    {
        // Frames of 0.02 s, so RunFor(1f) is about 50 frames and fades can be sampled finely.
        _host = new HeadlessHost(dataPath: _dir, frameTime: 0.02f);
        _host.Context.Scenes.Register("Splash", _ => BuildMusic());
        _host.Context.Scenes.Register("Gameplay", _ => BuildMusic());
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // The music object as the game builds it, with tracks that are ready when the test says so.
    private void BuildMusic()
    {
        // The music object outlives a scene change, so the second scene must find it and build
        // nothing.
        if (MusicBG.Instance != null) return;
        var go = new GameObject("Music");
        var source = go.AddComponent<AudioSource>();
        source.Loop = true;
        // The full volume that rises and cross-fades have to reach; the 0.7 in the tests comes
        // from here.
        source.Volume = 0.7f;
        go.AddComponent<SoundUpdate>().m_SoundType = SoundUpdate.SoundType.MUSIC;
        _player = go.AddComponent<MusicBG>();
        _feed = go.AddComponent<SceneMusicFeed>();
        _feed.Feed(_player, Table, path =>
        {
            var tcs = new TaskCompletionSource<AudioClip?>();
            _making[path] = tcs;
            return tcs.Task;
        });
    }

    /// <summary>
    /// The source's own volume, before any volume setting is applied by the mixer.
    /// </summary>
    private float Volume => _player!.Source!.Volume;

    [Fact]
    public void ATrackStillBeingMadeWhenItsSceneLoadsRisesFromSilenceOnceReady()
    {
        _host.LoadScene("Splash");
        _host.Step(3);
        Assert.Null(MusicBG.m_CurrentMusic);
        // Only the scenes of the build list get a track made.
        Assert.Equal(new[] { "Music/Title", "Music/Zoo" }, _making.Keys.Order());

        _making["Music/Title"].SetResult(_title);
        _host.Step();
        Assert.Same(_title, MusicBG.m_CurrentMusic);
        Assert.True(_player!.Source!.IsPlaying);
        // The track has just started in this frame, so its volume may have risen by a step or so
        // but no more.
        Assert.True(Volume < 0.05f, $"the title starts at {Volume}");
        _host.RunFor(GameMusic.LateFadeInSeconds / 2);
        // An even rise would stand near 0.35, half of 0.7; the range leaves room for frame steps
        // and the shape of the curve.
        Assert.InRange(Volume, 0.2f, 0.5f);
        _host.RunFor(GameMusic.LateFadeInSeconds / 2 + 0.1f);
        Assert.Equal(0.7f, Volume, 3);
        Assert.True(_host.Logged("Music ready for Splash"));
    }

    [Theory]
    [InlineData(true)]      // the next scene's track is ready: a cross-fade to it
    [InlineData(false)]     // it is not: the title goes on
    public void ASceneLoadDuringTheRiseKeepsTheFullVolumeAsTheScenes(bool zooReady)
    {
        _host.LoadScene("Splash");
        _making["Music/Title"].SetResult(_title);
        if (zooReady) _making["Music/Zoo"].SetResult(_zoo);
        _host.RunFor(0.3f);                                   // rising
        Assert.True(Volume < 0.5f);
        _host.LoadScene("Gameplay");
        // Taking the volume of the moment, below 0.5 here, as the scene's own would leave the
        // music too quiet from then on.
        Assert.Equal(0.7f, _player!.m_OriginalMusicVolume, 3);
        _host.RunFor(_player.m_CrossFadeDuration + 0.2f);
        Assert.Same(zooReady ? _zoo : _title, MusicBG.m_CurrentMusic);
        // The cross-fade must leave no second source behind on the object.
        Assert.Single(_player.GetComponents<AudioSource>());
        Assert.Equal(0.7f, Volume, 3);
        // A jingle's dip comes back to the scene's volume, not to a point of the rise.
        MusicBG.LowMusicVolume(0.1f, 1f);
        _host.RunFor(0.3f);
        // The dip is a share of the scene's volume: 0.1 times 0.7 is 0.07.
        Assert.Equal(0.07f, Volume, 3);
        // 1.5 s after the call in all, enough for the one-second dip to end and the volume to
        // return.
        _host.RunFor(1.2f);
        Assert.Equal(0.7f, Volume, 3);
    }

    [Fact]
    public void ATrackReadyAfterItsSceneWasLeftWaitsForItsSceneAgain()
    {
        _host.LoadScene("Splash");
        _host.Step(2);
        _host.LoadScene("Gameplay");
        // Only the zoo's track is finished; the title's is still being made when its scene has
        // already gone.
        _making["Music/Zoo"].SetResult(_zoo);
        _host.RunFor(GameMusic.LateFadeInSeconds + 0.1f);
        Assert.Same(_zoo, MusicBG.m_CurrentMusic);

        _making["Music/Title"].SetResult(_title);
        _host.RunFor(1f);
        Assert.Same(_zoo, MusicBG.m_CurrentMusic);            // the zoo keeps its track
        // The late clip is filed under its own scene without being played, so the next visit finds
        // it ready.
        Assert.Same(_title, _player!.m_Musics.Single(m => m.m_Scene == "Splash").m_Clip);
        Assert.False(_feed!.Enabled);                         // every track is in: the feed rests

        _host.LoadScene("Splash");
        _host.RunFor(_player.m_CrossFadeDuration + 0.2f);
        Assert.Same(_title, MusicBG.m_CurrentMusic);
        Assert.Equal(0.7f, Volume, 3);
    }

    [Fact]
    public void ATrackArrivingDuringACrossFadeWaitsForItInsteadOfBeingDropped()
    {
        _host.LoadScene("Splash");
        _making["Music/Title"].SetResult(_title);
        _host.RunFor(GameMusic.LateFadeInSeconds + 0.1f);
        _host.LoadScene("Gameplay");                          // the zoo's track is not ready: the title goes on
        Assert.Same(_title, MusicBG.m_CurrentMusic);
        var other = Synth.Tone("other", 392f, 6f);
        // Starts a one-second fade to an unrelated clip; the zoo's track comes in 0.2 s later, in
        // the middle of it.
        _player!.CrossFade(other, 1f);
        _host.RunFor(0.2f);
        _making["Music/Zoo"].SetResult(_zoo);
        _host.RunFor(0.5f);
        // At 0.7 s the first fade is still running, so the arrival has not cut it short.
        Assert.True(MusicBG.m_IsCrossFading);
        // Covers the rest of the first fade and then the whole of the zoo's own.
        _host.RunFor(0.5f + _player.m_CrossFadeDuration + 0.2f);
        Assert.Same(_zoo, MusicBG.m_CurrentMusic);
        Assert.False(_host.Logged("Can't Cross Fade"));
    }

    [Fact]
    public void ATrackThatCouldNotBeMadeIsLoggedAndTheMusicGoesOn()
    {
        _host.LoadScene("Splash");
        _making["Music/Title"].SetResult(_title);
        _host.RunFor(0.5f);
        _host.LoadScene("Gameplay");
        _making["Music/Zoo"].SetException(new InvalidOperationException("out of notes"));
        _host.RunFor(0.5f);
        Assert.True(_host.Logged(LogType.Error, "The music of the scene \"Gameplay\" could not be made: out of notes"));
        Assert.Same(_title, MusicBG.m_CurrentMusic);
        // A failed track counts as settled, so the feed stops waiting for it.
        Assert.False(_feed!.Enabled);
    }
}

/// <summary>The game's own tracks, as the window plays them.</summary>
public class GameMusicTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "menagerie-music-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public GameMusicTests()
    {
        _host = new HeadlessHost(dataPath: _dir, frameTime: 0.02f);
        // Installed before either scene is loaded, because the scenes build the service objects on
        // top of it.
        AdNetwork.Install(_host.Context, new AdNetwork(new AdNetworkSettings(), AdDeliveryMode.Immediate));
        _host.Context.Scenes.Register("Splash", _ => ServiceObjects.Build());
        _host.Context.Scenes.Register("Gameplay", _ => ServiceObjects.Build());
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void TheTitleTrackGivesWayToTheZoosAndBothFollowTheMusicSettings()
    {
        // Set before the player exists, so this also shows that a new player takes on a volume
        // chosen earlier.
        SoundControllerSimple.SetMusicVolume(0.5f);
        _host.LoadScene("Splash");
        var player = MusicBG.Instance!;
        // The limit is in simulated seconds, which a headless host runs through quickly while the
        // track is made in real time, hence its size.
        Assert.True(_host.RunUntil(() => MusicBG.m_CurrentMusic != null, maxSeconds: 1e6f));
        Assert.Same(Sounds.Get(Sounds.SplashMusic), MusicBG.m_CurrentMusic);
        _host.RunFor(GameMusic.LateFadeInSeconds + 0.1f);
        var mixer = _host.Context.GetSystem<AudioSystem>();
        Assert.Equal(0.35f, mixer.OutputVolume(player.Source!), 3);          // 0.7 as built, times the setting's 0.5
        Assert.True(player.Source!.Loop);

        _host.LoadScene("Gameplay");
        var zoo = Sounds.Get(Sounds.ZooMusic);
        // Waiting for the fade to end matters: until then the player's source need not hold the
        // zoo's clip at its full volume.
        Assert.True(_host.RunUntil(() => MusicBG.m_CurrentMusic == zoo && !MusicBG.m_IsCrossFading, maxSeconds: 1e6f));
        Assert.Same(zoo, player.Source!.Clip);
        Assert.Equal(0.35f, mixer.OutputVolume(player.Source), 3);

        SoundControllerSimple.SetMusicMute(true);
        Assert.Equal(0f, mixer.OutputVolume(player.Source));
        SoundControllerSimple.SetMusicMute(false);
        SoundControllerSimple.SetMusicVolume(1f);
        // With the setting at 1 the output is the built volume itself, so neither the mute nor the
        // earlier 0.5 has altered it.
        Assert.Equal(0.7f, mixer.OutputVolume(player.Source), 3);
    }
}

public class GameMusicTableTests
{
    [Fact]
    public void EverySceneOfTheGameWithMusicHasARealTrack()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll(host.Context.Scenes);
        var scenes = host.Context.Scenes.BuildList.Select(s => s.Name).ToHashSet();
        // The scenes that play music: the title and the zoo (the rescue screen is part of the zoo).
        Assert.Contains(SplashScene.Name, scenes);
        Assert.Contains(GameplayScene.Name, scenes);
        // Throws on a repeated key, so a scene listed twice fails the test here.
        var table = GameMusic.SceneTracks.ToDictionary(e => e.Scene, e => e.Track);
        Assert.Equal(Sounds.SplashMusic, table[SplashScene.Name]);
        Assert.Equal(Sounds.ZooMusic, table[GameplayScene.Name]);
        // The petting scene is loaded by this name from the habitat popup, the parade by its own.
        Assert.Equal(Sounds.PettingMusic, table["Petting"]);
        Assert.Equal(Sounds.ParadeMusic, table["AnimalParade"]);
        Assert.All(table.Values, t => Assert.Contains(t, Sounds.MusicPaths));
        // With the check above, equal counts mean that each music path is used by at least one
        // scene and none is listed twice.
        Assert.Equal(Sounds.MusicPaths.Length, table.Values.Distinct().Count());
    }
}
