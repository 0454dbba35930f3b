using Menagerie.Engine;

public static partial class GameScenes
{
    private static void RegisterGameScenes(SceneStore store)
    {
        store.Register(SplashScene.Name, SplashScene.Build);
        store.Register(GameplayScene.Name, GameplayScene.Build);
        // The engine showcase stays reachable by name (--scene Showcase) after the game's scenes.
        store.Register(ShowcaseScene.Name, ShowcaseScene.Build);
    }
}
