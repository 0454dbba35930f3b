using Menagerie.Engine;

/// <summary>
/// Every scene the game has. The build list runs: the splash, the zoo, the four minigames (loaded by build
/// index from the arcade), petting, the parade. A scene not built yet keeps its place reserved under its name,
/// so the indexes never move when it arrives; its builder then registers under that name. The showcase,
/// the gallery and the preview scenes are reached by name only. Each scene's builder lives in this folder or
/// in its feature's folder.
/// </summary>
public static class GameScenes
{
    public const string RunnerRace = "RunnerRace";
    public const string Crane = "Crane";
    public const string AnimalsCount = "AnimalsCount";
    public const string AnimalsDistinct = "AnimalsDistinct";
    public const string Petting = "Petting";
    public const string AnimalParade = "AnimalParade";

    /// <summary>The build indexes, fixed whether or not the scene is built yet.</summary>
    public const int SplashIndex = 0, GameplayIndex = 1, RunnerRaceIndex = 2, CraneIndex = 3, AnimalsCountIndex = 4,
        AnimalsDistinctIndex = 5, PettingIndex = 6, AnimalParadeIndex = 7;

    /// <summary>Registers every scene of the game with the store: the build list in order, then the named scenes.</summary>
    public static void RegisterAll(SceneStore store)
    {
        store.Register(SplashScene.Name, SplashScene.Build);
        store.Register(GameplayScene.Name, GameplayScene.Build);
        foreach (var reserved in (string[])[RunnerRace, Crane, AnimalsCount, AnimalsDistinct, Petting, AnimalParade])
            store.Reserve(reserved);
        store.RegisterNamed(ShowcaseScene.Name, ShowcaseScene.Build);
        GalleryScene.Register(store);
        RescuePreviewScene.Register(store);
        ZooPreviewScene.Register(store);
        ArcadePreviewScene.Register(store);
    }
}
