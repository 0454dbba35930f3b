using System.Numerics;
using BenchmarkDotNet.Attributes;
using Menagerie.Engine;
using Quorvane.Minigames;

namespace Menagerie.Bench;

/// <summary>
/// How long a tap on an arcade game's Play takes to the game's first frame, through the fade, against the
/// zoo reloading itself through the same fade (the switch a player makes every time a game ends). Headless,
/// the full zoo; the game is a bare stage on the framework's skeleton standing in the runner's place (no
/// game scene is built yet), so this measures what the arcade and the framework add to a switch.
/// Target: the tap to the game's first frame within 1.5× of the zoo's reload.
/// </summary>
[MemoryDiagnoser]
public class ArcadeSwitchBench
{
    private HeadlessHost _host = null!;

    /// <summary>A stage with its camera, model, controller, view and input, counting in like a game.</summary>
    private static void StageScene(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 10, -10);
        var go = new GameObject("Stage");
        var model = go.AddComponent<MinigameModel>();
        var view = go.AddComponent<MinigameView>();
        var controller = go.AddComponent<MinigameController>();
        (controller.m_MgModel, controller.m_MgView, controller.m_Minigame) = (model, view, HappinessBonus.BonusType.MINIGAME1);
        (view.m_MgModel, view.m_MgController) = (model, controller);
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(dataPath: Path.Combine(Path.GetTempPath(), "menagerie-arcade-bench"));
        _host.MakeCurrent();
        FullZoo.Install();
        GameScenes.RegisterAll(_host.Context.Scenes);
        _host.Context.Scenes.Register(GameScenes.RunnerRace, StageScene);
    }

    [IterationSetup]
    public void InTheZoo()
    {
        _host.MakeCurrent();
        // The fade of the last switch ends first: a load asked for while one runs is refused.
        _host.RunUntil(() => !Fade.HasInstance || !Fade.Instance.IsLoading, 5f);
        _host.Context.Scenes.LoadNow(_host.Context.Scenes.Resolve(GameplayScene.Name));
        _host.Step(30);
        Wallet().ResetAllMinigamesCooldown();
        ZooMenu.Instance!.Menu(MenuEnum.Arcade)!.SetActive(true);
        _host.Step();
    }

    private static PlayerData Wallet() => GamePlayer.PlayerDataSource.Data;

    private int RunToFirstFrameOf(Scene before, string name)
    {
        int frames = 0;
        while (true)
        {
            if (frames == 600) throw new InvalidOperationException($"no first frame of {name} after 600 frames");
            _host.Step();
            frames++;
            var now = SceneManager.GetActiveScene();
            if (!ReferenceEquals(now, before) && now.Name == name) break;
        }
        // The new scene's first frame: its starts and first update.
        _host.Step();
        return frames + 1;
    }

    [Benchmark(Baseline = true)]
    public int ZooReload()
    {
        var before = SceneManager.GetActiveScene();
        Fade.LoadScene(GameplayScene.Name);
        return RunToFirstFrameOf(before, GameplayScene.Name);
    }

    [Benchmark]
    public int TapPlayToGameFirstFrame()
    {
        var before = SceneManager.GetActiveScene();
        var runner = EngineObject.FindObjectsOfType<ArcadeButton>(true).Single(b => b.m_MinigameType == HappinessBonus.BonusType.MINIGAME1);
        runner.Play();
        return RunToFirstFrameOf(before, GameScenes.RunnerRace);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
