/*
 * Loads the gameplay scene and checks that the effects and music settings between them reach the
 * sources found in it. Sources count as music when their object carries a MusicBG, and loudness is
 * read from the mixer, where the settings take effect.
 */
using Brindle.Sound;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Services;

/// <summary>The sound settings over every source of the real zoo scene, the rescue screen included.</summary>
public sealed class SceneSoundTests : IDisposable
{
    private readonly GameSceneFixture _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void MutingEffectsSilencesEverySourceOfTheZooButTheMusicAndMutingMusicTheRest()
    {
        var host = _scene.Start();
        host.LoadScene(GameplayScene.Name);
        host.Step(3);
        GameSceneFixture.CloseFirstPlayScreens();
        host.RunFor(1f);
        var mixer = host.Context.GetSystem<AudioSystem>();
        var sources = EngineObject.FindObjectsOfType<AudioSource>(true);
        Assert.True(sources.Count > 3, $"{sources.Count} sources");
        var music = sources.Where(s => s.GameObject.GetComponent<qim.game.sound.MusicBG>() != null).ToList();
        Assert.NotEmpty(music);

        SoundControllerSimple.SetSoundMute(true);
        foreach (var s in sources.Except(music)) Assert.True(mixer.OutputVolume(s) == 0f, $"{Path(s)} still sounds");
        Assert.All(music, s => Assert.True(mixer.OutputVolume(s) > 0f));

        // The settings are now reversed, with effects audible at half volume and music muted; a
        // source authored at 0.8 should come out at 0.4.
        SoundControllerSimple.SetSoundMute(false);
        SoundControllerSimple.SetSoundVolume(0.5f);
        SoundControllerSimple.SetMusicMute(true);
        foreach (var s in sources.Except(music)) Assert.Equal(s.Volume * 0.5f, mixer.OutputVolume(s), 5);
        Assert.All(music, s => Assert.Equal(0f, mixer.OutputVolume(s)));
    }

    private static string Path(Component c)
    {
        // Walks up to the root, inserting each name at the front, so a failure message names the
        // source from the root down.
        var names = new List<string>();
        for (var t = c.Transform; t != null; t = t.Parent) names.Insert(0, t.GameObject.Name);
        return string.Join("/", names);
    }
}
