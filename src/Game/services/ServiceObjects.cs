using Brindle.Admob;
using Brindle.Sound;
using Menagerie.Engine;
using qim.game.sound;
using Quorvane.Analytics;

/// <summary>
/// Builds the persistent service objects the first scene needs: the ad network's initializer and
/// controller, the analytics facade and initializer, and the music player (with its source following the
/// music setting). Safe to call in every scene: what already lives is kept. Without a list of tracks the
/// player gets the game's own (<see cref="GameMusic.SceneTracks"/>), made on worker threads and handed
/// over as they are ready.
/// </summary>
public static class ServiceObjects
{
    public const string ServicesName = "Services";
    public const string MusicName = "Music";

    public static void Build(IEnumerable<SceneMusic>? tracks = null, float musicVolume = 0.7f)
    {
        // The stored sound settings go on the mixer before anything plays.
        SoundControllerSimple.ApplyToMixer();
        EngineContext.Current.World.Construct(() =>
        {
            if (AnalyticsHelper.s_Instance == null && EngineObject.FindFirstObjectOfType<AnalyticsHelper>() == null)
            {
                var services = new GameObject(ServicesName);
                services.AddComponent<AnalyticsHelper>();
                services.AddComponent<AnalyticsInitializer>();
                services.AddComponent<AdmobInitializer>();
            }
            _ = AdmobController.Instance;
            if (MusicBG.Instance == null)
            {
                var music = new GameObject(MusicName);
                var source = music.AddComponent<AudioSource>();
                source.Loop = true;
                source.Volume = musicVolume;
                music.AddComponent<SoundUpdate>().m_SoundType = SoundUpdate.SoundType.MUSIC;
                var player = music.AddComponent<MusicBG>();
                if (tracks != null) player.m_Musics = tracks.ToArray();
                else music.AddComponent<SceneMusicFeed>().Feed(player, GameMusic.SceneTracks);
            }
            return 0;
        });
    }
}
