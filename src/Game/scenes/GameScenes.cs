using Menagerie.Engine;

/// <summary>The build list: every scene the game has, in build order. Each scene's builder lives in this folder.</summary>
public static partial class GameScenes
{
    /// <summary>Registers every scene of the game with the store, in build order.</summary>
    public static void RegisterAll(SceneStore store)
    {
        int before = store.BuildList.Count;
        RegisterGameScenes(store);
        // Until the game's own scenes are registered, the showcase is what the window shows.
        if (store.BuildList.Count == before) store.Register(ShowcaseScene.Name, ShowcaseScene.Build);
        GalleryScene.Register(store);
        RescuePreviewScene.Register(store);
        ZooPreviewScene.Register(store);
    }
}
