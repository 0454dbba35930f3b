using System.Numerics;
using Menagerie.Engine;

namespace Menagerie.Game.Tests.World;

/// <summary>A headless host with a player record in memory and the real zoo scene or a bare zoo.</summary>
internal sealed class WorldFixture : IDisposable
{
    public sealed class Source(PlayerData data, bool firstPlay) : IPlayerDataSource
    {
        public PlayerData Data { get; } = data;
        public bool FirstPlay { get; set; } = firstPlay;
        public bool IsAvailable => true;
        public void Save() { }
    }

    public HeadlessHost Host { get; }
    public PlayerData Data { get; }
    public Source DataSource { get; }
    public GameConfig Config => GameCatalogue.Current.Config;

    /// <param name="areas">Owned areas, copied from the default areas.</param>
    public WorldFixture(int areas = 1, double coins = 0, bool firstPlay = false, bool tutorialFinished = true)
    {
        Host = new HeadlessHost();
        Host.MakeCurrent();
        PreMenu.FirstTime = false;
        Data = new PlayerData();
        for (int i = 0; i < areas; i++) Data.AddEmptyArea(GameCatalogue.Current.Config);
        Data.Coins = coins;
        Data.TutorialFinished = tutorialFinished;
        DataSource = new Source(Data, firstPlay);
        GamePlayer.PlayerDataSource = DataSource;
        PlayerData.SoftCurrencyFactor = 1000;
    }

    /// <summary>Loads the real zoo scene.</summary>
    public void LoadGameplay()
    {
        Host.Context.Scenes.Register(GameplayScene.Name, GameplayScene.Build);
        Host.LoadScene(GameplayScene.Name);
        Host.Step(3);
    }

    /// <summary>A scene with a camera over the zoo, a driver and a zoo, without the interface.</summary>
    public Zoo LoadBareZoo()
    {
        Host.Context.Scenes.Register("Bare", _ =>
        {
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            var c = cam.AddComponent<Camera>();
            c.Orthographic = true;
            c.OrthographicSize = 20f;
            cam.Transform.Position = new Vector3(0f, 30f, -25f);
            cam.Transform.Rotation = Quat.Euler(50f, 0f, 0f);
            GameplayScene.SpawnZoo(c);
            var player = new GameObject("GamePlayer").AddComponent<GamePlayer>();
            player.configs = GameCatalogue.Current.Config;
        });
        Host.LoadScene("Bare");
        Host.Step(2);
        return Zoo.Instance!;
    }

    /// <summary>An animal of the catalogue by rarity.</summary>
    public Animal AnimalOf(Rarity rarity, HabitatType? type = null) =>
        GameCatalogue.Current.Animals.First(a => a.rarity == rarity && (type is null || a.habitatType == type));

    /// <summary>Screen point of a world point through the main camera.</summary>
    public static Vector2 Screen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
