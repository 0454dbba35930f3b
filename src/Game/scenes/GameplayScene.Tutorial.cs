using Menagerie.Engine;
using qim.game.tutorial;

public static partial class GameplayScene
{
    /// <summary>
    /// The zoo's tutorial: its overlay, chats and guide over every other interface, and the main tutorial's
    /// steps. From here on the zoo's gestures wait for the player's completion flag.
    /// </summary>
    private static void BuildTutorial(Scene scene)
    {
        var built = TutorialSceneBuilder.Build(scene);
        TutorialGate.TutorialInScene = built.Controller.m_Steps.Count > 0;
        var driver = EngineObject.FindFirstObjectOfType<GamePlayer>(true);
        if (driver != null) driver.m_TutorialController = built.Controller;
    }
}
