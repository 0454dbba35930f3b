using Menagerie.Art;
using Menagerie.Engine;

namespace qim.game.sound;

/// <summary>
/// The game's tracks, scene by scene. The rescue screen is part of the zoo scene, so it keeps the zoo's
/// track (its jingles duck it). Minigame scenes take the names below when they are added to the build
/// list, and then get their track with no other change.
/// </summary>
public static class GameMusic
{
    public static readonly IReadOnlyList<(string Scene, string Track)> SceneTracks =
    [
        ("Splash", Sounds.SplashMusic),
        ("Gameplay", Sounds.ZooMusic),
        ("RunnerRace", Sounds.MinigameMusic),
        ("Crane", Sounds.MinigameMusic),
        ("AnimalsCount", Sounds.MinigameMusic),
        ("AnimalsDistinct", Sounds.MinigameMusic),
        ("Petting", Sounds.PettingMusic),
        ("AnimalParade", Sounds.ParadeMusic),
    ];

    /// <summary>Seconds a track that arrives after its scene loaded takes to rise from silence.</summary>
    public const float LateFadeInSeconds = 1.5f;
}

/// <summary>
/// Hands the music player its tracks as worker threads finish making them. The tracks take a good part of
/// a second each to synthesize, so nothing waits for them: the player gets an entry per scene with no clip
/// yet, the first scene shows at once, and each clip is put in its entry when it is ready. A track that
/// arrives while its own scene is showing starts then — rising from silence when nothing plays, else
/// cross-faded in. Only the tracks of scenes in the build list are made. Stops looking once all are in.
/// </summary>
public class SceneMusicFeed : MonoBehaviour
{
    private readonly List<(SceneMusic entry, Task<AudioClip?> making)> _pending = new();
    private MusicBG? _player;
    private AudioClip? _due;
    private int _dueScene = -1;

    /// <summary>Gives <paramref name="player"/> one entry per scene of <paramref name="table"/> and starts making their tracks.</summary>
    public void Feed(MusicBG player, IEnumerable<(string Scene, string Track)> table) => Feed(player, table, Sounds.GetAsync);

    /// <summary>The same with the maker of the tracks given (tests decide when a track is ready).</summary>
    internal void Feed(MusicBG player, IEnumerable<(string Scene, string Track)> table, Func<string, Task<AudioClip?>> make)
    {
        _player = player;
        var entries = new List<SceneMusic>();
        foreach (var (scene, track) in table)
        {
            var entry = new SceneMusic(scene, null);
            entries.Add(entry);
            if (entry.BuildIndex >= 0) _pending.Add((entry, make(track)));
        }
        player.m_Musics = entries.ToArray();
    }

    /// <summary>True once every track this feed started is in the player's list.</summary>
    public bool AllIn => _pending.Count == 0 && _due == null;

    protected override void Update()
    {
        if (_player == null || _player.Source == null) return;
        int showing = SceneManager.GetActiveScene().BuildIndex;
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var (entry, making) = _pending[i];
            if (!making.IsCompleted) continue;
            _pending.RemoveAt(i);
            if (making.IsFaulted)
            {
                Debug.LogError($"The music of the scene \"{entry.m_Scene}\" could not be made: {making.Exception!.GetBaseException().Message}");
                continue;
            }
            entry.m_Clip = making.Result;
            if (entry.m_Clip == null) continue;
            Debug.Log($"Music ready for {entry.m_Scene}: \"{entry.m_Clip.Name}\", a {entry.m_Clip.Length:0.#} s loop");
            if (entry.BuildIndex == showing)
            {
                _due = entry.m_Clip;
                _dueScene = showing;
            }
        }
        if (_due != null)
        {
            // The scene changed before the track could start: the scene's own entry has it now.
            if (_dueScene != showing) _due = null;
            else if (ReferenceEquals(MusicBG.m_CurrentMusic, _due)) _due = null;
            // A cross-fade running would drop this one: wait for it to end.
            else if (!MusicBG.m_IsCrossFading)
            {
                _player.FadeIn(_due, GameMusic.LateFadeInSeconds);
                _due = null;
            }
        }
        if (AllIn) Enabled = false;
    }
}
