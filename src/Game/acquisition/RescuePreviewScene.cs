using Menagerie.Engine;

/// <summary>
/// A look at the rescue screen's result for the window smoke: the zoo scene with a rescue paid with coins
/// and run to its reveal. Not part of the game's flow.
/// </summary>
public static class RescuePreviewScene
{
    public const string Name = "RescuePreview";

    public static void Register(SceneStore store) => store.RegisterNamed(Name, scene =>
    {
        GameplayScene.Build(scene);
        if (EngineObject.FindFirstObjectOfType<RescueScreenController>() is { } c && c.GetComponent<RescueScreenPreview>() == null)
            c.GameObject.AddComponent<RescueScreenPreview>().m_View = "result";
    });
}
